using System.Numerics;
using FreeKick.Engine.UI;

namespace FreeKick.Engine.Tween;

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
