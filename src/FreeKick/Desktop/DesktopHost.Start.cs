using System.Diagnostics;
using FreeKick.Engine;
using FreeKick.Engine.UI;
using Raylib_cs;

namespace FreeKick.Desktop;

// Start-up: the window opens while the world and the look are made on workers, a loading screen meanwhile.
public sealed partial class DesktopHost
{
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
}
