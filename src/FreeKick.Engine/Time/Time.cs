namespace FreeKick.Engine.Timing;

/// <summary>Game time of one world. Fixed steps are 0.02 s; frame time is clamped so a stall cannot explode the simulation.</summary>
public sealed class Time
{
    public const float DefaultFixedDelta = 0.02f;
    public const float MaxFrameDelta = 1f / 3f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the world started.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Real seconds of frames since the world started; runs on while the time scale is 0.</summary>
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    /// <summary>True while fixed-step hooks and physics callbacks run.</summary>
    public bool InFixedStep { get; internal set; }
    internal float Accumulator;

    /// <summary>
    /// Slack when comparing game time with a due moment: frame times are floats (0.02f is a little under
    /// 0.02), so fifty 0.02 s frames add up to just below one second and must still count as one second.
    /// </summary>
    internal const double DueSlack = 1e-5;
}
