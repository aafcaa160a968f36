using System.Numerics;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>
/// The drawn shapes of a figure's parts, in metres about the part's own centre, sized from the part's scale so a
/// part keeps the box or capsule its collider has: a tapered, rounded torso with a neck and the number on its
/// back; a head with hair, ears, eyes, brows, nose and mouth; arms bent at the elbow with hands; legs with shorts,
/// knees, socks and boots; a goalkeeper's glove. Each vertex names a paint slot in its red byte; the batch puts
/// in the figure's colours.
/// </summary>
internal static class FigureMeshes
{
    public enum Part { Torso, Head, Arm, Leg, Glove }

    /// <summary>Paint slots: the part's own material colour, then the figure's colours.</summary>
    public const byte Own = 0, Skin = 1, Hair = 2, Boot = 3, Sock = 4, Dark = 5, Lip = 6, White = 7;

    private static RColor Slot(byte slot) => new(slot, (byte)0, (byte)0, (byte)255);

    public static Part? PartOf(string pattern) => pattern switch
    {
        "torso" => Part.Torso,
        "head" => Part.Head,
        "arm" => Part.Arm,
        "leg" => Part.Leg,
        "glove" => Part.Glove,
        _ => null,
    };

    /// <summary>
    /// The part's mesh for a scale (the part's size in metres). Decal coordinates (the shirt number) are in the
    /// uvs of the torso's back, with a weight in the second stream's y (1 on the back, 0 elsewhere).
    /// </summary>
    /// <param name="coarse">Fewer facets and no small features of the face: far figures and the low look.</param>
    /// <param name="turned">Facing the part's -z instead of its +z (turned half round about its upright).</param>
    public static MeshData Build(Part part, Vector3 size, bool coarse = false, bool turned = false)
    {
        var m = part switch
        {
            Part.Torso => Torso(size, coarse),
            Part.Head => Head(size.X * 0.5f, coarse),
            Part.Arm => Arm(size.X * 0.5f, size.Y, coarse),
            Part.Leg => Leg(size.X * 0.5f, size.Y, coarse),
            _ => Glove(size.X * 0.5f, coarse),
        };
        if (turned)
            for (int i = 0; i < m.Positions.Count; i++)
            {
                // Half a turn keeps the winding: x and z both change sign.
                var p = m.Positions[i];
                var n = m.Normals[i];
                m.Positions[i] = new Vector3(-p.X, p.Y, -p.Z);
                m.Normals[i] = new Vector3(-n.X, n.Y, -n.Z);
            }
        if (turned && part == Part.Torso)
            for (int i = 0; i < m.Positions.Count; i++)
            {
                // The number's planar projection from behind, taken again for the turned back.
                var p = m.Positions[i];
                float hx = size.X * 0.5f, hy = size.Y * 0.5f;
                m.Uvs[i] = new Vector2((-p.X + hx * 0.52f) / (hx * 1.04f), (p.Y + hy * 0.42f) / hy);
                m.Uvs2![i] = new Vector2(0, Math.Clamp((m.Normals[i].Z - 0.35f) * 3f, 0f, 1f));
            }
        return m;
    }

