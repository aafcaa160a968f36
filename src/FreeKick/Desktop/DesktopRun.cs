using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Scripting;

namespace FreeKick.Desktop;

/// <summary>A run in a native window, optionally driven by a script.</summary>
internal static class DesktopRun
{
    public static int Run(Options o, List<ScriptLine>? script, TextWriter stdout, TextWriter stderr)
    {
        // The sounds are made while the window opens and the scene loads.
        FreeKick.Game.SoundBank.StartInBackground();
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr, o.ConsoleLevel));
        var prefsPath = o.PrefsPath ?? FilePreferenceStore.DefaultPath();
        log.AddSink(Log.FileSink(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, "freekick.log")));
        RaylibLog.Target = log;
        World? world = null;
        EventWriter? writer = null;
        var driver = script is null ? null : new ScriptDriver(script);
        // The store and the language are read once the window has a display, by whichever comes first: the world made
        // on a worker, or the loading screen, which speaks the game's language too.
        var start = new Lazy<(IPreferenceStore prefs, string language)>(() =>
        {
            var prefs = CommandLine.MakePrefs(o, log, headless: false);
            return (prefs, CommandLine.Language(o, prefs, headless: false, log));
        });
        World? Make()
        {
            try { world = CommandLine.MakeWorld(o, log, headless: false, CommandLine.FirstWindowScene(o), start.Value.prefs, start.Value.language); }
            catch (ContentException e) { stderr.WriteLine("FreeKick: " + e.Message); return null; }
            if (script is not null) writer = new EventWriter(stdout, world);
            return world;
        }
        double offset = 0;
        // The title screen and the modes are scenes of their own: a request starts a fresh world on the same store.
        World? Next(World current)
        {
            World? next;
            double elapsed = driver?.Now(current) ?? offset + current.Time.UnscaledTime;
            try { next = GameBoot.NextWorld(current); }
            catch (ContentException e) { log.Error(e.Message); current.RequestQuit(); return null; }
            if (next is null) return null;
            offset = elapsed;
            if (driver is not null) driver.Offset = elapsed;
            writer?.Attach(next, elapsed);
            return world = next;
        }
        int code = DesktopHost.Run(Make, new DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            Frames = o.Frames,
            ScreenshotPath = o.ScreenshotPath,
            BenchFrames = o.BenchFrames,
            NextWorld = Next,
            BeforeFrame = driver is null ? null : driver.BeforeFrame,
            // A scripted run plays in game time, so the same script gives the same game in the window.
            FixedFrameTime = script is null ? null : 1f / 60f,
            Report = stdout,
            // Its own log: the game's is busy on the worker thread that makes the world.
            LoadingScreen = (w, h) =>
            {
                var own = new Log();
                own.AddSink(Log.WriterSink(stderr));
                return LoadingScreen.Create(w, h, own, start.Value.language);
            },
            ScreenshotSaved = GameMessages.ScreenshotSaved,
        });
        writer?.WriteFinal();
        return world is null ? code : CommandLine.FinalSave(world, code);
    }
}
