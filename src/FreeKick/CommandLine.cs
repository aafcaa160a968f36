using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Headless;

namespace FreeKick;

/// <summary>Parses the command line and starts the chosen host.</summary>
public static class CommandLine
{
    public static string Usage => OptionParser.Usage;

    public static Options Parse(string[] args) => OptionParser.Parse(args);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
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

        if (o.ExportSoundsDir is not null) return SoundExport.Run(o.ExportSoundsDir, stdout, stderr);
        if (o.CheckLevels) return LevelCheck.Run(o, stdout, stderr);
        if (o.Headless) return HeadlessRun.Run(o, script ?? [], stdout, stderr);
        return FreeKick.Desktop.DesktopRun.Run(o, script, stdout, stderr);
    }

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
}
