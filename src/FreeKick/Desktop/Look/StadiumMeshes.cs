using System.Numerics;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>
/// One 10 m section of a stand, drawn as many times as a stand is long: the concrete tiers with their benches,
/// a balcony with a banner, the upper tier, the back wall and the roof with its floodlit edge; and the crowd that
/// fills it. Section space: x along the stand (-5 to 5), y up from the pitch, z away from the pitch from the
/// stand's front face.
/// </summary>
internal static class StadiumMeshes
{
    public const float SectionLength = 10f;
    public const int LowerRows = 12, UpperRows = 10, SeatsPerRow = 18;
    public const float RoofEdgeZ = 4f, RoofHeight = 13.2f, BackZ = 19.25f, BackHeight = 13.8f;

    /// <summary>Where a row's seats are: the floor height and the front of its tread.</summary>
    public static (float Floor, float Front, float Tread) Row(int row)
    {
        if (row < LowerRows) return (0.45f + row * 0.4f, 0.35f + row * 0.8f, 0.8f);
        int j = row - LowerRows;
        return (5.95f + j * 0.55f, 10.35f + j * 0.85f, 0.85f);
    }

    private static readonly RColor Concrete = new(150, 150, 154, 255);
    private static readonly RColor ConcreteDark = new(112, 113, 118, 255);
    private static readonly RColor SeatLower = new(28, 74, 170, 255);
    private static readonly RColor SeatUpper = new(24, 58, 140, 255);
    private static readonly RColor FrontWall = new(22, 70, 48, 255);
    private static readonly RColor Trim = new(225, 228, 232, 255);
    private static readonly RColor Fascia = new(70, 74, 84, 255);
    private static readonly RColor RoofUnder = new(58, 60, 66, 255);
    private static readonly RColor RoofTop = new(96, 100, 108, 255);
    private static readonly RColor Lamp = new(255, 250, 228, 255);
    private static readonly RColor Steel = new(90, 94, 102, 255);

