/*
 * Boots the straight-shot scene headless and measures it through scripted pointer input.
 * StraightReport.Run plays a warm-up shot, then samples three phases in a fixed order: a held
 * drag, the flight after its release, and rest once the next ball is due. StraightDragBench boots
 * the same way but keeps one drag held and leaves the timing to BenchmarkDotNet.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>The straight shots headless: what one drag movement costs (the dot row is rebuilt each time) and what a frame of flight costs.</summary>
public static class StraightReport
{
    private const int Blocks = 15, PerBlock = 20;

    public static (World world, HeadlessHost host) Boot()
    {
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = new MemoryPreferenceStore() }, GameBoot.StraightScene);
        var host = new HeadlessHost(world);
        host.Step(30);
        return (world, host);
    }

    public static void Run()
    {
        var (world, host) = Boot();
        var ball = App.GameLogic!.Ball!;
        // Warm-up: a whole shot, goal and next ball.
        host.Drag(270, 200, 40, 0);
        host.Run(StraightView.NextBallDelay + 1.5f);

        host.Press(270, 200, 10, 0);
        var moveBytes = new List<double>();
        var moveMicros = new List<double>();
        float x = 270;
        for (int b = 0; b < Blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerBlock; i++)
            {
                // Sweeps by 7 and wraps: 270, 277 and so on to 403, then 150. The pointer has a
                // new position in every frame, so no sample includes a step with a still pointer.
                x = x > 400 ? 150 : x + 7;
                host.PointerMove(x, 212);
                host.Step();
            }
            moveMicros.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / PerBlock);
            moveBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)PerBlock);
        }
        host.PointerUp(x, 212);
        host.Step();

        // Every frame of the steered flight, up to the frame that meets the goal or a wall.
        var flyBytes = new List<double>();
        // The flags are tested before each step, so the frame that clears one is still sampled.
        // The cap of 600 ends the loop if neither clears.
        while (ball.OpenMove && ball.CanMove && flyBytes.Count < 600)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // The counter is read before Add runs, so growth of the list stays out of the sample.
            flyBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        host.Run(StraightView.LongestFlight + StraightView.NextBallDelay);
        var idleBytes = new List<double>();
        for (int b = 0; b < Blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(PerBlock);
            idleBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)PerBlock);
        }
        Console.WriteLine($"straight shots, bytes per drag movement (17 dots destroyed and made again, min/median/max of {Blocks} blocks): {Stats(moveBytes)}");
        Console.WriteLine($"straight shots, time per drag movement frame, microseconds: {Stats(moveMicros)}");
        Console.WriteLine($"straight shots, bytes per frame in flight ({flyBytes.Count} frames, the last one meets the goal): {Stats(flyBytes)} (goal 0)");
        Console.WriteLine($"straight shots, bytes per frame at rest: {Stats(idleBytes)} (goal 0)");
    }

    /// <summary>
    /// Sorts a copy, so the samples keep their order. The middle index is the true median for 15
    /// blocks (s[7]); an even count gives the upper of the two middle values.
    /// </summary>
    private static string Stats(List<double> v)
    {
        if (v.Count == 0) return "no samples";
        var s = v.OrderBy(d => d).ToList();
        return $"{s[0]:0.#} / {s[s.Count / 2]:0.#} / {s[^1]:0.#}";
    }
}

/// <summary>One drag movement on the straight-shot scene: the launch velocity, the preview and the rebuilt dot row.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class StraightDragBench
{
    private HeadlessHost _host = null!;
    private float _x = 270;

    /// <summary>
    /// Runs once ahead of the iterations. The press is not released, so each DragMovement continues
    /// the same drag from where _x stands.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        (_, _host) = StraightReport.Boot();
        _host.Press(270, 200, 10, 0);
    }

    [Benchmark]
    public void DragMovement()
    {
        _x = _x > 400 ? 150 : _x + 7;
        _host.PointerMove(_x, 212);
        _host.Step();
    }
}
