using System.Diagnostics;
using FreeKick.Engine.Timing;

namespace FreeKick.Engine;

// One frame in its fixed order, the deferred destroys, and clearing the world.
public sealed partial class World
{
    /// <summary>Runs one frame of the given length in seconds (clamped to 1/3 s).</summary>
    public void Frame(float deltaSeconds)
    {
        _current = this;
        float dt = Math.Clamp(float.IsFinite(deltaSeconds) ? deltaSeconds : 0f, 0f, Time.MaxFrameDelta);
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.GameTime += Time.DeltaTime;
        Time.UnscaledTime += dt;
        Time.FrameCount++;

        UI.LayoutIfResized();
        RunPendingStarts();
        Time.Accumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        // A zero, negative or NaN step would never drain the accumulator.
        if (!(step > 0f)) Time.Accumulator = 0f;
        else if (Time.Accumulator >= step - 1e-6f)
        {
            Tell(FixedStepsStarting, "fixed steps starting");
            while (Time.Accumulator >= step - 1e-6f)
            {
                Time.Accumulator -= step;
                FixedStep();
                Tell(FixedStepEnded, "fixed step ended");
            }
        }
        Time.FixedAlpha = step > 0f ? Math.Clamp(Time.Accumulator / step, 0f, 1f) : 0f;

        UI.ProcessInput();
        try { Input.BeginKeys(); } catch (Exception e) { Log.Error("key handler failed: " + e); }

        RunPendingStarts();
        for (int i = 0; i < _update.Count; i++)
        {
            var b = _update[i];
            if (b.destroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try { b.Update(); } catch (Exception e) { Report(e, b, "Update"); }
        }
        for (int i = 0; i < _late.Count; i++)
        {
            var b = _late[i];
            if (b.destroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try { b.LateUpdate(); } catch (Exception e) { Report(e, b, "LateUpdate"); }
        }

        Routines.RunFrame();
        Timers.Run();
        Tweens.Run(Time.DeltaTime, Time.UnscaledDeltaTime);
        Audio.Advance(Time.UnscaledDeltaTime);
        bool timed = Timings.Enabled;
        long t0 = timed ? Stopwatch.GetTimestamp() : 0;
        Animation.Sample(Time.DeltaTime);
        Effects.Simulate(Time.DeltaTime);
        long t1 = timed ? Stopwatch.GetTimestamp() : 0;
        UI.Layout();
        if (timed)
        {
            long t2 = Stopwatch.GetTimestamp();
            Timings.Animation += t1 - t0;
            Timings.Layout += t2 - t1;
        }
        Draw?.Invoke();
        Routines.RunEndOfFrame();
        ProcessDestroys();
        Prefs.FlushIfChanged();
    }

    /// <summary>
    /// Raised once in a frame that runs fixed steps, before the first of them: what a host notes here is where
    /// things stood before this frame's steps moved them (an Update, a tween or the UI may have moved them since
    /// the last step).
    /// </summary>
    public event Action? FixedStepsStarting;

    /// <summary>
    /// Raised after each fixed step, its hooks, physics, contacts and triggers done: a host notes here the poses
    /// the step left, to draw motion between steps (see <see cref="Time.FixedAlpha"/>).
    /// </summary>
    public event Action? FixedStepEnded;

    private void Tell(Action? handlers, string what)
    {
        if (handlers is null) return;
        try { handlers(); } catch (Exception e) { Log.Error(what + " handler failed: " + e); }
    }

    private void FixedStep()
    {
        Time.InFixedStep = true;
        Time.FixedTime += Time.FixedDeltaTime;
        Time.FixedStepCount++;
        for (int i = 0; i < _fixed.Count; i++)
        {
            var b = _fixed[i];
            if (b.destroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try { b.FixedUpdate(); } catch (Exception e) { Report(e, b, "FixedUpdate"); }
        }
        if (!Timings.Enabled) Physics.Step(Time.FixedDeltaTime);
        else
        {
            long t0 = Stopwatch.GetTimestamp();
            Physics.Step(Time.FixedDeltaTime);
            Timings.Physics += Stopwatch.GetTimestamp() - t0;
        }
        Time.InFixedStep = false;
    }

    private void RunPendingStarts()
    {
        // Behaviours waiting on a switched-off or disabled one stay listed; none can start before the tree changes.
        if (_pendingStart.Count == 0 || _startsCheckedAt == treeVersion) return;
        _startsCheckedAt = treeVersion;
        // Starts may create more behaviours; those are started in this pass too.
        // The list is swept only when one left it.
        bool left = false;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.destroyed) { left = true; continue; }
            if (!b.enabled || !b.gameObject.activeInHierarchy) continue;
            left = true;
            b.started = true;
            try { b.Start(); } catch (Exception e) { Report(e, b, "Start"); }
            if ((b.hooks & HookSet.Update) != 0) _update.Add(b);
            if ((b.hooks & HookSet.FixedUpdate) != 0) _fixed.Add(b);
            if ((b.hooks & HookSet.LateUpdate) != 0) _late.Add(b);
        }
        if (left) _pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    private void ProcessDestroys()
    {
        if (_pendingDestroy.Count == 0 && !_anyDestroyed) return;
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (obj.destroyed) continue;
            DestroyNow(obj);
            _anyDestroyed = true;
        }
        _pendingDestroy.Clear();
        if (_anyDestroyed)
        {
            _update.RemoveAll(static b => b.destroyed);
            _fixed.RemoveAll(static b => b.destroyed);
            _late.RemoveAll(static b => b.destroyed);
            _anyDestroyed = false;
        }
    }

    private void DestroyNow(GameObject obj)
    {
        TreeChanged();
        foreach (var child in obj.transform.childList.ToArray()) DestroyNow(child.gameObject);
        Routines.StopAllOn(obj);
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && b.awoken) b.OnDestroy();
            c.OnRemovedFromWorld();
            c.destroyed = true;
        }
        obj.destroyed = true;
        var t = obj.transform;
        if (t.parentField is { } p) { p.childList.Remove(t); t.parentField = null; t.ParentLinkChanged(); obj.RefreshHierarchy(); }
        else _roots.Remove(t);
    }

    /// <summary>Destroys everything now (test teardown, scene reload).</summary>
    public void Clear()
    {
        foreach (var r in _roots.ToArray()) DestroyNow(r.gameObject);
        _pendingStart.Clear(); _update.Clear(); _fixed.Clear(); _late.Clear(); _pendingDestroy.Clear();
        Timers.Clear();
    }
}
