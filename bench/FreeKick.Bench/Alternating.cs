using System.Diagnostics;

namespace FreeKick.Bench;

/// <summary>
/// Compares two halves doing the same work: after a warm-up, they run alternating in short blocks so both see
/// the same machine weather, and every block pair gives one ratio.
/// </summary>
public static class Alternating
{
    public readonly record struct Figures(double Min, double Median, double Max)
    {
        public override string ToString() => $"{Min:0.00} / {Median:0.00} / {Max:0.00}";
        public string Us => $"{Min:0.00} / {Median:0.00} / {Max:0.00} us";
    }

    /// <summary>
    /// Long enough for tiered compilation to have replaced the first, unoptimised code: it starts counting calls
    /// only after 100 ms without new methods.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(0.6);

    private static void Warm(Action work, int calls)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < calls || sw.Elapsed < WarmUp; i++) work();
    }

    /// <summary>Per-call times of each half (us) and the ratio a / b, each as min / median / max over the blocks.</summary>
    public static (Figures a, Figures b, Figures ratio) Run(Action a, Action b, int callsPerBlock, int blocks, int warmupCalls)
    {
        Warm(() => { a(); b(); }, warmupCalls);
        var ta = new double[blocks];
        var tb = new double[blocks];
        var r = new double[blocks];
        var sw = new Stopwatch();
        for (int k = 0; k < blocks; k++)
        {
            // Alternate which half goes first, so neither always follows the other's cache state.
            bool aFirst = (k & 1) == 0;
            double x = 0, y = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                bool runA = (pass == 0) == aFirst;
                var f = runA ? a : b;
                sw.Restart();
                for (int i = 0; i < callsPerBlock; i++) f();
                sw.Stop();
                if (runA) x = sw.Elapsed.TotalMicroseconds / callsPerBlock; else y = sw.Elapsed.TotalMicroseconds / callsPerBlock;
            }
            ta[k] = x; tb[k] = y; r[k] = x / y;
        }
        return (Of(ta), Of(tb), Of(r));
    }

    /// <summary>Per-call time (us) of one piece of work, min / median / max over blocks, after warm-up.</summary>
    public static Figures Time(Action a, int callsPerBlock, int blocks, int warmupCalls)
    {
        Warm(a, warmupCalls);
        var t = new double[blocks];
        var sw = new Stopwatch();
        for (int k = 0; k < blocks; k++)
        {
            sw.Restart();
            for (int i = 0; i < callsPerBlock; i++) a();
            sw.Stop();
            t[k] = sw.Elapsed.TotalMicroseconds / callsPerBlock;
        }
        return Of(t);
    }

    public static Figures Of(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return new Figures(s[0], median, s[^1]);
    }
}