    /// <param name="coarse">The low look's: the benches painted on the treads instead of built, no steel ties.</param>
    public static MeshData Structure(bool coarse = false)
    {
        var m = new MeshData().WithExtras();
        const float x0 = -SectionLength / 2, x1 = SectionLength / 2;
        int stand = ShaderSources.Stand, plain = ShaderSources.Plain;

        // The low wall behind the ad boards, with a white coping.
        Geo.Paint(m, FrontWall, stand);
        Geo.Box(m, new(x0, 0, 0), new(x1, 1.05f, 0.35f), Geo.Faces.NegZ);
        Geo.Paint(m, Trim, plain);
        Geo.Box(m, new(x0, 1.05f, -0.02f), new(x1, 1.15f, 0.37f), Geo.Faces.NegZ | Geo.Faces.PosY);

        for (int row = 0; row < LowerRows + UpperRows; row++)
        {
            var (floor, front, tread) = Row(row);
            float riserBottom = row == 0 ? 0f : row == LowerRows ? 5.4f : Row(row - 1).Floor;
            // Riser, tread, then the bench strip (aisles at the section ends stay bare concrete).
            Geo.Paint(m, ConcreteDark, stand);
            Geo.Quad(m, new(x0, riserBottom, front), new(x1, riserBottom, front), new(x1, floor, front), new(x0, floor, front), -Vector3.UnitZ);
            Geo.Paint(m, coarse ? (row < LowerRows ? SeatLower : SeatUpper) : Concrete, stand);
            Geo.Quad(m, new(x0, floor, front), new(x1, floor, front), new(x1, floor, front + tread), new(x0, floor, front + tread), Vector3.UnitY);
            if (coarse) continue;
            Geo.Paint(m, row < LowerRows ? SeatLower : SeatUpper, plain);
            float bz0 = front + tread * 0.45f, bz1 = front + tread * 0.8f;
            Geo.Box(m, new(x0 + 0.55f, floor, bz0), new(x1 - 0.55f, floor + 0.42f, bz1), Geo.Faces.NegZ | Geo.Faces.PosY);
        }

        // The balcony between the tiers, its front a long banner.
        var (lastFloor, lastFront, lastTread) = Row(LowerRows - 1);
        float bz = lastFront + lastTread;
        Geo.Paint(m, Concrete, stand);
        Geo.Box(m, new(x0, lastFloor, bz), new(x1, 5.4f, bz + 0.3f), Geo.Faces.NegZ);
        Geo.Paint(m, new RColor(18, 36, 92, 255), ShaderSources.Decal, 100f, new Vector4(1f, 0.86f, 0.2f, 1f));
        Geo.Quad(m, new(x0 + 0.4f, 5.4f, bz - 0.01f), new(x1 - 0.4f, 5.4f, bz - 0.01f), new(x1 - 0.4f, 6.5f, bz - 0.01f), new(x0 + 0.4f, 6.5f, bz - 0.01f), -Vector3.UnitZ);
        Geo.Paint(m, Trim, plain);
        Geo.Box(m, new(x0, 6.5f, bz - 0.02f), new(x1, 6.62f, bz + 0.3f), Geo.Faces.NegZ | Geo.Faces.PosY);
        Geo.Paint(m, FrontWall, stand);
        Geo.Box(m, new(x0, 5.4f, bz - 0.005f), new(x0 + 0.4f, 6.5f, bz + 0.3f), Geo.Faces.NegZ);
        Geo.Box(m, new(x1 - 0.4f, 5.4f, bz - 0.005f), new(x1, 6.5f, bz + 0.3f), Geo.Faces.NegZ);

        // The back wall above the last row, and the roof from its top out over the lower tier.
        var (topFloor, topFront, topTread) = Row(LowerRows + UpperRows - 1);
        Geo.Paint(m, ConcreteDark, stand);
        Geo.Quad(m, new(x0, topFloor, topFront + topTread), new(x1, topFloor, topFront + topTread), new(x1, BackHeight, topFront + topTread), new(x0, BackHeight, topFront + topTread), -Vector3.UnitZ);
        var back = new Vector3(0, BackHeight, BackZ);
        var edge = new Vector3(0, RoofHeight, RoofEdgeZ);
        var slope = Vector3.Normalize(edge - back);
        var up = Vector3.Normalize(new Vector3(0, slope.Z, -slope.Y));
        if (up.Y < 0) up = -up;
        Geo.Paint(m, RoofUnder, plain);
        Geo.Quad(m, new(x0, BackHeight, BackZ), new(x1, BackHeight, BackZ), new(x1, RoofHeight, RoofEdgeZ), new(x0, RoofHeight, RoofEdgeZ), -up);
        Geo.Paint(m, RoofTop, plain);
        var lift = up * 0.35f;
        Geo.Quad(m, new Vector3(x0, BackHeight, BackZ) + lift, new Vector3(x1, BackHeight, BackZ) + lift, new Vector3(x1, RoofHeight, RoofEdgeZ) + lift, new Vector3(x0, RoofHeight, RoofEdgeZ) + lift, up);
        // The fascia: a dark band on the roof's edge with a strip of lamps under it.
        Geo.Paint(m, Fascia, plain);
        Geo.Box(m, new(x0, RoofHeight - 0.9f, RoofEdgeZ - 0.25f), new(x1, RoofHeight + 0.5f, RoofEdgeZ), Geo.Faces.NegZ | Geo.Faces.PosY | Geo.Faces.NegY);
        Geo.Paint(m, Lamp, ShaderSources.Glow);
        for (int k = 0; k < 6; k++)
        {
            float cx = x0 + (k + 0.5f) * SectionLength / 6;
            Geo.Box(m, new(cx - 0.5f, RoofHeight - 1.2f, RoofEdgeZ - 0.45f), new(cx + 0.5f, RoofHeight - 0.9f, RoofEdgeZ - 0.15f), Geo.Faces.NegZ | Geo.Faces.NegY);
        }
        // Two steel ties from the roof down to the back of the upper tier hold the cantilever.
        Geo.Paint(m, Steel, plain);
        foreach (float tx in coarse ? ReadOnlySpan<float>.Empty : (ReadOnlySpan<float>)[x0 + 0.1f, x1 - 0.1f])
        {
            var top = new Vector3(tx, RoofHeight + 0.1f + (BackHeight - RoofHeight) * 0.45f, RoofEdgeZ + (BackZ - RoofEdgeZ) * 0.55f);
            var foot = new Vector3(tx, BackHeight + 2.6f, BackZ - 0.3f);
            var dir = Vector3.Normalize(foot - top);
            var side = Vector3.UnitX;
            var deep = Vector3.Normalize(Vector3.Cross(side, dir));
            Geo.OrientedBox(m, (top + foot) * 0.5f, side, dir, deep, new Vector3(0.09f, Vector3.Distance(top, foot) * 0.5f, 0.09f));
        }
        Geo.Paint(m, ConcreteDark, stand);
        Geo.Box(m, new(x0, BackHeight, BackZ - 0.4f), new(x1, BackHeight + 2.7f, BackZ), Geo.Faces.NegZ | Geo.Faces.PosY);
        return m;
    }

    /// <summary>Crowd mesh of one section with the fans in their draw order, and how many triangles one fan takes.</summary>
    public sealed class Crowd
    {
        public required MeshData Mesh { get; init; }
        public required int FlagTriangles { get; init; }
        public required int FanTriangles { get; init; }
        public required int Fans { get; init; }

        /// <summary>Triangles to draw for a share of the seats filled (flags always).</summary>
        public int TrianglesFor(float share) => FlagTriangles + (int)(Math.Clamp(share, 0f, 1f) * Fans) * FanTriangles;
    }

