using System.Numerics;

namespace FreeKick.Engine.UI;

/// <summary>What the pointer did.</summary>
public enum PointerEventKind
{
    /// <summary>Pressed (mouse button or finger down).</summary>
    Down,
    /// <summary>Moved, pressed or not.</summary>
    Move,
    /// <summary>Released.</summary>
    Up,
}

/// <summary>One pointer event as a host delivers it.</summary>
/// <param name="Kind">What the pointer did.</param>
/// <param name="X">Pixels from the left edge.</param>
/// <param name="Y">Pixels from the bottom edge.</param>
public readonly record struct PointerEvent(PointerEventKind Kind, float X, float Y);

/// <summary>The pointer (mouse or finger) in pixels from the bottom-left; hosts push events, the frame consumes them.</summary>
public sealed class PointerInput
{
    private readonly Queue<PointerEvent> _queue = new();

    /// <summary>Where the last routed pointer event was, in pixels (z is 0).</summary>
    public Vector3 mousePosition { get; internal set; }
    /// <summary>Whether the pointer is pressed, as of the last routed event.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Queues a pointer event; the UI routes the queue in the input phase of the next frame, in order.</summary>
    public void Push(PointerEventKind kind, float x, float y) => _queue.Enqueue(new PointerEvent(kind, x, y));

    internal bool TryNext(out PointerEvent e) => _queue.TryDequeue(out e);

    // ---- keys ----
    // Keys are lower-case names ("escape", "enter", "backspace", "f12", "r", "m", "space"); hosts translate theirs.

    private readonly List<string> _keysPending = new();
    private readonly List<string> _keysDown = new();
    private readonly List<string> _keysUsed = new();
    // Held keys: what hosts said went down and not yet up. Changes wait for the next frame, in order.
    private readonly List<(string key, bool down)> _holdPending = new();
    private readonly List<(string key, bool down)> _holdLater = new();
    private readonly List<string> _keysHeld = new();
    private readonly List<string> _tapped = new();

    /// <summary>Raised once per key pressed, in the input phase of the frame, before any update hook.</summary>
    public event Action<string>? KeyPressed;

    /// <summary>A host or script presses a key and lets it go at once; it counts as pressed (and held) during the next frame.</summary>
    public void PushKey(string key) => _keysPending.Add(key);

    /// <summary>A key goes down and stays held until <see cref="PushKeyUp"/>; it counts as pressed during the next frame.</summary>
    public void PushKeyDown(string key) => _holdPending.Add((key, true));

    /// <summary>A held key is let go. One that this world never saw go down (held through a scene switch) does nothing.</summary>
    public void PushKeyUp(string key) => _holdPending.Add((key, false));

    /// <summary>True during the frame the key was pressed, until something takes it with <see cref="UseKey"/>.</summary>
    public bool GetKeyDown(string key) => _keysDown.Contains(key) && !_keysUsed.Contains(key);

    /// <summary>True while the key is held: from the frame of its press to the frame before its release (a tap: its one frame).</summary>
    public bool GetKey(string key) => _keysHeld.Contains(key) || _tapped.Contains(key);

    /// <summary>Takes a press this frame so that later readers ignore it; false if it was not pressed or already taken.</summary>
    public bool UseKey(string key)
    {
        if (!GetKeyDown(key)) return false;
        _keysUsed.Add(key);
        return true;
    }

    /// <summary>The game's gamepads, as the host last set them.</summary>
    public GamepadInput Gamepads { get; } = new();

    internal void BeginKeys()
    {
        _keysDown.Clear();
        _keysUsed.Clear();
        _tapped.Clear();
        Gamepads.Begin();
        if (_holdPending.Count > 0)
        {
            for (int i = 0; i < _holdPending.Count; i++)
            {
                var (key, down) = _holdPending[i];
                if (down)
                {
                    if (!_keysHeld.Contains(key)) _keysHeld.Add(key);
                    _keysPending.Add(key);
                }
                // Down and up within one frame: the key is held for this frame and goes up in the next.
                else if (_keysPending.Contains(key)) _holdLater.Add((key, false));
                else _keysHeld.Remove(key);
            }
            _holdPending.Clear();
            _holdPending.AddRange(_holdLater);
            _holdLater.Clear();
        }
        if (_keysPending.Count == 0) return;
        _keysDown.AddRange(_keysPending);
        for (int i = 0; i < _keysPending.Count; i++)
            if (!_keysHeld.Contains(_keysPending[i])) _tapped.Add(_keysPending[i]);
        _keysPending.Clear();
        var handler = KeyPressed;
        if (handler is null) return;
        for (int i = 0; i < _keysDown.Count; i++)
        {
            if (_keysUsed.Contains(_keysDown[i])) continue;
            handler(_keysDown[i]);
        }
    }
}

