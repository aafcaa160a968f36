using System.Numerics;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>
/// Where the stand sections go: each box marked "stand" faces the middle of all stands; its long side is cut into
/// 10 m sections (stretched to fit), trimmed where another stand's front crosses it. The corners between two
/// stands get a block and a floodlight mast. Pure arithmetic on the boxes' world matrices.
/// </summary>
internal static class StandLayout
{
    public readonly record struct Stand(Vector3 Front, Vector3 Along, Vector3 Away, float From, float To);

    /// <summary>Faces each box toward the centre of all of them (the arena), long axis along the front.</summary>
    public static List<Stand> Stands(IReadOnlyList<Matrix4x4> boxes)
    {
        var list = new List<Stand>();
        if (boxes.Count == 0) return list;
        var centre = Vector3.Zero;
        foreach (var m in boxes) centre += m.Translation;
        centre /= boxes.Count;
        if (boxes.Count == 1) centre = Vector3.Zero;
        foreach (var m in boxes)
        {
            var c = m.Translation;
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var az = new Vector3(m.M31, m.M32, m.M33);
            float hx = ax.Length() * 0.5f, hz = az.Length() * 0.5f;
            if (hx < 1e-3f || hz < 1e-3f) continue;
            ax = Flat(ax); az = Flat(az);
            var toCentre = Flat(centre - c);
            if (toCentre == Vector3.Zero) toCentre = -Vector3.UnitZ;
            // The front is the side whose face looks most toward the arena.
            bool frontOnZ = MathF.Abs(Vector3.Dot(toCentre, az)) >= MathF.Abs(Vector3.Dot(toCentre, ax));
            var facing = frontOnZ ? az * MathF.Sign(Vector3.Dot(toCentre, az)) : ax * MathF.Sign(Vector3.Dot(toCentre, ax));
            if (facing == Vector3.Zero) facing = frontOnZ ? az : ax;
            float depth = frontOnZ ? hz : hx, half = frontOnZ ? hx : hz;
            var front = new Vector3(c.X, 0, c.Z) + facing * depth;
            var away = -facing;
            var along = Vector3.Cross(Vector3.UnitY, away);
            list.Add(new Stand(front, along, away, -half, half));
        }
        // Trim each stand where another's front plane crosses it, keeping the part in front of that plane.
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            for (int j = 0; j < list.Count; j++)
            {
                if (i == j) continue;
                var o = list[j];
                float denom = Vector3.Dot(s.Along, o.Away);
                if (MathF.Abs(denom) < 0.5f) continue;
                // Distance along s from its front centre to the other's front plane.
                float t = Vector3.Dot(o.Front - s.Front, o.Away) / denom;
                if (t <= s.From || t >= s.To) continue;
                if (denom > 0) s = s with { To = t }; else s = s with { From = t };
            }
            list[i] = s;
        }
        return list;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    /// <summary>The world matrices of every section (System.Numerics order), stretched along to fill each stand.</summary>
    public static List<Matrix4x4> Sections(List<Stand> stands)
    {
        var list = new List<Matrix4x4>();
        foreach (var s in stands)
        {
            float length = s.To - s.From;
            if (length < 1f) continue;
            int n = Math.Max(1, (int)MathF.Round(length / StadiumMeshes.SectionLength));
            float stretch = length / (n * StadiumMeshes.SectionLength);
            for (int i = 0; i < n; i++)
            {
                float mid = s.From + (i + 0.5f) * length / n;
                var origin = s.Front + s.Along * mid;
                list.Add(new Matrix4x4(
                    s.Along.X * stretch, s.Along.Y * stretch, s.Along.Z * stretch, 0,
                    0, 1, 0, 0,
                    s.Away.X, s.Away.Y, s.Away.Z, 0,
                    origin.X, origin.Y, origin.Z, 1));
            }
        }
        return list;
    }

    private static readonly RColor Block = new(96, 98, 106, 255);
    private static readonly RColor Glass = new(34, 52, 78, 255);
    private static readonly RColor BlockTop = new(92, 94, 100, 255);
    private static readonly RColor Mast = new(150, 154, 162, 255);
    private static readonly RColor Lamp = new(255, 250, 230, 255);

