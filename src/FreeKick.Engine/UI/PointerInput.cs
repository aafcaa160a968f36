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

    // ---- the mouse wheel ----

    private float _wheelPending;

    /// <summary>
    /// Notches the mouse wheel turned this frame: positive away from the player (up), negative towards; 0 when it did
    /// not turn. Turns pushed before a frame add up into it.
    /// </summary>
    public float wheel { get; private set; }

    /// <summary>A host or script turns the wheel by <paramref name="notches"/> (positive up); it counts in the next frame.</summary>
    public void PushWheel(float notches)
    {
        // A stray reading (NaN, infinity) would scroll to nowhere: it is no turn.
        if (!float.IsFinite(notches)) return;
        _wheelPending = Math.Clamp(_wheelPending + notches, -MaxWheel, MaxWheel);
    }

    /// <summary>The most notches one frame counts, either way.</summary>
    public const float MaxWheel = 1000f;

    internal void BeginKeys()
    {
        wheel = _wheelPending;
        _wheelPending = 0f;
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
