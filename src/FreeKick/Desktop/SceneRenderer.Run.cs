/*
 * Walks a list of ops in order and makes the raylib calls for them. Execute passes the live
 * frame's lists and Replay a tape's, and Run takes them as parameters so both follow the same
 * path. Begin sets the uniforms that hold for the whole frame, ShadowBegin and ShadowEnd bracket
 * the draws into the shadow map, and Main opens 3D mode, which Run does not close. Culling and
 * depth writes are tracked in fields shared by all the steps, so they must be changed through
 * their setters.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;


namespace FreeKick.Desktop;

/// <summary>Running the ops: the host's frame and the bench's replay both go through here.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void Execute() => Run(_frame, _ops, _draws, _instances, _batches, null);

    /// <summary>Replays a frame the tape recorded: the same uploads, passes and draws, with nothing of the world.</summary>
    public void Replay(DrawTape tape)
    {
        {
            Run(tape.Frame, tape.Ops, tape.Draws, tape.Instances, tape.Batches, tape);
            // The Main op has left 3D mode open, so the trails and particles are drawn inside it
            // and it is ended here.
            if (tape.Frame.HasCamera)
            {
                SetCulling(false);
                SetDepthWrite(false);
                ReplayQuads(tape.Trails, Rlgl.GetTextureIdDefault());
                ReplayQuads(tape.Particles, _soft.Id);
                // The quads only wait in raylib's batch until now. They must be flushed before
                // depth writes and culling come back on, or they would be drawn with those states.
                Rlgl.DrawRenderBatchActive();
                SetDepthWrite(true);
                SetCulling(true);
                Raylib.EndMode3D();
            }
        }
    }

    /// <summary>
    /// The frame MeshFor reads its crowd share from. It is null until the first Run and is not
    /// reset afterwards.
    /// </summary>
    private FrameState? _running;

    /// <summary>
    /// An op's index points into draws or batches, so all the lists must come from the same frame.
    /// A null tape means the batches upload themselves; otherwise the tape does it.
    /// </summary>
    private void Run(FrameState f, List<Op> ops, List<DrawOp> draws, List<Matrix4x4> instances, DynamicMesh[] batches, DrawTape? tape)
    {
        _running = f;
        for (int i = 0; i < ops.Count; i++)
        {
            var op = ops[i];

            switch (op.Kind)
            {
                case OpKind.Begin:
                    Raylib.ClearBackground(f.Clear);
                    if (f.HasCamera && !f.SkyQuad) DrawFlatSky(f);
                    if (f.HasCamera) SetFrameUniforms(f);
                    break;
                case OpKind.Upload:
                    if (tape is null) batches[op.Index].Upload();
                    else tape.Upload(op.Index, batches[op.Index]);
                    break;
                case OpKind.ShadowBegin:
                    BeginShadow(f);
                    break;
                case OpKind.ShadowEnd:
                    EndShadow();
                    break;
                case OpKind.Main:
                    Raylib.BeginMode3D(RaylibCamera);
                    // BeginMode3D sets matrices of its own from the camera; these replace them
                    // with the frame's, so a replay sees exactly the recorded view.
                    Rlgl.SetMatrixProjection(Projection.ToRaylib(f.Projection));
                    Rlgl.SetMatrixModelView(Projection.ToRaylib(f.View));
                    break;
                case OpKind.Sky:
                    if (f.SkyQuad) DrawSky(f);
                    break;
                case OpKind.Draw:
                    RunDraw(draws[op.Index], instances, batches);
                    break;
                case OpKind.Effects:
                    SetDepthWrite(true);
                    SetCulling(false);
                    SetDepthWrite(false);
                    break;
            }
        }
    }

    /// <summary>
    /// Sets all the state a draw depends on, since the draw before may have left anything. Empty
    /// meshes are skipped before any state changes.
    /// </summary>
    private void RunDraw(in DrawOp d, List<Matrix4x4> instances, DynamicMesh[] batches)
    {
        var mesh = MeshFor(d, batches);
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return;
        SetDepthWrite(!d.SeeThrough);
        SetCulling(d.Cull);
        var material = _materials[(int)d.Program];
        if (_uniforms[(int)d.Program] is { } u && d.Program is not (Program.Crowd or Program.Depth or Program.Sky))
        {
            u.Int(u.Loc("perVertex"), d.PerVertex ? 1 : 0);
            // Per-vertex draws do not send pattern and color2, so those uniforms keep the values
            // of an earlier draw.
            if (!d.PerVertex)
            {
                u.Int(u.Loc("pattern"), d.Pattern);
                u.Vec4(u.Loc("color2"), d.Color2);
            }
            u.Int(u.Loc("lit"), d.Lit ? 1 : 0);
        }
        // Maps is a pointer, so the colour is written into the shared material and stays there;
        // each draw therefore sets its own.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Albedo;
        if (d.InstanceCount > 0)
        {
            // The span looks straight into the list's storage without a copy, so the list must not
            // grow until the draw call returns.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(instances).Slice(d.InstanceStart, d.InstanceCount);
            fixed (Matrix4x4* p = span) Raylib.DrawMeshInstanced(mesh, material, p, d.InstanceCount);
            DrawCalls++;
            Triangles += (long)mesh.TriangleCount * d.InstanceCount;
        }
        else
        {
            Raylib.DrawMesh(mesh, material, Projection.ToRaylib(d.Model));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
    }

    /// <summary>
    /// Uniforms stay with their program, so one pass at Begin serves every draw of the frame.
    /// Programs without a uniform table are skipped, and so is Depth.
    /// </summary>
    private void SetFrameUniforms(FrameState f)
    {
        if (_shaders.Tier == LookTier.Plain) return;
        for (int i = 0; i < ProgramCount; i++)
        {
            var program = (Program)i;
            if (_uniforms[i] is not { } u || program is Program.Depth) continue;
            if (program == Program.Sky)
            {
                u.Vec3(u.Loc("zenith"), f.Zenith);
                u.Vec3(u.Loc("horizon"), f.Horizon);
                u.Vec3(u.Loc("sunDir"), SunDirection);
                u.Float(u.Loc("time"), f.Time);
                u.Int(u.Loc("clouds"), f.Clouds ? 1 : 0);
                u.Float(u.Loc("skyBottom"), f.SkyBottom);
                // Matrices here work on row vectors, so View * Projection goes from world to clip
                // space and its inverse leads back.
                Matrix4x4.Invert(f.View * f.Projection, out var inv);
                u.Matrix(u.Loc("invViewProj"), inv);
                continue;
            }
            u.Vec3(u.Loc("sunDir"), SunDirection);
            u.Vec3(u.Loc("sunColor"), SunColor);
            u.Vec3(u.Loc("skyAmbient"), SkyAmbient);
            u.Vec3(u.Loc("groundAmbient"), GroundAmbient);
            u.Vec3(u.Loc("eyePos"), f.Eye);
            u.Vec3(u.Loc("hazeColor"), f.Haze);
            u.Float(u.Loc("hazeDensity"), HazeDensity);
            if (program is Program.PitchLines or Program.PitchShadowed)
            {
                u.Int(u.Loc("lineCount"), f.LineCount);
                if (f.LineCount > 0) u.Vec4Array(u.Loc("lineRects"), f.Lines, f.LineCount);
                u.Vec4(u.Loc("spot"), f.Spot);
            }
            if (IsShadowed(program) && f.Shadows && _shadow is not null)
            {
                u.Matrix(u.Loc("lightVP"), f.LightView * f.LightProjection);
                // One texel as a share of the map's width: a size of 1024 gives about 0.001.
                u.Float(u.Loc("shadowTexel"), 1f / _shadow.Size);
            }
            if (program == Program.Crowd)
            {
                u.Float(u.Loc("time"), f.Time);
                u.Float(u.Loc("cheer"), f.Cheer);
                u.Float(u.Loc("slump"), f.Slump);
            }
        }
    }

    /// <summary>Where the horizon crosses the screen (clip-space y): the sky is drawn only above it.</summary>
    private static float SkyBottom(Vector3 eye, Vector3 forward, in Matrix4x4 viewProj)
    {
        // The horizon is taken from a point 800 units ahead at eye height. Looking straight up or
        // down leaves no heading, and a point behind the camera has no place on the screen; both
        // give -1, the bottom edge.
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return -1f;
        var c = Vector4.Transform(new Vector4(eye + Vector3.Normalize(flat) * 800f, 1f), viewProj);
        if (c.W <= 1e-6f) return -1f;
        // A little below the line: the pitch's far edge and the haze meet under it.
        return Math.Clamp(c.Y / c.W - 0.08f, -1f, 1f);
    }

    /// <summary>The low look's sky: a flat gradient down to the horizon, drawn before the scene as the canvas would.</summary>
    private void DrawFlatSky(FrameState f)
    {
        // Adds back the 0.08 that SkyBottom took off, then turns clip space, where 1 is the top,
        // into pixels from the top. With SkyBottom -0.08 and a height of 720 the gradient ends at
        // 360.
        int hy = (int)Math.Clamp((1f - (f.SkyBottom + 0.08f)) * 0.5f * f.Height, 0f, f.Height);
        if (hy <= 0) return;
        static RColor C(Vector3 v) => new((byte)Math.Clamp((int)(v.X * 255f), 0, 255), (byte)Math.Clamp((int)(v.Y * 255f), 0, 255), (byte)Math.Clamp((int)(v.Z * 255f), 0, 255), (byte)255);
        Raylib.DrawRectangleGradientV(0, 0, f.Width, hy, C(f.Zenith), C(f.Horizon));
        // DrawMesh draws at once while rectangles wait in the batch, so without this flush the
        // gradient could land on top of the scene.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Triangles += 2;
    }

    /// <summary>
    /// Depth writes are off so the sky cannot hide what is drawn later. Culling stays off on
    /// return, which is harmless to RunDraw as it sets its own.
    /// </summary>
    private void DrawSky(FrameState f)
    {
        if (_shaders.Tier == LookTier.Plain) return;
        SetCulling(false);
        SetDepthWrite(false);
        Raylib.DrawMesh(_skyQuad, _materials[(int)Program.Sky], Matrix4x4.Identity);
        DrawCalls++;
        Triangles += 2;
        SetDepthWrite(true);
    }

    private Matrix4x4 _savedProjection, _savedModelView;

    /// <summary>
    /// Must be paired with EndShadow, which restores the matrices saved here. The flush comes first
    /// so that quads already waiting go to the screen and not into the shadow map.
    /// </summary>
    private void BeginShadow(FrameState f)
    {
        if (_shadow is null) return;
        Rlgl.DrawRenderBatchActive();
        // The canvas drawn later takes raylib's current 2D matrices: keep them.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_shadow.Fbo);
        Rlgl.Viewport(0, 0, _shadow.Size, _shadow.Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(Projection.ToRaylib(f.LightProjection));
        Rlgl.SetMatrixModelView(Projection.ToRaylib(f.LightView));
    }

    /// <summary>
    /// Flushes while the map is still bound, then goes back to the window's framebuffer, viewport
    /// and matrices. The depth test goes off for 2D drawing; BeginMode3D turns it on again.
    /// </summary>
    private void EndShadow()
    {
        if (_shadow is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
    }

    /// <summary>
    /// Skips the GL call when the field already matches. Culling changed by any other route would
    /// leave the field wrong, and a needed call would then be skipped; the same holds for
    /// SetDepthWrite.
    /// </summary>
    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    private void SetDepthWrite(bool on)
    {
        if (on == _depthWrite) return;
        _depthWrite = on;
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// Each run of four vertices is one quad, and an incomplete tail is dropped: 10 vertices draw
    /// two quads and leave the last two out.
    /// </summary>
    private static void ReplayQuads(List<DrawTape.QuadVertex> quads, uint texture)
    {
        if (quads.Count == 0) return;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 3 < quads.Count; i += 4)
        {
            // Makes room for the whole quad before its first vertex, so a full batch is never
            // flushed in the middle of one.
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                var v = quads[i + k];
                // Colour and texture coordinate must come before Vertex3f, which stores the vertex
                // with the values current at that moment.
                Rlgl.Color4f(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
