using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>One headless frame with 100 tweens running for ever (moves, scales, fades, sequences); allocation should read zero.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup() => _world = MessageReport.HundredTweens();

    [Benchmark(Description = "World.Frame(1/60) with 100 running tweens")]
    public void Frame() => _world.Frame(1f / 60f);
}

/// <summary>The figures of the message windows: tweens' bytes per frame, and the toast pool over a thousand toasts.</summary>
public static class MessageReport
{
    public static void Run()
    {
        Tweens();
        Toasts(spacing: 1.2f, "one at a time");
        Toasts(spacing: 0.25f, "four a second");
    }

    /// <summary>A world with 100 objects, each with a tween that never ends: 25 moves, 25 scales, 25 fades, 25 two-step sequences.</summary>
    public static World HundredTweens()
    {
        var world = new World();
        var tweens = world.Tweens;
        for (int i = 0; i < 100; i++)
        {
            var go = world.CreateObject("t" + i);
            var t = go.transform;
            switch (i % 4)
            {
                case 0: tweens.LocalMove(t, new Vector3(i, 1, 0), 0.5f + i * 0.01f).SetLoops(-1); break;
                case 1: tweens.Scale(t, new Vector3(2), 0.7f).SetEase(Ease.Linear).SetLoops(-1); break;
                case 2: tweens.Fade(go.AddComponent<Image>(), 0f, 0.3f).SetLoops(-1).SetUnscaled(); break;
                default:
                    tweens.Sequence().Append(tweens.LocalMoveX(t, 5, 0.2f)).AppendInterval(0.1f).Append(tweens.Scale(t, Vector3.One * 0.5f, 0.2f)).SetLoops(-1);
                    break;
            }
        }
        for (int i = 0; i < 200; i++) world.Frame(1f / 60f);
        return world;
    }

    private static void Tweens()
    {
        var world = HundredTweens();
        const int Blocks = 20, Frames = 500;
        var bytes = new double[Blocks];
        var us = new double[Blocks];
        for (int b = 0; b < Blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Frames; i++) world.Frame(1f / 60f);
            us[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Frames;
            bytes[b] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        }
        Console.WriteLine($"tweens: 100 running, {world.Tweens.RunningCount} listed, {world.Tweens.Created} ever made: bytes per frame {Spread(bytes, "0.00")} (goal 0), frame {Spread(us, "0.0")} us (min/median/max of {Blocks} blocks of {Frames} frames)");
    }

    /// <summary>
    /// A thousand toasts on the real scene, one every <paramref name="spacing"/> seconds. Frames are split into those
    /// where nothing starts (steady: tweens and waiting routines) and those where a toast starts or begins to leave.
    /// </summary>
    private static void Toasts(float spacing, string how)
    {
        var (world, host) = Play.Boot(4);
        host.Step(120);
        // The scene's own bytes per frame with no toast, to tell them from the toasts'.
        long i0 = GC.GetAllocatedBytesForCurrentThread();
        host.Step(6000);
        double idle = (GC.GetAllocatedBytesForCurrentThread() - i0) / 6000.0;
        var ui = App.UIManager!;
        const int Toasts = 1000, Blocks = 20;
        int perBlock = Toasts / Blocks;
        int framesPer = Math.Max(1, (int)MathF.Round(spacing * 60f));
        // Warm up: the pool, the tween pool and the list capacities reach their size.
        for (int i = 0; i < 20; i++) { ui.addTips("warm-up " + i); host.Step(framesPer); }
        host.Step(120);
        var tips = (UITips)ui.getWindow(enWinID.WI_Tips)!;
        var texts = new string[Toasts];
        for (int i = 0; i < Toasts; i++) texts[i] = "Toast number " + i;
        int maxAlive = 0;
        var steady = new double[Blocks];
        var perToast = new double[Blocks];
        long steadyFrames = 0, steadyBytesTotal = 0;
        for (int b = 0; b < Blocks; b++)
        {
            long sBytes = 0, sFrames = 0, all = 0;
            for (int k = 0; k < perBlock; k++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                ui.addTips(texts[b * perBlock + k]);
                all += GC.GetAllocatedBytesForCurrentThread() - a0;
                for (int f = 0; f < framesPer; f++)
                {
                    int waitingBefore = tips.m_WaitingMsgList.Count;
                    long f0 = GC.GetAllocatedBytesForCurrentThread();
                    world.Frame(1f / 60f);
                    long used = GC.GetAllocatedBytesForCurrentThread() - f0;
                    all += used;
                    // A frame where a toast left the waiting list started its exit routine.
                    if (tips.m_WaitingMsgList.Count == waitingBefore) { sBytes += used; sFrames++; }
                    maxAlive = Math.Max(maxAlive, Alive(tips.transform));
                }
            }
            steady[b] = sFrames == 0 ? 0 : sBytes / (double)sFrames;
            perToast[b] = (all - idle * framesPer * perBlock) / perBlock;
            steadyFrames += sFrames;
            steadyBytesTotal += sBytes;
        }
        host.Step(120);
        Console.WriteLine($"toasts, {how}: {Toasts} shown and finished, lines ever made {tips.ItemsMade}, most alive at once {maxAlive}, in the pool now {tips.PoolCount}; "
            + $"steady frames ({steadyFrames}) bytes per frame {Spread(steady, "0.00")} (the scene alone, no toast: {idle:0.00}; the toasts' own, the difference: {Spread(steady.Select(v => v - idle).ToArray(), "0.00")}, goal 0); the toasts' bytes per toast, its start and exit routines included {Spread(perToast, "0")}");
    }

    private static int Alive(Transform window)
    {
        int n = 0;
        for (int i = 0; i < window.childCount; i++) if (window.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    private static string Spread(double[] values, string format)
    {
        var s = values.OrderBy(v => v).ToArray();
        return $"{s[0].ToString(format)}/{s[s.Length / 2].ToString(format)}/{s[^1].ToString(format)}";
    }
}
