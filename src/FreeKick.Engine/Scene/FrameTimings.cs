using System.Diagnostics;

namespace FreeKick.Engine;

/// <summary>Running totals of the engine's phases, in stopwatch ticks (frame-time overlays and benchmarks).</summary>
public sealed class FrameTimings
{
    public long Physics { get; internal set; }
    public long Animation { get; internal set; }
    public long Layout { get; internal set; }

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
