using FreeKick.Engine.UI;

namespace FreeKick.Engine.Hosting;

/// <summary>Runs a world with no window: a virtual screen, a virtual pointer and a fixed frame time.</summary>
public sealed class HeadlessHost
{
    /// <summary>Drives this world; every frame lasts <paramref name="frameTime"/> seconds.</summary>
    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
    }

    /// <summary>The world being run; the host does not own it beyond stepping it.</summary>
    public World World { get; }
    /// <summary>The length of every frame in seconds.</summary>
    public float FrameTime { get; set; }

    /// <summary>Runs this many frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(FrameTime);
    }

    /// <summary>Steps frames until the given seconds of game time have passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(0, frames));
    }

    /// <summary>Queues a press at (x, y) pixels from the bottom-left, delivered in the next frame.</summary>
    public void PointerDown(float x, float y) => World.Input.Push(PointerEventKind.Down, x, y);
    /// <summary>Queues a pointer move to (x, y), delivered in the next frame.</summary>
    public void PointerMove(float x, float y) => World.Input.Push(PointerEventKind.Move, x, y);
    /// <summary>Queues a release at (x, y), delivered in the next frame.</summary>
    public void PointerUp(float x, float y) => World.Input.Push(PointerEventKind.Up, x, y);

    /// <summary>How far the first move goes straight up (reference pixels): past the UI's drag threshold, so the drag vector counts from there.</summary>
    public const float ThresholdMove = 12f;

    /// <summary><see cref="ThresholdMove"/> in this screen's pixels: it scales with the canvas, as the threshold does.</summary>
    public float ScreenThresholdMove => ThresholdMove * World.UI.Scale;

    /// <summary>
    /// Presses at (x, y), passes the drag threshold, then drags by (dx, dy) in steps, one frame each; the
    /// finger stays down. The drag vector the game sees is exactly (dx, dy).
    /// </summary>
    public void Press(float x, float y, float dx, float dy, int steps = 6)
    {
        PointerDown(x, y);
        Step();
        float up = ScreenThresholdMove;
        PointerMove(x, y + up);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(x + dx * i / steps, y + up + dy * i / steps);
            Step();
        }
    }

    /// <summary>Lifts the finger where <see cref="Press"/> left it.</summary>
    public void Release(float x, float y, float dx, float dy)
    {
        PointerUp(x + dx, y + ScreenThresholdMove + dy);
        Step();
    }

    /// <summary>A whole drag by (dx, dy): <see cref="Press"/>, then <see cref="Release"/>.</summary>
    public void Drag(float x, float y, float dx, float dy, int steps = 6)
    {
        Press(x, y, dx, dy, steps);
        Release(x, y, dx, dy);
    }
}
