using System.Diagnostics;

namespace FreeKick.Engine;

/// <summary>Running totals of the engine's phases, in stopwatch ticks (frame-time overlays and benchmarks).</summary>
public sealed class FrameTimings
{
    /// <summary>
    /// Off unless a benchmark asks: reading the clock costs some 30 ns a call here, and the totals took six
    /// readings a frame, a few per cent of a headless frame.
    /// </summary>
    public bool Enabled { get; set; }

    /// <summary>Ticks spent in physics steps (contacts and triggers included).</summary>
    public long Physics { get; internal set; }
    /// <summary>Ticks spent sampling animations and simulating particles and trails.</summary>
    public long Animation { get; internal set; }
    /// <summary>Ticks spent laying out the UI.</summary>
    public long Layout { get; internal set; }

    /// <summary>Stopwatch ticks as milliseconds.</summary>
    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
