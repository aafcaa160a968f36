namespace FreeKick.Engine.Timing;

/// <summary>Handle of a one-shot timer. The default handle is empty.</summary>
/// <param name="Id">The timer's number in its world, from 1 up; 0 is the empty handle.</param>
public readonly record struct TimerHandle(long Id)
{
    /// <summary>The default handle, which names no timer.</summary>
    public bool IsEmpty => Id == 0;
}

/// <summary>One-shot callbacks after N seconds of game time.</summary>
public sealed class Timers
{
    private struct Entry { public long Id; public double Due; public Action Callback; }

    private readonly List<Entry> _entries = new();
    private long _nextId;
    private readonly Time _time;
    private readonly World? _world;

    internal Timers(Time time, World? world = null) { _time = time; _world = world; }

    /// <summary>Timers waiting to fire.</summary>
    public int Pending => _entries.Count;

    /// <summary>
    /// Calls back once after the given seconds of game time (a negative or NaN delay means now), in the timers phase
    /// of a frame; timers due together fire in due order. A timer added by a callback fires in a later frame at the earliest.
    /// </summary>
    public TimerHandle Once(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = ++_nextId;
        double delay = seconds > 0f ? seconds : 0.0;
        _entries.Add(new Entry { Id = id, Due = _time.GameTime + delay, Callback = callback });
        return new TimerHandle(id);
    }

    /// <summary>Cancelling an empty, finished or already cancelled handle does nothing.</summary>
    public void Cancel(TimerHandle handle)
    {
        if (handle.IsEmpty) return;
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Id == handle.Id) { _entries.RemoveAt(i); return; }
        }
    }

    /// <summary>Whether the handle's timer is still waiting (false for empty, fired and cancelled handles).</summary>
    public bool IsPending(TimerHandle handle)
    {
        if (handle.IsEmpty) return false;
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Id == handle.Id) return true;
        return false;
    }

    internal void Run()
    {
        // Fire in due order; callbacks may add or cancel timers. Timers added by a callback wait for the
        // next frame even when already due, so a callback that re-adds itself cannot spin this frame forever.
        long newest = _nextId;
        double now = _time.GameTime + Time.DueSlack;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Id <= newest && e.Due <= now && (best < 0 || e.Due < _entries[best].Due)) best = i;
            }
            if (best < 0) return;
            var due = _entries[best];
            _entries.RemoveAt(best);
            try { due.Callback(); }
            catch (Exception e) when (_world is not null) { _world.Report(e, "timer", "a timer callback"); }
        }
    }

    internal void Clear() => _entries.Clear();
}
