using System.Diagnostics;
using System.Numerics;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>
/// The keeper's own cost: his thinking and posing per frame while shots come at him (saves, dives, getting up,
/// shuffling back), timed around his step alone. He is taken out of the world's fixed step and stepped by the bench
/// after each of the world's steps, so the clock sees only him.
/// </summary>
public static class KeeperReport
{
    // A straight ball at him, a bend past him low, one high to the other side: saves, dives both ways, getting up.
    private static readonly Vector2[] Shots = [new(0, 99), new(45, 99), new(-54, 107), new(0, 60), new(-45, 90), new(63, 107)];

    public static void Run()
    {
        var (world, host, level) = Boot();
        double warmUntil = Stopwatch.GetTimestamp() + 3.0 * Stopwatch.Frequency;
        int shot = 0;
        while (Stopwatch.GetTimestamp() < warmUntil) PlayShot(world, host, Shots[shot++ % Shots.Length], null);

        const int Blocks = 10;
        var perFrame = new double[Blocks];
        var perStep = new double[Blocks];
        var worstStep = new double[Blocks];
        var bytes = new double[Blocks];
        for (int k = 0; k < Blocks; k++)
        {
            var tally = new Tally();
            for (int s = 0; s < Shots.Length; s++) PlayShot(world, host, Shots[shot++ % Shots.Length], tally);
            perFrame[k] = tally.Ticks * 1e6 / Stopwatch.Frequency / tally.Frames;
            perStep[k] = tally.Ticks * 1e6 / Stopwatch.Frequency / tally.Steps;
            worstStep[k] = tally.Worst * 1e6 / Stopwatch.Frequency;
            bytes[k] = tally.Bytes / (double)tally.Frames;
        }
        var f = Alternating.Of(perFrame);
        var st = Alternating.Of(perStep);
        var w = Alternating.Of(worstStep);
        var b = Alternating.Of(bytes);
        Console.WriteLine($"keeper think + pose per frame (60 frames a second, shots at him on level {level}): {f.Us}, min / median / max of {Blocks} blocks of {Shots.Length} shots (goal at most 2 us)");
        Console.WriteLine($"keeper think + pose per fixed step: {st.Us}; the slowest step of a block: {w.Us}");
        Console.WriteLine($"keeper bytes per frame: {b.Min:0.0} / {b.Median:0.0} / {b.Max:0.0} (goal 0)");
    }

    private sealed class Tally
    {
        public long Ticks, Worst, Bytes;
        public int Frames, Steps;
    }

    private static (World world, HeadlessHost host, int level) Boot()
    {
        // The first level of the table whose map has a keeper.
        for (int level = 1; level <= 60; level++)
        {
            var (world, host) = Play.Boot(level);
            if (App.GameLogic2?.CurMap?.GetComponentInChildren<Keeper>() is not null) return (world, host, level);
        }
        throw new InvalidOperationException("no level of the table has a keeper");
    }

    private static void PlayShot(World world, HeadlessHost host, Vector2 drag, Tally? tally)
    {
        // Each shot on the level afresh (a goal would pass it): the new map's keeper is stepped by the bench alone.
        var logic = App.GameLogic2!;
        logic.RestartLevel(null);
        host.Step();
        var keeper = logic.CurMap!.GetComponentInChildren<Keeper>()!;
        keeper.enabled = false;
        host.Step(10);
        Play.Shoot(host, drag);
        long steps = world.Time.FixedStepCount;
        // The shot, the next ball and a little standing ready before the next kick.
        double until = world.Time.GameTime + 3.2;
        while (world.Time.GameTime < until)
        {
            host.Step();
            long now = world.Time.FixedStepCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (; steps < now; steps++)
            {
                long s0 = Stopwatch.GetTimestamp();
                keeper.Step(world.Time.FixedTime, world.Time.FixedDeltaTime);
                if (tally is not null) { tally.Worst = Math.Max(tally.Worst, Stopwatch.GetTimestamp() - s0); tally.Steps++; }
            }
            long t1 = Stopwatch.GetTimestamp();
            if (tally is null) continue;
            tally.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            tally.Ticks += t1 - t0;
            tally.Frames++;
        }
    }
}
