using System.Numerics;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>Small builders over <see cref="MeshData"/> with its extra streams: quads, boxes, tubes, ellipsoids.</summary>
internal static class Geo
{
    [Flags]
    public enum Faces { None = 0, NegX = 1, PosX = 2, NegY = 4, PosY = 8, NegZ = 16, PosZ = 32, All = 63 }

    /// <summary>Sets what the next vertices carry: colour, pattern and its parameter, the second colour.</summary>
    public static void Paint(MeshData m, RColor color, int pattern, float param = 0f, Vector4 ink = default)
    {
        m.Color = color;
        m.Uv2 = new Vector2(pattern, param);
        // No decal unless one is asked for: the second colour's alpha weights the atlas.
        m.Tangent = ink;
    }

    /// <summary>A quad a-b-c-d (in order round its rim) facing along n, with uv (0,0) at a and (1,1) at c.</summary>
    public static void Quad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int ia = m.Add(a, n, new Vector2(0, 0));
        int ib = m.Add(b, n, new Vector2(1, 0));
        int ic = m.Add(c, n, new Vector2(1, 1));
        int id = m.Add(d, n, new Vector2(0, 1));
        m.QuadFace(ia, ib, ic, id);
    }

    /// <summary>The chosen faces of an axis-aligned box; uv of the x/z faces is (along, up) over the face.</summary>
    public static void Box(MeshData m, Vector3 min, Vector3 max, Faces faces = Faces.All)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        if (faces.HasFlag(Faces.NegZ)) Quad(m, new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), -Vector3.UnitZ);
        if (faces.HasFlag(Faces.PosZ)) Quad(m, new(x1, y0, z1), new(x0, y0, z1), new(x0, y1, z1), new(x1, y1, z1), Vector3.UnitZ);
        if (faces.HasFlag(Faces.NegX)) Quad(m, new(x0, y0, z1), new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), -Vector3.UnitX);
        if (faces.HasFlag(Faces.PosX)) Quad(m, new(x1, y0, z0), new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitX);
        if (faces.HasFlag(Faces.PosY)) Quad(m, new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitY);
        if (faces.HasFlag(Faces.NegY)) Quad(m, new(x0, y0, z1), new(x1, y0, z1), new(x1, y0, z0), new(x0, y0, z0), -Vector3.UnitY);
    }

    /// <summary>A box given by a centre, three axes and half sizes (for tilted parts).</summary>
    public static void OrientedBox(MeshData m, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        Vector3 P(float sx, float sy, float sz) => c + ax * (sx * half.X) + ay * (sy * half.Y) + az * (sz * half.Z);
        Quad(m, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -az);
        Quad(m, P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), az);
        Quad(m, P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), -ax);
        Quad(m, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), ax);
        Quad(m, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), ay);
        Quad(m, P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), -ay);
    }

    /// <summary>One ring of a tube: centre, radii across (x) and deep (z) in the ring's frame, and its paint.</summary>
    public readonly record struct Ring(Vector3 Centre, float RadiusX, float RadiusZ, RColor Color, float Squareness = 0f);

    /// <summary>
    /// A tube through the rings (each ring lies across the path, its frame from the path's direction and
    /// <paramref name="side"/>), closed at both ends by the first and last rings' centres pulled out by their radius.
    /// A ring whose colour differs from the one before starts a new band of vertices, so colours stay sharp.
    /// </summary>
    public static void Tube(MeshData m, IReadOnlyList<Ring> rings, int slices, Vector3 side, bool capStart = true, bool capEnd = true)
    {
        int n = rings.Count;
        if (n < 2) return;
        var frames = new (Vector3 X, Vector3 Z)[n];
        for (int i = 0; i < n; i++)
        {
            var dir = rings[Math.Min(i + 1, n - 1)].Centre - rings[Math.Max(i - 1, 0)].Centre;
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            var x = side - dir * Vector3.Dot(side, dir);
            if (x.LengthSquared() < 1e-8f) x = Vector3.Cross(dir, Vector3.UnitZ);
            x = Vector3.Normalize(x);
            frames[i] = (x, Vector3.Normalize(Vector3.Cross(x, dir)));
        }
        int prev = -1;
        for (int i = 0; i < n; i++)
        {
            var r = rings[i];
            bool newBand = i > 0 && !Same(r.Color, rings[i - 1].Color);
            if (newBand)
            {
                // Close the old band at this ring in the old colour, then open the new one.
                m.Color = rings[i - 1].Color;
                int closing = RingVertices(m, r, frames[i], slices);
                Stitch(m, prev, closing, slices);
            }
            m.Color = r.Color;
            int row = RingVertices(m, r, frames[i], slices);
            if (i > 0 && !newBand) Stitch(m, prev, row, slices);
            prev = row;
            if (i == 0 && capStart) Cap(m, r, frames[0], row, slices, -1);
            if (i == n - 1 && capEnd) Cap(m, r, frames[i], row, slices, 1);
        }
    }

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static Vector3 RingPoint(in Ring r, (Vector3 X, Vector3 Z) f, float angle, out Vector3 normal)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        // A squareness above 0 flattens the ring toward a rounded rectangle.
        float e = 1f / (1f + r.Squareness * 1.5f);
        float cc = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), ss = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e);
        var p = r.Centre + f.X * (cc * r.RadiusX) + f.Z * (ss * r.RadiusZ);
        var nn = f.X * (c / MathF.Max(r.RadiusX, 1e-4f)) + f.Z * (s / MathF.Max(r.RadiusZ, 1e-4f));
        normal = Vector3.Normalize(nn);
        return p;
    }

    private static int RingVertices(MeshData m, in Ring r, (Vector3 X, Vector3 Z) f, int slices)
    {
        int start = m.Positions.Count;
        for (int k = 0; k <= slices; k++)
        {
            float a = 2f * MathF.PI * k / slices;
            var p = RingPoint(r, f, a, out var nrm);
            m.Add(p, nrm, new Vector2((float)k / slices, 0));
        }
        return start;
    }

    private static void Stitch(MeshData m, int a, int b, int slices)
    {
        for (int k = 0; k < slices; k++) m.QuadFace(a + k, a + k + 1, b + k + 1, b + k);
    }

    private static void Cap(MeshData m, in Ring r, (Vector3 X, Vector3 Z) f, int row, int slices, int sign)
    {
        // A dome of two rings out to the tip, so ends look round rather than flat.
        var axis = Vector3.Normalize(Vector3.Cross(f.Z, f.X)) * sign;
        float depth = MathF.Min(r.RadiusX, r.RadiusZ);
        int last = row;
        for (int step = 1; step <= 2; step++)
        {
            float t = step / 3f * MathF.PI * 0.5f;
            float shrink = MathF.Cos(t), push = MathF.Sin(t);
            var ring = r with { Centre = r.Centre + axis * (push * depth), RadiusX = r.RadiusX * shrink, RadiusZ = r.RadiusZ * shrink };
            int start = m.Positions.Count;
            for (int k = 0; k <= slices; k++)
            {
                float a = 2f * MathF.PI * k / slices;
                var p = RingPoint(ring, f, a, out var nrm);
                m.Add(p, Vector3.Normalize(nrm * shrink + axis * push), new Vector2((float)k / slices, 0));
            }
            Stitch(m, last, start, slices);
            last = start;
        }
        int tip = m.Add(r.Centre + axis * depth, axis, new Vector2(0.5f, 0.5f));
        for (int k = 0; k < slices; k++) m.Triangle(last + k, last + k + 1, tip);
    }

    /// <summary>An ellipsoid with its own colour per vertex from <paramref name="paint"/> (given the unit direction).</summary>
    public static void Ellipsoid(MeshData m, Vector3 centre, Vector3 radii, int rings, int slices, Func<Vector3, RColor>? paint = null)
    {
        int start = m.Positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= slices; i++)
            {
                float th = 2f * MathF.PI * i / slices;
                var d = new Vector3(s * MathF.Sin(th), y, s * MathF.Cos(th));
                if (paint is not null) m.Color = paint(d);
                var nrm = new Vector3(d.X / radii.X, d.Y / radii.Y, d.Z / radii.Z);
                m.Add(centre + d * radii, nrm, new Vector2((float)i / slices, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < slices; i++)
            {
                int a = start + r * (slices + 1) + i, b = a + 1, c = a + slices + 2, d = a + slices + 1;
                m.Triangle(a, b, c);
                m.Triangle(a, c, d);
            }
    }
}