    private static MeshData Torso(Vector3 size, bool coarse)
    {
        var m = new MeshData().WithExtras();
        float hx = size.X * 0.5f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;
        var own = Slot(Own);
        var skin = Slot(Skin);
        var rings = new List<Geo.Ring>
        {
            new(new(0, -hy, 0), hx * 0.74f, hz * 0.8f, own, 0.45f),
            new(new(0, -hy * 0.4f, 0), hx * 0.78f, hz * 0.86f, own, 0.45f),
            new(new(0, hy * 0.3f, 0.01f), hx * 0.94f, hz * 1.0f, own, 0.5f),
            new(new(0, hy * 0.72f, 0), hx * 1.16f, hz * 0.92f, own, 0.55f),
            new(new(0, hy * 0.9f, 0), hx * 0.98f, hz * 0.8f, own, 0.4f),
            new(new(0, hy * 1.0f, 0), hx * 0.34f, hz * 0.5f, Slot(White), 0f),
            new(new(0, hy * 1.02f, 0.004f), hx * 0.27f, hz * 0.42f, skin, 0f),
            new(new(0, hy * 1.28f, 0.008f), hx * 0.24f, hz * 0.4f, skin, 0f),
        };
        Geo.Tube(m, rings, coarse ? 8 : 14, Vector3.UnitX, capStart: true, capEnd: false);
        // The number: a planar projection from behind, weighted to the back so the sides and front stay clear.
        float nx0 = -hx * 0.52f, nw = hx * 1.04f, ny0 = -hy * 0.42f, nh = hy * 1.0f;
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var p = m.Positions[i];
            float back = Math.Clamp((-m.Normals[i].Z - 0.35f) * 3f, 0f, 1f);
            m.Uvs[i] = new Vector2((p.X - nx0) / nw, (p.Y - ny0) / nh);
            m.Uvs2![i] = new Vector2(0, back);
        }
        return m;
    }

    private static MeshData Head(float r, bool coarse)
    {
        var m = new MeshData().WithExtras();
        var skin = Slot(Skin);
        var hair = Slot(Hair);
        // The skull, hair over its top and back down to the nape, the hairline higher at the front.
        Geo.Ellipsoid(m, new(0, 0.02f * r, 0), new(r * 0.9f, r * 1.04f, r * 0.94f), coarse ? 6 : 9, coarse ? 8 : 12,
            d => d.Y > 0.18f + 0.5f * MathF.Max(d.Z, 0f) || (d.Z < -0.25f && d.Y > -0.5f) ? hair : skin);
        if (coarse)
        {
            NoDecal(m);
            return m;
        }
        Geo.Ellipsoid(m, new(0, 0.36f * r, -0.08f * r), new(r * 0.86f, r * 0.62f, r * 0.9f), 4, 10, _ => hair);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Geo.Ellipsoid(m, new(s * r * 0.88f, 0, -0.02f * r), new(r * 0.14f, r * 0.26f, r * 0.16f), 3, 5, _ => skin);
            Geo.Ellipsoid(m, new(s * r * 0.34f, r * 0.14f, r * 0.84f), new(r * 0.16f, r * 0.12f, r * 0.06f), 3, 5, _ => Slot(White));
            Geo.Ellipsoid(m, new(s * r * 0.34f, r * 0.13f, r * 0.88f), new(r * 0.08f, r * 0.1f, r * 0.05f), 3, 5, _ => Slot(Dark));
            Geo.Paint(m, hair, 0);
            m.Uv2 = Vector2.Zero;
            Geo.OrientedBox(m, new(s * r * 0.34f, r * 0.33f, r * 0.84f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(r * 0.17f, r * 0.035f, r * 0.05f));
        }
        Geo.Ellipsoid(m, new(0, -0.05f * r, r * 0.93f), new(r * 0.1f, r * 0.18f, r * 0.13f), 3, 5, _ => skin);
        Geo.Paint(m, Slot(Lip), 0);
        m.Uv2 = Vector2.Zero;
        Geo.OrientedBox(m, new(0, -r * 0.42f, r * 0.82f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(r * 0.22f, r * 0.04f, r * 0.06f));
        NoDecal(m);
        return m;
    }

    private static MeshData Arm(float r, float half, bool coarse)
    {
        var m = new MeshData().WithExtras();
        var own = Slot(Own);
        var skin = Slot(Skin);
        float top = half - r;
        var rings = new List<Geo.Ring>
        {
            new(new(0, top, 0), r * 0.86f, r * 0.84f, own),
            new(new(0, top - half * 0.35f, 0), r * 0.92f, r * 0.9f, own),
            new(new(0, top - half * 0.42f, 0.002f), r * 0.98f, r * 0.95f, own),
            new(new(0, top - half * 0.42f, 0.002f), r * 0.8f, r * 0.78f, skin),
            new(new(0, top - half * 0.78f, 0.012f), r * 0.72f, r * 0.7f, skin),
            new(new(0, top - half * 1.2f, 0.05f * half), r * 0.68f, r * 0.66f, skin),
            new(new(0, top - half * 1.5f, 0.09f * half), r * 0.52f, r * 0.5f, skin),
        };
        Geo.Tube(m, rings, coarse ? 6 : 9, Vector3.UnitX, capStart: true, capEnd: false);
        // A hand, flat across the palm, fingers together.
        Geo.Ellipsoid(m, new(0, top - half * 1.5f - r * 0.85f, 0.1f * half), new(r * 0.42f, r * 0.95f, r * 0.62f), coarse ? 3 : 4, coarse ? 5 : 7, _ => skin);
        NoDecal(m);
        return m;
    }

    private static MeshData Leg(float r, float half, bool coarse)
    {
        var m = new MeshData().WithExtras();
        var own = Slot(Own);
        var skin = Slot(Skin);
        var sock = Slot(Sock);
        float L = half * 2f;
        float Y(float share) => half - share * L;
        var rings = new List<Geo.Ring>
        {
            new(new(0, Y(0.03f), 0), r * 1.16f, r * 1.12f, own, 0.2f),
            new(new(0, Y(0.18f), 0), r * 1.14f, r * 1.1f, own, 0.2f),
            new(new(0, Y(0.27f), 0.003f), r * 1.12f, r * 1.08f, own, 0.2f),
            new(new(0, Y(0.27f), 0.003f), r * 0.86f, r * 0.86f, skin),
            new(new(0, Y(0.45f), 0.012f), r * 0.74f, r * 0.72f, skin),
            new(new(0, Y(0.52f), 0.016f), r * 0.7f, r * 0.7f, skin),
            new(new(0, Y(0.52f), 0.016f), r * 0.74f, r * 0.74f, sock),
            new(new(0, Y(0.66f), 0.004f), r * 0.8f, r * 0.82f, sock),
            new(new(0, Y(0.86f), -0.004f), r * 0.5f, r * 0.52f, sock),
            new(new(0, Y(0.9f), 0f), r * 0.5f, r * 0.52f, sock),
        };
        Geo.Tube(m, rings, coarse ? 6 : 9, Vector3.UnitX, capStart: true, capEnd: false);
        // The boot: a rounded toe forward, a flat sole at the foot of the capsule.
        var boot = Slot(Boot);
        Geo.Ellipsoid(m, new(0, Y(0.94f), r * 0.45f), new(r * 0.62f, L * 0.055f, r * 1.3f), coarse ? 3 : 5, coarse ? 6 : 8, d => d.Y < -0.55f ? Slot(Dark) : boot);
        if (!coarse) Geo.Ellipsoid(m, new(0, Y(0.9f), -r * 0.05f), new(r * 0.58f, L * 0.07f, r * 0.7f), 4, 7, _ => boot);
        NoDecal(m);
        return m;
    }

    private static MeshData Glove(float r, bool coarse)
    {
        var m = new MeshData().WithExtras();
        var own = Slot(Own);
        Geo.Ellipsoid(m, new(0, -r * 0.05f, 0), new(r * 0.72f, r * 0.95f, r * 0.5f), coarse ? 5 : 8, coarse ? 7 : 10, _ => own);
        Geo.Ellipsoid(m, new(r * 0.62f, r * 0.05f, r * 0.12f), new(r * 0.24f, r * 0.45f, r * 0.24f), 4, 6, _ => own);
        Geo.Ellipsoid(m, new(0, -r * 0.72f, 0), new(r * 0.66f, r * 0.2f, r * 0.46f), 4, 8, _ => Slot(White));
        NoDecal(m);
        return m;
    }

    /// <summary>A part's cache key: the part and its size in whole millimetres.</summary>
    public static (Part, int, int, int) Key(Part part, Vector3 size, bool coarse = false, bool turned = false) =>
        (part, (int)MathF.Round(size.X * 1000) * (coarse ? -1 : 1), (int)MathF.Round(size.Y * 1000) * (turned ? -1 : 1), (int)MathF.Round(size.Z * 1000));

    /// <summary>The paint slot of each vertex.</summary>
    public static byte[] Slots(MeshData m) => m.Colors?.Select(c => c.R).ToArray() ?? [];

    private static void NoDecal(MeshData m)
    {
        for (int i = 0; i < m.Positions.Count; i++)
        {
            m.Uvs[i] = new Vector2(-1, -1);
            m.Uvs2![i] = Vector2.Zero;
        }
    }
}
