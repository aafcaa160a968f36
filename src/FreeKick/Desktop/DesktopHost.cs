using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FreeKick.Engine;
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

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly SceneRenderer _scene;
    private readonly UiFont _font;
    private readonly UiRenderer _ui;
    private readonly FrameStats _stats;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action? _previousDraw;
    private readonly Func<string, int, float>? _previousMeasurer;
    private bool _overlay;
    private DesktopAudio? _sound;
    private bool _soundTried;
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
    public double StartToFirstFrameMs { get; private set; } = double.NaN;

    private DesktopHost(World world, DesktopOptions options)
    {
        _world = world;
        _options = options;
        _scene = new SceneRenderer();
        if (!_scene.ShaderValid) world.Log.Error("the scene shader did not compile; meshes are drawn unlit");
        _font = new UiFont(world.Log.Info);
        _ui = new UiRenderer(_font);
        _stats = new FrameStats(Math.Max(240, (options.BenchFrames ?? 0) + 1));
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
        if (!DisplayProbe.Available())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        try
        {
            // raylib's INFO lines would flood the console; GLFW's own failure lines are covered by our one message.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"FreeKick: the window library could not be loaded ({e.GetType().Name}); use --headless (see --help)");
            return ExitNoDisplay;
        }
        var pending = Task.Run(makeWorld);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.BenchFrames is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetWindowMinSize(64, 64);
        // Escape belongs to the game (it asks before quitting); only the window's close button closes at once.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            var world = pending.GetAwaiter().GetResult();
            if (world is null) return 1;
            world.MakeCurrent();
            using var host = new DesktopHost(world, options);
            return options.BenchFrames is int n ? host.Bench(n) : host.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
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
        if (double.IsNaN(StartToFirstFrameMs))
            StartToFirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // The sound device opens after the first frame is on screen, so it never delays start-up.
        else if (!_soundTried) { _soundTried = true; _sound = DesktopAudio.Open(_world); }

        float frameMs = Ms(frameEnd - start);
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
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _saveScreenshot = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) { _overlay = !_overlay; _overlayRefreshAt = 0; }
        // Every press also reaches the game, by name.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyName(key) is { } name) _world.Input.PushKey(name);
    }

    private static readonly Dictionary<KeyboardKey, string> KeyNames = BuildKeyNames();

    private static Dictionary<KeyboardKey, string> BuildKeyNames()
    {
        var names = new Dictionary<KeyboardKey, string>
        {
            [KeyboardKey.Escape] = "escape", [KeyboardKey.Enter] = "enter", [KeyboardKey.KpEnter] = "enter",
            [KeyboardKey.Backspace] = "backspace", [KeyboardKey.Space] = "space", [KeyboardKey.Tab] = "tab",
            [KeyboardKey.Left] = "left", [KeyboardKey.Right] = "right", [KeyboardKey.Up] = "up", [KeyboardKey.Down] = "down",
        };
        for (int i = 0; i < 26; i++) names[KeyboardKey.A + i] = ((char)('a' + i)).ToString();
        for (int i = 0; i < 10; i++) names[KeyboardKey.Zero + i] = ((char)('0' + i)).ToString();
        for (int i = 0; i < 12; i++) names[KeyboardKey.F1 + i] = "f" + (i + 1);
        return names;
    }

    private static string? KeyName(KeyboardKey key) => KeyNames.GetValueOrDefault(key);

    /// <summary>Mouse or first touch as the pointer, in engine pixels (origin bottom-left); moves only when it moved.</summary>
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
        if (_saveScreenshot)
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
        if (Capture(path)) _world.Log.Info($"screenshot saved to {path}");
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
            _overlayLines[3] = $"{_scene.MeshDrawCalls} meshes, {_width}x{_height}";
        }
        const int size = 16;
        Raylib.DrawRectangle(6, 6, 330, 4 * (size + 4) + 10, new Raylib_cs.Color(0, 0, 0, 150));
        for (int i = 0; i < _overlayLines.Length; i++)
            _font.Draw(_overlayLines[i], new Vector2(12, 11 + i * (size + 4)), size, new Raylib_cs.Color(235, 245, 235, 255));
    }

    private int Bench(int frames) => DesktopBench.Run(this, _world, _scene, _stats, frames, _options.Report ?? Console.Out, RunFrame);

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
