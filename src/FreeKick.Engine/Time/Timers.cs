namespace FreeKick.Engine;

/// <summary>Handle of a one-shot timer. The default handle is empty.</summary>
public readonly record struct TimerHandle(long Id)
{
    public bool IsEmpty => Id == 0;
}

/// <summary>One-shot callbacks after N seconds of game time.</summary>
public sealed class Timers
{
    private struct Entry { public long Id; public double Due; public Action Callback; }

    private readonly List<Entry> _entries = new();
    private long _nextId;
    private readonly Time _time;

    internal Timers(Time time) => _time = time;

    public int Pending => _entries.Count;

    public TimerHandle Once(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = ++_nextId;
        _entries.Add(new Entry { Id = id, Due = _time.GameTime + Math.Max(0f, seconds), Callback = callback });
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

    public bool IsPending(TimerHandle handle)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Id == handle.Id) return true;
        return false;
    }

    internal void Run()
    {
        // Fire in due order; callbacks may add or cancel timers.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].Due <= _time.GameTime + 1e-9 && (best < 0 || _entries[i].Due < _entries[best].Due)) best = i;
            }
            if (best < 0) return;
            var e = _entries[best];
            _entries.RemoveAt(best);
            e.Callback();
        }
    }

    internal void Clear() => _entries.Clear();
}
