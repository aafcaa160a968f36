namespace FreeKick.Engine.UI;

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
