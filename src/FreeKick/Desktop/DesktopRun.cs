using FreeKick.Engine;
using FreeKick.Headless;

namespace FreeKick.Desktop;

/// <summary>A run in a native window, optionally driven by a script.</summary>
internal static class DesktopRun
{
    public static int Run(Options o, List<ScriptLine>? script, TextWriter stdout, TextWriter stderr)
    {
        // The sounds are made while the window opens and the scene loads.
        FreeKick.Game.SoundBank.StartInBackground();
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr));
        var prefsPath = o.PrefsPath ?? FilePreferenceStore.DefaultPath();
        log.AddSink(Log.FileSink(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, "freekick.log")));
        World? world = null;
        EventWriter? writer = null;
        var driver = script is null ? null : new ScriptDriver(script);
        World? Make()
        {
            try { world = CommandLine.MakeWorld(o, log, headless: false); }
            catch (ContentException e) { stderr.WriteLine("FreeKick: " + e.Message); return null; }
            if (script is not null) writer = new EventWriter(stdout, world);
            return world;
        }
        int code = DesktopHost.Run(Make, new DesktopOptions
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
