using FreeKick.Engine;

namespace FreeKick.Headless;

/// <summary>A run with no window: scripted input in, bus events out as JSON lines.</summary>
internal static class HeadlessRun
{
    public static int Run(Options o, List<ScriptLine> script, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr, o.ConsoleLevel));
        World world;
        try { world = CommandLine.MakeWorld(o, log, headless: true); }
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
}
