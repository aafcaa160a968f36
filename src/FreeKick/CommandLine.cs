using System.Globalization;
using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Headless;

namespace FreeKick;

/// <summary>The options of the executable.</summary>
public sealed class Options
{
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string? PrefsPath { get; set; }
    public double After { get; set; } = 5;
    public bool CheckLevels { get; set; }
    public string Mode { get; set; } = "curved";
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public int? BenchFrames { get; set; }
    public bool Help { get; set; }
    public int Seed { get; set; } = 12345;
    public int? Level { get; set; }
}

/// <summary>Parses the command line and starts the chosen host.</summary>
public static class CommandLine
{
    public const string Usage = """
        FreeKick: free kicks, level after level.

        Usage: FreeKick [options]
          --mode curved|straight   game mode (default curved; straight is not in this build yet)
          --size WxH               window or virtual screen size in pixels (default 540x960)
          --prefs PATH             preference file to use (default: the user's data folder)
          --script FILE            replay pointer input: one JSON object per line,
                                   {"at": seconds, "pointer": "down"|"move"|"up", "x": px, "y": px}
                                   (pixels from the bottom-left); works headless and in the window
          --headless               run without a window; prints every bus event as a JSON line
          --after S                headless: seconds of game time to run after the last script line (default 5)
          --level N                headless: start a fresh game at level N (to replay a --check-levels script)
          --check-levels           headless: prove every level of Json/maps.json can be won
          --frames N               window: run N frames, then exit
          --screenshot FILE        window: with --frames, save a PNG of the last frame
          --bench-frames N         window: run N frames and print frame time figures
          --help                   this text

        Controls: drag with the mouse (or a finger) to aim, release to shoot.
        F11 fullscreen, F12 screenshot, F3 frame times.
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Array.IndexOf(args, "--demo") >= 0) return FreeKick.Desktop.DemoScene.Run(args, stderr);
        // Benchmark yardstick: how long a bare raylib window takes to show its first frame.
        if (args.Length == 1 && args[0] == "--bare-window-start") return FreeKick.Desktop.BareWindowStart.Run(540, 960, stdout);
        // Smoke tests: decode a saved frame and check what a player would see.
        if (args.Length == 2 && args[0] == "--check-screenshot") return FreeKick.Desktop.ScreenshotCheck.Run(args[1], stdout, stderr);
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            stderr.WriteLine("FreeKick: " + e.Message);
            stderr.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (o.Help) { stdout.Write(Usage); return 0; }
        if (o.Mode != "curved")
        {
            stderr.WriteLine("FreeKick: the straight-shot mode is not in this build yet; use --mode curved");
            return 2;
        }

        List<ScriptLine>? script = null;
        if (o.ScriptPath is not null)
        {
            try { script = Script.Parse(File.ReadAllText(o.ScriptPath)); }
            catch (ScriptException e) { stderr.WriteLine($"FreeKick: {o.ScriptPath}: {e.Message}"); return 2; }
            catch (IOException e) { stderr.WriteLine($"FreeKick: cannot read {o.ScriptPath}: {e.Message}"); return 2; }
            catch (UnauthorizedAccessException e) { stderr.WriteLine($"FreeKick: cannot read {o.ScriptPath}: {e.Message}"); return 2; }
        }

        if (o.CheckLevels) return LevelCheck.Run(o, stdout, stderr);
        if (o.Headless) return HeadlessRun(o, script ?? [], stdout, stderr);
        return Desktop(o, script, stdout, stderr);
    }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--check-levels": o.CheckLevels = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--script": o.ScriptPath = Value(); break;
                case "--prefs": o.PrefsPath = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--mode":
                    o.Mode = Value();
                    if (o.Mode is not ("curved" or "straight")) throw new ArgumentException("--mode is curved or straight");
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 1 || h < 1 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size wants WxH in pixels, got \"{v}\"");
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--after":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                        throw new ArgumentException($"--after wants seconds, got \"{v}\"");
                    o.After = s;
                    break;
                }
                case "--level": o.Level = PositiveInt(a, Value()); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--bench-frames": o.BenchFrames = PositiveInt(a, Value()); break;
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        return o;
    }

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{name} wants a positive number, got \"{v}\"");

    /// <summary>Headless runs never touch the player's own save unless --prefs names a file.</summary>
    internal static World MakeWorld(Options o, Log log, bool headless)
    {
        IPreferenceStore prefs;
        if (o.PrefsPath is not null) prefs = new FilePreferenceStore(o.PrefsPath, log);
        else if (headless)
        {
            var memory = new MemoryPreferenceStore();
            if (o.Level is { } level) { memory.SetInt("curLevel", level); memory.SetInt("realityLevel", level); }
            prefs = memory;
        }
        else prefs = new FilePreferenceStore(FilePreferenceStore.DefaultPath(), log);
        return GameBoot.CreateWorld(new WorldOptions
        {
            Log = log,
            Prefs = prefs,
            Device = new DeviceInfo(o.Seed),
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
        });
    }

    private static int HeadlessRun(Options o, List<ScriptLine> script, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr));
        World world;
        try { world = MakeWorld(o, log, headless: true); }
        catch (ContentException e) { stderr.WriteLine("FreeKick: " + e.Message); return 1; }
        var writer = new EventWriter(stdout, world);
        var host = new HeadlessHost(world);
        var driver = new ScriptDriver(script);
        double end = driver.LastAt + o.After;
        while (world.Time.GameTime + 1e-9 < end)
        {
            driver.BeforeFrame(world, host.FrameTime);
            host.Step();
        }
        writer.WriteFinal();
        world.Prefs.FlushIfChanged();
        return 0;
    }

    private static int Desktop(Options o, List<ScriptLine>? script, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr));
        var prefsPath = o.PrefsPath ?? FilePreferenceStore.DefaultPath();
        log.AddSink(Log.FileSink(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, "freekick.log")));
        World? world = null;
        EventWriter? writer = null;
        var driver = script is null ? null : new ScriptDriver(script);
        World? Make()
        {
            try { world = MakeWorld(o, log, headless: false); }
            catch (ContentException e) { stderr.WriteLine("FreeKick: " + e.Message); return null; }
            if (script is not null) writer = new EventWriter(stdout, world);
            return world;
        }
        int code = FreeKick.Desktop.DesktopHost.Run(Make, new FreeKick.Desktop.DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            Frames = o.Frames,
            ScreenshotPath = o.ScreenshotPath,
            BenchFrames = o.BenchFrames,
            BeforeFrame = driver is null ? null : driver.BeforeFrame,
            // A scripted run plays in game time, so the same script gives the same game in the window.
            FixedFrameTime = script is null ? null : 1f / 60f,
            Report = stdout,
        });
        writer?.WriteFinal();
        world?.Prefs.FlushIfChanged();
        return code;
    }
}
