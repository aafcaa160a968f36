using System.Numerics;
using FreeKick.Engine.Rendering;

namespace FreeKick.Engine.UI;

/// <summary>Pointer data handed to UI callbacks (positions in pixels, origin bottom-left).</summary>
/// <remarks>One instance serves every callback of a world, written only by the UI: copy what must outlive the call.</remarks>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The move since the previous pointer event, in pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>A drag has begun in this press (the pointer went past the drag threshold).</summary>
    public bool dragging { get; internal set; }
}

// The handlers are found on their own, each from the object under the pointer up its parents, on enabled behaviours;
// they run in the input phase of the frame.

/// <summary>A behaviour told when the pointer is pressed over its object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData e);
}

/// <summary>A behaviour told when a press that began over its object ends, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer went up.</summary>
    void OnPointerUp(PointerEventData e);
}

/// <summary>A behaviour told of a click: pressed and released over the same handler, with no drag between.</summary>
public interface IPointerClickHandler
{
    /// <summary>The object was clicked (after the up).</summary>
    void OnPointerClick(PointerEventData e);
}

/// <summary>A behaviour told when a press that began over its object moves past the drag threshold.</summary>
public interface IBeginDragHandler
{
    /// <summary>The drag began; a first <see cref="IDragHandler.OnDrag"/> follows at once.</summary>
    void OnBeginDrag(PointerEventData e);
}

/// <summary>A behaviour told of every pointer move of a drag that began over its object.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while dragging; <see cref="PointerEventData.delta"/> is the move.</summary>
    void OnDrag(PointerEventData e);
}

/// <summary>A behaviour told when a drag that began over its object ends.</summary>
public interface IEndDragHandler
{
    /// <summary>The pointer went up after a drag (after the up callback).</summary>
    void OnEndDrag(PointerEventData e);
}

/// <summary>Something drawn on the canvas, in hierarchy and sibling order; it can catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Fill or text colour; alpha 0 draws nothing but still catches the pointer.</summary>
    public Color color = Color.White;
    /// <summary>Whether this graphic catches the pointer; false lets presses through to what lies below.</summary>
    public bool raycastTarget = true;

    /// <summary>The object's layout rectangle (found by a component lookup), or null.</summary>
    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The colour's alpha, 0 to 1 (what fades change).</summary>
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

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Against the left edge, centred vertically.</summary>
    MiddleLeft,
    /// <summary>Against the right edge, centred vertically.</summary>
    MiddleRight,
    /// <summary>Against the top edge, centred horizontally.</summary>
    UpperCenter,
    /// <summary>Against the bottom edge, centred horizontally.</summary>
    LowerCenter,
}

/// <summary>A line of text; its preferred width is measured with the host's font.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown, on one line (a host may wrap it to the rectangle's width).</summary>
    public string text = "";
    /// <summary>Font size in reference pixels (times the canvas scale on screen).</summary>
    public int fontSize = 32;
    /// <summary>Where the text sits inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>The single-line width of the text in pixels at <see cref="fontSize"/>, measured with the host's font (estimated off-world).</summary>
    public float preferredWidth => gameObject.InWorld ? World.UI.Measure(text, fontSize) : UiSystem.ApproximateWidth(text, fontSize);
}

/// <summary>A button: a click calls the methods named in <see cref="onClick"/> on behaviours of <see cref="target"/>.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    /// <summary>The object whose behaviours get the call; null calls nothing but still raises <see cref="Clicked"/>.</summary>
    public GameObject? target;
    /// <summary>The name of a public parameterless method; the first behaviour of the target that has one is called.</summary>
    public string onClick = "";
    /// <summary>Raised on every click, before the named method runs.</summary>
    public event Action? Clicked;

    /// <summary>Raises <see cref="Clicked"/>, then calls the named method.</summary>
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
