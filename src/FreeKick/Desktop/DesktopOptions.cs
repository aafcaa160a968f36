using FreeKick.Engine;

namespace FreeKick.Desktop;

/// <summary>How the window host runs: size, title, and the unattended modes (fixed frame count, screenshot, benchmark).</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "FreeKick";
    /// <summary>Run this many frames, then exit with 0.</summary>
    public int? Frames { get; init; }
    /// <summary>Save a PNG of the last frame here (after <see cref="Frames"/>, or when the window closes), then exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Run this many frames without vsync, print a timing report and a bare-raylib comparison, exit.</summary>
    public int? BenchFrames { get; init; }
    /// <summary>Called before every frame with the frame time (a scripted input driver pushes its pointer events here).</summary>
    public Action<World, float>? BeforeFrame { get; init; }
    /// <summary>Use this frame time instead of the measured one, so unattended runs give the same picture every time.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Makes a world to show (at the given size) while the game's world is still being made; it must share nothing with it.</summary>
    public Func<int, int, World?>? LoadingScreen { get; init; }
    /// <summary>Told the full path of every screenshot saved with F12.</summary>
    public Action<string>? ScreenshotSaved { get; init; }
    /// <summary>Asked after every frame; a world it returns replaces the running one (a scene switch).</summary>
    public Func<World, World?>? NextWorld { get; init; }
    /// <summary>Where the benchmark report goes (stdout when null).</summary>
    public TextWriter? Report { get; init; }
}
