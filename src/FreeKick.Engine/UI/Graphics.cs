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

/// <summary>
/// A text label; its preferred width is measured with the host's font. The text is either set as it is or comes
/// from the world's string tables by <see cref="key"/> (again whenever the language changes). It is drawn at its
/// font size when it fits its rectangle, otherwise smaller (down to <see cref="MinFit"/> of it), and with
/// <see cref="wrap"/> on several lines.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private string _key = "";
    private LocalText? _local;

    /// <summary>The text shown. Setting it lets go of a key: the label then keeps this text in every language.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _key = "";
            _local = null;
        }
    }

    /// <summary>The label's key in the string tables ("" for none): its text is the key's in the world's language.</summary>
    public string key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            _local = null;
            Relocalize();
        }
    }

    /// <summary>Shows a text of the string tables with its arguments, in the world's language now and after every change of it.</summary>
    public void SetText(LocalText local)
    {
        if (local.Equals(_local) && _key == local.Key) return;
        _local = local;
        _key = local.Key;
        Relocalize();
    }

    /// <summary>As <see cref="SetText(LocalText)"/>, from the key and its arguments.</summary>
    public void SetKey(string key, params (string name, object? value)[] args) => SetText(new LocalText(key, args));

    /// <summary>Font size in reference pixels (times the canvas scale on screen).</summary>
    public int fontSize = 32;
    /// <summary>Where the text sits inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Whether a text too wide for the rectangle may break at spaces onto further lines (before it is made smaller).</summary>
    public bool wrap;

    /// <summary>The smallest share of <see cref="fontSize"/> a text is shrunk to so that it fits.</summary>
    public const float MinFit = 0.6f;
    /// <summary>The gap between two lines, as a share of the font size.</summary>
    public const float LineGap = 0.2f;

    /// <summary>The single-line width of the text in pixels at <see cref="fontSize"/>, measured with the host's font (estimated off-world).</summary>
    public float preferredWidth => gameObject.InWorld ? World.UI.Measure(text, fontSize) : UiSystem.ApproximateWidth(text, fontSize);

    internal override void OnAttachedToWorld() => Relocalize();

    /// <summary>Takes the key's text in the world's language.</summary>
    internal void Relocalize()
    {
        if (_key.Length == 0 || owner is not { InWorld: true } go) return;
        var strings = go.World.Strings;
        _text = _local is { } local ? local.Resolve(strings) : strings.Get(_key);
    }

    [NoCopy] private TextLayout _fit;
    [NoCopy] private string? _fitText;
    [NoCopy] private int _fitFont;
    [NoCopy] private float _fitWidth, _fitHeight;
    [NoCopy] private bool _fitWrap;
    [NoCopy] private Func<string, int, float>? _fitMeasurer;

    /// <summary>
    /// How the text sits in its laid-out rectangle, in reference pixels, measured with the host's font: the largest
    /// font size up to <see cref="fontSize"/> at which its lines fit, and the lines. Local scale is not counted.
    /// </summary>
    public TextLayout Fit()
    {
        if (owner is not { InWorld: true } go || transform.rect is not { } rt) return TextLayout.Unplaced(_text, fontSize);
        var ui = go.World.UI;
        float scale = ui.Scale;
        var r = rt.rect;
        float w = scale > 0f ? r.width / scale : r.width, h = scale > 0f ? r.height / scale : r.height;
        if (ReferenceEquals(_fitText, _text) && _fitFont == fontSize && _fitWidth == w && _fitHeight == h && _fitWrap == wrap
            && ReferenceEquals(_fitMeasurer, ui.Measurer))
            return _fit;
        _fit = TextLayout.Make(_text, fontSize, w, h, wrap, ui.Measure);
        (_fitText, _fitFont, _fitWidth, _fitHeight, _fitWrap, _fitMeasurer) = (_text, fontSize, w, h, wrap, ui.Measurer);
        return _fit;
    }
}

/// <summary>A label's text as laid out in its rectangle (reference pixels).</summary>
/// <param name="FontSize">The size it is drawn at: its own, or smaller to fit.</param>
/// <param name="Lines">Its lines, top first.</param>
/// <param name="Fits">False when even the smallest size allowed overflows the rectangle.</param>
/// <param name="Width">The widest line's width.</param>
/// <param name="Height">The height of all lines with their gaps.</param>
public readonly record struct TextLayout(int FontSize, IReadOnlyList<string> Lines, bool Fits, float Width, float Height)
{
    internal static TextLayout Unplaced(string text, int fontSize) =>
        new(fontSize, [text], true, UiSystem.ApproximateWidth(text, fontSize), fontSize);

    /// <summary>The largest size from <paramref name="fontSize"/> down to its <see cref="Text.MinFit"/> share at which the text fits.</summary>
    public static TextLayout Make(string text, int fontSize, float width, float height, bool wrap, Func<string, int, float> measure)
    {
        if (text.Length == 0 || fontSize <= 0) return new TextLayout(Math.Max(0, fontSize), [], true, 0f, 0f);
        int floor = Math.Max(1, (int)MathF.Ceiling(fontSize * Text.MinFit));
        TextLayout last = default;
        for (int size = fontSize; size >= floor; size--)
        {
            last = At(text, size, width, wrap, measure);
            // Half a pixel of slack: a box sized to its text's own measure fits it.
            if (last.Width <= width + 0.5f && last.Height <= height + 0.5f) return last;
        }
        return last with { Fits = false };
    }

    private static TextLayout At(string text, int size, float width, bool wrap, Func<string, int, float> measure)
    {
        var lines = new List<string>();
        float widest = 0f;
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap) { Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(longer, size) > width) { Add(line); line = word; }
                else line = longer;
            }
            Add(line);
        }
        float height = lines.Count * size + (lines.Count - 1) * size * Text.LineGap;
        return new TextLayout(size, lines, true, widest, height);

        void Add(string line)
        {
            lines.Add(line);
            widest = MathF.Max(widest, measure(line, size));
        }
    }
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
