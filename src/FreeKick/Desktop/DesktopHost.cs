using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.UI;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// The window host: a raylib window, the mouse (or a finger) as the pointer, the engine's scene and canvas drawn
/// every frame, the world's sound played. F11 toggles fullscreen (as the game's settings can), F12 saves a
/// screenshot, F3 shows frame times.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int ExitNoDisplay = 3;
    public const string NoDisplayMessage = "FreeKick: no display found; run it on a desktop, or use --headless (see --help)";

    private World _world;
    private readonly DesktopOptions _options;
    private readonly SceneRenderer _scene;
    private readonly UiFont _font;
    private readonly UiRenderer _ui;
    private readonly FrameStats _stats;
    private readonly LookQuality _quality = new();
    private double _shownAt = double.NaN;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Action? _previousDraw;
    private Func<string, int, float>? _previousMeasurer;
    private bool _overlay;
    private DesktopAudio? _sound;
    private bool _soundTried;
    private Task<WindowIcon>? _icon;
    private bool _fullscreen;
    private bool _saveScreenshot;
    private string? _captureTo;
    private bool _captureFailed;
    private float _drawMs;
    private long _drawAllocated;
    private int _width, _height;
    private bool _pointerDown;
    private Vector2 _pointer = new(float.NaN);
    private readonly string[] _overlayLines = new string[4];
    private double _overlayRefreshAt;

    /// <summary>Milliseconds from process start to the first frame on screen.</summary>
    public double StartToFirstFrameMs => _firstFrameAt is { } at ? (at - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds : double.NaN;

    // The first frame notes the clock alone (universal time needs no time zone); the process's start time (read from
    // /proc) and the zone are looked up only when the figure is asked for.
    private DateTime? _firstFrameAt;

    private DesktopHost(World world, DesktopOptions options, UiFont font, SceneRenderer scene)
    {
        _world = world;
        _options = options;
        _scene = scene;
        _font = font;
        _ui = new UiRenderer(_font);
        _stats = new FrameStats(240);
        _previousDraw = world.Draw;
        _previousMeasurer = world.UI.Measurer;
        world.Draw = DrawFrame;
        world.UI.Measurer = (text, size) => _font.Measure(text, size).X;
        for (int i = 0; i < _overlayLines.Length; i++) _overlayLines[i] = "";
    }

    /// <summary>Opens the window and runs until it closes (or the frame count is reached). Returns the exit code.</summary>
    public static int Run(World world, DesktopOptions options) => Run(() => world, options);

    /// <summary>
    /// As above, but the world is made on a worker thread while the window opens, so start-up pays for the
    /// slower of the two instead of both. Nothing else touches the world until it is handed over.
    /// A factory that returns nothing (it has already said why) ends the run with exit code 1.
    /// </summary>
    public static int Run(Func<World?> makeWorld, DesktopOptions options)
    {
        using var display = DisplayProbe.Open();
        if (display is null)
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        try
        {
            // raylib's INFO lines would flood the console; GLFW's own failure lines are covered by our one message.
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"FreeKick: the window library could not be loaded ({e.GetType().Name}); use --headless (see --help)");
            return ExitNoDisplay;
        }
        // The look's textures and stand meshes are made on a worker while the window opens and the world loads.
        LookAssets.Start();
        // The font's glyphs are rasterised while the window opens; only their upload waits for it.
        var atlas = UiFont.PrepareInBackground(out var icon);
        var pending = StartThread.Run("world", () =>
        {
            // The worker lets go of the world it made: from now on it is the window thread's.
            try { return makeWorld(); }
            finally { World.ClearCurrent(); }
        });
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.BenchFrames is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // Below the minimum the HUD would not fit at its readable floor, nor the levels be won; the window never gets smaller.
        int width = Math.Max(UiSystem.MinWindowWidth, options.Width), height = Math.Max(UiSystem.MinWindowHeight, options.Height);
        if (width != options.Width || height != options.Height)
            Console.Error.WriteLine($"FreeKick: the smallest window is {UiSystem.MinWindowWidth}x{UiSystem.MinWindowHeight}; opening {width}x{height} instead of {options.Width}x{options.Height}");
        OpenWindow(width, height, options.Title);
        display.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        Raylib.SetWindowMinSize(UiSystem.MinWindowWidth, UiSystem.MinWindowHeight);
        // Escape belongs to the game (it asks before quitting); only the window's close button closes at once.
        Raylib.SetExitKey(KeyboardKey.Null);
        UiFont? font = null;
        SceneRenderer? scene = null;
        try
        {
            // The look's shaders, textures and stands go to the GPU while the world is still being made.
            scene = new SceneRenderer(line => { if (RaylibLog.Target is { } log) log.Warning(line); else Console.Error.WriteLine(line); });
            if (options.LoadingScreen is not null && !pending.IsCompleted) font = ShowLoading(options, pending, atlas);
            var world = pending.GetAwaiter().GetResult();
            if (world is null) { font?.Dispose(); return 1; }
            world.MakeCurrent();
            font ??= new UiFont(atlas.GetAwaiter().GetResult(), world.Log.Info);
            using var host = new DesktopHost(world, options, font, scene) { _icon = icon };
            scene = null;
            return options.BenchFrames is int n ? host.Bench(n) : host.Loop();
        }
        finally
        {
            scene?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// raylib's InitWindow, with a failed platform start ending the process with the no-display message: raylib
    /// would otherwise carry on into GL calls with no context and die on a signal.
    /// </summary>
    internal static void OpenWindow(int width, int height, string title)
    {
        RaylibLog.BeginWindowStart(() =>
        {
            Console.Error.WriteLine(NoDisplayMessage);
            Console.Error.Flush();
            Environment.Exit(ExitNoDisplay);
        });
        try { Raylib.InitWindow(width, height, title); }
        finally { RaylibLog.EndWindowStart(); }
    }

    /// <summary>
    /// Draws the loading world's canvas until the game's world is ready, instead of an empty window. The font
    /// loaded for it goes on to the game.
    /// </summary>
    private static UiFont? ShowLoading(DesktopOptions options, Task<World?> pending, Task<UiFont.Atlas> atlas)
    {
        World? loading;
        try { loading = options.LoadingScreen!(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight())); }
        catch (ContentException) { loading = null; }
        if (loading is null) return null;
        var font = new UiFont(atlas.GetAwaiter().GetResult(), loading.Log.Info);
        var ui = new UiRenderer(font);
        loading.UI.Measurer = (text, size) => font.Measure(text, size).X;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int height = 1;
        loading.Draw = () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(10, 18, 13, 255));
            ui.Draw(loading, height);
            Rlgl.DrawRenderBatchActive();
        };
        while (!pending.IsCompleted && !Raylib.WindowShouldClose())
        {
            int width = Math.Max(1, Raylib.GetScreenWidth());
            height = Math.Max(1, Raylib.GetScreenHeight());
            loading.Screen.Resize(width, height);
            double now = clock.Elapsed.TotalSeconds;
            loading.Frame((float)(now - last));
            last = now;
            Raylib.SwapScreenBuffer();
            Raylib.PollInputEvents();
        }
        loading.Clear();
        return font;
    }

    private int Loop()
    {
        int frames = 0;
        int? limit = _options.Frames;
        string? shot = _options.ScreenshotPath;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || _world.QuitRequested;
            bool last = closing || (limit is int l && frames + 1 >= l);
            if (closing && shot is null) break;
            if (last && shot is not null) _captureTo = Path.GetFullPath(shot);
            RunFrame();
            frames++;
            if (_captureFailed) return 1;
            if (last) break;
            if (_options.NextWorld?.Invoke(_world) is { } next) Rebind(next);
        }
        return 0;
    }

    /// <summary>One frame: keys, size, pointer, the engine frame (which calls <see cref="DrawFrame"/>), then present.</summary>
    private void RunFrame()
    {
        HandleKeys();
        _width = Math.Max(1, Raylib.GetScreenWidth());
        _height = Math.Max(1, Raylib.GetScreenHeight());
        _world.Screen.Resize(_width, _height);
        PushPointer();

        long start = Stopwatch.GetTimestamp();
        _scene.Level = _quality.Current(_world.Prefs);
        float dt = FrameDelta();
        _options.BeforeFrame?.Invoke(_world, dt);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        _drawMs = 0;
        _world.Frame(dt);
        _sound?.Pump();
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();
        long frameEnd = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        long end = Stopwatch.GetTimestamp();
        if (_firstFrameAt is null)
            _firstFrameAt = DateTime.UtcNow;
        // The sound device opens, and the icon is set, after the first frame is on screen, so they never delay start-up.
        else
        {
            if (!_soundTried) { _soundTried = true; _sound = DesktopAudio.Open(_world); }
            if (_icon is { IsCompleted: true } icon)
            {
                if (icon.IsCompletedSuccessfully) icon.Result.Set();
                _icon = null;
            }
        }

        float frameMs = Ms(frameEnd - start);
        if (double.IsNaN(_shownAt)) _shownAt = _clock.Elapsed.TotalSeconds;
        else _quality.Frame(_world.Prefs, Ms(end - start), _clock.Elapsed.TotalSeconds - _shownAt);
        _stats.Add(frameMs - _drawMs, _drawMs, Ms(end - frameEnd), Ms(end - start), allocAfter - allocBefore);
        if (Raylib.IsWindowMinimized()) Raylib.WaitTime(0.05); // nothing to see; do not spin
    }

    private double _lastFrameAt = double.NaN;

    private float FrameDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_options.FixedFrameTime is float fixedDt) { _lastFrameAt = now; return fixedDt; }
        float dt = double.IsNaN(_lastFrameAt) ? 1f / 60f : (float)(now - _lastFrameAt);
        _lastFrameAt = now;
        return dt;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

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

    /// <summary>Installed as the world's draw step: runs inside the frame, after effects.</summary>
    private void DrawFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        _scene.Draw(_world, _width, _height);
        _ui.Draw(_world, _height);
        if (_overlay) DrawOverlay();
        Rlgl.DrawRenderBatchActive();
        _drawAllocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        _drawMs = Ms(Stopwatch.GetTimestamp() - t0);
        // F12 by name, so a script's {"key": "f12"} saves one too (the key press reaches the game as well).
        if (_saveScreenshot || _world.Input.GetKeyDown("f12"))
        {
            _saveScreenshot = false;
            SaveUserScreenshot();
        }
        if (_captureTo is not null)
        {
            if (!Capture(_captureTo)) _captureFailed = true;
            _captureTo = null;
        }
    }

    /// <summary>Bytes the draw step allocated in the last frame (zero when steady).</summary>
    public long LastDrawAllocated => _drawAllocated;

    private bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"could not save the screenshot {path}: {e.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) _world.Log.Error($"could not save the screenshot {path}");
        return ok;
    }

    private void SaveUserScreenshot()
    {
        string dir = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) dir = Directory.GetCurrentDirectory();
        string path = Path.Combine(dir, $"FreeKick-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
        if (!Capture(path)) return;
        _world.Log.Info($"screenshot saved to {path}");
        _options.ScreenshotSaved?.Invoke(path);
    }

    private void DrawOverlay()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now >= _overlayRefreshAt)
        {
            _overlayRefreshAt = now + 0.25;
            float total = _stats.Median(_stats.Total);
            _overlayLines[0] = $"frame {FrameStats.Ms(total)} ms  ({(total > 0 ? 1000f / total : 0f):0} fps)";
            _overlayLines[1] = $"update {FrameStats.Ms(_stats.Median(_stats.Update))} ms (physics included)";
            _overlayLines[2] = $"draw {FrameStats.Ms(_stats.Median(_stats.Draw))} ms, present {FrameStats.Ms(_stats.Median(_stats.Present))} ms";
            _overlayLines[3] = $"{_scene.DrawCalls} draws, {_scene.Triangles / 1000}k triangles, {_width}x{_height}";
        }
        const int size = 16;
        Raylib.DrawRectangle(6, 6, 330, 4 * (size + 4) + 10, new Raylib_cs.Color(0, 0, 0, 150));
        for (int i = 0; i < _overlayLines.Length; i++)
            _font.Draw(_overlayLines[i], new Vector2(12, 11 + i * (size + 4)), size, new Raylib_cs.Color(235, 245, 235, 255));
    }

    /// <summary>Draws and feeds another world from the next frame on (a scene switch); the window stays open.</summary>
    private void Rebind(World next)
    {
        _world.Draw = _previousDraw;
        _world.UI.Measurer = _previousMeasurer;
        _world = next;
        _sound?.Follow(next);
        _previousDraw = next.Draw;
        _previousMeasurer = next.UI.Measurer;
        next.Draw = DrawFrame;
        next.UI.Measurer = (text, size) => _font.Measure(text, size).X;
        next.MakeCurrent();
    }

    private int Bench(int frames) => DesktopBench.Run(this, _world, _scene, _ui, _stats, frames, _options.Report ?? Console.Out, RunFrame);

    internal static float ElapsedMs(long startTimestamp) => Ms(Stopwatch.GetTimestamp() - startTimestamp);

    public void Dispose()
    {
        _world.Prefs.FlushIfChanged();
        _sound?.Dispose();
        _world.Draw = _previousDraw;
        _world.UI.Measurer = _previousMeasurer;
        _font.Dispose();
        _scene.Dispose();
    }
}
