using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// Vertex data of the unit primitives, built on the CPU. Triangles are wound so that they face the viewer
/// counter-clockwise on screen under <see cref="Projection"/> (left-handed world), so default back-face culling works.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<ushort> Indices { get; } = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(Vector3.Normalize(n)); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, flipping it if needed so it faces along its vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a]; var pb = Positions[b]; var pc = Positions[c];
        var n = Normals[a] + Normals[b] + Normals[c];
        var cross = Vector3.Cross(pb - pa, pc - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        // In a left-handed world seen through a +z camera, a front face has its cross product pointing away from the eye.
        if (Vector3.Dot(cross, n) > 0) (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    public void QuadFace(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }
}

public static class PrimitiveMeshes
{
    public static MeshData Build(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Cube(),
        PrimitiveMesh.Sphere => Capsule(0.5f, 0f, 16, 28),
        PrimitiveMesh.Capsule => Capsule(0.5f, 1f, 16, 28),
        PrimitiveMesh.Cylinder => Cylinder(0.5f, 2f, 28),
        PrimitiveMesh.Plane => Rect(new Vector3(10, 0, 0), new Vector3(0, 0, 10), Vector3.UnitY),
        PrimitiveMesh.Quad => Rect(new Vector3(1, 0, 0), new Vector3(0, 1, 0), -Vector3.UnitZ),
        _ => new MeshData(),
    };

    private static MeshData Cube()
    {
        var m = new MeshData();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = m.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int b = m.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int d = m.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int e = m.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            m.QuadFace(a, b, d, e);
        }
        return m;
    }

    /// <summary>A rectangle centred on the origin spanning the two edge vectors, facing along the normal.</summary>
    private static MeshData Rect(Vector3 u, Vector3 v, Vector3 n)
    {
        var m = new MeshData();
        int a = m.Add(-u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
        int b = m.Add(u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
        int c = m.Add(u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
        int d = m.Add(-u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
        m.QuadFace(a, b, c, d);
        return m;
    }

    /// <summary>A sphere split at the equator and pulled apart by the straight length (0 gives a sphere), along y.</summary>
    private static MeshData Capsule(float radius, float straight, int rings, int slices)
    {
        var m = new MeshData();
        int half = rings / 2;
        var rowStart = new List<int>();
        // Rows from the top pole down; the equator row appears twice when there is a straight part.
        for (int r = 0; r <= rings; r++)
        {
            int copies = straight > 0 && r == half ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float phi = MathF.PI * r / rings;
                float y = MathF.Cos(phi), s = MathF.Sin(phi);
                float offset = (r < half || (r == half && k == 0)) ? straight * 0.5f : -straight * 0.5f;
                rowStart.Add(m.Positions.Count);
                for (int i = 0; i <= slices; i++)
                {
                    float th = 2f * MathF.PI * i / slices;
                    var n = new Vector3(s * MathF.Cos(th), y, s * MathF.Sin(th));
                    m.Add(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)i / slices, 1f - (float)r / rings));
                }
            }
        }
        for (int row = 0; row + 1 < rowStart.Count; row++)
            for (int i = 0; i < slices; i++)
            {
                int a = rowStart[row] + i, b = a + 1, c = rowStart[row + 1] + i + 1, d = rowStart[row + 1] + i;
                m.Triangle(a, b, c); m.Triangle(a, c, d);
            }
        return m;
    }

    private static MeshData Cylinder(float radius, float height, int slices)
    {
        var m = new MeshData();
        float h = height * 0.5f;
        for (int i = 0; i < slices; i++)
        {
            float t0 = 2f * MathF.PI * i / slices, t1 = 2f * MathF.PI * (i + 1) / slices;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            int a = m.Add(n0 * radius + new Vector3(0, -h, 0), n0, new Vector2((float)i / slices, 0));
            int b = m.Add(n1 * radius + new Vector3(0, -h, 0), n1, new Vector2((float)(i + 1) / slices, 0));
            int c = m.Add(n1 * radius + new Vector3(0, h, 0), n1, new Vector2((float)(i + 1) / slices, 1));
            int d = m.Add(n0 * radius + new Vector3(0, h, 0), n0, new Vector2((float)i / slices, 1));
            m.QuadFace(a, b, c, d);
            foreach (float sy in (ReadOnlySpan<float>)[1f, -1f])
            {
                var n = new Vector3(0, sy, 0);
                int centre = m.Add(new Vector3(0, sy * h, 0), n, new Vector2(0.5f, 0.5f));
                int e = m.Add(n0 * radius + new Vector3(0, sy * h, 0), n, new Vector2(0.5f + n0.X * 0.5f, 0.5f + n0.Z * 0.5f));
                int f = m.Add(n1 * radius + new Vector3(0, sy * h, 0), n, new Vector2(0.5f + n1.X * 0.5f, 0.5f + n1.Z * 0.5f));
                m.Triangle(centre, e, f);
            }
        }
        return m;
    }

    /// <summary>Copies the data into raylib-owned buffers and uploads them to the GPU (window must be open).</summary>
    public static unsafe Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Count, data.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (int i = 0; i < data.Positions.Count; i++)
        {
            var p = data.Positions[i]; var n = data.Normals[i]; var uv = data.Uvs[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
