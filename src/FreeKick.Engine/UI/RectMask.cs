namespace FreeKick.Engine.UI;

/// <summary>
/// Clips what is drawn below its object to its rectangle, and lets the pointer reach only what is inside it: a
/// scrolled list's viewport, whose rows pass its edges.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>
    /// The rectangle that the enabled masks on <paramref name="t"/> and its ancestors leave to it (their display
    /// rectangles intersected), or null when no mask is above it.
    /// </summary>
    public static Rect? ClipOf(Transform t)
    {
        Rect? clip = null;
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.rect is not { } rt || p.gameObject.GetComponent<RectMask>() is not { isActiveAndEnabled: true }) continue;
            var r = rt.DisplayRect();
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        return clip;
    }

    /// <summary>The overlap of two rectangles; an empty one (zero width or height) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
