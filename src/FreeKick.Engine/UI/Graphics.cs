using System.Numerics;

namespace FreeKick.Engine;

/// <summary>Pointer data handed to UI callbacks (positions in pixels, origin bottom-left).</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Something drawn on the canvas, in hierarchy and sibling order; it can catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }
}

/// <summary>A filled rectangle, optionally with rounded corners, or a circle or ring inside its rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>"rect", "round", "circle", "ring", "frame" (a rounded rectangle's outline) or "star" (five points); the host draws the shape.</summary>
    public string shape = "rect";
    /// <summary>Corner radius in pixels of a "round" shape.</summary>
    public float cornerRadius = 12f;
    /// <summary>Line width in pixels of a "ring" or a "frame".</summary>
    public float lineWidth = 4f;
}

public enum TextAnchor { MiddleCenter, MiddleLeft, MiddleRight, UpperCenter, LowerCenter }

/// <summary>A line of text; its preferred width is measured with the host's font.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public float preferredWidth => gameObject.InWorld ? World.UI.Measure(text, fontSize) : UiSystem.ApproximateWidth(text, fontSize);
}

/// <summary>A button: a click calls the methods named in <see cref="onClick"/> on behaviours of <see cref="target"/>.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public GameObject? target;
    public string onClick = "";
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData e)
    {
        Clicked?.Invoke();
        if (target is null || onClick.Length == 0) return;
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b) continue;
            var m = b.GetType().GetMethod(onClick, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            if (m is not null) { m.Invoke(b, null); return; }
        }
    }
}
