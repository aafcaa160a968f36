/*
 * Measures the benchmarks' workloads with plain loops and prints the figures to the console, one
 * section after another. The frame loop and preference sections reuse the benchmark classes and so
 * call their Setup by hand, while the bus section registers its own listeners on the shared
 * EventManager.Instance. Byte figures are the growth of the current thread's allocation counter
 * divided by the number of calls, so allocations on other threads do not show.
 */
using System.Diagnostics;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>Every figure the benchmarks stand for, measured with plain loops so the whole report takes about a minute.</summary>
public static class QuickReport
{
    public static void Run()
    {
        Console.WriteLine("FreeKick benchmark report (quick loops; BenchmarkDotNet runs: pass --filter '*')");
        FrameLoop();
        Bus();
        Prefs();
        MessageReport.Run();
        StraightReport.Run();
        SoundReport.Run();
        KeeperReport.Run();
        // When the variable is unset or not a whole number, TryParse fails and 2000 is used.
        PlayReport.Run(shots: int.TryParse(Environment.GetEnvironmentVariable("FREEKICK_SOAK_SHOTS"), out var n) ? n : 2000);
    }

    private static void FrameLoop()
    {
        var b = new FrameLoopBench { Behaviours = 1000 };
        b.Setup();
        const int N = 20_000;
        // These frames run before the counters are read, which keeps first-call costs out of the
        // steady figure.
        for (int i = 0; i < 1000; i++) b.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < N; i++) b.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var direct = Stopwatch.StartNew();
        for (int i = 0; i < N; i++) b.DirectCalls();
        direct.Stop();
        // Both loops make N calls, so the ratio of their total times is also the ratio per call.
        Console.WriteLine($"frame loop, 1,000 behaviours with every-frame and fixed-step hooks: {N / sw.Elapsed.TotalSeconds:0} frames per second headless, {bytes / (double)N:0.00} bytes per steady frame (goal 0), {sw.Elapsed.TotalMilliseconds / direct.Elapsed.TotalMilliseconds:0.0}x the bare hook calls");
    }

    private static void Prefs()
    {
        var b = new PrefsBench();
        b.Setup();
        try
        {
            const int N = 300;
            for (int i = 0; i < 20; i++) { b.PlainWrite(); b.DurableSave(); }
            // Interleaved, so both see the same disk weather.
            var plain = new Stopwatch();
            var durable = new Stopwatch();
            for (int i = 0; i < N; i++)
            {
                plain.Start(); b.PlainWrite(); plain.Stop();
                durable.Start(); b.DurableSave(); durable.Stop();
            }
            // Total milliseconds times 1000, over N, is microseconds per save: 600 ms for 300
            // saves gives 2000 us.
            Console.WriteLine($"preference store: durable save of a 12-key record {durable.Elapsed.TotalMilliseconds * 1000 / N:0} us, plain write and flush {plain.Elapsed.TotalMilliseconds * 1000 / N:0} us, ratio {durable.Elapsed.TotalMilliseconds / plain.Elapsed.TotalMilliseconds:0.00} (goal 1.5)");
        }
        finally { b.Cleanup(); }
    }

    private static void Bus()
    {
        _ = new World(); // a world of its own: a bus no one listens to yet
        int sum = 0;
        // Only an int payload is added to sum; anything else counts as 0.
        for (int i = 0; i < 10; i++) EventManager.Instance.on("onUpdateCoin", o => sum += o is int v ? v : 0);
        for (int i = 0; i < 10; i++) EventManager.Instance.on("onPassLevel", _ => sum++);
        const int N = 2_000_000;
        // A tenth of N, 200,000 emits, warms up the path before timing.
        for (int i = 0; i < N / 10; i++) EventManager.Instance.emit("onPassLevel", null);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < N; i++) EventManager.Instance.emit("onPassLevel", null);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bus: emit to 10 listeners, no payload: {sw.Elapsed.TotalNanoseconds / N:0.0} ns per emit, {bytes / (double)N:0.0} bytes per emit");
        // The counter is read afresh because formatting the line above allocated on this same
        // thread.
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < N; i++) EventManager.Instance.emit("onUpdateCoin", 150);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bus: emit to 10 listeners, boxed int: {sw.Elapsed.TotalNanoseconds / N:0.0} ns per emit, {bytes / (double)N:0.0} bytes per emit (the sender's box is 24)");
    }
}
