using FreeKick.Engine.UI;
using Raylib_cs;

namespace FreeKick.Desktop;

// What the window hands the game each frame: keys, the pads, the pointer and the wheel.
public sealed partial class DesktopHost
{
    private void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) _world.RequestFullscreen(!_world.FullscreenRequested);
        if (_world.FullscreenRequested != _fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = !_fullscreen;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) { _overlay = !_overlay; _overlayRefreshAt = 0; }
        // Every press also reaches the game, by name, and stays held until the key comes up. A key held through a
        // scene switch went down in the old world: its release is nothing to the new one.
        var input = _world.Input;
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsKeyUp(_held[i])) continue;
            if (KeyName(_held[i]) is { } up) input.PushKeyUp(up);
            _held.RemoveAt(i);
        }
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (KeyName(key) is not { } name) continue;
            input.PushKeyDown(name);
            if (!_held.Contains(key)) _held.Add(key);
        }
        // The right button calls a drag off; it reaches the game as a key of its own.
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.PushKey("mouseright");
        PushGamepads(input.Gamepads);
    }

    private readonly List<KeyboardKey> _held = new();

    /// <summary>Every pad raylib knows, through its gamepad functions: the left stick (y up) and the buttons that play.</summary>
    private static void PushGamepads(GamepadInput pads)
    {
        for (int i = 0; i < GamepadInput.MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) { pads.Set(i, default); continue; }
            var held = PadButton.None;
            foreach (var (button, pad) in PadButtons)
                if (Raylib.IsGamepadButtonDown(i, button)) held |= pad;
            pads.Set(i, new GamepadState(true, Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY), held));
        }
    }

    private static readonly (Raylib_cs.GamepadButton, PadButton)[] PadButtons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, PadButton.A), (Raylib_cs.GamepadButton.RightFaceRight, PadButton.B),
        (Raylib_cs.GamepadButton.RightFaceLeft, PadButton.X), (Raylib_cs.GamepadButton.RightFaceUp, PadButton.Y),
        (Raylib_cs.GamepadButton.MiddleRight, PadButton.Start), (Raylib_cs.GamepadButton.MiddleLeft, PadButton.Back),
        (Raylib_cs.GamepadButton.LeftFaceUp, PadButton.Up), (Raylib_cs.GamepadButton.LeftFaceDown, PadButton.Down),
        (Raylib_cs.GamepadButton.LeftFaceLeft, PadButton.Left), (Raylib_cs.GamepadButton.LeftFaceRight, PadButton.Right),
        (Raylib_cs.GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (Raylib_cs.GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    private static readonly Dictionary<KeyboardKey, string> KeyNames = BuildKeyNames();

    private static Dictionary<KeyboardKey, string> BuildKeyNames()
    {
        var names = new Dictionary<KeyboardKey, string>
        {
            [KeyboardKey.Escape] = "escape", [KeyboardKey.Enter] = "enter", [KeyboardKey.KpEnter] = "enter",
            [KeyboardKey.Backspace] = "backspace", [KeyboardKey.Space] = "space", [KeyboardKey.Tab] = "tab",
            [KeyboardKey.Left] = "left", [KeyboardKey.Right] = "right", [KeyboardKey.Up] = "up", [KeyboardKey.Down] = "down",
            [KeyboardKey.LeftShift] = "shift", [KeyboardKey.RightShift] = "shift",
        };
        for (int i = 0; i < 26; i++) names[KeyboardKey.A + i] = ((char)('a' + i)).ToString();
        for (int i = 0; i < 10; i++) names[KeyboardKey.Zero + i] = ((char)('0' + i)).ToString();
        for (int i = 0; i < 12; i++) names[KeyboardKey.F1 + i] = "f" + (i + 1);
        return names;
    }

    private static string? KeyName(KeyboardKey key) => KeyNames.GetValueOrDefault(key);

    /// <summary>Mouse or first touch as the pointer, in engine pixels (origin bottom-left); moves only when it moved. The wheel too.</summary>
    private void PushPointer()
    {
        int touches = Raylib.GetTouchPointCount();
        bool down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var pos = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        float x = pos.X, y = _height - pos.Y;
        var input = _world.Input;
        bool moved = pos != _pointer;
        if (down && !_pointerDown) input.Push(PointerEventKind.Down, x, y);
        else if (moved) input.Push(PointerEventKind.Move, x, y);
        if (!down && _pointerDown) input.Push(PointerEventKind.Up, x, y);
        _pointer = pos;
        _pointerDown = down;
        float turn = Raylib.GetMouseWheelMove();
        if (turn != 0f) input.PushWheel(turn);
    }
}
