/*
 * Turns the command line into an Options object and holds the help text that describes it. Parse
 * walks the arguments once from left to right, overwriting defaults, while ScreenshotFile, Seconds
 * and PositiveInt check single values as they are read. Combinations are judged only after the
 * walk, by RefuseUnused, so the order of the options does not matter to them. A refusal is an
 * ArgumentException whose message names the option, and the half-filled object is then never
 * returned.
 */
using System.Globalization;

namespace FreeKick;

/// <summary>The options of the executable.</summary>
public sealed class Options
{
    /// <summary>
    /// Stays false when only --check-levels is given; RefuseUnused counts that option as headless
    /// by itself.
    /// </summary>
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    /// <summary>
    /// In pixels; the parser lets --size set each side from 1 to 16384.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string? PrefsPath { get; set; }
    /// <summary>
    /// Seconds from 0 to Script.MaxSeconds when it comes from the command line.
    /// </summary>
    public double After { get; set; } = 5;
    public bool CheckLevels { get; set; }
    /// <summary>
    /// The default looks the same as an explicit "--mode curved"; only ModeGiven tells the two
    /// apart.
    /// </summary>
    public string Mode { get; set; } = "curved";
    /// <summary>--mode was on the command line (the window then skips the title screen).</summary>
    public bool ModeGiven { get; set; }
    /// <summary>
    /// Null means the option was absent; the parser stores only values of 1 or more.
    /// </summary>
    public int? Frames { get; set; }
    /// <summary>
    /// The one path tested during parsing; the script, preference, dump, content and sound paths
    /// are kept as typed.
    /// </summary>
    public string? ScreenshotPath { get; set; }
    public int? BenchFrames { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    public int Seed { get; set; } = 12345;
    /// <summary>
    /// Keeps "--seed 12345" distinct from the equal default, so SeedFor honours it in a window too.
    /// </summary>
    public bool SeedGiven { get; set; }

    /// <summary>Headless runs and --seed draw the same every time; a player's window draws from the clock.</summary>
    public int SeedFor(bool headless) => headless || SeedGiven ? Seed : Environment.TickCount ^ DateTime.UtcNow.GetHashCode();
    /// <summary>
    /// Null when absent, otherwise at least 1; no upper limit is checked during parsing.
    /// </summary>
    public int? Level { get; set; }
    public string? Trace { get; set; }
    public string? DumpPath { get; set; }
    public bool RateLevels { get; set; }
    public string? ContentRoot { get; set; }
    public int? Jobs { get; set; }
    public bool UiTrace { get; set; }
    /// <summary>
    /// Null when absent, which is not the same as 0, a value the parser accepts.
    /// </summary>
    public double? Until { get; set; }
    public bool Verbose { get; set; }
    /// <summary>--lang: the language to play in (one the game does not speak falls back to English, with a warning).</summary>
    public string? Language { get; set; }

    /// <summary>The console shows warnings and errors; information lines go to the log file, and to the console with --verbose.</summary>
    public FreeKick.Engine.LogLevel ConsoleLevel => Verbose ? FreeKick.Engine.LogLevel.Info : FreeKick.Engine.LogLevel.Warning;
    public string? ExportSoundsDir { get; set; }
}

/// <summary>The command line's text and its parser.</summary>
public static class OptionParser
{
    /// <summary>
    /// Parse does not read this text, so a new option needs both a case there and an entry here.
    /// The numbers are typed by hand as well: 540x960 and 5 repeat the defaults in Options, and
    /// 86400 repeats Script.MaxSeconds. The literal is not interpolated, so the JSON braces stand
    /// as they are.
    /// </summary>
    public const string Usage = """
        FreeKick: free kicks, level after level.

        Usage: FreeKick [options]
          --mode curved|straight|arcade
                                   play this mode at once (the window otherwise opens on the title
                                   screen; headless runs play curved shots unless told)
          --size WxH               window or virtual screen size in pixels (default 540x960; a window is at
                                   least 270x480)
          --prefs PATH             preference file to use (default: the user's data folder); a regular file
          --script FILE            replay pointer input: one JSON object per line,
                                   {"at": seconds, "pointer": "down"|"move"|"up", "x": px, "y": px}
                                   (pixels from the bottom-left), or a key press,
                                   {"at": seconds, "key": "escape"|"enter"|"f12"|...}, or a key held,
                                   {"at": seconds, "key": "left", "hold": seconds}; works headless and in the window;
                                   times up to 86400 s (one day), coordinates within ±1e6
          --headless               run without a window; prints every bus event as a JSON line,
                                   and {"t": s, "sound": name} for each sound started
          --after S                headless: seconds of game time to run after the last script line (default 5, at most 86400)
          --until T                headless: end the run at T seconds of game time instead (at most 86400; script times
                                   and this clock keep counting while the quit question pauses the game)
          --ui-trace               headless: also print a JSON line each time the visible texts change,
                                   {"t": s, "ui": [{"window": id, "text": s, "rect": [x, y, w, h], "alpha": a}, ...]}
                                   (rect in pixels from the bottom-left, as drawn)
          --level N                headless: start a fresh game at level N (to replay a --check-levels script); not with --prefs
          --check-levels           headless: prove every level of Json/maps.json can be won (with --level N only level N)
          --trace ball             headless: also a JSON line per fixed step of a moving ball,
                                   {"t": s, "ball": [x, y, z], "v": [x, y, z]}, and one per change of the
                                   drawn dots, {"t": s, "dots": [[x, y, z], ...]}
          --dump FILE              headless: at the end, write the scene (objects, camera) to FILE as JSON
          --seed N                 random seed (default: fixed headless, from the clock in the window)
          --rate-levels            headless: play a 21x21 grid of drags on every level and print
                                   the share that scores, the share that passes and the winning regions
                                   (with --level N only level N; with --verbose each level's grid too)
          --content DIR            content folder to read instead of the shipped one
          --jobs N                 --check-levels/--rate-levels: levels played at once, each on a
                                   thread of its own (default: the cores; 1 plays one after the other)
          --frames N               window: run N frames, then exit
          --screenshot FILE        window: with --frames, save a PNG of the last frame
          --bench-frames N         window: run N frames and print frame time figures
          --lang en|es|de          the language of the game's texts (default: the one chosen in the settings, else the
                                   system's; headless runs speak English unless told); another falls back to English
          --verbose                print information lines of the log too (the console shows warnings and errors only)
          --export-sounds DIR      write every sound of the game as a WAV file into DIR, then exit
          --version                print the version and exit
          --help                   this text

        Controls: drag with the mouse (or a finger) to aim, release to shoot. Curved shots: drag up
        and sideways, the ball bends against the sideways drag. Straight shots: drag sideways, the
        ball starts the other way and bends back. Backspace: back to the title screen. M mute.
        R restarts the level; on the results panel Enter plays the next level and R replays it.
        Esc asks "Quit FreeKick?" and pauses: Enter or Confirm saves and quits, Esc again or Cancel plays on.
        F11 fullscreen, F12 screenshot (a toast names the file), F3 frame times.
        An option that would do nothing in the chosen mode (--frames with --headless, --level with --prefs) is refused.
        """;

