/*
 * Merges many renderers into a few world-space meshes, so that each group shares one vertex and
 * index stream. Collect must have sorted the renderers into their lists first; BuildBatches then
 * hands each list to Refill, which hashes it and leaves the mesh alone if the hash is unchanged.
 * Otherwise the mesh is emptied and each renderer is appended, as tiled quads for a board cube or
 * as a transformed primitive for the rest. Pattern, picture and ink travel with each vertex, so
 * different paints can sit in one mesh.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using FreeKick.Engine.Rendering;
using RColor = Raylib_cs.Color;


namespace FreeKick.Desktop;

/// <summary>Batches of plain renderers, rebuilt only when one of them changed.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Last key built for each slot. The initial zeros match no key, because KeyOf never returns 0.
    /// </summary>
    private readonly long[] _keys = new long[8];

    private void BuildBatches()
    {
        Refill(0, _opaque, _plainOpaque);
        Refill(1, _openLit, _plainOpen);
        Refill(2, _pitch, _pitchList);
        Refill(3, _decals, _decalList);
        BuildFigures();
        BuildNets();
    }

    /// <summary>
    /// A slot must stay paired with one mesh, since its key is the only record of what that mesh
    /// holds.
    /// </summary>
    private void Refill(int slot, DynamicMesh mesh, List<MeshRenderer> list)
    {
        long key = KeyOf(list);
        // A mesh that is not uploaded is refilled even when its key still matches.
        if (key == _keys[slot] && mesh.Uploaded) return;
        _keys[slot] = key;
        mesh.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var data = _assets.Coarse[r.mesh];
            // The floor of 512 is for boards, whose vertex count follows from their size and not
            // from the primitive's data. When room runs out, this renderer and those after it stay
            // out of the batch.
            if (!mesh.HasRoom(Math.Max(data.Positions.Count, 512))) break;
            if (r.material.pattern == "board" && r.mesh == PrimitiveMesh.Cube) AppendBoard(mesh, r);
            else AppendPrimitive(mesh, r, data);
        }
    }

    /// <summary>
    /// The hash depends on order and on object identity, and takes in the model matrix, so one
    /// moving renderer rebuilds its whole batch.
    /// </summary>
    private long KeyOf(List<MeshRenderer> list)
    {
        var h = new HashCode();
        h.Add(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(ModelOf(r));
            h.Add(r.material.color);
            h.Add(r.material.color2);
            h.Add(r.mesh);
        }
        // The hash fills the high half and count + 1 the low half, so even an empty list gives a
        // nonzero key, with a low half of 1.
        return ((long)h.ToHashCode() << 32) ^ (list.Count + 1);
    }

    /// <summary>
    /// Repeatable pseudo-random fraction from a position: the same place gives the same value on
    /// every rebuild.
    /// </summary>
    private static float Hash01(Vector3 p)
    {
        float h = MathF.Sin(p.X * 12.9898f + p.Z * 78.233f + p.Y * 37.719f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    /// <summary>One renderer's unit primitive put into world space with its paint in the per-vertex streams.</summary>
    private void AppendPrimitive(DynamicMesh mesh, MeshRenderer r, MeshData data)
    {
        var m = ModelOf(r);
        Matrix4x4.Invert(m, out var inv);
        // The inverse transpose keeps normals perpendicular to their surface under uneven scale.
        var normalM = Matrix4x4.Transpose(inv);
        var mat = r.material;
        var color = ToRaylib(mat.color);
        var ink = mat.color2.ToVector4();
        var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        int pattern = PatternOf(mat.pattern);
        float param = 0f;
        // An advert is picked by position, so a board that stays put keeps its picture. The modulo
        // wraps the index to 0 should the fraction round up to 1.
        if (pattern == ShaderSources.Decal) param = LookTextures.FirstAdRect + (int)(Hash01(m.Translation) * LookTextures.Ads.Length) % LookTextures.Ads.Length;
        var uv2 = new Vector2(pattern, param);
        int baseIndex = mesh.VertexCount;
        var positions = data.Positions;
        var normals = data.Normals;
        var uvs = data.Uvs;
        for (int v = 0; v < positions.Count; v++)
        {
            var lp = positions[v];
            var ln = normals[v];
            var p = Vector3.Transform(lp, m);
            var n = Vector3.TransformNormal(ln, normalM);
            float nl = n.Length();
            // A matrix with no inverse gives NaN normals; the comparison is then false and the
            // normal falls back to straight up.
            n = nl > 1e-8f ? n / nl : Vector3.UnitY;
            var uv = uvs[v];
            var vink = ink;
            if (pattern == ShaderSources.Decal)
            {
                // Text on the two large faces, read the right way round from either side.
                bool face = MathF.Abs(ln.Z) > 0.5f;
                uv = face ? new Vector2(ln.Z < 0 ? lp.X + 0.5f : 0.5f - lp.X, lp.Y + 0.5f) : Vector2.Zero;
                // Ink alpha marks the faces that carry the picture: 1 on the two large ones, 0 on
                // the edges.
                vink.W = face ? 1f : 0f;
            }
            mesh.Add(p, n, uv, uv2, vink, color);
        }
        var idx = data.Indices;
        // The primitive's indices count from 0, so they are shifted past the vertices already in
        // the batch.
        for (int k = 0; k < idx.Count; k++) mesh.Index(baseIndex + idx[k]);
    }

    /// <summary>
    /// A painted training wall: its two broad faces cut into tiles, a figure per 62 cm column up to head height
    /// and chevrons above, so each tile maps straight onto its picture in the atlas; the other faces plain.
    /// </summary>
    private void AppendBoard(DynamicMesh mesh, MeshRenderer r)
    {
        var m = ModelOf(r);
        // Row lengths of the model matrix are the world sizes of the unit cube's sides.
        var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        var mat = r.material;
        var color = ToRaylib(mat.color);
        var ink = mat.color2.ToVector4();
        bool wide = scale.X >= scale.Z;
        float width = wide ? scale.X : scale.Z, height = scale.Y;
        var along = wide ? Vector3.UnitX : Vector3.UnitZ;
        var across = wide ? Vector3.UnitZ : Vector3.UnitX;
        // A wall 3.1 m wide gets 5 columns; a very narrow one still gets 1.
        int columns = Math.Max(1, (int)MathF.Round(width / 0.62f));
        float figure = MathF.Min(height, 1.9f);
        // A height of 2.7 m leaves 0.8 m above the figures, so one row. The small subtraction
        // stops rounding error from adding a sliver of a second row.
        int chevronRows = (int)MathF.Ceiling(MathF.Max(0f, height - figure) / 0.8f - 1e-3f);
        var plain = new Vector4(ink.X, ink.Y, ink.Z, 0f);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var n = across * side;
            for (int c = 0; c < columns; c++)
            {
                float a0 = -0.5f + (float)c / columns, a1 = -0.5f + (float)(c + 1) / columns;
                Quad(mesh, m, along * a0 + n * 0.5f, along * a1 + n * 0.5f, -0.5f, -0.5f + figure / height, n, 1f, ShaderSources.Board, 0, ink, color, side > 0);
                for (int k = 0; k < chevronRows; k++)
                {
                    float y0 = figure + k * 0.8f, y1 = MathF.Min(height, y0 + 0.8f);
                    // Heights are metres turned into unit-cube coordinates. At 2.3 m the only row
                    // is 0.4 m tall, so its top v is 0.5 and the chevrons are cut off, not
                    // squashed.
                    Quad(mesh, m, along * a0 + n * 0.5f, along * a1 + n * 0.5f, -0.5f + y0 / height, -0.5f + y1 / height, n, (y1 - y0) / 0.8f,
                        ShaderSources.Board, LookTextures.ChevronRect, ink, color, side > 0);
                }
            }
            // The narrow ends.
            var e = along * side;
            Quad(mesh, m, e * 0.5f - across * 0.5f, e * 0.5f + across * 0.5f, -0.5f, 0.5f, e, 1f, ShaderSources.Board, 0, plain, color, false);
        }
        // The top: passing a depth direction makes Quad lay it flat at y0 and ignore y1. No quad
        // is made for the underside.
        Quad(mesh, m, -along * 0.5f + Vector3.UnitY * 0f, along * 0.5f, 0.5f, 0.5f, Vector3.UnitY, 1f, ShaderSources.Board, 0, plain, color, false, across);
    }

    /// <summary>A quad from a bottom edge (a, b at height y0) to y1 in the unit cube, facing n, put in world space.</summary>
    private static void Quad(DynamicMesh mesh, in Matrix4x4 m, Vector3 a, Vector3 b, float y0, float y1, Vector3 n, float vTop, int pattern, int rect,
        Vector4 ink, RColor color, bool mirror, Vector3? depth = null)
    {
        Vector3 p0, p1, p2, p3;
        if (depth is { } d)
        {
            // A horizontal quad: a to b along, spread across d, at height y0.
            p0 = a + Vector3.UnitY * y0 - d * 0.5f; p1 = b + Vector3.UnitY * y0 - d * 0.5f;
            p2 = b + Vector3.UnitY * y0 + d * 0.5f; p3 = a + Vector3.UnitY * y0 + d * 0.5f;
        }
        else
        {
            p0 = a + Vector3.UnitY * y0; p1 = b + Vector3.UnitY * y0; p2 = b + Vector3.UnitY * y1; p3 = a + Vector3.UnitY * y1;
        }
        Matrix4x4.Invert(m, out var inv);
        // Unlike the corners, the normal needs the inverse transpose, as in AppendPrimitive.
        var wn = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
        var w0 = Vector3.Transform(p0, m); var w1 = Vector3.Transform(p1, m); var w2 = Vector3.Transform(p2, m); var w3 = Vector3.Transform(p3, m);
        var uv2 = new Vector2(pattern, rect);
        // Seen from its side, a tile reads left to right.
        float u0 = mirror ? 1f : 0f, u1 = mirror ? 0f : 1f;
        int i0 = mesh.Add(w0, wn, new Vector2(u0, 0), uv2, ink, color);
        int i1 = mesh.Add(w1, wn, new Vector2(u1, 0), uv2, ink, color);
        int i2 = mesh.Add(w2, wn, new Vector2(u1, vTop), uv2, ink, color);
        int i3 = mesh.Add(w3, wn, new Vector2(u0, vTop), uv2, ink, color);
        // Front faces turn so that their cross product points away from the normal (see MeshData.Triangle).
        bool flip = Vector3.Dot(Vector3.Cross(w1 - w0, w2 - w0), wn) > 0;
        // The test uses world positions, so callers may give a and b in either order. With an
        // unrotated wide wall, the side facing -z keeps the order 0, 1, 2 and the side facing +z
        // is flipped.
        if (flip) { mesh.Index(i0); mesh.Index(i2); mesh.Index(i1); mesh.Index(i0); mesh.Index(i3); mesh.Index(i2); }
        else { mesh.Index(i0); mesh.Index(i1); mesh.Index(i2); mesh.Index(i0); mesh.Index(i2); mesh.Index(i3); }
    }

    /// <summary>
    /// Turns a material's pattern name into the number stored in uv2.X. Matching is case-sensitive,
    /// and any name not listed is drawn as Plain.
    /// </summary>
    public static int PatternOf(string pattern) => pattern switch
    {
        "stripes" => ShaderSources.Pitch,
        "net" => ShaderSources.Net,
        "grass" => ShaderSources.Grass,
        "sky" => ShaderSources.Sky,
        "ball" => ShaderSources.Ball,
        "board" => ShaderSources.Board,
        "adboard" => ShaderSources.Decal,
        "stand" => ShaderSources.Stand,
        "line" => ShaderSources.Flat,
        _ => ShaderSources.Plain,
    };
}
