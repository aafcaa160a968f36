namespace FreeKick.Engine;

/// <summary>Size of the screen (or virtual screen) in pixels.</summary>
public sealed class Screen(int width, int height)
{
    public int width { get; private set; } = Math.Max(1, width);
    public int height { get; private set; } = Math.Max(1, height);
    public int Version { get; private set; }

    /// <summary>Sizes below one pixel (a minimised window) are kept at one, so nothing divides by zero.</summary>
    public void Resize(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w; height = h; Version++;
    }
}
