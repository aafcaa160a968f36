using System.Numerics;

namespace FreeKick.Engine;

/// <summary>An axis-aligned rectangle in screen pixels (origin bottom-left).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle (the screen for a top object): anchors as
/// fractions of the parent, offsets in pixels from the anchor corners, a pivot as a fraction of its own size.
/// The object's transform position is the pivot's screen position, so moving the transform moves the rect.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    [NoCopy] private bool _applying;

    internal override void OnAttachedToWorld() => transform.rect = this;
    internal override void OnRemovedFromWorld() { if (transform.rect == this) transform.rect = null; }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var max = offsetMax; sizeDelta = max - value; anchoredPosition = value + sizeDelta * pivot; }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var min = offsetMin; sizeDelta = value - min; anchoredPosition = min + sizeDelta * pivot; }
    }

    /// <summary>Stretches over the parent: anchors 0..1 and no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        offsetMin = Vector2.Zero; offsetMax = Vector2.Zero;
    }

    public Rect ParentRect()
    {
        var p = transform.parent?.rect;
        if (p is not null) return p.rect;
        return new Rect(0, 0, gameObject.InWorld ? World.Screen.width : 0, gameObject.InWorld ? World.Screen.height : 0);
    }

    /// <summary>This object's rectangle in screen pixels.</summary>
    public Rect rect
    {
        get
        {
            var pr = ParentRect();
            var aMin = pr.min + anchorMin * new Vector2(pr.width, pr.height);
            var aMax = pr.min + anchorMax * new Vector2(pr.width, pr.height);
            var min = aMin + offsetMin;
            var max = aMax + offsetMax;
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    private Vector2 ReferencePoint(Rect pr)
    {
        var aMin = pr.min + anchorMin * new Vector2(pr.width, pr.height);
        var aMax = pr.min + anchorMax * new Vector2(pr.width, pr.height);
        return Vector2.Lerp(aMin, aMax, pivot);
    }

    /// <summary>Places the transform at the pivot of the laid-out rectangle.</summary>
    internal void Apply()
    {
        var pr = ParentRect();
        var p = ReferencePoint(pr) + anchoredPosition;
        var cur = transform.position;
        if (MathF.Abs(cur.X - p.X) < 1e-4f && MathF.Abs(cur.Y - p.Y) < 1e-4f) return;
        _applying = true;
        transform.position = new Vector3(p.X, p.Y, cur.Z);
        _applying = false;
    }

    /// <summary>A move of the transform by the game becomes the new anchored position.</summary>
    internal void OnTransformMoved()
    {
        if (_applying || !gameObject.InWorld) return;
        var pr = ParentRect();
        var wp = transform.position;
        anchoredPosition = new Vector2(wp.X, wp.Y) - ReferencePoint(pr);
    }

    internal void OnReparented() { }
}
