using System.Numerics;

namespace FreeKick.Engine.Rendering;

/// <summary>Colour as four floats from 0 to 1.</summary>
/// <param name="r">Red.</param>
/// <param name="g">Green.</param>
/// <param name="b">Blue.</param>
/// <param name="a">Alpha: 0 is invisible, 1 opaque.</param>
public record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>Opaque white (1, 1, 1, 1).</summary>
    public static readonly Color White = new(1, 1, 1, 1);
    /// <summary>Opaque black (0, 0, 0, 1).</summary>
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>Transparent black (0, 0, 0, 0).</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Each channel from x (t = 0) to y (t = 1); t is not clamped.</summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>The channels as (r, g, b, a).</summary>
    public Vector4 ToVector4() => new(r, g, b, a);
}
