/*
 * Turns the stand boxes into section matrices, world bounds and a corner mesh, picks the sections
 * in view, and builds the sun's view for the shadow map. BuildStands hashes the boxes and returns
 * early while the key is unchanged. VisibleSections then tests the stored bounds and appends what
 * passes to the shared instance list. _sections and _sectionBounds are read by the same index, so
 * they must be filled and cleared together.
 */
using System.Numerics;
using FreeKick.Engine;
using RColor = Raylib_cs.Color;


namespace FreeKick.Desktop;

/// <summary>The stands' sections and what of them is in view, and the sun's view for the shadow map.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private long _layoutKey;
    private readonly List<Matrix4x4> _sections = new(64);
    private readonly List<(Vector3 Min, Vector3 Max)> _sectionBounds = new(64);

    private void BuildStands(World world)
    {
        var h = new HashCode();
        h.Add(_standBoxes.Count);
        for (int i = 0; i < _standBoxes.Count; i++) h.Add(_standBoxes[i]);
        // Bit 40 lies above the 32 hash bits, so a key is never 0. Bind stores 0 to force a
        // rebuild.
        long key = (uint)h.ToHashCode() | (1L << 40);
        if (key == _layoutKey) return;
        _layoutKey = key;
        // A new arrangement (a scene switch): the only place the stands' lists are made.
        var stands = StandLayout.Stands(_standBoxes);
        _sections.Clear();
        _sectionBounds.Clear();
        foreach (var m in StandLayout.Sections(stands))
        {
            _sections.Add(m);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in SectionCorners)
            {
                var p = Vector3.Transform(c, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            _sectionBounds.Add((min, max));
        }
        _corners.Clear();
        var data = StandLayout.Corners(stands);
        AppendStatic(_corners, data);
    }

    /// <summary>
    /// The section's local box, 10 wide, 16 high and 20.5 deep. A quarter turn about Y makes its
    /// world bounds 20.5 along X and 10 along Z.
    /// </summary>
    private static readonly Vector3[] SectionCorners =
    [
        new(-5, 0, -0.5f), new(5, 0, -0.5f), new(-5, 16, -0.5f), new(5, 16, -0.5f),
        new(-5, 0, 20), new(5, 0, 20), new(-5, 16, 20), new(5, 16, 20),
    ];

    private static void AppendStatic(DynamicMesh mesh, MeshData data)
    {
        // Indices in the data count from its own first vertex, so they shift by what the mesh
        // already holds: with 100 vertices present, index 2 becomes 102.
        int start = mesh.VertexCount;
        for (int i = 0; i < data.Positions.Count; i++)
        {
            var uv2 = data.Uvs2?[i] ?? Vector2.Zero;
            var tan = data.Tangents?[i] ?? Vector4.One;
            var col = data.Colors?[i] ?? new RColor(255, 255, 255, 255);
            mesh.Add(data.Positions[i], data.Normals[i], data.Uvs[i], uv2, tan, col);
        }
        for (int i = 0; i < data.Indices.Count; i++) mesh.Index(start + data.Indices[i]);
    }

    /// <summary>Sections whose bounds reach into the view, as instance matrices (raylib order).</summary>
    private int VisibleSections(in Matrix4x4 viewProj, int start)
    {
        int n = 0;
        for (int i = 0; i < _sections.Count; i++)
        {
            if (!BoxInView(_sectionBounds[i].Min, _sectionBounds[i].Max, viewProj)) continue;
            _instances.Add(Projection.ToRaylib(_sections[i]));
            n++;
        }
        return n;
    }

    private static bool BoxInView(Vector3 min, Vector3 max, in Matrix4x4 vp)
    {
        // Outside when all eight corners lie beyond one clip plane.
        int outL = 0, outR = 0, outB = 0, outT = 0, outN = 0, outF = 0;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick min or max for X, Y and Z: i = 5 gives max X, min Y, max
            // Z.
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, vp);
            if (c.X < -c.W) outL++;
            if (c.X > c.W) outR++;
            if (c.Y < -c.W) outB++;
            if (c.Y > c.W) outT++;
            // W stands in for the near plane, which also catches corners behind the eye.
            if (c.W < 0.01f) outN++;
            if (c.Z > c.W) outF++;
        }
        return outL < 8 && outR < 8 && outB < 8 && outT < 8 && outN < 8 && outF < 8;
    }

    // ---- the sun ----

    private static readonly Vector3 PlayMin = new(-13f, 0f, -27f), PlayMax = new(13f, 6f, 7f);

    /// <summary>The light's view and an orthographic box round the play area, fixed so the shadows never swim.</summary>
    private static Matrix4x4 LightView(out Matrix4x4 projection)
    {
        var z = SunDirection;
        // The cross product vanishes for a vertical sun, so SunDirection must keep a sideways
        // part.
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        var y = Vector3.Cross(z, x);
        var centre = (PlayMin + PlayMax) * 0.5f;
        // Vectors are rows here, so the axes go in the columns and each output is a dot product
        // with one axis.
        var rot = new Matrix4x4(x.X, y.X, z.X, 0, x.Y, y.Y, z.Y, 0, x.Z, y.Z, z.Z, 0, 0, 0, 0, 1);
        var view = Matrix4x4.CreateTranslation(-centre) * rot;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? PlayMin.X : PlayMax.X, (i & 2) == 0 ? PlayMin.Y : PlayMax.Y, (i & 4) == 0 ? PlayMin.Z : PlayMax.Z);
            var l = Vector3.Transform(p, view);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        // Z grows the way the light travels: 20 more toward the sun takes in casters outside the
        // play box, 2 more beyond it leaves slack.
        min.Z -= 20f;
        max.Z += 2f;
        projection = Orthographic(min, max);
        return view;
    }

    private static Matrix4x4 Orthographic(Vector3 min, Vector3 max)
    {
        // Maps min to -1 and max to 1 on each axis. For X from -10 to 30 the scale is 0.05 and the
        // offset -0.5. An axis of zero size would divide by zero.
        var size = max - min;
        return new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, 2f / size.Z, 0,
            -(max.X + min.X) / size.X, -(max.Y + min.Y) / size.Y, -(max.Z + min.Z) / size.Z, 1);
    }
}