/// <summary>Buttons of a gamepad, by their place on an Xbox-style pad.</summary>
[Flags]
public enum PadButton
{
    /// <summary>No button.</summary>
    None = 0,
    /// <summary>The lower face button.</summary>
    A = 1,
    /// <summary>The right face button.</summary>
    B = 2,
    /// <summary>The left face button.</summary>
    X = 4,
    /// <summary>The upper face button.</summary>
    Y = 8,
    /// <summary>The right middle button.</summary>
    Start = 16,
    /// <summary>The left middle button.</summary>
    Back = 32,
    /// <summary>The D-pad up.</summary>
    Up = 64,
    /// <summary>The D-pad down.</summary>
    Down = 128,
    /// <summary>The D-pad left.</summary>
    Left = 256,
    /// <summary>The D-pad right.</summary>
    Right = 512,
    /// <summary>The left shoulder button.</summary>
    LeftShoulder = 1024,
    /// <summary>The right shoulder button.</summary>
    RightShoulder = 2048,
}

/// <summary>One gamepad as a host reads it: plugged in or not, the left stick (x right, y up, -1 to 1), the buttons held.</summary>
public readonly record struct GamepadState(bool Connected, float StickX, float StickY, PadButton Held);

/// <summary>
/// Up to four gamepads. Hosts set each pad's state every frame; the frame sees presses as changes since the last
/// one. The first pad used (a button pressed, or the stick pushed out of its dead zone) is the one that plays,
/// until it is unplugged; the others are ignored meanwhile.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>How many pads a host may set (indices 0 to 3).</summary>
    public const int MaxPads = 4;
    /// <summary>Stick deflections below this count as rest.</summary>
    public const float DeadZone = 0.25f;

    private readonly GamepadState[] _set = new GamepadState[MaxPads];
    private readonly GamepadState[] _now = new GamepadState[MaxPads];
    private readonly GamepadState[] _before = new GamepadState[MaxPads];
    private PadButton _used;
    private bool _begun;

    /// <summary>The host's reading of pad <paramref name="index"/> (0 to 3); it takes effect at the next frame.</summary>
    public void Set(int index, GamepadState state)
    {
        if ((uint)index >= MaxPads) return;
        float x = float.IsFinite(state.StickX) ? Math.Clamp(state.StickX, -1f, 1f) : 0f;
        float y = float.IsFinite(state.StickY) ? Math.Clamp(state.StickY, -1f, 1f) : 0f;
        _set[index] = state.Connected ? state with { StickX = x, StickY = y } : default;
    }

    /// <summary>The pad that plays, or -1 while none has been used.</summary>
    public int Active { get; private set; } = -1;

    /// <summary>True in the frame the playing pad was unplugged.</summary>
    public bool Lost { get; private set; }

    /// <summary>The playing pad's stick with the dead zone taken out (length 0 to 1), zero without one.</summary>
    public System.Numerics.Vector2 Stick
    {
        get
        {
            if (Active < 0) return default;
            var v = new System.Numerics.Vector2(_now[Active].StickX, _now[Active].StickY);
            float len = v.Length();
            if (len < DeadZone) return default;
            return v / len * Math.Min(1f, (len - DeadZone) / (1f - DeadZone));
        }
    }

    /// <summary>The playing pad holds the button.</summary>
    public bool Held(PadButton b) => Active >= 0 && (_now[Active].Held & b) != 0;

    /// <summary>The playing pad pressed the button this frame, and nothing took the press yet.</summary>
    public bool Pressed(PadButton b) =>
        Active >= 0 && (_now[Active].Held & b) != 0 && (_before[Active].Held & b) == 0 && (_used & b) == 0;

    /// <summary>Takes a press this frame (as <see cref="PointerInput.UseKey"/> does for keys).</summary>
    public bool Use(PadButton b)
    {
        if (!Pressed(b)) return false;
        _used |= b;
        return true;
    }

    internal void Begin()
    {
        Array.Copy(_now, _before, MaxPads);
        Array.Copy(_set, _now, MaxPads);
        // A fresh world counts what is already held as held before: a button held through a scene switch presses nothing.
        if (!_begun) { _begun = true; Array.Copy(_now, _before, MaxPads); }
        _used = PadButton.None;
        Lost = false;
        if (Active >= 0 && !_now[Active].Connected) { Active = -1; Lost = true; }
        if (Active >= 0) return;
        for (int i = 0; i < MaxPads; i++)
        {
            var now = _now[i];
            if (!now.Connected) continue;
            bool pressed = (now.Held & ~_before[i].Held) != 0;
            bool pushed = Outside(now) && !Outside(_before[i]);
            if (pressed || pushed) { Active = i; return; }
        }
    }

    private static bool Outside(GamepadState s) => s.StickX * s.StickX + s.StickY * s.StickY >= DeadZone * DeadZone;
}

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
