using System.Numerics;
using FreeKick.Engine.UI;

namespace FreeKick.Engine.Tween;

/// <summary>Easing curves. <see cref="Default"/> is the curve used wherever no easing is set.</summary>
public enum Ease
{
    /// <summary>Whatever <see cref="Easing.DefaultCurve"/> names.</summary>
    Default,
    /// <summary>Even speed throughout.</summary>
    Linear,
    /// <summary>Fast start, slowing to the end (quadratic).</summary>
    OutQuad,
    /// <summary>Slow start, speeding up to the end (quadratic).</summary>
    InQuad,
    /// <summary>Slow at both ends, fastest in the middle.</summary>
    InOutQuad,
    /// <summary>Overshoots the end a little and settles back (a pop).</summary>
    OutBack,
}

/// <summary>The curves behind <see cref="Ease"/>.</summary>
public static class Easing
{
    /// <summary>The library's default curve: quick start, soft landing.</summary>
    public const Ease DefaultCurve = Ease.OutQuad;

    /// <summary>The eased share of the way at progress t (clamped to 0..1): 0 at the start, 1 at the end.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease == Ease.Default ? DefaultCurve : ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return 1f - (1f - t) * (1f - t);
        }
    }
}

internal enum TweenKind { LocalMove, LocalMoveX, Scale, Fade, Value, Interval, Sequence }

/// <summary>One tween's state. Pooled: a finished or killed core goes back to the pool and its version moves on.</summary>
internal sealed class TweenCore
{
    internal TweenSystem system = null!;
    internal int version;
    internal bool live;
    internal TweenKind kind;
    internal Transform? transform;
    internal Graphic? graphic;
    internal Vector3 from, to;
    internal float duration, elapsed, delay;
    internal Ease ease;
    internal int loops;          // passes left including this one; -1 for ever
    internal bool started;       // the start value has been taken
    internal bool unscaled;
    internal bool inSequence;
    internal Action? onComplete;
    internal Action<float>? onValue;
    internal readonly List<TweenCore> children = new();
    internal int childIndex;

    internal object? Target => (object?)transform ?? graphic;

    internal void Reset()
    {
        live = false;
        transform = null;
        graphic = null;
        from = to = default;
        duration = elapsed = delay = 0f;
        ease = Ease.Default;
        loops = 1;
        started = unscaled = inSequence = false;
        onComplete = null;
        onValue = null;
        children.Clear();
        childIndex = 0;
    }
}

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

/// <summary>
/// Runs tweens once per frame, after timers and routines. Tweens come from a pool and a running tween allocates
/// nothing per frame; every kind interpolates from the value its target has when the tween first advances.
/// </summary>
public sealed class TweenSystem
{
    private readonly World _world;
    private readonly List<TweenCore> _running = new();
    private readonly Stack<TweenCore> _pool = new();

    internal TweenSystem(World world) => _world = world;

    /// <summary>Tween objects ever made (pool growth); stays at the most that ran at once.</summary>
    public int Created { get; private set; }

    /// <summary>Top-level tweens running now (a sequence counts once).</summary>
    public int RunningCount => _running.Count;

    // ---- starters ----

    /// <summary>Moves the target's local position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public TweenHandle LocalMove(Transform target, Vector3 to, float duration)
    {
        var c = Take(TweenKind.LocalMove, duration);
        c.transform = target;
        c.to = to;
        return Start(c);
    }

    /// <summary>Moves the target's local x to <paramref name="x"/> over <paramref name="duration"/> seconds; y and z are left to others.</summary>
    public TweenHandle LocalMoveX(Transform target, float x, float duration)
    {
        var c = Take(TweenKind.LocalMoveX, duration);
        c.transform = target;
        c.to = new Vector3(x, 0, 0);
        return Start(c);
    }

    /// <summary>Scales the target's local scale to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float duration)
    {
        var c = Take(TweenKind.Scale, duration);
        c.transform = target;
        c.to = to;
        return Start(c);
    }

