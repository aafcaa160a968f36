using System.Numerics;

namespace FreeKick.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels (origin bottom-left).</summary>
/// <param name="x">Left edge.</param>
/// <param name="y">Bottom edge.</param>
/// <param name="width">Width; may be negative for a rectangle squeezed past nothing.</param>
/// <param name="height">Height; may be negative likewise.</param>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The lower-left corner.</summary>
    public Vector2 min => new(x, y);
    /// <summary>The upper-right corner.</summary>
    public Vector2 max => new(x + width, y + height);
    /// <summary>The middle.</summary>
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>A rectangle squeezed to a negative size (a tiny screen) contains nothing.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle (the screen for a top object): anchors as
/// fractions of the parent, offsets in reference pixels (times the canvas scale, <see cref="UiSystem.Scale"/>)
/// from the anchor corners, a pivot as a fraction of its own size.
/// The object's transform position is kept at the pivot's screen position: every change of the layout values
/// re-places the object and its UI descendants at once, and a move of the transform by the game becomes the
/// new anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);
    [NoCopy] private bool _applying;
    [NoCopy] private bool _attached;

    /// <summary>The lower-left anchor as a fraction of the parent's rectangle (0,0 its lower-left corner, 1,1 its upper-right).</summary>
    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    /// <summary>The upper-right anchor as a fraction of the parent's rectangle; apart from anchorMin, the object stretches with the parent.</summary>
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    /// <summary>The pivot's offset from the anchors' reference point (the anchors lerped by the pivot).</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    /// <summary>The size minus the span of the anchors: the full size when both anchors coincide.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }
    /// <summary>The point of the object that its position names, as a fraction of its own size (0.5,0.5 the middle).</summary>
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }

    internal override void OnAttachedToWorld()
    {
        transform.rect = this;
        _attached = true;
        Apply();
    }

    internal override void OnRemovedFromWorld()
    {
        _attached = false;
        if (transform.rect == this) transform.rect = null;
    }

    // An object switched on again may have missed layouts while it was off.
    internal override void OnActiveChanged(bool active) { if (active) Apply(); }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>Stretches over the parent: anchors 0..1 and no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>The rectangle of the nearest UI ancestor, or the whole screen.</summary>
    public Rect ParentRect()
    {
        for (var p = transform.parent; p is not null; p = p.parent)
            if (p.rect is { } r) return r.rect;
        return gameObject.InWorld ? new Rect(0, 0, World.Screen.width, World.Screen.height) : default;
    }

    /// <summary>This object's rectangle in screen pixels.</summary>
    public Rect rect
    {
        get
        {
            var pr = ParentRect();
            var span = new Vector2(pr.width, pr.height);
            float s = CanvasScale;
            var min = pr.min + _anchorMin * span + offsetMin * s;
            var max = pr.min + _anchorMax * span + offsetMax * s;
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    private Vector2 ReferencePoint(Rect pr)
    {
        var span = new Vector2(pr.width, pr.height);
        return pr.min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * span;
    }

    /// <summary>The screen point the pivot is laid out at.</summary>
    public Vector2 PivotPoint() => ReferencePoint(ParentRect()) + _anchoredPosition * CanvasScale;

    /// <summary>Layout values are in reference pixels; the canvas scale turns them into screen pixels.</summary>
    private float CanvasScale => gameObject.InWorld ? World.UI.Scale : 1f;

    private void Changed()
    {
        if (!_attached) return;
        ApplyTree(transform);
    }

    private static void ApplyTree(Transform t)
    {
        t.rect?.Apply();
        var children = t.childList;
        for (int i = 0; i < children.Count; i++) ApplyTree(children[i]);
    }

    /// <summary>Places the transform at the pivot of the laid-out rectangle.</summary>
    internal void Apply()
    {
        if (!_attached || _applying) return;
        var p = PivotPoint();
        var cur = transform.position;
        if (MathF.Abs(cur.X - p.X) < 1e-4f && MathF.Abs(cur.Y - p.Y) < 1e-4f) return;
        _applying = true;
        try { transform.position = new Vector3(p.X, p.Y, cur.Z); }
        finally { _applying = false; }
    }

    /// <summary>A move of the transform by the game becomes the new anchored position.</summary>
    internal void OnTransformMoved()
    {
        if (_applying || !_attached) return;
        var wp = transform.position;
        // Only this object moved: descendants follow through the transform hierarchy and stay consistent.
        _anchoredPosition = (new Vector2(wp.X, wp.Y) - ReferencePoint(ParentRect())) / CanvasScale;
    }

    /// <summary>
    /// After a re-parent that keeps the world placement the pivot stays where it was on screen (anchors and
    /// size are kept, so a stretched object takes the new parent's span); otherwise the layout values stay.
    /// </summary>
    internal void OnReparented(bool worldPositionStays, Vector3 worldPosition)
    {
        if (!_attached) return;
        if (worldPositionStays)
            _anchoredPosition = (new Vector2(worldPosition.X, worldPosition.Y) - ReferencePoint(ParentRect())) / CanvasScale;
        ApplyTree(transform);
    }
}
