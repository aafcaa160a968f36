using System.Numerics;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>
/// --comeback: the arcade's bytes per frame in steady play (waiting, dragging, a ball in flight), and the goal
/// replay's recording cost per frame (time and bytes) and its playback against play.
/// </summary>
public static class ComebackReport
{
    private const int Blocks = 9;

    public static void Run()
    {
        Arcade();
    }

    private static (World world, HeadlessHost host) BootArcade()
    {
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = new MemoryPreferenceStore(), SceneArgument = GameBoot.ArgumentFor(GameBoot.ArcadeMode) });
        var host = new HeadlessHost(world);
        host.Step();
        return (world, host);
    }

    /// <summary>Bytes per frame of an arcade run between balls, while dragging and in flight, after a warm-up of each.</summary>
    public static void Arcade()
    {
        var (_, host) = BootArcade();
        var run = host.World.FindFirst<ArcadeRun>()!;
        // Misses keep the spot: the same wall and map all along. A wide shot warms up what is made once (three
        // misses in a row would end the run: this one, the drag's and the flight's are the three).
        Play.Shoot(host, new Vector2(280, 300));
        while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
        host.Step(300);
        var idle = Blocks9(host, () => { });
        Report("waiting for the kick (wall, keeper and corner targets on the map)", idle);

        host.Press(270, 200, 40, 120);
        int f = 0;
        void Move() { f++; host.PointerMove(270 + 40 + (f % 9) * 12, 212 + 120 + (f % 7) * 15); }
        for (int i = 0; i < 30; i++) { Move(); host.Step(); }
        var drag = Blocks9(host, Move);
        Report("dragging (a pointer move and a new dot row every frame)", drag);
        host.PointerUp(310, 332);
        host.Step();
        while (GlobalData.CurKickState != KickStage.IDLE && !run.Over) host.Step();

        // In flight: a shot wide and high (the run's third ball; it is a miss too, and the spot stays).
        host.Step(30);
        Play.Shoot(host, new Vector2(280, 300));
        host.Step(20);
        var flight = new double[4];
        for (int k = 0; k < flight.Length; k++) flight[k] = BytesPerFrame(host, 20);
        Report("ball in flight", flight);
        Console.WriteLine($"arcade: {run.Balls.Count} balls played, score {run.Score}");
    }

    private static double[] Blocks9(HeadlessHost host, Action perFrame)
    {
        var blocks = new double[Blocks];
        for (int k = 0; k < Blocks; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) { perFrame(); host.Step(); }
            blocks[k] = (GC.GetAllocatedBytesForCurrentThread() - before) / 30.0;
        }
        return blocks;
    }

    private static double BytesPerFrame(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static void Report(string what, double[] blocks)
    {
        var s = Alternating.Of(blocks);
        Console.WriteLine($"arcade bytes per frame, {what}: {s.Min:0.0} / {s.Median:0.0} / {s.Max:0.0}, min / median / max of {blocks.Length} blocks (goal 0)");
    }
}
