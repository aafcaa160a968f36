using System.Numerics;
using Raylib_cs;
using EColor = FreeKick.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>
/// One frame's GPU work as the host issued it: the scene's values, its passes and draws with their instance
/// matrices, copies of its batch meshes (with their own GPU buffers, re-sent each replay where the host sent them
/// that frame), trail and particle quads, the canvas. The bench replays it in a bare raylib loop, so the
/// yardstick issues the same GPU work without the engine and game behind it.
/// </summary>
internal sealed class DrawTape : IDisposable
{
    public readonly record struct QuadVertex(Vector3 Position, EColor Color, float U, float V);

    public enum UiKind { Rect, Circle, Ring, Star, Rounded, Text, Frame }

    public readonly record struct UiDraw(UiKind Kind, Rectangle Rect, RColor Color, float A, float B, string? Text, bool Clip, float Size = 0f, Rectangle? Mask = null);

    public readonly FrameState Frame = new();
    public readonly List<Op> Ops = new(256);
    public readonly List<DrawOp> Draws = new(256);
    public readonly List<Matrix4x4> Instances = new(128);
    public DynamicMesh[] Batches = [];
    public readonly List<QuadVertex> Trails = new(4096);
    public readonly List<QuadVertex> Particles = new(4096);
    public readonly List<UiDraw> Ui = new(512);

    public void Reset()
    {
        Ops.Clear();
        Draws.Clear();
        Instances.Clear();
        Trails.Clear();
        Particles.Clear();
        Ui.Clear();
        Frame.HasCamera = false;
    }

    public void Capture(FrameState frame, List<Op> ops, List<DrawOp> draws, List<Matrix4x4> instances, DynamicMesh[] batches)
    {
        frame.CopyTo(Frame);
        Ops.Clear(); Ops.AddRange(ops);
        Draws.Clear(); Draws.AddRange(draws);
        Instances.Clear(); Instances.AddRange(instances);
        if (Batches.Length != batches.Length)
        {
            foreach (var b in Batches) b.Dispose();
            Batches = new DynamicMesh[batches.Length];
            for (int i = 0; i < batches.Length; i++) Batches[i] = new DynamicMesh();
        }
        for (int i = 0; i < batches.Length; i++)
        {
            Batches[i].CopyFrom(batches[i]);
            Batches[i].Upload();
        }
    }

    /// <summary>The replay's upload: the tape's own copy of the batch, sent again.</summary>
    public void Upload(int index, DynamicMesh _)
    {
        if (index < Batches.Length) Batches[index].Upload();
    }

    public void Dispose()
    {
        foreach (var b in Batches) b.Dispose();
        Batches = [];
    }
}
