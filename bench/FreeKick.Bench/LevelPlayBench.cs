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
        // Play as the level tools play it: a goal replay would only add frames of a still game.
        if (world.FindFirst<GoalReplay>() is { } replay) replay.m_autoPlay = false;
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
    private const int Blocks = 9;

    public static void Run(int shots)
    {
        Speed();
        Allocations();
        Soak(shots);
    }

    /// <summary>
    /// Game seconds per wall-clock second, after warm-up, in alternating blocks: steady play in one world (shot
    /// after shot, the level going on), and whole levels each with its own scene load.
    /// </summary>
    public static void Speed()
    {
        var (world, host) = Play.Boot(3);
        var rng = new Random(11);
        int shots = 0, replays = 0;
        // Every call plays a shot on level 3. A pass opens the results panel, which takes no drag: R on it plays
        // the level again, so the block never stands idle behind the panel or moves on to a level the drag misses.
        void SteadyShot()
        {
            while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
            // Past the cancel circle: a drag that ends near its press shoots nothing.
            var drag = new Vector2(rng.Next(-250, 250), rng.Next(10, 350));
            for (int attempt = 0; ; attempt++)
            {
                Play.Shoot(host, drag);
                if (GlobalData.CurKickState != KickStage.IDLE) break;
                if (attempt == 2) throw new InvalidOperationException($"steady play: no shot at level {App.GameLogic2?.PlayingLevel}");
                world.Input.PushKey("r");
                host.Step();
                replays++;
            }
            shots++;
        }
        double LoadedLevel()
        {
            var (w, h) = Play.Boot();
            h.Step(30);
            Play.Shoot(h, Play.OpenGoalDrag);
            while (App.GameData!.curLevel == 1 && w.Time.GameTime < 10) h.Step();
            return w.Time.GameTime;
        }
        // Past tiered compilation on both paths. A fixed number of shots was not enough: the runtime keeps
        // re-compiling hot code for seconds, and the first timed blocks ran at a third of the speed of the last.
        // Warm-up rounds go on for at least 8 s (the speed stays flat for a while between waves of re-compiling),
        // then until a round is no faster than the best of the two before it.
        var warm = new List<double>();
        var warmClock = Stopwatch.StartNew();
        while (warmClock.Elapsed < TimeSpan.FromSeconds(30))
        {
            (world, host) = Play.Boot(3);
            double w0 = world.Time.GameTime;
            var round = Stopwatch.StartNew();
            for (int i = 0; i < 20; i++) SteadyShot();
            warm.Add((world.Time.GameTime - w0) / round.Elapsed.TotalSeconds);
            for (int i = 0; i < 4; i++) LoadedLevel();
            if (warmClock.Elapsed > TimeSpan.FromSeconds(8) && warm[^1] <= 1.03 * Math.Max(warm[^2], warm[^3])) break;
        }
        Console.WriteLine($"warm-up: {warm.Count} rounds in {warmClock.Elapsed.TotalSeconds:0.0} s, steady speed per round {string.Join(" ", warm.Select(w => w.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}");
        (world, host) = Play.Boot(3);

        shots = replays = 0;
        var steady = new double[Blocks];
        var loaded = new double[Blocks];
        var sw = new Stopwatch();
        for (int k = 0; k < Blocks; k++)
        {
            // Each half starts without the other's garbage.
            Collect();
            // Steady: the same world plays on; the block counts the game time its shots took.
            double t0 = world.Time.GameTime;
            sw.Restart();
            for (int i = 0; i < 40; i++) SteadyShot();
            while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
            sw.Stop();
            steady[k] = (world.Time.GameTime - t0) / sw.Elapsed.TotalSeconds;

            double game = 0;
            Collect();
            sw.Restart();
            for (int i = 0; i < 8; i++) game += LoadedLevel();
            sw.Stop();
            loaded[k] = game / sw.Elapsed.TotalSeconds;
            // The game's statics now belong to the last loaded world: steady play goes on in a fresh one, booted untimed.
            (world, host) = Play.Boot(3);
        }
        int steadyShots = shots, steadyReplays = replays;
        // Where a steady frame's time goes.
        foreach (var lv in new[] { 1, 2, 3, 7, 11 })
        {
            var (iw, ih) = Play.Boot(lv);
            iw.Timings.Enabled = true;
            ih.Step(600);
            long q0 = iw.Timings.Physics;
            var isw = Stopwatch.StartNew();
            ih.Step(3000);
            isw.Stop();
            Console.WriteLine($"idle level {lv}: {isw.Elapsed.TotalMicroseconds / 3000:0.0} us per frame, physics {FrameTimings.Milliseconds(iw.Timings.Physics - q0) * 1000 / 3000:0.0}");
        }
        (world, host) = Play.Boot(3);
        world.Timings.Enabled = true;
        {
            long p0 = world.Timings.Physics, a0 = world.Timings.Animation, l0 = world.Timings.Layout;
            long j0 = world.Physics.JitterTicks;
            int n0 = world.Physics.StepsTaken;
            double g0 = world.Time.GameTime;
            sw.Restart();
            for (int i = 0; i < 40; i++) SteadyShot();
            sw.Stop();
            double frames = (world.Time.GameTime - g0) / host.FrameTime;
            double Us(long t) => FrameTimings.Milliseconds(t) * 1000 / frames;
            int steps = world.Physics.StepsTaken - n0;
            double jitterUs = (world.Physics.JitterTicks - j0) * 1e6 / Stopwatch.Frequency;
            Console.WriteLine($"steady frame: {sw.Elapsed.TotalMicroseconds / frames:0.0} us, of which physics {Us(world.Timings.Physics - p0):0.0} (Jitter2 steps {jitterUs / frames:0.0}: {steps} steps in {frames:0} frames, {jitterUs / Math.Max(1, steps):0.0} us each), animation and effects {Us(world.Timings.Animation - a0):0.0}, UI layout {Us(world.Timings.Layout - l0):0.0}");
        }
        OldBalls.Report();
        var s = Alternating.Of(steady);
        var l = Alternating.Of(loaded);
        Console.WriteLine($"steady headless play (level 3 replayed on each pass, a shot every 2.5 s, {steadyShots} shots with {steadyReplays} replays): {s.Min:0} / {s.Median:0} / {s.Max:0} game seconds per wall-clock second, min / median / max of {Blocks} blocks (goal 2000)");
        Console.WriteLine($"whole level 1 with its scene load each (shot, goal, pass): {l.Min:0} / {l.Median:0} / {l.Max:0} game seconds per wall-clock second");
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Bytes per frame while dragging, in flight, idle and through a crash, after a warm-up of each.</summary>
    public static void Allocations()
    {
        var (world, host) = Play.Boot(2);
        // A first shot of each kind warms up what is made once (dots, clip event handlers, pooled lists, the
        // contact records of a crash).
        foreach (var warmDrag in new[] { new Vector2(280, 300), new Vector2(280, 300), new Vector2(0, 90) })
        {
            Play.Shoot(host, warmDrag);
            while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
        }
        host.Step(600); // the shots' balls have rolled to a stop and fallen asleep (once, a little bookkeeping)
        Console.WriteLine($"bytes per frame, idle (level 2, four defenders breathing): {BytesPerFrame(host, 120):0.0} (goal 0)");

        // Dragging: the finger moves every frame, the dots follow.
        host.Press(270, 200, 40, 120);
        int f = 0;
        void Move() { f++; host.PointerMove(270 + 40 + (f % 9) * 12, 212 + 120 + (f % 7) * 15); }
        var drag = new double[8];
        // Blocks of frames with a pointer move in each, after a block of warm-up.
        void DragBlocks(Action move)
        {
            const int DragFrames = 30;
            for (int i = 0; i < DragFrames; i++) { move(); host.Step(); }
            for (int k = 0; k < drag.Length; k++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < DragFrames; i++) { move(); host.Step(); }
                drag[k] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)DragFrames;
            }
        }
        DragBlocks(Move);
        host.PointerUp(270 + 40, 212 + 120);
        host.Step();
        var d = Alternating.Of(drag);
        Console.WriteLine($"bytes per frame, dragging (a pointer move and a new dot row every frame): {d.Min:0.0} / {d.Median:0.0} / {d.Max:0.0}, min / median / max of {drag.Length} blocks of 30 frames (goal 0)");
        while (GlobalData.CurKickState != KickStage.IDLE) host.Step();

        // Dragging short: the path ends on the grass and the fainter row of its continuation follows too.
        host.Press(270, 200, 30, 20);
        void Short() { f++; host.PointerMove(270 + 30 + (f % 9) * 10, 212 + 20 + (f % 7) * 4); }
        DragBlocks(Short);
        int ghosts = App.GameLogic2?.ShownGhostCount ?? 0;
        host.PointerUp(270 + 30, 212 + 20);
        host.Step();
        d = Alternating.Of(drag);
        Console.WriteLine($"bytes per frame, dragging short of the line (dots and {ghosts} fainter dots past them every frame): {d.Min:0.0} / {d.Median:0.0} / {d.Max:0.0}, min / median / max of {drag.Length} blocks of 30 frames (goal 0)");
        while (GlobalData.CurKickState != KickStage.IDLE) host.Step();

        host.Step(60);
        Play.Shoot(host, new Vector2(280, 300)); // wide and high: nothing to hit for a while
        host.Step(20); // through the kick moment
        Console.WriteLine($"bytes per frame, ball in flight: {BytesPerFrame(host, 40):0.0} (goal 0)");
        host.Step(200);
        Play.Shoot(host, new Vector2(0, 90)); // into the wall: contacts, a ragdoll and a hit effect
        host.Step(20);
        Console.WriteLine($"bytes per frame, through a crash into the wall: {BytesPerFrame(host, 60):0.0} (the hit effect is a new copy of its template)");
        PassAllocations();
    }

    /// <summary>
    /// Bytes per frame from an open-goal shot at level 1 until level 2 waits for its first shot: the goal, the
    /// results, the pass to the next map. Each pass in a fresh world, after two untimed ones.
    /// </summary>
    private static void PassAllocations()
    {
        const int Passes = 7, Warm = 2;
        var perFrame = new double[Passes];
        for (int k = 0; k < Warm + Passes; k++)
        {
            var (world, host) = Play.Boot();
            host.Step(30);
            int frames = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play.Shoot(host, Play.OpenGoalDrag);
            while ((App.GameData!.curLevel == 1 || GlobalData.CurKickState != KickStage.IDLE) && world.Time.GameTime < 20) { host.Step(); frames++; }
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, frames);
            if (k >= Warm) perFrame[k - Warm] = bytes;
        }
        var f = Alternating.Of(perFrame);
        Console.WriteLine($"bytes per frame, the pass (level 1 open-goal shot to level 2 waiting): {f.Min:0} / {f.Median:0} / {f.Max:0}, min / median / max of {Passes} passes");
    }

    /// <summary>Many shots; live objects and memory must stay flat.</summary>
    public static void Soak(int shots)
    {
        var (world, host) = Play.Boot(3);
        var rng = new Random(7);
        long startMem = 0;
        int startObjects = 0;
        for (int i = 0; i < shots; i++)
        {
            while (GlobalData.CurKickState != KickStage.IDLE) host.Step();
            Play.Shoot(host, new Vector2(rng.Next(-250, 250), rng.Next(10, 350)));
            if (i == 100)
            {
                Collect();
                startMem = GC.GetTotalMemory(true);
                startObjects = CountObjects(world);
            }
            if (i > 0 && i % 2000 == 0 || i == shots - 1)
            {
                Collect();
                Console.WriteLine($"soak: after {i + 1} shots: {CountObjects(world)} objects in the scene (at 100: {startObjects}), managed memory {GC.GetTotalMemory(true) / 1024} KiB (at 100: {startMem / 1024} KiB), level {App.GameData!.curLevel}, game time {world.Time.GameTime:0} s");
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

/// <summary>Jitter2's own step with old balls on the pitch, as a level leaves them: each a ball on a pitch-sized box.</summary>
internal static class OldBalls
{
    public static void Report()
    {
        // Jitter2's own sweep floor (0.1 m/s), then the engine's: a 0.5 m ball is swept only above a quarter of its
        // thickness per 0.02 s step.
        foreach (var (n, asleep, sweepSpeed) in new[] { (8, false, 0.1f), (8, false, 6.25f), (8, true, 0.1f), (1, false, 0.1f), (1, false, 6.25f), (0, false, 0.1f) })
        {
            var per = Steps(n, asleep, sweepSpeed);
            var a = Alternating.Of(per);
            Console.WriteLine($"Jitter2 step, {n} old balls on the pitch {(asleep ? "asleep" : "rolling, awake")}, swept above {sweepSpeed} m/s: {a.Min:0.0} / {a.Median:0.0} / {a.Max:0.0} us, min / median / max of {per.Length} blocks");
        }
    }

    private static double[] Steps(int balls, bool asleep, float sweepSpeed)
    {
        var jw = new Jitter2.World { CcdVelocityThreshold = sweepSpeed };
        jw.DynamicTree.EnableAutomaticOptimization = false;
        PairTable.TryShrink(jw.DynamicTree, new Log());
        var pitch = jw.CreateRigidBody();
        pitch.AddShape(new Jitter2.Collision.Shapes.BoxShape(70, 0.2f, 90));
        pitch.Position = new Jitter2.LinearMath.JVector(0, -0.1f, 0);
        pitch.MotionType = Jitter2.Dynamics.MotionType.Static;
        var list = new List<Jitter2.Dynamics.RigidBody>();
        for (int i = 0; i < balls; i++)
        {
            var b = jw.CreateRigidBody();
            b.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.25f));
            b.Position = new Jitter2.LinearMath.JVector(i * 2 - 8, 0.25f, 0);
            b.EnableCcd = true;
            list.Add(b);
        }
        void Roll(float dir) { foreach (var b in list) if (b.IsActive) b.Velocity = new Jitter2.LinearMath.JVector(0, 0, dir); }
        Roll(1);
        for (int i = 0; i < 200; i++) jw.Step(0.02f, false);
        if (asleep) foreach (var b in list) jw.ForceSleepIsland(b.Island);
        const int Blocks = 9, PerBlock = 2000;
        var us = new double[Blocks];
        for (int k = 0; k < Blocks; k++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerBlock; i++)
            {
                if (i % 100 == 0) Roll(i % 200 == 0 ? -1 : 1); // back and forth, never far
                jw.Step(0.02f, false);
            }
            us[k] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / PerBlock;
        }
        return us;
    }
}