    /// <summary>Corner blocks and floodlight masts where two stands meet, in world space.</summary>
    public static MeshData Corners(List<Stand> stands)
    {
        var m = new MeshData().WithExtras();
        for (int i = 0; i < stands.Count; i++)
            for (int j = i + 1; j < stands.Count; j++)
            {
                var a = stands[i];
                var b = stands[j];
                if (MathF.Abs(Vector3.Dot(a.Along, b.Away)) < 0.5f) continue;
                // The corner: the end of a that meets b's front.
                float t = Vector3.Dot(b.Front - a.Front, b.Away) / Vector3.Dot(a.Along, b.Away);
                var corner = a.Front + a.Along * t;
                if (MathF.Abs(t - a.From) > 1.5f && MathF.Abs(t - a.To) > 1.5f) continue;
                // A block filling the quadrant behind both fronts.
                var u = a.Away * StadiumMeshes.BackZ;
                var v = b.Away * StadiumMeshes.BackZ;
                var c = corner + (u + v) * 0.5f;
                var ax = Vector3.Normalize(a.Away);
                var az = Vector3.Normalize(b.Away);
                if (Vector3.Dot(Vector3.Cross(ax, Vector3.UnitY), az) < 0) (ax, az) = (az, ax);
                Geo.Paint(m, Block, ShaderSources.Stand);
                Geo.OrientedBox(m, c + Vector3.UnitY * (StadiumMeshes.BackHeight * 0.5f), ax, Vector3.UnitY, az,
                    new Vector3(StadiumMeshes.BackZ * 0.5f, StadiumMeshes.BackHeight * 0.5f, StadiumMeshes.BackZ * 0.5f));
                // Bands of glass round it: the boxes and the concourse windows.
                Geo.Paint(m, Glass, ShaderSources.Plain);
                foreach (float band in (ReadOnlySpan<float>)[6.4f, 10.4f])
                    Geo.OrientedBox(m, c + Vector3.UnitY * band, ax, Vector3.UnitY, az,
                        new Vector3(StadiumMeshes.BackZ * 0.5f + 0.06f, 0.85f, StadiumMeshes.BackZ * 0.5f + 0.06f));
                Geo.Paint(m, BlockTop, ShaderSources.Stand);
                Geo.OrientedBox(m, c + Vector3.UnitY * (StadiumMeshes.BackHeight + 0.25f), ax, Vector3.UnitY, az,
                    new Vector3(StadiumMeshes.BackZ * 0.5f + 0.15f, 0.25f, StadiumMeshes.BackZ * 0.5f + 0.15f));
                // The mast rises from the block's back, its lamps turned to the centre spot of the pitch.
                var foot = corner + (u + v) * 0.8f;
                Geo.Paint(m, Mast, ShaderSources.Plain);
                const float height = 34f;
                Geo.OrientedBox(m, foot + Vector3.UnitY * (height * 0.5f), ax, Vector3.UnitY, az, new Vector3(0.45f, height * 0.5f, 0.45f));
                var toPitch = Vector3.Normalize(-(a.Away + b.Away));
                var headCentre = foot + Vector3.UnitY * (height + 1.2f) + toPitch * 0.6f;
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toPitch));
                var tilt = Vector3.Normalize(Vector3.UnitY + toPitch * 0.45f);
                var face = Vector3.Normalize(Vector3.Cross(right, tilt));
                Geo.OrientedBox(m, headCentre, right, tilt, face, new Vector3(3.2f, 1.9f, 0.25f));
                Geo.Paint(m, Lamp, ShaderSources.Glow);
                for (int r = 0; r < 3; r++)
                    for (int k = 0; k < 5; k++)
                    {
                        var p = headCentre + right * (-2.6f + k * 1.3f) + tilt * (-1.25f + r * 1.25f) - face * 0.27f;
                        Geo.OrientedBox(m, p, right, tilt, face, new Vector3(0.5f, 0.45f, 0.04f));
                    }
            }
        return m;
    }
}
