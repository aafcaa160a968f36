/*
 * Holds recent frame timings and allocation counts in parallel arrays, where one index is one
 * frame. Add fills the next slot, overwriting the oldest once full, and Median sorts a copy of
 * whichever array it is handed. The scratch buffers are shared, so calls must not overlap.
 */
using System.Globalization;

namespace FreeKick.Desktop;

/// <summary>Per-frame CPU times (update, draw, present) and allocations, kept in a ring; medians on demand.</summary>
internal sealed class FrameStats(int capacity)
{
    public readonly float[] Update = new float[capacity];
    public readonly float[] Draw = new float[capacity];
    public readonly float[] Present = new float[capacity];
    public readonly float[] Total = new float[capacity];
    public readonly long[] Allocated = new long[capacity];
    private readonly float[] _scratch = new float[capacity];
    private readonly long[] _scratchL = new long[capacity];
    public int Count { get; private set; }
    private int _next;

    public void Add(float update, float draw, float present, float total, long allocated)
    {
        Update[_next] = update; Draw[_next] = draw; Present[_next] = present; Total[_next] = total; Allocated[_next] = allocated;
        _next = (_next + 1) % Update.Length;
        if (Count < Update.Length) Count++;
    }

    /// <summary>
    /// Old values stay in the arrays; Count keeps Median from reading them.
    /// </summary>
    public void Clear() { Count = 0; _next = 0; }

    /// <summary>Median of the last samples, skipping the first <paramref name="skip"/> recorded ones when the ring has not wrapped.</summary>
    public float Median(float[] values, int skip = 0)
    {
        // Once full, slot 0 is no longer surely the oldest, so skip is ignored. Before that one
        // sample survives: Count 5, skip 10 starts at 4.
        int start = Count < values.Length ? Math.Min(skip, Math.Max(0, Count - 1)) : 0;
        int n = Count - start;
        if (n <= 0) return 0f;
        Array.Copy(values, start, _scratch, 0, n);
        Array.Sort(_scratch, 0, n);
        return n % 2 == 1 ? _scratch[n / 2] : 0.5f * (_scratch[n / 2 - 1] + _scratch[n / 2]);
    }

    public long Median(long[] values, int skip = 0)
    {
        int start = Count < values.Length ? Math.Min(skip, Math.Max(0, Count - 1)) : 0;
        int n = Count - start;
        if (n <= 0) return 0;
        Array.Copy(values, start, _scratchL, 0, n);
        Array.Sort(_scratchL, 0, n);
        // An even count takes the upper middle, not the mean: 10, 20, 30, 40 gives 30.
        return _scratchL[n / 2];
    }

    public static string Ms(float ms) => ms.ToString("0.00", CultureInfo.InvariantCulture);
}
