using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Headless;
using FreeKick.LevelTools;
using FreeKick.Scripting;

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
        // tools/contact-sheet.sh: saved frames side by side.
        if (args.Length > 0 && args[0] == "--contact-sheet") return FreeKick.Desktop.ContactSheet.Run(args[1..], stdout, stderr);
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            stderr.WriteLine("FreeKick: " + e.Message);
            stderr.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (o.Help) { stdout.Write(Usage); return 0; }
        if (o.Version) { stdout.WriteLine("FreeKick " + GameVersion.Text); return 0; }
        if ((o.CheckLevels || o.RateLevels) && o.Mode != GameBoot.CurvedMode)
        {
            stderr.WriteLine($"FreeKick: {(o.CheckLevels ? "--check-levels" : "--rate-levels")} plays the curved shots; leave out --mode {o.Mode}");
            return 2;
        }

        // A FIFO or a device would block start-up for ever in the first read; a directory cannot be replaced.
        var prefsFile = o.PrefsPath ?? (o.Headless || o.CheckLevels ? null : FilePreferenceStore.DefaultPath());
        if (prefsFile is not null && FilePreferenceStore.NotARegularFile(Path.GetFullPath(prefsFile)) is { } why)
        {
            stderr.WriteLine($"FreeKick: the preference file {prefsFile} {why}; give --prefs a regular file");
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
        if (o.RateLevels) return RateLevels.Run(o, stdout, stderr);
        if (o.Headless) return HeadlessRun.Run(o, script ?? [], stdout, stderr);
        return FreeKick.Desktop.DesktopRun.Run(o, script, stdout, stderr);
    }

    /// <summary>The last chance to keep the run's progress; a failure there is the run's failure.</summary>
    internal static int FinalSave(World world, int code)
    {
        world.Prefs.FlushIfChanged();
        if (!world.Prefs.SaveFailing) return code;
        world.Log.Error("the progress of this run could not be saved");
        return code == 0 ? 1 : code;
    }

    /// <summary>Headless runs never touch the player's own save unless --prefs names a file.</summary>
    internal static World MakeWorld(Options o, Log log, bool headless) => MakeWorld(o, log, headless, GameBoot.SceneFor(o.Mode));

    /// <summary>What the first scene is started with: the arcade, when --mode says so and that scene is the mode's.</summary>
    private static string? ArgumentFor(Options o, string scene) => scene == GameBoot.SceneFor(o.Mode) ? GameBoot.ArgumentFor(o.Mode) : null;

    /// <summary>The scene the window opens with: the title screen, unless a script or --mode says what to play.</summary>
    internal static string FirstWindowScene(Options o) =>
        o.ModeGiven || o.ScriptPath is not null ? GameBoot.SceneFor(o.Mode) : GameBoot.TitleScene;

    internal static World MakeWorld(Options o, Log log, bool headless, string scene)
    {
        var prefs = MakePrefs(o, log, headless);
        return MakeWorld(o, log, headless, scene, prefs, Language(o, prefs, headless, log));
    }

    internal static World MakeWorld(Options o, Log log, bool headless, string scene, IPreferenceStore prefs, string language) =>
        GameBoot.CreateWorld(new WorldOptions
        {
            Log = log,
            Prefs = prefs,
            Device = new DeviceInfo(o.SeedFor(headless)),
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            ContentRoot = o.ContentRoot,
            Language = language,
            SceneArgument = ArgumentFor(o, scene),
        }, scene);

    internal static IPreferenceStore MakePrefs(Options o, Log log, bool headless)
    {
        if (o.PrefsPath is not null) return new FilePreferenceStore(o.PrefsPath, log);
        if (!headless) return new FilePreferenceStore(FilePreferenceStore.DefaultPath(), log);
        var memory = new MemoryPreferenceStore();
        if (o.Level is { } level) { memory.SetInt("curLevel", level); memory.SetInt("realityLevel", level); }
        return memory;
    }

    /// <summary>The language the run starts in: --lang, else English headless; in a window the stored choice, else the system's.</summary>
    internal static string Language(Options o, IPreferenceStore prefs, bool headless, Log log) =>
        GameLanguage.Choose(o.Language, prefs, headless, log);
}
