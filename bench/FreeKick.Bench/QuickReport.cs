using System.Diagnostics;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>Every figure the benchmarks stand for, measured with plain loops so the whole report takes about a minute.</summary>
public static class QuickReport
{
    public static void Run()
    {
        Console.WriteLine("FreeKick benchmark report (quick loops; BenchmarkDotNet runs: pass --filter '*')");
        Bus();
        PlayReport.Run(shots: int.TryParse(Environment.GetEnvironmentVariable("FREEKICK_SOAK_SHOTS"), out var n) ? n : 2000);
    }

    private static void Bus()
    {
        GameStatics.ResetAll();
        int sum = 0;
        for (int i = 0; i < 10; i++) EventManager.Instance.on("onUpdateCoin", o => sum += o is int v ? v : 0);
        for (int i = 0; i < 10; i++) EventManager.Instance.on("onPassLevel", _ => sum++);
        const int N = 2_000_000;
        for (int i = 0; i < N / 10; i++) EventManager.Instance.emit("onPassLevel", null);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < N; i++) EventManager.Instance.emit("onPassLevel", null);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bus: emit to 10 listeners, no payload: {sw.Elapsed.TotalNanoseconds / N:0.0} ns per emit, {bytes / (double)N:0.0} bytes per emit");
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < N; i++) EventManager.Instance.emit("onUpdateCoin", 150);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bus: emit to 10 listeners, boxed int: {sw.Elapsed.TotalNanoseconds / N:0.0} ns per emit, {bytes / (double)N:0.0} bytes per emit (the sender's box is 24)");
        GameStatics.ResetAll();
    }
}
