using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Scripting;

namespace FreeKick.Headless;

/// <summary>A run with no window: scripted input in, bus events out as JSON lines.</summary>
internal static class HeadlessRun
{
    public static int Run(Options o, List<ScriptLine> script, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr, o.ConsoleLevel));
        if (o.PrefsPath is not null) log.AddSink(Log.FileSink(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(o.PrefsPath))!, "freekick.log")));
        World world;
        try { world = CommandLine.MakeWorld(o, log, headless: true); }
        catch (ContentException e) { stderr.WriteLine("FreeKick: " + e.Message); return 1; }
        var writer = new EventWriter(stdout, world);
        var trace = o.Trace == "ball" ? new BallTrace(world, stdout) : null;
        var host = new HeadlessHost(world);
        var driver = new ScriptDriver(script);
        var uiTrace = o.UiTrace ? new UiTraceWriter(stdout, world) : null;
        double end = o.Until ?? driver.LastAt + o.After;
        // The run's clock counts frames, so a paused game still reaches the script's next line and the end.
        while (driver.Now(world) + 1e-9 < end && !world.QuitRequested)
        {
            driver.BeforeFrame(world, host.FrameTime);
            host.Step();
            trace?.AfterFrame();
            uiTrace?.AfterFrame();
            // A scene switch (the title screen, a mode) goes on in a fresh world, on the same store and clock.
            double elapsed = driver.Now(world);
            World? next;
            try { next = GameBoot.NextWorld(world); }
            catch (ContentException e) { stderr.WriteLine("FreeKick: " + e.Message); return 1; }
            if (next is null) continue;
            world = next;
            host = new HeadlessHost(world, host.FrameTime);
            driver.Offset = elapsed;
            writer.Attach(world, elapsed);
            trace?.Attach(world, elapsed);
            uiTrace?.Attach(world, elapsed);
        }
        writer.WriteFinal();
        if (o.DumpPath is not null)
        {
            try { SceneDump.Write(world, o.DumpPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"FreeKick: cannot write {o.DumpPath}: {e.Message}");
                return 1;
            }
        }
        return CommandLine.FinalSave(world, 0);
    }
}
