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
        Recording(level: 13);
        Recording(level: null);
        Playback();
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

    /// <summary>
    /// What recording adds to a fixed step: one row of the shot's poses (the ball, the kicker, every figure and net),
    /// timed over many rows after a warm-up, and the bytes it allocates. A level of four defenders, and the arcade
    /// (a wall of up to four and the keeper).
    /// </summary>
    public static void Recording(int? level)
    {
        World world;
        HeadlessHost host;
        if (level is { } l) (world, host) = Play.Boot(l);
        else (world, host) = BootArcade();
        var replay = world.FindFirst<GoalReplay>()!;
        replay.m_autoPlay = false;
        host.Step(10);
        Play.Shoot(host, new Vector2(280, 300));
        host.Step(5);
        var tape = replay.Recording;
        const int Rows = 20_000;
        double t = 0;
        // Warm-up past tiered compilation: rows for a second and a half, the time the runtime takes to optimise a hot loop.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) for (int i = 0; i < 1000; i++) tape.Record(t += 0.02);
        var perRow = new double[Blocks];
        long bytes = 0;
        for (int k = 0; k < Blocks; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < Rows; i++) tape.Record(t += 0.02);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            perRow[k] = (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / Rows;
        }
        var f = Alternating.Of(perRow);
        string where = level is { } n ? $"level {n}" : "the arcade";
        Console.WriteLine($"replay recording, {where} ({tape.Tracks} transforms a row): {f.Min:0.000} / {f.Median:0.000} / {f.Max:0.000} us per row (a fixed step), min / median / max of {Blocks} blocks of {Rows}; {bytes / (double)(Blocks * Rows):0.0} bytes per row (goal: at most 2 us, 0 bytes)");
    }

    /// <summary>Frames of a replay against frames of play with a ball in flight, alternating in short blocks.</summary>
    public static void Playback()
    {
        // Level 6 asks for two goals: after the first, play goes on on the same map.
        var (world, host) = Play.Boot(6);
        var replay = world.FindFirst<GoalReplay>()!;
        replay.m_autoPlay = false;
        host.Step(10);
        var drag = HintDrag.Find(App.OperateLogic2!, App.GameLogic2!, world) ?? Play.OpenGoalDrag;
        Play.Shoot(host, drag);
        host.Step(200);
        if (!replay.HasGoal) { Console.WriteLine("replay playback: the shot did not score"); return; }
        var play = new double[Blocks];
        var back = new double[Blocks];
        const int Frames = 30;
        // Warm-up of both.
        for (int k = 0; k < 6; k++) { Replayed(); Played(); }
        for (int k = 0; k < Blocks; k++) { back[k] = Replayed(); play[k] = Played(); }
        var b = Alternating.Of(back);
        var p = Alternating.Of(play);
        var ratio = Alternating.Of(back.Zip(play, (x, y) => x / y).ToArray());
        Console.WriteLine($"replay playback: {b.Min:0.0} / {b.Median:0.0} / {b.Max:0.0} us a frame, play {p.Min:0.0} / {p.Median:0.0} / {p.Max:0.0} us a frame (level 6, a ball in flight); playback / play {ratio.Min:0.00} / {ratio.Median:0.00} / {ratio.Max:0.00}, min / median / max of {Blocks} alternating blocks of {Frames} frames (goal: at most 1)");

        double Replayed()
        {
            replay.Play();
            host.Step();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(Frames);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            replay.Skip();
            host.Step();
            return (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / Frames;
        }

        double Played()
        {
            // A wide shot: past the kick moment the ball flies, the kicker and the defenders move.
            while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
            Play.Shoot(host, new Vector2(280, 300));
            host.Step(22);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(Frames);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            return (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / Frames;
        }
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
