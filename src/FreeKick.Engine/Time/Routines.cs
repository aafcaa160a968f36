using System.Collections;

namespace FreeKick.Engine.Timing;

/// <summary>Yield to wait N seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in seconds of scaled game time, counted from the yield.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one instance; it holds nothing, so every routine can yield it.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A routine running across frames; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator body) { Owner = owner; Body = body; }
    internal Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal double WakeAt;
    internal bool AtEndOfFrame;
    internal Coroutine? WaitingFor;
    internal long ResumeFrame;
    /// <summary>Finished, stopped, or never started because its object was inactive.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Steps routines: `yield return null` waits a frame.</summary>
public sealed class Routines
{
    private readonly List<Coroutine> _running = new();
    private readonly World _world;

    internal Routines(World world) => _world = world;

    /// <summary>Routines still listed, finished ones included until the end of the frame.</summary>
    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator body)
    {
        var c = new Coroutine(owner, body);
        if (!owner.gameObject.activeInHierarchy) { c.IsDone = true; return c; }
        _running.Add(c);
        Advance(c); // runs to its first yield now
        return c;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsDone = true;
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var c in _running) if (c.Owner.gameObject == obj) c.IsDone = true;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Called on the world's routines beside StopAll and StopAllOn.")]
    internal void Stop(Coroutine c) => c.IsDone = true;

    /// <summary>The routines phase of the frame: resume those whose wait is over.</summary>
    internal void RunFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.IsDone || c.AtEndOfFrame) continue;
            if (c.ResumeFrame > _world.Time.FrameCount) continue;
            if (c.WaitingFor is { IsDone: false }) continue;
            if (_world.Time.GameTime + Time.DueSlack < c.WakeAt) continue;
            Advance(c);
        }
    }

    internal void RunEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.IsDone || !c.AtEndOfFrame) continue;
            c.AtEndOfFrame = false;
            Advance(c);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private void Advance(Coroutine c)
    {
        c.WaitingFor = null;
        c.WakeAt = 0;
        if (!c.Owner.IsAlive || !c.Owner.gameObject.activeInHierarchy) { c.IsDone = true; return; }
        bool more;
        try { more = c.Body.MoveNext(); }
        catch (Exception e) { _world.Report(e, c.Owner, "a routine"); more = false; }
        if (!more || c.IsDone) { c.IsDone = true; return; }
        switch (c.Body.Current)
        {
            case null: c.ResumeFrame = _world.Time.FrameCount + 1; break;
            case WaitForSeconds w: c.WakeAt = _world.Time.GameTime + w.Seconds; c.ResumeFrame = _world.Time.FrameCount + 1; break;
            case WaitForEndOfFrame: c.AtEndOfFrame = true; break;
            case Coroutine other: c.WaitingFor = other; c.ResumeFrame = _world.Time.FrameCount + 1; break;
            case IEnumerator nested: c.WaitingFor = Start(c.Owner, nested); c.ResumeFrame = _world.Time.FrameCount + 1; break;
            default: c.ResumeFrame = _world.Time.FrameCount + 1; break;
        }
    }
}