    /// <summary>
    /// An empty array gives the defaults. Names are case-sensitive, and a repeated option keeps its
    /// last value. --help and --version only set a flag, so a mistake elsewhere on the line still
    /// throws.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        // Holds the option names as typed, not their values. It is needed because the Options
        // object cannot show that an option was given with its default: "--after 5" leaves After
        // unchanged, yet must be refused without --headless.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            given.Add(a);
            // Moves the loop's own index, so the value is not read again as an option: with
            // "--level 3 --headless", i goes from 0 to 1 here and the loop then steps to 2. Call
            // it once per value. The next argument is taken whatever it looks like, which lets
            // "--seed -5" through.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--ui-trace": o.UiTrace = true; break;
                case "--check-levels": o.CheckLevels = true; break;
                case "--rate-levels": o.RateLevels = true; break;
                case "--content": o.ContentRoot = Value(); break;
                case "--jobs": o.Jobs = PositiveInt(a, Value()); break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--lang": o.Language = Value(); break;
                case "--script": o.ScriptPath = Value(); break;
                case "--prefs": o.PrefsPath = Value(); break;
                case "--screenshot": o.ScreenshotPath = ScreenshotFile(Value()); break;
                // The comparison is exact, so Trace is either null or "ball".
                case "--trace": o.Trace = Value() is "ball" ? "ball" : throw new ArgumentException("--trace knows only \"ball\"");
                    break;
                case "--dump": o.DumpPath = Value(); break;
                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed, so negative seeds work; spaces, separators,
                    // decimals and numbers outside the int range are refused.
                    o.Seed = int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : throw new ArgumentException($"--seed wants a whole number, got \"{v}\"");
                    o.SeedGiven = true;
                    break;
                }
                case "--export-sounds": o.ExportSoundsDir = Value(); break;
                case "--mode":
                    o.Mode = Value();
                    // Checking after the assignment does no harm, since the throw discards the
                    // whole object.
                    if (o.Mode is not ("curved" or "straight" or "arcade")) throw new ArgumentException("--mode is curved, straight or arcade");
                    o.ModeGiven = true;
                    break;
                case "--size":
                {
                    var v = Value();
                    // "540x960" gives two parts and "540x960x2" three; "x960" also gives two, but
                    // its empty first part fails to parse.
                    var parts = v.Split('x', 'X');
                    // The length test must come first, because it guards parts[1].
                    // NumberStyles.None takes digits only, so signs and spaces fail. The 270x480
                    // minimum that the help gives for a window is not applied here.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 1 || h < 1 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size wants WxH in pixels, got \"{v}\"");
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--after": o.After = Seconds(a, Value()); break;
                case "--until": o.Until = Seconds(a, Value()); break;
                case "--level": o.Level = PositiveInt(a, Value()); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--bench-frames": o.BenchFrames = PositiveInt(a, Value()); break;
                // Also catches stray words and names in the wrong case, such as "--Headless".
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        // Must follow the loop: in "--frames 10 --headless" the conflict is known only once both
        // have been read.
        RefuseUnused(o, given);
        return o;
    }

