using System.Globalization;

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
    public string? ExportSoundsDir { get; set; }
}

/// <summary>The command line's text and its parser.</summary>
public static class OptionParser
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
          --export-sounds DIR      write every sound of the game as a WAV file into DIR, then exit
          --help                   this text

        Controls: drag with the mouse (or a finger) to aim, release to shoot.
        M mute, F11 fullscreen, F12 screenshot, F3 frame times.
        """;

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
                case "--export-sounds": o.ExportSoundsDir = Value(); break;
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
}
