namespace FreeKick.Engine;

/// <summary>Size of the screen (or virtual screen) in pixels.</summary>
public sealed class Screen(int width, int height)
{
    /// <summary>Width in pixels, at least one.</summary>
    public int width { get; private set; } = Math.Max(1, width);
    /// <summary>Height in pixels, at least one.</summary>
    public int height { get; private set; } = Math.Max(1, height);
    /// <summary>Bumped on every real change of size, so layouts can tell when to run again.</summary>
    public int Version { get; private set; }

    /// <summary>Sizes below one pixel (a minimised window) are kept at one, so nothing divides by zero.</summary>
    public void Resize(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w; height = h; Version++;
    }
}