    /// <summary>Fades a graphic's alpha, keeping its red, green and blue.</summary>
    public TweenHandle Fade(Graphic target, float alpha, float duration)
    {
        var c = Take(TweenKind.Fade, duration);
        c.graphic = target;
        c.to = new Vector3(alpha, 0, 0);
        return Start(c);
    }

    /// <summary>Calls <paramref name="onValue"/> every frame with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public TweenHandle Value(float from, float to, float duration, Action<float> onValue)
    {
        var c = Take(TweenKind.Value, duration);
        c.from = new Vector3(from, 0, 0);
        c.to = new Vector3(to, 0, 0);
        c.onValue = onValue;
        return Start(c);
    }

    /// <summary>A pause; useful inside sequences and as a delayed callback on scaled time.</summary>
    public TweenHandle Interval(float duration) => Start(Take(TweenKind.Interval, duration));

    /// <summary>An empty sequence: append tweens to it; they play one after the other.</summary>
    public TweenHandle Sequence() => Start(Take(TweenKind.Sequence, 0f));

    // ---- kill ----

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (a transform or a graphic), and every sequence that
    /// holds one. Without <paramref name="complete"/> the target stays where the tween left it. Returns how many died.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.live || !Holds(c, target)) continue;
            if (complete) Finish(c);
            Release(c);
            n++;
        }
        if (n > 0 && !_inPass) Compact();
        return n;
    }

    /// <summary>True if a tween running now targets <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].live && Holds(_running[i], target)) return true;
        return false;
    }

    /// <summary>Stops and pools every tween (a scene change).</summary>
    public void KillAll()
    {
        for (int i = 0; i < _running.Count; i++) Release(_running[i]);
        if (!_inPass) Compact();
    }

    // ---- frame ----

    private bool _inPass;

    internal void Run(float dt, float unscaledDt)
    {
        // Tweens started by callbacks during this pass begin next frame.
        _inPass = true;
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.live) continue;
            // A tween whose target was destroyed dies quietly.
            if (c.kind != TweenKind.Sequence && TargetGone(c)) { Release(c); continue; }
            float step = c.unscaled ? unscaledDt : dt;
            bool done;
            try { done = Advance(c, step) >= 0f; }
            catch (Exception e) { _world.Log.Error("tween failed: " + e.Message); done = true; }
            if (!done) continue;
            var callback = c.onComplete;
            Release(c);
            if (callback is null) continue;
            try { callback(); } catch (Exception e) { _world.Log.Error("tween callback failed: " + e); }
        }
        _inPass = false;
        Compact();
    }

    /// <summary>Drops dead tweens from the running list and pools them; never during a pass, so a core is never listed twice.</summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.live) _running[w++] = c;
            else _pool.Push(c);
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    /// <summary>Moves a tween on by <paramref name="dt"/>; returns the time left over when it finished, or -1 while it runs.</summary>
    private static float Advance(TweenCore c, float dt)
    {
        if (!(dt >= 0f)) dt = 0f;
        if (c.delay > 0f)
        {
            if (dt < c.delay) { c.delay -= dt; return -1f; }
            dt -= c.delay;
            c.delay = 0f;
        }
        if (c.kind == TweenKind.Sequence) return AdvanceSequence(c, dt);
        if (TargetGone(c)) return 0f;
        if (!c.started) { Capture(c); c.started = true; }
        c.elapsed += dt;
        while (true)
        {
            bool passDone = c.elapsed >= c.duration;
            Apply(c, c.duration > 0f ? c.elapsed / c.duration : 1f);
            if (!passDone) return -1f;
            float left = c.elapsed - c.duration;
            if (c.loops == 1) return left;
            if (c.loops > 1) c.loops--;
            c.elapsed = left;
            // A zero-length pass repeats once per frame, never in a spin.
            if (c.duration <= 0f) { c.elapsed = 0f; return -1f; }
        }
    }

    private static float AdvanceSequence(TweenCore s, float dt)
    {
        if (s.children.Count == 0) return dt;
        float left = dt;
        bool progressed = false;
        while (true)
        {
            var child = s.children[s.childIndex];
            float rest = Advance(child, left);
            if (rest < 0f) return -1f;
            left = rest;
            if (child.duration > 0f || child.kind == TweenKind.Sequence) progressed = true;
            s.childIndex++;
            if (s.childIndex < s.children.Count) continue;
            if (s.loops == 1) return left;
            if (s.loops > 1) s.loops--;
            s.childIndex = 0;
            for (int i = 0; i < s.children.Count; i++) Rewind(s.children[i]);
            // A sequence of zero-length steps loops once per frame.
            if (!progressed) return -1f;
            progressed = false;
        }
    }

    /// <summary>Back to the start of a pass: the start value taken on the first pass is kept.</summary>
    private static void Rewind(TweenCore c)
    {
        c.elapsed = 0f;
        c.childIndex = 0;
        if (c.kind == TweenKind.Sequence) foreach (var k in c.children) Rewind(k);
        else if (c.started) Apply(c, 0f);
    }

    private static bool TargetGone(TweenCore c) => c.kind switch
    {
        TweenKind.LocalMove or TweenKind.LocalMoveX or TweenKind.Scale => !c.transform.Alive(),
        TweenKind.Fade => !c.graphic.Alive(),
        _ => false,
    };

    private static void Capture(TweenCore c)
    {
        switch (c.kind)
        {
            case TweenKind.LocalMove: c.from = c.transform!.localPosition; break;
            case TweenKind.LocalMoveX: c.from = new Vector3(c.transform!.localPosition.X, 0, 0); break;
            case TweenKind.Scale: c.from = c.transform!.localScale; break;
            case TweenKind.Fade: c.from = new Vector3(c.graphic!.alpha, 0, 0); break;
        }
    }

    private static void Apply(TweenCore c, float t)
    {
        if (TargetGone(c)) return;
        float e = Easing.Evaluate(c.ease, t);
        switch (c.kind)
        {
            case TweenKind.LocalMove: c.transform!.localPosition = Vector3.Lerp(c.from, c.to, e); break;
            case TweenKind.LocalMoveX:
            {
                var p = c.transform!.localPosition;
                c.transform.localPosition = p with { X = c.from.X + (c.to.X - c.from.X) * e };
                break;
            }
            case TweenKind.Scale: c.transform!.localScale = Vector3.Lerp(c.from, c.to, e); break;
            case TweenKind.Fade: c.graphic!.alpha = c.from.X + (c.to.X - c.from.X) * e; break;
            case TweenKind.Value: c.onValue?.Invoke(c.from.X + (c.to.X - c.from.X) * e); break;
        }
    }

    // ---- pool ----

    private TweenCore Take(TweenKind kind, float duration)
    {
        TweenCore c;
        if (_pool.Count > 0) c = _pool.Pop();
        else { c = new TweenCore { system = this }; Created++; }
        c.Reset();
        c.live = true;
        c.kind = kind;
        c.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        return c;
    }

    private TweenHandle Start(TweenCore c)
    {
        _running.Add(c);
        return new TweenHandle(c);
    }

    internal void Adopt(TweenCore sequence, TweenCore child)
    {
        int i = _running.IndexOf(child);
        if (i >= 0) _running.RemoveAt(i);
        child.inSequence = true;
        sequence.children.Add(child);
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (complete) Finish(c);
        Release(c);
        if (!_inPass) Compact();
    }

    private static void Finish(TweenCore c)
    {
        if (c.kind == TweenKind.Sequence)
        {
            for (int i = c.childIndex; i < c.children.Count; i++) Finish(c.children[i]);
            return;
        }
        if (!c.started && !TargetGone(c)) { Capture(c); c.started = true; }
        Apply(c, 1f);
    }

    private static bool Holds(TweenCore c, object target)
    {
        if (ReferenceEquals(c.Target, target)) return true;
        if (c.kind != TweenKind.Sequence) return false;
        foreach (var k in c.children) if (Holds(k, target)) return true;
        return false;
    }

    /// <summary>Ends a tween: handles go stale at once; top-level cores reach the pool at the next compaction.</summary>
    private void Release(TweenCore c)
    {
        if (!c.live) return;
        foreach (var k in c.children)
        {
            Release(k);
            _pool.Push(k);
        }
        c.Reset();
        c.version++;
    }
}
