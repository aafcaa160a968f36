using System.Numerics;

namespace FreeKick.Engine.UI;

/// <summary>
/// The canvas: lays out rect transforms against the screen, lists graphics in drawing order and routes the
/// pointer to the topmost target under it (down, up, click, and begin drag / drag / end drag past a threshold).
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Graphic> _drawList = new();
    private readonly PointerEventData _data = new();
    private GameObject? _downTarget;
    private GameObject? _upTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _pressed;
    private int _laidOutScreen = -1;
    private int _collectedTree = -1;

    internal UiSystem(World world) => _world = world;

    /// <summary>The screen the game's windows and templates are laid out for.</summary>
    public const float ReferenceWidth = 540f, ReferenceHeight = 960f;

    private bool _scaled;

    /// <summary>
    /// With this on, layout values are reference pixels of a <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>
    /// screen and the canvas scales them to the window; off (the default), they are screen pixels.
    /// </summary>
    public bool ScaleWithScreen
    {
        get => _scaled;
        set { _scaled = value; _laidOutScreen = -1; }
    }

    /// <summary>Below this scale text would be too small to read; the canvas stops shrinking there.</summary>
    public const float MinScale = 0.5f;

    /// <summary>
    /// The smallest window the desktop host allows: the reference screen at <see cref="MinScale"/>. The aim scales with
    /// the canvas, so every level plays there as at 540x960; below it the canvas stops shrinking and text is too small.
    /// </summary>
    public const int MinWindowWidth = 270, MinWindowHeight = 480;

    /// <summary>
    /// Screen pixels per reference pixel: the reference screen fitted inside the window (the smaller of the two
    /// ratios), never below <see cref="MinScale"/>. Layout offsets, sizes, fonts and line widths all scale by it.
    /// </summary>
    public float Scale => _scaled ? ScaleFor(_world.Screen.width, _world.Screen.height) : 1f;

    /// <summary>The canvas scale a window of this size gets with <see cref="ScaleWithScreen"/> on.</summary>
    public static float ScaleFor(int width, int height)
    {
        float s = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        return float.IsFinite(s) ? MathF.Max(MinScale, s) : 1f;
    }

    /// <summary>Raised for every click on a UI target, before its handlers run (the game's click sound).</summary>
    public event Action<GameObject>? Clicked;

    /// <summary>Pixels the pointer must travel while pressed before a drag begins (reference pixels when the canvas scales).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The drag threshold in screen pixels: it scales with the canvas, so a drag loses the same share of the window at every size.</summary>
    public float ScreenDragThreshold => DragThreshold * Scale;

    /// <summary>Measures a text's single-line width in pixels; the window host puts its real font here.</summary>
    public Func<string, int, float>? Measurer { get; set; }

    /// <summary>A text's single-line width in pixels, by the <see cref="Measurer"/> or else estimated.</summary>
    public float Measure(string text, int fontSize) => Measurer?.Invoke(text, fontSize) ?? ApproximateWidth(text, fontSize);

    /// <summary>An estimate of a text's width without a font: 0.55 of the font size per character.</summary>
    public static float ApproximateWidth(string text, int fontSize) => text.Length * fontSize * 0.55f;

    /// <summary>Graphics in drawing order (hierarchy, then sibling order), as of the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>Lays out at once when the screen changed size, so this frame's code sees the new places.</summary>
    private bool _place;

    internal void LayoutIfResized()
    {
        if (_laidOutScreen != _world.Screen.Version) Layout(place: true);
    }

    /// <summary>
    /// Collects the drawing list; with <paramref name="place"/> also re-places every rectangle (after a resize).
    /// Other layout changes place their objects when they happen, so the per-frame pass only collects.
    /// </summary>
    internal void Layout(bool place = false)
    {
        if (_laidOutScreen != _world.Screen.Version) place = true;
        // The list depends only on the tree, the active flags and which graphics are enabled.
        if (!place && _collectedTree == _world.treeVersion) return;
        _collectedTree = _world.treeVersion;
        _laidOutScreen = _world.Screen.Version;
        _place = place;
        _drawList.Clear();
        var roots = _world.Roots;
        // The canvas lives under roots with a layout rectangle; the 3D scene has none and is not walked.
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].rect is not null) Visit(roots[i]);
    }

    private void Visit(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        if (_place && t.rect is { } r) r.Apply();
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && t.rect is not null) _drawList.Add(g);
        var children = t.childList;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    internal void ProcessInput()
    {
        var input = _world.Input;
        while (input.TryNext(out var e))
        {
            var pos = new Vector2(e.X, e.Y);
            _data.delta = pos - _data.position;
            _data.position = pos;
            input.mousePosition = new Vector3(e.X, e.Y, 0);
            switch (e.Kind)
            {
                case PointerEventKind.Down: Down(pos); break;
                case PointerEventKind.Move: Move(pos); break;
                case PointerEventKind.Up: Up(pos); break;
            }
        }
    }

    private void Down(Vector2 pos)
    {
        if (_pressed) EndPress(pos, click: false); // a second down without an up: the first press ends, without a click
        _world.Input.isPressed = true;
        _pressed = true;
        Layout();
        var hit = HitTest(pos);
        _data.pressPosition = pos;
        _data.dragging = false;
        // Each kind of handler is looked for on its own, from the hit object up the parent chain.
        _downTarget = Handler<IPointerDownHandler>(hit);
        _upTarget = Handler<IPointerUpHandler>(hit);
        _clickTarget = Handler<IPointerClickHandler>(hit);
        _dragTarget = Handler<IDragHandler>(hit) ?? Handler<IBeginDragHandler>(hit) ?? Handler<IEndDragHandler>(hit);
        if (_downTarget is not null) Send<IPointerDownHandler>(_downTarget, _data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(Vector2 pos)
    {
        if (!_pressed) return;
        if (!_data.dragging && _dragTarget is not null && Vector2.Distance(pos, _data.pressPosition) >= ScreenDragThreshold)
        {
            _data.dragging = true;
            Send<IBeginDragHandler>(_dragTarget, _data, static (h, d) => h.OnBeginDrag(d));
        }
        if (_data.dragging && _dragTarget is not null) Send<IDragHandler>(_dragTarget, _data, static (h, d) => h.OnDrag(d));
    }

    private void Up(Vector2 pos)
    {
        if (_pressed) EndPress(pos, click: true);
    }

    /// <summary>Up to the pressed object; a click when released over the same click handler without a drag; end of a drag.</summary>
    private void EndPress(Vector2 pos, bool click)
    {
        _pressed = false;
        _world.Input.isPressed = false;
        if (_upTarget is not null) Send<IPointerUpHandler>(_upTarget, _data, static (h, d) => h.OnPointerUp(d));
        if (click && !_data.dragging && _clickTarget is not null && Handler<IPointerClickHandler>(HitTest(pos)) == _clickTarget)
        {
            Clicked?.Invoke(_clickTarget);
            Send<IPointerClickHandler>(_clickTarget, _data, static (h, d) => h.OnPointerClick(d));
        }
        if (_data.dragging && _dragTarget is not null) Send<IEndDragHandler>(_dragTarget, _data, static (h, d) => h.OnEndDrag(d));
        _data.dragging = false;
        _downTarget = null; _upTarget = null; _clickTarget = null; _dragTarget = null;
    }

    /// <summary>Clicks a target as the pointer would (a key or a pad pressing the focused button): the click event, then its handlers.</summary>
    public void Click(GameObject target)
    {
        if (!target.IsAlive || !target.activeInHierarchy || Handler<IPointerClickHandler>(target) is not { } handler) return;
        Clicked?.Invoke(handler);
        _data.pressPosition = _data.position;
        _data.dragging = false;
        Send<IPointerClickHandler>(handler, _data, static (h, d) => h.OnPointerClick(d));
    }

    /// <summary>The topmost graphic under the point that catches the pointer.</summary>
    public GameObject? HitTest(Vector2 pos)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.raycastTarget || !g.IsAlive || !g.isActiveAndEnabled) continue;
            var rt = g.transform.rect;
            if (rt is null || !rt.rect.Contains(pos)) continue;
            // What a mask clips away is not there for the pointer either.
            if (RectMask.ClipOf(g.transform) is { } clip && !clip.Contains(pos)) continue;
            return g.gameObject;
        }
        return null;
    }

    private static GameObject? Handler<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is T && c is Behaviour { enabled: true }) return t.gameObject;
        }
        return null;
    }

    // Component lists copied before a callback runs (it may add or remove components); pooled, since a drag sends
    // every frame, and one per nesting level, since a callback may cause another send.
    private readonly Stack<List<Component>> _snapshots = new();

    private void Send<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive) return;
        var components = _snapshots.Count > 0 ? _snapshots.Pop() : new List<Component>();
        components.AddRange(target.Components);
        try
        {
            foreach (var c in components)
            {
                if (c is not T h || c is not Behaviour { enabled: true } b || !c.IsAlive) continue;
                try { call(h, data); }
                catch (Exception e) { b.World.Report(e, b, "a pointer callback"); }
            }
        }
        finally
        {
            components.Clear();
            _snapshots.Push(components);
        }
    }
}
