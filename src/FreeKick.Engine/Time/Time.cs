namespace FreeKick.Engine.Timing;

/// <summary>Game time of one world. Fixed steps are 0.02 s; frame time is clamped so a stall cannot explode the simulation.</summary>
public sealed class Time
{
    /// <summary>The fixed step a world starts with, in seconds.</summary>
    public const float DefaultFixedDelta = 0.02f;
    /// <summary>The longest frame the world advances by, in seconds; a longer frame counts as this long.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    /// <summary>This frame's length in scaled seconds: the clamped frame time times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>This frame's clamped length in real seconds, whatever the time scale (tweens and sound that run in a pause).</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>The fixed step in seconds of scaled time; zero or less runs no fixed steps.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    /// <summary>Game time per real time: 0 stands game time, timers, physics and scaled tweens still (a pause).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the world started.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Real seconds of frames since the world started; runs on while the time scale is 0.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Scaled seconds of fixed steps run since the world started.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Frames run since the world started; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>Fixed steps run since the world started.</summary>
    public long FixedStepCount { get; internal set; }
    /// <summary>True while fixed-step hooks and physics callbacks run.</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>
    /// How far this frame stands between the last fixed step and the next, 0 to 1: the scaled time left over after
    /// the frame's steps, over the step. A host that draws what moves in fixed steps puts it this far between its
    /// poses before and after the last step, so motion looks smooth at any frame rate. 0 while the fixed step is 0
    /// or less (no steps run); a pause (time scale 0) keeps it where it was.
    /// </summary>
    public float FixedAlpha { get; internal set; }
    internal float Accumulator;

    /// <summary>
    /// Slack when comparing game time with a due moment: frame times are floats (0.02f is a little under
    /// 0.02), so fifty 0.02 s frames add up to just below one second and must still count as one second.
    /// </summary>
    internal const double DueSlack = 1e-5;
}
