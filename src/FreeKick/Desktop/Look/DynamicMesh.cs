using System.Numerics;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// A mesh rewritten on the CPU and sent to the GPU as a whole: batches of world-space vertices with per-vertex
/// colour, pattern and second colour. Arrays and GPU buffers grow to the largest frame and are then reused, so a
/// steady frame allocates nothing.
/// </summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    public const int MaxVertices = 65535;

    private Mesh _gpu;
    private int _gpuVertices, _gpuIndices;
    public float[] Positions = new float[3 * 256];
    public float[] Normals = new float[3 * 256];
    public float[] Uvs = new float[2 * 256];
    public float[] Uvs2 = new float[2 * 256];
    public float[] Tangents = new float[4 * 256];
    public byte[] Colors = new byte[4 * 256];
    public ushort[] Indices = new ushort[3 * 256];
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>True while the last <see cref="Upload"/> is what the GPU holds.</summary>
    public bool Uploaded { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Uploaded = false;
    }

    /// <summary>Takes another mesh's current vertices and indices (the bench's tape keeps a copy).</summary>
    public void CopyFrom(DynamicMesh o)
    {
        Clear();
        if (Positions.Length < o.Positions.Length)
        {
            Array.Resize(ref Positions, o.Positions.Length);
            Array.Resize(ref Normals, o.Normals.Length);
            Array.Resize(ref Uvs, o.Uvs.Length);
            Array.Resize(ref Uvs2, o.Uvs2.Length);
            Array.Resize(ref Tangents, o.Tangents.Length);
            Array.Resize(ref Colors, o.Colors.Length);
        }
        if (Indices.Length < o.IndexCount) Array.Resize(ref Indices, o.Indices.Length);
        int v = o.VertexCount;
        Array.Copy(o.Positions, Positions, v * 3);
        Array.Copy(o.Normals, Normals, v * 3);
        Array.Copy(o.Uvs, Uvs, v * 2);
        Array.Copy(o.Uvs2, Uvs2, v * 2);
        Array.Copy(o.Tangents, Tangents, v * 4);
        Array.Copy(o.Colors, Colors, v * 4);
        Array.Copy(o.Indices, Indices, o.IndexCount);
        VertexCount = v;
        IndexCount = o.IndexCount;
    }

    /// <summary>Room for this many more vertices below the 16-bit index limit.</summary>
    public bool HasRoom(int vertices) => VertexCount + vertices <= MaxVertices;

    public int Add(Vector3 p, Vector3 n, Vector2 uv, Vector2 uv2, Vector4 tangent, Color c)
    {
        int v = VertexCount;
        if (v * 3 + 3 > Positions.Length) Grow(v + 1);
        Positions[v * 3] = p.X; Positions[v * 3 + 1] = p.Y; Positions[v * 3 + 2] = p.Z;
        Normals[v * 3] = n.X; Normals[v * 3 + 1] = n.Y; Normals[v * 3 + 2] = n.Z;
        Uvs[v * 2] = uv.X; Uvs[v * 2 + 1] = uv.Y;
        Uvs2[v * 2] = uv2.X; Uvs2[v * 2 + 1] = uv2.Y;
        Tangents[v * 4] = tangent.X; Tangents[v * 4 + 1] = tangent.Y; Tangents[v * 4 + 2] = tangent.Z; Tangents[v * 4 + 3] = tangent.W;
        Colors[v * 4] = c.R; Colors[v * 4 + 1] = c.G; Colors[v * 4 + 2] = c.B; Colors[v * 4 + 3] = c.A;
        VertexCount = v + 1;
        return v;
    }

    public void Index(int i)
    {
        if (IndexCount == Indices.Length) Array.Resize(ref Indices, Indices.Length * 2);
        Indices[IndexCount++] = (ushort)i;
    }

    private void Grow(int vertices)
    {
        int n = Math.Max(vertices, Positions.Length / 3 * 2);
        Array.Resize(ref Positions, n * 3);
        Array.Resize(ref Normals, n * 3);
        Array.Resize(ref Uvs, n * 2);
        Array.Resize(ref Uvs2, n * 2);
        Array.Resize(ref Tangents, n * 4);
        Array.Resize(ref Colors, n * 4);
    }

    /// <summary>Sends the current vertices and indices to the GPU, making bigger buffers first when they do not fit.</summary>
    public void Upload()
    {
        if (VertexCount == 0 || IndexCount == 0) { Uploaded = true; return; }
        if (VertexCount > _gpuVertices || IndexCount > _gpuIndices) Recreate(Math.Max(VertexCount, _gpuVertices * 2), Math.Max(IndexCount, _gpuIndices * 2));
        Send(Positions, Normals, Uvs, Uvs2, Tangents, Colors, Indices, VertexCount, IndexCount);
        Uploaded = true;
    }

    /// <summary>The same upload from another copy of the arrays (the bench's tape replays its recording).</summary>
    public void Send(float[] pos, float[] nrm, float[] uv, float[] uv2, float[] tan, byte[] col, ushort[] idx, int vertices, int indices)
    {
        if (vertices == 0 || indices == 0 || vertices > _gpuVertices || indices > _gpuIndices) return;
        Raylib.UpdateMeshBuffer(_gpu, 0, new ReadOnlySpan<float>(pos, 0, vertices * 3), 0);
        Raylib.UpdateMeshBuffer(_gpu, 1, new ReadOnlySpan<float>(uv, 0, vertices * 2), 0);
        Raylib.UpdateMeshBuffer(_gpu, 2, new ReadOnlySpan<float>(nrm, 0, vertices * 3), 0);
        Raylib.UpdateMeshBuffer(_gpu, 3, new ReadOnlySpan<byte>(col, 0, vertices * 4), 0);
        Raylib.UpdateMeshBuffer(_gpu, 4, new ReadOnlySpan<float>(tan, 0, vertices * 4), 0);
        Raylib.UpdateMeshBuffer(_gpu, 5, new ReadOnlySpan<float>(uv2, 0, vertices * 2), 0);
        Raylib.UpdateMeshBuffer(_gpu, 6, new ReadOnlySpan<ushort>(idx, 0, indices), 0);
    }

    private void Recreate(int vertices, int indices)
    {
        vertices = Math.Min(vertices, MaxVertices);
        if (_gpuVertices > 0) Raylib.UnloadMesh(_gpu);
        var mesh = new Mesh(vertices, indices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocTangents();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        _gpu = mesh;
        _gpuVertices = vertices;
        _gpuIndices = indices - indices % 3;
    }

    /// <summary>The GPU mesh, drawing the triangles of the last upload.</summary>
    public Mesh Gpu => _gpu with { TriangleCount = IndexCount / 3 };

    public bool IsEmpty => IndexCount == 0 || _gpuVertices == 0;

    public void Dispose()
    {
        if (_gpuVertices > 0) Raylib.UnloadMesh(_gpu);
        _gpuVertices = 0;
    }
}
