using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>Shared set-up: the real curved scene, headless, at a level, with the open-goal drag.</summary>
internal static class Play
{
    public static readonly Vector2 OpenGoalDrag = new(-12, 92);

    public static (World world, HeadlessHost host) Boot(int level = 1)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("curLevel", level);
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = prefs });
        var host = new HeadlessHost(world);
        host.Step();
        return (world, host);
    }

    public static void Shoot(HeadlessHost host, Vector2 d) => host.Drag(270, 200, d.X, d.Y);
}

/// <summary>A whole level played headless: the shot, the goal and the pass to the next map.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class LevelPlayBench
{
    [Benchmark(Description = "level 1 played: shot, goal, pass (about 5 s of game time)")]
    public double PlayLevel()
    {
        var (world, host) = Play.Boot();
        host.Step(30);
        Play.Shoot(host, Play.OpenGoalDrag);
        while (App.GameData!.curLevel == 1 && world.Time.GameTime < 10) host.Step();
        return world.Time.GameTime;
    }
}

/// <summary>Figures that BenchmarkDotNet does not give directly: game seconds per wall second, bytes per frame, a soak.</summary>
public static class PlayReport
{
    public static void Run(int shots)
    {
        // Game seconds per wall-clock second over whole levels.
        var sw = Stopwatch.StartNew();
        var play = new Stopwatch();
        double game = 0;
        int levels = 0;
        while (sw.Elapsed.TotalSeconds < 5)
        {
            var (world, host) = Play.Boot();
            play.Start();
            host.Step(30);
            Play.Shoot(host, Play.OpenGoalDrag);
            while (App.GameData!.curLevel == 1 && world.Time.GameTime < 10) host.Step();
            play.Stop();
            game += world.Time.GameTime;
            levels++;
        }
        Console.WriteLine($"whole level headless: {levels} levels, {game / sw.Elapsed.TotalSeconds:0} game seconds per wall-clock second with a fresh scene load each, {game / play.Elapsed.TotalSeconds:0} counting play alone (goal >= 2000)");

        // Steady frames: idle with a ball waiting, then while the ball flies.
        {
            var (world, host) = Play.Boot(2);
            host.Step(120);
            Console.WriteLine($"bytes per frame, idle (level 2, four defenders breathing): {BytesPerFrame(host, 120):0.0} (goal 0)");
            // A first shot warms up what is made once (clip event handlers, pooled lists).
            Play.Shoot(host, new Vector2(280, 300));
            while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
            host.Step(60);
            Play.Shoot(host, new Vector2(280, 300)); // wide and high: nothing to hit for a while
            host.Step(20); // through the kick moment
            Console.WriteLine($"bytes per frame, ball in flight: {BytesPerFrame(host, 40):0.0} (goal 0)");
            host.Step(200);
            Play.Shoot(host, new Vector2(0, 0)); // into the wall: contacts, a ragdoll and a hit effect
            host.Step(20);
            Console.WriteLine($"bytes per frame, through a crash into the wall: {BytesPerFrame(host, 60):0.0} (the hit effect is a new copy of its template)");
        }

        // Soak: many shots; live objects and memory must stay flat.
        {
            var (world, host) = Play.Boot(3);
            var rng = new Random(7);
            long startMem = 0;
            int startObjects = 0;
            for (int i = 0; i < shots; i++)
            {
                while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
                Play.Shoot(host, new Vector2(rng.Next(-250, 250), rng.Next(0, 350)));
                if (i == 100)
                {
                    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                    startMem = GC.GetTotalMemory(true);
                    startObjects = CountObjects(world);
                }
                if (i > 0 && i % 2000 == 0 || i == shots - 1)
                {
                    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                    Console.WriteLine($"soak: after {i + 1} shots: {CountObjects(world)} objects in the scene (at 100: {startObjects}), managed memory {GC.GetTotalMemory(true) / 1024} KiB (at 100: {startMem / 1024} KiB), level {App.GameData!.curLevel}, game time {world.Time.GameTime:0} s");
                }
            }
        }
    }

    private static double BytesPerFrame(HeadlessHost host, int frames)
    {
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static int CountObjects(World world)
    {
        int n = 0;
        foreach (var r in world.Roots) n += Count(r);
        return n;
        static int Count(Transform t) { int c = 1; foreach (var ch in t.children) c += Count(ch); return c; }
    }
}
