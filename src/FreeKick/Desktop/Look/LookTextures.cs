using System.Numerics;

namespace FreeKick.Desktop;

/// <summary>
/// The textures of the look, made on the CPU (any thread) before they go to the GPU: a tiling noise for grass,
/// paint and clouds, and an atlas of masks (shirt numbers, ad and banner texts in a stroke font of our own, the
/// painted figure of a training wall).
/// </summary>
internal static class LookTextures
{
    public const int NoiseSize = 256;
    public const int AtlasSize = 1024;

    /// <summary>The shirt numbers the atlas holds, in cell order (rects 1 to 16).</summary>
    public static readonly int[] Numbers = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 14, 17, 19, 21, 23];
    public const int FirstNumberRect = 1, FirstBannerRect = 20, FirstAdRect = 24, ChevronRect = 32;

    public static readonly string[] Ads = ["FREEKICK", "TOP BINS", "CURL IT", "GOAL FM", "PITCH PERFECT", "SPOT ON", "BEND IT", "NET GAINS"];
    public static readonly string[] Banners = ["ONE MORE GOAL", "CURL IT IN", "ALL THE WAY", "WE BELIEVE"];

    /// <summary>Rect of a shirt number in the atlas, or -1 when it has none.</summary>
    public static int NumberRect(int number)
    {
        int i = Array.IndexOf(Numbers, number);
        return i < 0 ? -1 : FirstNumberRect + i;
    }

    /// <summary>
    /// The image with its mipmap levels after it, each half the size of the one before (rounded down, at least 1),
    /// by averaging: made on the CPU, because a software GL's own mipmapping costs the window's thread tens of ms.
    /// </summary>
    public static (byte[] Data, int Levels) WithMipmaps(byte[] rgba, int width, int height)
    {
        var levels = new List<byte[]> { rgba };
        int w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = levels[^1];
            var dst = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int sx = Math.Min(x * 2, w - 1), sy = Math.Min(y * 2, h - 1);
                        int sx1 = Math.Min(sx + 1, w - 1), sy1 = Math.Min(sy + 1, h - 1);
                        int sum = src[(sy * w + sx) * 4 + c] + src[(sy * w + sx1) * 4 + c] + src[(sy1 * w + sx) * 4 + c] + src[(sy1 * w + sx1) * 4 + c];
                        dst[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
            levels.Add(dst);
            (w, h) = (nw, nh);
        }
        var all = new byte[levels.Sum(l => l.Length)];
        int at = 0;
        foreach (var l in levels) { Buffer.BlockCopy(l, 0, all, at, l.Length); at += l.Length; }
        return (all, levels.Count);
    }

    /// <summary>
    /// RGBA, tiling: r fine grain, g patches, b streaks along z like blades, a soft clouds.
    /// </summary>
    public static byte[] Noise(int size = NoiseSize, int seed = 7)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float fine = Fbm(u, v, 32, 3, seed);
                float patch = Fbm(u, v, 4, 4, seed + 11);
                float streak = Fbm(u, v * 0.25f, 64, 2, seed + 23, 16);
                float cloud = Fbm(u, v, 4, 5, seed + 37);
                int i = (y * size + x) * 4;
                px[i] = ToByte(fine);
                px[i + 1] = ToByte(patch);
                px[i + 2] = ToByte(streak);
                px[i + 3] = ToByte(Math.Clamp((cloud - 0.5f) * 1.6f + 0.5f, 0f, 1f));
            }
        return px;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Fractal value noise on [0,1)², tiling with the given lattice period (doubled each octave).</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed, int periodY = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int py = periodY > 0 ? periodY : period;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(u * period, v * py, period, py, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            period *= 2;
            py *= 2;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, px, py, seed), b = Lattice(x0 + 1, y0, px, py, seed);
        float c = Lattice(x0, y0 + 1, px, py, seed), d = Lattice(x0 + 1, y0 + 1, px, py, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, int px, int py, int seed)
    {
        x = ((x % px) + px) % px;
        y = ((y % py) + py) % py;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269504);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public const int CardWidth = 64, CardHeight = 96, Cards = 7;

    /// <summary>
    /// The fans' cards, seven side by side: a slim and a broad fan, each sitting, cheering with arms up, and
    /// head in hands; then a solid card for flags. RGB are the shirt, skin and hair masks, A the coverage.
    /// </summary>
    public static byte[] CrowdCards()
    {
        int w = CardWidth * Cards, h = CardHeight;
        var px = new byte[w * h * 4];
        for (int card = 0; card < Cards; card++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < CardWidth; x++)
                {
                    var p = new Vector2((x + 0.5f) / CardWidth, (y + 0.5f) / h);
                    var (shirt, skin, hair) = card == 6 ? (1f, 0f, 0f) : Fan(p, card / 3, card % 3);
                    float cover = MathF.Max(shirt, MathF.Max(skin, hair));
                    int i = (y * w + card * CardWidth + x) * 4;
                    px[i] = ToByte(shirt); px[i + 1] = ToByte(skin); px[i + 2] = ToByte(hair); px[i + 3] = ToByte(cover);
                }
        return px;
    }

    /// <summary>Coverage of shirt, skin and hair at a point of a card (x 0..1, y 0..1 up, units of card width for distances).</summary>
    private static (float Shirt, float Skin, float Hair) Fan(Vector2 p, int build, int pose)
    {
        const float aspect = (float)CardHeight / CardWidth;
        var q = new Vector2(p.X, p.Y * aspect);
        float px = 1f / CardWidth;
        float Cover(float d) => Math.Clamp(0.5f - d / px, 0f, 1f);
        float Seg(Vector2 a, Vector2 b, float r) => SegmentDistance(q, new Vector2(a.X, a.Y * aspect), new Vector2(b.X, b.Y * aspect)) - r;
        float half = build == 0 ? 0.27f : 0.33f;
        float headY = pose == 2 ? 0.66f : 0.74f;
        // Torso: a rounded block from the seat to the shoulders.
        float torso = Seg(new(0.5f, 0.12f), new(0.5f, 0.5f), half);
        float neck = Seg(new(0.5f, 0.55f), new(0.5f, headY - 0.06f), 0.07f);
        float head = Seg(new(0.5f, headY), new(0.5f, headY + 0.02f), 0.15f);
        float hairD = MathF.Max(head - 0.012f, -(q.Y - (headY + 0.03f) * aspect));
        float armsShirt, hands;
        var shoulderL = new Vector2(0.5f - half + 0.06f, 0.5f);
        var shoulderR = new Vector2(0.5f + half - 0.06f, 0.5f);
        if (pose == 1)
        {
            var handL = new Vector2(0.14f, 0.97f); var handR = new Vector2(0.86f, 0.97f);
            armsShirt = MathF.Min(Seg(shoulderL, Vector2.Lerp(shoulderL, handL, 0.55f), 0.07f), Seg(shoulderR, Vector2.Lerp(shoulderR, handR, 0.55f), 0.07f));
            hands = MathF.Min(Seg(Vector2.Lerp(shoulderL, handL, 0.55f), handL, 0.055f), Seg(Vector2.Lerp(shoulderR, handR, 0.55f), handR, 0.055f));
        }
        else if (pose == 2)
        {
            var elbowL = new Vector2(0.12f, 0.5f); var elbowR = new Vector2(0.88f, 0.5f);
            var handL = new Vector2(0.36f, headY + 0.08f); var handR = new Vector2(0.64f, headY + 0.08f);
            armsShirt = MathF.Min(MathF.Min(Seg(shoulderL, elbowL, 0.07f), Seg(shoulderR, elbowR, 0.07f)), MathF.Min(Seg(elbowL, handL, 0.06f), Seg(elbowR, handR, 0.06f)));
            hands = MathF.Min(Seg(handL, handL, 0.06f), Seg(handR, handR, 0.06f));
        }
        else
        {
            var handL = new Vector2(0.5f - half - 0.02f, 0.18f); var handR = new Vector2(0.5f + half + 0.02f, 0.18f);
            armsShirt = MathF.Min(Seg(shoulderL, handL, 0.075f), Seg(shoulderR, handR, 0.075f));
            hands = MathF.Min(Seg(handL, handL, 0.06f), Seg(handR, handR, 0.06f));
        }
        float shirt = Cover(MathF.Min(torso, armsShirt));
        float hairC = Cover(hairD);
        float skin = MathF.Max(Cover(MathF.Min(MathF.Min(neck, head), hands)) - hairC, 0f);
        // Nearer layers win: hands over the shirt, the head over the neck.
        if (pose == 2) shirt = MathF.Max(shirt - Cover(hands), 0f);
        shirt = MathF.Max(shirt - skin - hairC, 0f);
        return (shirt, skin, hairC);
    }

    /// <summary>The mask atlas (white, coverage in alpha) and its rects as (u, v, width, height) in texture space.</summary>
    public static (byte[] Pixels, Vector4[] Rects) Atlas()
    {
        const int s = AtlasSize;
        var alpha = new byte[s * s];
        var rects = new Vector4[ShaderSources.MaxAtlasRects];

        // The painted figure of a training wall: 256 x 512 at the lower left.
        Figure(alpha, s, 0, 512, 256, 512);
        rects[0] = Rect(0, 512, 256, 512);

        // Chevrons for the tall boards above head height: 256 x 256 beside the figure, seamless across.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float c = MathF.Abs(((x + MathF.Abs(y - 128f) + 0.5f) / 256f) % 1f * 2f - 1f);
                Plot(alpha, s, 256 + x, 512 + y, Math.Clamp((c - 0.5f) * 40f + 0.5f, 0f, 1f));
            }
        rects[ChevronRect] = Rect(256, 512, 256, 256);

        // Shirt numbers: 4 x 4 cells of 128.
        for (int i = 0; i < Numbers.Length; i++)
        {
            int cx = (i % 4) * 128, cy = (i / 4) * 128;
            Text(alpha, s, Numbers[i].ToString(System.Globalization.CultureInfo.InvariantCulture), cx + 10, cy + 12, 108, 104, 0.14f, 0f);
            rects[FirstNumberRect + i] = Rect(cx, cy, 128, 128);
        }
        // Banners and ads: lines of 512 x 64 in the right half.
        for (int i = 0; i < Banners.Length; i++)
        {
            int y = 512 + i * 64;
            Text(alpha, s, Banners[i], 512 + 12, y + 10, 488, 44, 0.16f, 0.18f);
            rects[FirstBannerRect + i] = Rect(512, y, 512, 64);
        }
        for (int i = 0; i < Ads.Length; i++)
        {
            int y = i * 64;
            Text(alpha, s, Ads[i], 512 + 16, y + 9, 480, 46, 0.17f, 0.12f);
            rects[FirstAdRect + i] = Rect(512, y, 512, 64);
        }
        var px = new byte[s * s * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            px[i * 4] = 255; px[i * 4 + 1] = 255; px[i * 4 + 2] = 255; px[i * 4 + 3] = alpha[i];
        }
        return (px, rects);
    }

    private static Vector4 Rect(int x, int y, int w, int h) =>
        new((float)x / AtlasSize, (float)y / AtlasSize, (float)w / AtlasSize, (float)h / AtlasSize);

    // Texture rows run top to bottom; v = 0 of a rect is its first row, which the meshes put at the bottom, so
    // everything is drawn with y counted upward from the rect's first row.
    private static void Plot(byte[] alpha, int size, int x, int y, float coverage)
    {
        if ((uint)x >= (uint)size || (uint)y >= (uint)size) return;
        int i = y * size + x;
        byte a = ToByte(coverage);
        if (a > alpha[i]) alpha[i] = a;
    }

    /// <summary>A standing player seen from the front, as a union of rounded strokes, feet at the rect's first row.</summary>
    private static void Figure(byte[] alpha, int size, int x0, int y0, int w, int h)
    {
        // In units of the rect: x 0..1, y 0..1 up.
        (Vector2 a, Vector2 b, float r)[] parts =
        [
            (new(0.5f, 0.9f), new(0.5f, 0.9f), 0.085f),   // head
            (new(0.5f, 0.8f), new(0.5f, 0.76f), 0.04f),   // neck
            (new(0.36f, 0.71f), new(0.64f, 0.71f), 0.07f), // shoulders
            (new(0.43f, 0.68f), new(0.43f, 0.47f), 0.095f), // chest left
            (new(0.57f, 0.68f), new(0.57f, 0.47f), 0.095f), // chest right
            (new(0.3f, 0.7f), new(0.24f, 0.43f), 0.045f), // arm left
            (new(0.7f, 0.7f), new(0.76f, 0.43f), 0.045f), // arm right
            (new(0.44f, 0.44f), new(0.41f, 0.05f), 0.06f), // leg left
            (new(0.56f, 0.44f), new(0.59f, 0.05f), 0.06f), // leg right
        ];
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                var p = new Vector2((px + 0.5f) / w, (py + 0.5f) / h);
                float d = float.MaxValue;
                foreach (var (a, b, r) in parts)
                {
                    // Aspect: the rect is twice as tall as wide, measure in width units.
                    var q = new Vector2(p.X, p.Y * h / w);
                    var qa = new Vector2(a.X, a.Y * h / w);
                    var qb = new Vector2(b.X, b.Y * h / w);
                    d = MathF.Min(d, SegmentDistance(q, qa, qb) - r);
                }
                float cov = Math.Clamp(0.5f - d * w, 0f, 1f);
                Plot(alpha, size, x0 + px, y0 + py, cov);
            }
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Writes a line of text, fitted into the box (kept in proportion, centred), strokes of the given width
    /// as a share of the glyph height, slanted by <paramref name="slant"/>.
    /// </summary>
    public static void Text(byte[] alpha, int size, string text, int x0, int y0, int w, int h, float stroke, float slant)
    {
        // Glyphs are 4 wide and 6 tall with a gap of 2; the stroke's radius sits outside that box.
        const float advance = 6f;
        float units = text.Length * advance - 2f;
        float scale = MathF.Min((h - 2) / (6f + 6f * stroke * 2f), w / (units + 6f * stroke * 2f + 6f * slant));
        float radius = 6f * stroke * scale * 0.5f;
        float textW = units * scale + 2 * radius + 6f * slant * scale;
        float ox = x0 + (w - textW) * 0.5f + radius, oy = y0 + (h - (6f * scale + 2 * radius)) * 0.5f + radius;
        var segments = new List<(Vector2 A, Vector2 B)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var strokes)) continue;
            float gx = ox + i * advance * scale;
            segments.Clear();
            foreach (var line in strokes)
                for (int k = 0; k + 1 < line.Length; k++)
                    segments.Add((Map(line[k]), Map(line[k + 1])));
            int minX = (int)MathF.Floor(gx - radius - 1), maxX = (int)MathF.Ceiling(gx + (4f + 6f * slant) * scale + radius + 1);
            int minY = (int)MathF.Floor(oy - radius - 1), maxY = (int)MathF.Ceiling(oy + 6f * scale + radius + 1);
            for (int py = minY; py <= maxY; py++)
                for (int px = minX; px <= maxX; px++)
                {
                    var p = new Vector2(px + 0.5f, py + 0.5f);
                    float d = float.MaxValue;
                    foreach (var (a, b) in segments) d = MathF.Min(d, SegmentDistance(p, a, b));
                    Plot(alpha, size, px, py, Math.Clamp(radius - d + 0.5f, 0f, 1f));
                }

            Vector2 Map(Vector2 g) => new(gx + (g.X + g.Y * slant) * scale, oy + g.Y * scale);
        }
    }

    private static readonly Dictionary<char, Vector2[][]> Glyphs = BuildGlyphs();

    private static Dictionary<char, Vector2[][]> BuildGlyphs()
    {
        var src = new Dictionary<char, string>
        {
            ['A'] = "0,0 0,4 2,6 4,4 4,0|0,2.6 4,2.6",
            ['B'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|3,3 4,2 4,1 3,0 0,0",
            ['C'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1",
            ['D'] = "0,0 0,6 2,6 4,4 4,2 2,0 0,0",
            ['E'] = "4,6 0,6 0,0 4,0|0,3 3,3",
            ['F'] = "4,6 0,6 0,0|0,3 3,3",
            ['G'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1 4,3 2,3",
            ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
            ['I'] = "1,6 3,6|2,6 2,0|1,0 3,0",
            ['J'] = "4,6 4,1 3,0 1,0 0,1",
            ['K'] = "0,0 0,6|4,6 0,2|1,3 4,0",
            ['L'] = "0,6 0,0 4,0",
            ['M'] = "0,0 0,6 2,3 4,6 4,0",
            ['N'] = "0,0 0,6 4,0 4,6",
            ['O'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0",
            ['P'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3",
            ['Q'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0|2.5,1.5 4,0",
            ['R'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|2,3 4,0",
            ['S'] = "4,5 3,6 1,6 0,5 0,4 1,3 3,3 4,2 4,1 3,0 1,0 0,1",
            ['T'] = "0,6 4,6|2,6 2,0",
            ['U'] = "0,6 0,1 1,0 3,0 4,1 4,6",
            ['V'] = "0,6 2,0 4,6",
            ['W'] = "0,6 1,0 2,3 3,0 4,6",
            ['X'] = "0,0 4,6|0,6 4,0",
            ['Y'] = "0,6 2,3 4,6|2,3 2,0",
            ['Z'] = "0,6 4,6 0,0 4,0",
            ['0'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0",
            ['1'] = "1,5 2.2,6 2.2,0",
            ['2'] = "0,5 1,6 3,6 4,5 4,4 0,0 4,0",
            ['3'] = "0,5 1,6 3,6 4,5 4,4 3,3 1.5,3|3,3 4,2 4,1 3,0 1,0 0,1",
            ['4'] = "3,0 3,6 0,2 4,2",
            ['5'] = "4,6 0,6 0,3.3 3,3.3 4,2.3 4,1 3,0 0,0",
            ['6'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1 4,2 3,3 0,3",
            ['7'] = "0,6 4,6 1.2,0",
            ['8'] = "1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3 1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3",
            ['9'] = "0,1 1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,4 1,3 4,3",
            ['!'] = "2,6 2,2|2,0.2 2,0",
            ['-'] = "1,3 3,3",
            [' '] = "",
        };
        var glyphs = new Dictionary<char, Vector2[][]>();
        foreach (var (c, def) in src)
        {
            var lines = def.Length == 0 ? Array.Empty<Vector2[]>() : def.Split('|').Select(line => line.Split(' ').Select(pt =>
            {
                var xy = pt.Split(',');
                return new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
            }).ToArray()).ToArray();
            glyphs[c] = lines;
        }
        return glyphs;
    }
}