    private static readonly RColor[] FlagColors =
    [
        new(30, 80, 210, 255), new(240, 240, 240, 255), new(210, 30, 40, 255), new(250, 200, 30, 255), new(20, 130, 60, 255), new(20, 20, 24, 255),
    ];

    /// <summary>
    /// Every seat of the section taken by a fan's card, in a shuffled order so that the first part of the index
    /// buffer is an even scatter: drawing fewer triangles gives a sparser crowd. Flags come first.
    /// </summary>
    public static Crowd CrowdSection(int seed = 1)
    {
        var rng = new Random(seed);
        var m = new MeshData().WithExtras();
        int flagTris = 0;
        for (int f = 0; f < 3; f++)
        {
            int before = m.Indices.Count;
            int row = 2 + rng.Next(LowerRows - 3);
            var (floor, front, _) = Row(row);
            float x = -3.5f + f * 3.5f + (float)(rng.NextDouble() - 0.5) * 1.2f;
            Flag(m, new Vector3(x, floor, front + 0.4f), FlagColors[rng.Next(FlagColors.Length)], FlagColors[rng.Next(FlagColors.Length)], (float)rng.NextDouble());
            flagTris += (m.Indices.Count - before) / 3;
        }
        var seats = new List<(int Row, int Seat, double Rank)>();
        for (int row = 0; row < LowerRows + UpperRows; row++)
            for (int s = 0; s < SeatsPerRow; s++) seats.Add((row, s, rng.NextDouble()));
        seats.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        foreach (var (row, s, _) in seats)
        {
            var (floor, front, tread) = Row(row);
            var at = new Vector3(-SectionLength / 2 + 0.75f + s * 0.5f + (float)(rng.NextDouble() - 0.5) * 0.06f, floor + 0.28f, front + tread * 0.55f);
            FanCard(m, at, rng);
        }
        return new Crowd { Mesh = m, FlagTriangles = flagTris, FanTriangles = 2, Fans = seats.Count };
    }

    private static void FanCard(MeshData m, Vector3 at, Random rng)
    {
        float phase = (float)rng.NextDouble();
        int build = rng.Next(2);
        float scale = 0.92f + (float)rng.NextDouble() * 0.16f;
        float w = 0.3f * scale, h = 0.9f * scale;
        m.Color = new RColor((byte)Weighted(rng), (byte)rng.Next(4), (byte)rng.Next(5), (byte)0);
        m.Uv2 = new Vector2(phase, build);
        int V(float x, float y, float u, float v)
        {
            m.Tangent = new Vector4(0, 0, 0, v);
            return m.Add(at + new Vector3(x, y, 0), -Vector3.UnitZ, new Vector2(u, v));
        }
        m.QuadFace(V(-w, 0, 0, 0), V(w, 0, 1, 0), V(w, h, 1, 1), V(-w, h, 0, 1));
    }

    // Home colours are the most common, then the visitors', then anything.
    private static int Weighted(Random rng)
    {
        double r = rng.NextDouble();
        if (r < 0.42) return rng.Next(3);
        if (r < 0.62) return 3 + rng.Next(2);
        return 5 + rng.Next(7);
    }

    /// <summary>A flag on a pole held up from a seat, two colours striped across; it waves along its length.</summary>
    private static void Flag(MeshData m, Vector3 at, RColor colorA, RColor colorB, float phase)
    {
        var solid = new Vector2(6.5f / 7f, 0.5f);
        m.Color = new RColor(200, 200, 205, 255);
        m.Uv2 = new Vector2(phase, 3);
        m.Tangent = new Vector4(0, 0, 0, 0);
        int P(Vector3 p, Vector3 n) => m.Add(p, n, solid);
        var a = at + new Vector3(-0.025f, 0.5f, -0.025f);
        var b = at + new Vector3(0.025f, 2.6f, -0.025f);
        m.QuadFace(P(a, -Vector3.UnitZ), P(new(b.X, a.Y, a.Z), -Vector3.UnitZ), P(b, -Vector3.UnitZ), P(new(a.X, b.Y, a.Z), -Vector3.UnitZ));
        const int columns = 5;
        const float length = 1.3f, height = 0.85f;
        for (int c = 0; c < columns; c++)
        {
            float u0 = (float)c / columns, u1 = (float)(c + 1) / columns;
            m.Color = c % 2 == 0 ? colorA : colorB;
            int V(float u, float y)
            {
                m.Tangent = new Vector4(0, 0, 0, u);
                return m.Add(at + new Vector3(0.03f + u * length, y, 0), -Vector3.UnitZ, solid);
            }
            m.QuadFace(V(u0, 2.6f - height), V(u1, 2.6f - height), V(u1, 2.6f), V(u0, 2.6f));
        }
    }
}
