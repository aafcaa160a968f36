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
public sealed partial class DesktopHost : IDisposable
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
