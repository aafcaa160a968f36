namespace FreeKick.Engine;

/// <summary>Runs a world with no window: a virtual screen, a virtual pointer and a fixed frame time.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }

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

    public void PointerDown(float x, float y) => World.Input.Push(PointerEventKind.Down, x, y);
    public void PointerMove(float x, float y) => World.Input.Push(PointerEventKind.Move, x, y);
    public void PointerUp(float x, float y) => World.Input.Push(PointerEventKind.Up, x, y);

    /// <summary>A whole drag: down, moves in steps (one frame each), up.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 10)
    {
        PointerDown(x0, y0);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            PointerMove(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t);
            Step();
        }
        PointerUp(x1, y1);
        Step();
    }
}
