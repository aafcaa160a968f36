using System.Numerics;

namespace FreeKick.Engine.UI;

/// <summary>
/// Where a UI object is drawn. Layout ignores local scale; drawing applies it, each object's scale about its own
/// pivot, so a parent squeezed to zero width takes its children with it.
/// </summary>
public static class UiDisplay
{
    /// <summary>The laid-out rectangle scaled by the local scale of the object and of each UI ancestor.</summary>
    public static Rect DisplayRect(this RectTransform rt)
    {
        var r = rt.rect;
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        for (var t = rt.transform; t is not null; t = t.parent)
        {
            var s = t.localScale;
            if ((s.X == 1f && s.Y == 1f) || t.rect is not { } owner) continue;
            var o = owner.rect;
            var pv = owner.pivot;
            float px = o.x + o.width * pv.X, py = o.y + o.height * pv.Y;
            float ax = px + (x0 - px) * s.X, bx = px + (x1 - px) * s.X;
            float ay = py + (y0 - py) * s.Y, by = py + (y1 - py) * s.Y;
            x0 = MathF.Min(ax, bx); x1 = MathF.Max(ax, bx);
            y0 = MathF.Min(ay, by); y1 = MathF.Max(ay, by);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The product of the local scales of the object and its ancestors, on x and y (absolute values).</summary>
    public static Vector2 DisplayScale(this Transform t)
    {
        float sx = 1f, sy = 1f;
        for (var p = t; p is not null; p = p.parent)
        {
            sx *= MathF.Abs(p.localScale.X);
            sy *= MathF.Abs(p.localScale.Y);
        }
        return new Vector2(sx, sy);
    }
}
