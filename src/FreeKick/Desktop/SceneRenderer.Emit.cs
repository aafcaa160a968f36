/*
 * Turns the frame's lists of renderers and batches into ops and draws, without touching the GPU.
 * Each draw goes into _draws and an op holding its index into _ops, and Run later walks the ops in
 * the order they were emitted. That order is the drawing order, so see-through draws must be
 * emitted after the solid ones they blend over. MeshFor serves the running side, where it turns a
 * draw's mesh or batch number into a GPU mesh.
 */
using System.Numerics;
using FreeKick.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;


namespace FreeKick.Desktop;

/// <summary>Emitting the frame's GPU work as ops and draws, which the host runs and the bench's tape records.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void Emit(OpKind kind, int index) => _ops.Add(new Op(kind, index));

    private void EmitDraw(in DrawOp d)
    {
        _draws.Add(d);
        Emit(OpKind.Draw, _draws.Count - 1);
    }

    /// <summary>
    /// A draw names its batch by its place in _batches, so a replay finds the same number in the
    /// tape's batches; a mesh missing from that array would get -1 and name no batch. White albedo
    /// and the per-vertex flag leave the colours to the vertices.
    /// </summary>
    private void EmitBatch(DynamicMesh mesh, Program program, bool cull, bool seeThrough = false)
    {
        if (mesh.IsEmpty && mesh.VertexCount == 0) return;
        if (mesh.IndexCount == 0) return;
        int id = Array.IndexOf(_batches, mesh);
        EmitDraw(new DrawOp(program, id, -1, Matrix4x4.Identity, new RColor(255, 255, 255, 255), 0, true, Vector4.One, cull, true, 0, 0, seeThrough));
    }

    /// <summary>
    /// Nets, pitch and see-through surfaces are left out and cast nothing. The balls use BallModel
    /// here as in the main pass, so shadow and ball turn together.
    /// </summary>
    private void EmitShadowPass()
    {
        Emit(OpKind.ShadowBegin, 0);
        EmitBatch(_opaque, Program.Depth, true);
        EmitBatch(_decals, Program.Depth, true);
        EmitBatch(_figures, Program.Depth, true);
        for (int i = 0; i < _ballRenderers.Count; i++)
            EmitDraw(new DrawOp(Program.Depth, -1, (int)PrimitiveMesh.Sphere, BallModel(_ballRenderers[i]), default, 0, true, default, true, false, 0, 0, false));
        Emit(OpKind.ShadowEnd, 0);
    }


    private void EmitOpaque()
    {
        bool sun = _frame.Shadows;
        if (_shaders.Tier == LookTier.Plain)
        {
            // This tier uses no batches: every renderer is a draw of its own, and balls take
            // ModelOf, so their drawn spin does not show.
            foreach (var list in (ReadOnlySpan<List<MeshRenderer>>)[_plainOpaque, _plainOpen, _pitchList, _decalList, _unlitOpaque, _ballRenderers])
                for (int i = 0; i < list.Count; i++) EmitRenderer(list[i], Program.Plain, false);
            return;
        }
        // Roughly near to far, so the depth test spares the far surfaces' shading where near ones cover them.
        var decal = Ready(Program.Decal) ? Program.Decal : Program.Lit;
        EmitBatch(_figures, Receiving(decal, sun), true);
        EmitBatch(_opaque, Receiving(Program.Lit, sun), true);
        EmitBatch(_decals, Receiving(decal, sun), true);
        for (int i = 0; i < _ballRenderers.Count; i++)
        {
            var r = _ballRenderers[i];
            var m = r.material;
            EmitDraw(new DrawOp(Receiving(Ready(Program.Ball) ? Program.Ball : Program.Lit, sun), -1, (int)PrimitiveMesh.Sphere, BallModel(r), ToRaylib(m.color), ShaderSources.Ball, m.lit, m.color2.ToVector4(), true, false, 0, 0, false));
        }
        for (int i = 0; i < _unlitOpaque.Count; i++) EmitRenderer(_unlitOpaque[i], Program.Lit, false);
        var viewProj = View * ProjectionMatrix;
        if (_sections.Count > 0 && Ready(Program.Stands) && Ready(Program.Crowd))
        {
            int start = _instances.Count;
            int n = VisibleSections(viewProj, start);
            // With no section in view nothing may be emitted: an instance count of 0 makes RunDraw
            // draw the mesh once, at the identity matrix.
            if (n > 0)
            {
                // The fans first: they hide most of the concrete behind them.
                EmitDraw(new DrawOp(Program.Crowd, -1, MeshCrowd, Matrix4x4.Identity, new RColor(255, 255, 255, 255), 0, true, Vector4.One, true, false, start, n, false));
                EmitDraw(new DrawOp(Program.Stands, -1, MeshStand, Matrix4x4.Identity, new RColor(255, 255, 255, 255), 0, true, Vector4.One, true, true, start, n, false));
            }
        }
        EmitBatch(_pitch, Level == LookLevel.High || !Ready(Program.Pitch) ? Receiving(Program.PitchLines, sun) : Program.Pitch, false);
        EmitBatch(_openLit, Receiving(Program.Lit, sun), false);
        EmitBatch(_corners, Program.Lit, true);
    }

    private void EmitRenderer(MeshRenderer r, Program program, bool seeThrough)
    {
        var m = r.material;
        bool cull = r.mesh is not (PrimitiveMesh.Plane or PrimitiveMesh.Quad);
        EmitDraw(new DrawOp(program, -1, (int)r.mesh, ModelOf(r), ToRaylib(m.color), PatternOf(m.pattern), m.lit, m.color2.ToVector4(), cull, false, 0, 0, seeThrough));
    }

    /// <summary>
    /// The sort is ascending, so keys must be smaller the farther a surface is. The nets go first
    /// as one batch, outside that order.
    /// </summary>
    private void EmitSeeThrough(Vector3 eye)
    {
        // Far to near, without depth writes, so overlapping glass and nets blend in order.
        if (_seeCount > 0) Array.Sort(_seeKeys, _see, 0, _seeCount);
        bool plain = _shaders.Tier == LookTier.Plain;
        var net = Ready(Program.Net) ? Program.Net : Program.Lit;
        EmitBatch(_nets, net, false, true);
        for (int i = 0; i < _seeCount; i++)
        {
            var r = _see[i];
            EmitRenderer(r, plain ? Program.Plain : r.material.pattern == "net" ? net : Program.Lit, true);
        }
        Array.Clear(_see, 0, _seeCount);
    }

    /// <summary>
    /// These share DrawOp.Mesh with the primitives and must not equal a PrimitiveMesh value, as
    /// MeshFor tests them first.
    /// </summary>
    private const int MeshStand = 100, MeshCrowd = 101, MeshSky = 102;

    /// <summary>
    /// Reads the running frame, so a replay sizes the crowd by the recorded share. The with
    /// expression copies the mesh struct: _crowdMesh keeps its full count while the draw takes only
    /// the first triangles.
    /// </summary>
    private Mesh MeshFor(in DrawOp d, DynamicMesh[] batches)
    {
        if (d.Batch >= 0) return batches[d.Batch].Gpu;
        return d.Mesh switch
        {
            MeshStand => (_running ?? _frame).CrowdShare < 0.5f ? _standCoarse : _standMesh,
            MeshCrowd => _crowdMesh with { TriangleCount = _assets.CrowdSection.TrianglesFor((_running ?? _frame).CrowdShare) },
            MeshSky => _skyQuad,
            _ => _meshes[d.Mesh],
        };
    }
}
