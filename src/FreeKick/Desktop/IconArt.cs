using System.Numerics;

namespace FreeKick.Desktop;

/// <summary>
/// The game's icon, drawn by code: a ball on a green pitch, a row of dots bending from it into a goal. The window
/// sets it at start-up; tools/IconMaker writes the same drawing as PNG, ICO and ICNS for the published builds.
/// </summary>
public static class IconArt
{
    private readonly record struct Rgba(float R, float G, float B, float A)
    {
        public static Rgba Over(Rgba top, Rgba under)
        {
            float a = top.A + under.A * (1 - top.A);
            if (a <= 0) return default;
            return new Rgba((top.R * top.A + under.R * under.A * (1 - top.A)) / a,
                (top.G * top.A + under.G * under.A * (1 - top.A)) / a,
                (top.B * top.A + under.B * under.A * (1 - top.A)) / a, a);
        }
    }

    // Unit square, y down. The ball sits low on the left, the goal high on the right.
    private static readonly Vector2 Ball = new(0.34f, 0.67f);
    private const float BallRadius = 0.2f;
    private static readonly Vector2 PathStart = new(0.53f, 0.53f), PathBend = new(0.9f, 0.5f), PathEnd = new(0.72f, 0.26f);
    private const float GoalLeft = 0.52f, GoalRight = 0.92f, GoalTop = 0.12f, GoalBottom = 0.33f, Post = 0.028f;

    /// <summary>RGBA bytes, row by row from the top, of the icon at <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // Small icons are sampled more finely so their edges stay smooth.
        int grid = size <= 64 ? 6 : size <= 256 ? 4 : 3;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < grid; sy++)
            for (int sx = 0; sx < grid; sx++)
            {
                var c = Sample(new Vector2((x + (sx + 0.5f) / grid) / size, (y + (sy + 0.5f) / grid) / size), 1f / size);
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            int i = (y * size + x) * 4;
            int n = grid * grid;
            pixels[i + 3] = Byte(a / n);
            if (a > 0)
            {
                pixels[i] = Byte(r / a);
                pixels[i + 1] = Byte(g / a);
                pixels[i + 2] = Byte(b / a);
            }
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Rgba Sample(Vector2 p, float pixel)
    {
        if (!InRoundedSquare(p, 0.035f, 0.2f)) return default;
        // The pitch: a gradient with two mown stripes.
        float shade = 0.92f + 0.08f * (1 - p.Y);
        bool stripe = (int)MathF.Floor((p.Y + 0.04f) * 5) % 2 == 0;
        var c = new Rgba((stripe ? 0.16f : 0.13f) * shade, (stripe ? 0.62f : 0.55f) * shade, (stripe ? 0.3f : 0.26f) * shade, 1);

        // The goal: a white frame with a faint net; thicker lines at small sizes so it survives.
        float post = MathF.Max(Post, 1.2f * pixel);
        bool inGoal = p.X > GoalLeft && p.X < GoalRight && p.Y > GoalTop && p.Y < GoalBottom;
        if (inGoal)
        {
            float nx = (p.X - GoalLeft) / 0.05f, ny = (p.Y - GoalTop) / 0.05f;
            bool net = MathF.Abs(nx - MathF.Round(nx)) < 0.09f || MathF.Abs(ny - MathF.Round(ny)) < 0.09f;
            c = Rgba.Over(new Rgba(1, 1, 1, net ? 0.35f : 0.12f), c);
        }
        bool frame = p.Y > GoalTop - post && p.Y < GoalBottom &&
            ((MathF.Abs(p.X - GoalLeft) < post / 2) || (MathF.Abs(p.X - GoalRight) < post / 2) ||
             (p.Y < GoalTop && p.X > GoalLeft - post / 2 && p.X < GoalRight + post / 2));
        if (frame) c = new Rgba(0.97f, 0.98f, 0.97f, 1);

        // The dots of the curved path, smaller as they go.
        for (int k = 0; k < 5; k++)
        {
            float t = k / 4f;
            var q = Bezier(PathStart, PathBend, PathEnd, t);
            float radius = MathF.Max(0.042f - 0.016f * t, 0.9f * pixel);
            if (Vector2.Distance(p, q) < radius) c = Rgba.Over(new Rgba(1, 1, 1, 0.95f - 0.25f * t), c);
        }

        // A soft shadow under the ball, then the ball with its outline and patches.
        var s = (p - (Ball + new Vector2(0.03f, 0.05f))) / new Vector2(1.05f, 0.55f);
        if (s.Length() < BallRadius) c = Rgba.Over(new Rgba(0, 0.1f, 0.03f, 0.35f), c);
        float d = Vector2.Distance(p, Ball);
        float outline = MathF.Max(0.014f, 1.1f * pixel);
        if (d < BallRadius + outline) c = new Rgba(0.08f, 0.1f, 0.1f, 1);
        if (d < BallRadius) c = BallSurface(p - Ball);
        return c;
    }

    private static Rgba BallSurface(Vector2 local)
    {
        var n = local / BallRadius;
        float z = MathF.Sqrt(MathF.Max(0, 1 - n.LengthSquared()));
        // Light from the upper left: a bright white ball with a darker rim.
        float light = Math.Clamp(Vector3.Dot(new Vector3(n.X, n.Y, z), Vector3.Normalize(new Vector3(-0.45f, -0.55f, 0.7f))), 0, 1);
        float shade = 0.55f + 0.45f * light;
        bool patch = InPentagon(n, 0, 0.36f, 1f);
        for (int k = 0; k < 5 && !patch; k++)
        {
            // The neighbouring patches lie toward the middle one's corners, squashed as the sphere turns away.
            float angle = -MathF.PI / 2 + k * 2 * MathF.PI / 5;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var centre = dir * 0.86f;
            var rel = n - centre;
            float along = Vector2.Dot(rel, dir), across = Vector2.Dot(rel, new Vector2(-dir.Y, dir.X));
            patch = InPentagon(new Vector2(across, along / 0.5f), angle + MathF.PI / 2, 0.3f, 1f);
        }
        float v = patch ? 0.12f * shade + 0.02f : 0.98f * shade;
        return new Rgba(v, v, v * 1.02f, 1);
    }

    private static Vector2 Bezier(Vector2 a, Vector2 b, Vector2 c, float t) =>
        (1 - t) * (1 - t) * a + 2 * (1 - t) * t * b + t * t * c;

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        float lo = margin + radius, hi = 1 - margin - radius;
        var q = new Vector2(Math.Clamp(p.X, lo, hi), Math.Clamp(p.Y, lo, hi));
        return Vector2.Distance(p, q) <= radius;
    }

    /// <summary>Inside a regular pentagon of the given circumradius with a corner pointing up (turned by <paramref name="turn"/>).</summary>
    private static bool InPentagon(Vector2 p, float turn, float radius, float scale)
    {
        float cos = MathF.Cos(-turn), sin = MathF.Sin(-turn);
        p = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos) / scale;
        float apothem = radius * MathF.Cos(MathF.PI / 5);
        for (int k = 0; k < 5; k++)
        {
            // Edge normals point between the corners; the first corner is straight up (negative y).
            float angle = MathF.PI / 2 + MathF.PI / 5 + k * 2 * MathF.PI / 5;
            if (Vector2.Dot(p, new Vector2(MathF.Cos(angle), MathF.Sin(angle))) > apothem) return false;
        }
        return true;
    }
}
