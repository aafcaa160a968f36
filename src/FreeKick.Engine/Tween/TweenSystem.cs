using System.Numerics;
using FreeKick.Engine.UI;

namespace FreeKick.Engine.Tween;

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
