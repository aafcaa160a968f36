namespace FreeKick.Engine.Tween;

/// <summary>
/// A tween as its starter sees it. A handle whose tween has finished or was killed does nothing, so callers may keep
/// handles without caring about the tween's lifetime.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal TweenHandle(TweenCore core) { _core = core; _version = core.version; }

    internal TweenCore? Core => _core is not null && _core.live && _core.version == _version ? _core : null;

    /// <summary>True while the tween runs (or waits inside a sequence).</summary>
    public bool IsActive => Core is not null;

    /// <summary>Sets the easing curve; returns the same handle for chaining.</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (Core is { } c) c.ease = ease;
        return this;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times in all, each pass from its start; -1 loops for ever.</summary>
    public TweenHandle SetLoops(int loops)
    {
        if (Core is { } c) c.loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    /// <summary>Waits this many seconds before the first pass (the start value is taken after the wait).</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Core is { } c) c.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Runs on real time, not scaled game time (for what moves while the game is paused).</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (Core is { } c) c.unscaled = unscaled;
        return this;
    }

    /// <summary>Calls the action once when the tween finishes by itself (not when it is killed).</summary>
    public TweenHandle OnComplete(Action? action)
    {
        if (Core is { } c) c.onComplete = action;
        return this;
    }

    /// <summary>Adds a tween at the end of this sequence; the added tween then runs only as part of it.</summary>
    public TweenHandle Append(TweenHandle tween)
    {
        if (Core is { kind: TweenKind.Sequence } c && tween.Core is { inSequence: false } t && t != c) c.system.Adopt(c, t);
        return this;
    }

    /// <summary>Adds a pause at the end of this sequence.</summary>
    public TweenHandle AppendInterval(float seconds)
    {
        if (Core is { kind: TweenKind.Sequence } c) c.system.Adopt(c, c.system.Interval(seconds).Core!);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end value.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is { inSequence: false } c) c.system.Kill(c, complete);
    }
}