    /// <summary>An option that would do nothing in the chosen mode is refused rather than silently ignored.</summary>
    private static void RefuseUnused(Options o, HashSet<string> given)
    {
        // --check-levels counts as headless without --headless, so "--check-levels --level 3"
        // passes the last test below, while "--level 3" alone does not.
        bool headless = o.Headless || o.CheckLevels;
        foreach (var windowOnly in new[] { "--frames", "--screenshot", "--bench-frames" })
            if (headless && given.Contains(windowOnly))
                throw new ArgumentException($"{windowOnly} is for the window and does nothing with {(o.CheckLevels ? "--check-levels" : "--headless")}");
        // Applies to window runs too, and comes before the test for headless options, so "--level
        // 2 --prefs p" reports this conflict first.
        if (given.Contains("--level") && o.PrefsPath is not null)
            throw new ArgumentException("--level starts a fresh game and does nothing with --prefs (the file's own level is played)");
        // The level check plays its own worlds: a trace or a dump of them would be silently dropped.
        if (o.CheckLevels)
            foreach (var runOnly in new[] { "--trace", "--dump" })
                if (given.Contains(runOnly)) throw new ArgumentException($"{runOnly} does nothing with --check-levels");
        // Options refused here must be in the given set; Level, After and the others may hold
        // values that nobody typed.
        if (!headless)
            foreach (var headlessOnly in new[] { "--level", "--after", "--until", "--ui-trace", "--trace", "--dump" })
                if (given.Contains(headlessOnly)) throw new ArgumentException($"{headlessOnly} works only with --headless");
    }

    /// <summary>Refused before the window opens: the frames would be played for a file that cannot be written.</summary>
    private static string ScreenshotFile(string v)
    {
        // A NUL character would otherwise make GetFullPath throw with a message that does not name
        // the option.
        if (string.IsNullOrWhiteSpace(v) || v.Contains('\0')) throw new ArgumentException("--screenshot wants a file name ending in .png");
        // Case is ignored, so "Shot.PNG" passes.
        if (!string.Equals(Path.GetExtension(v), ".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"--screenshot saves a PNG: the file name must end in .png, got \"{v}\"");
        // A bare "shot.png" has an empty directory name, which Directory.Exists reports as
        // missing; the full path supplies the current folder instead.
        var full = Path.GetFullPath(v);
        if (Directory.Exists(full)) throw new ArgumentException($"--screenshot {v} is a directory; give a file name ending in .png");
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder)) throw new ArgumentException($"--screenshot {v}: the folder {folder} does not exist");
        // Returns the text as typed, so a relative name stays relative.
        return v;
    }

    // Game time is bounded like script times: a day of play is far past any replay.
    private static double Seconds(string name, string v)
    {
        // Accepts forms such as "1.5" and "1e3", with a point in every locale. NaN is not below
        // zero, so only the IsFinite test stops it, along with infinity.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
            throw new ArgumentException($"{name} wants seconds, got \"{v}\"");
        // Exactly MaxSeconds is allowed. Sharing the constant with the script parser keeps both
        // limits equal.
        if (s > Scripting.Script.MaxSeconds)
            throw new ArgumentException($"{name} is at most {Scripting.Script.MaxSeconds} seconds (one day of game time), got \"{v}\"");
        return s;
    }

    /// <summary>
    /// Digits only: "+3", "3.0" and " 3" fail to parse, as does 3000000000, which overflows an int;
    /// "0" parses but fails n &gt; 0.
    /// </summary>
    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{name} wants a positive number, got \"{v}\"");
}
