using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;
using Raylib_cs;
using EColor = FreeKick.Engine.Rendering.Color;
using Material = Raylib_cs.Material;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>
/// Draws what the engine describes: the sky, every mesh renderer (opaque first, then see-through ones far to near),
/// trails and particles. GPU meshes are built once; a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
    private readonly Mesh[] _meshes;
    private readonly SceneShader _shader;
    private Material _material;
    private readonly Texture2D _soft;
    private MeshRenderer[] _see = new MeshRenderer[64];
    private float[] _seeKeys = new float[64];
    private int _seeCount;
    private bool _culling = true;

    /// <summary>Draw calls issued for meshes in the last frame.</summary>
    public int MeshDrawCalls { get; private set; }
    /// <summary>When set, the next frames' draws are recorded into it (for the bare-raylib comparison).</summary>
    public DrawTape? Tape { get; set; }
    private List<DrawTape.QuadVertex>? _quads;

    public Camera3D RaylibCamera;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 ProjectionMatrix { get; private set; }

    public SceneRenderer()
    {
        _shader = new SceneShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        var count = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[count];
        for (int i = 0; i < count; i++)
            if ((PrimitiveMesh)i != PrimitiveMesh.None) _meshes[i] = PrimitiveMeshes.Upload(PrimitiveMeshes.Build((PrimitiveMesh)i));
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
        RaylibCamera = new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    public bool ShaderValid => _shader.IsValid;

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    private const float HazeDensity = 0.006f;

    public void Draw(World world, int width, int height)
    {
        MeshDrawCalls = 0;
        var tape = Tape;
        tape?.Reset();
        var camera = MainCamera(world);
        var bg = camera?.backgroundColor ?? new EColor(0.45f, 0.7f, 0.95f, 1f);
        var horizon = EColor.Lerp(bg, EColor.White, 0.45f);
        var zenith = new EColor(bg.r * 0.78f, bg.g * 0.84f, bg.b * 0.95f, 1f);
        Raylib.ClearBackground(ToRaylib(horizon with { a = 1f }));
        if (tape is not null) tape.Clear = ToRaylib(horizon with { a = 1f });
        if (camera is null) return;

        var t = camera.transform;
        var eye = t.position;
        View = Projection.View(eye, t.rotation);
        // The view the camera's rays use (fitted to the aspect, widened for the HUD): the player sees where a drag aims.
        float fov = camera.FieldOfViewFor((float)width / height);
        ProjectionMatrix = Projection.Perspective(fov, (float)width / height, camera.nearClipPlane, camera.farClipPlane);
        // A narrow view from far away sees the pitch as a wide one does from near: the haze thins with the view.
        float haze = HazeDensity * MathF.Min(1f, MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(30f * MathUtil.Deg2Rad));
        var viewProj = View * ProjectionMatrix;
        int hy = HorizonY(eye, t.forward, viewProj, width, height);
        DrawSky(width, height, hy, ToRaylib(zenith with { a = 1f }), ToRaylib(horizon with { a = 1f }));
        if (tape is not null)
        {
            tape.HasCamera = true;
            (tape.Width, tape.Height, tape.SkyY) = (width, height, hy);
            (tape.Zenith, tape.Horizon) = (ToRaylib(zenith with { a = 1f }), ToRaylib(horizon with { a = 1f }));
            (tape.View, tape.ProjectionMatrix, tape.Eye, tape.Haze, tape.HazeDensity) = (View, ProjectionMatrix, eye, Rgb(horizon), haze);
        }

        Raylib.BeginMode3D(RaylibCamera);
        Rlgl.SetMatrixProjection(Projection.ToRaylib(ProjectionMatrix));
        Rlgl.SetMatrixModelView(Projection.ToRaylib(View));
        _shader.SetScene(SunDirection, new Vector3(0.78f, 0.75f, 0.68f), new Vector3(0.50f, 0.56f, 0.66f),
            new Vector3(0.34f, 0.33f, 0.28f), eye, Rgb(horizon), haze);

        var renderers = world.Effects.Renderers;
        _seeCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.mesh == PrimitiveMesh.None || !r.IsDrawn) continue;
            var m = r.material;
            if (m.color.a < 0.999f || m.pattern == "net")
            {
                if (m.color.a <= 0.001f) continue;
                AddSeeThrough(r, Vector3.Transform(r.transform.position, View).Z);
                continue;
            }
            DrawRenderer(r, false);
        }

        if (_seeCount > 0)
        {
            // Far to near, without depth writes, so overlapping glass and nets blend in order.
            Array.Sort(_seeKeys, _see, 0, _seeCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _seeCount; i++) DrawRenderer(_see[i], true);
            Rlgl.EnableDepthMask();
            Array.Clear(_see, 0, _seeCount);
        }
        SetCulling(false);
        Rlgl.DisableDepthMask();
        DrawTrails(world, eye);
        DrawParticles(world, t.right, t.up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        SetCulling(true);
        Raylib.EndMode3D();
    }

    /// <summary>Same choice as <see cref="Camera.Main"/>, with index loops so a frame allocates no enumerator.</summary>
    public static Camera? MainCamera(World world)
    {
        var cams = world.Effects.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsAlive && c.gameObject.activeInHierarchy && c.gameObject.tag == "MainCamera") return c;
        }
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsAlive && c.gameObject.activeInHierarchy) return c;
        }
        return null;
    }

    private void AddSeeThrough(MeshRenderer r, float depth)
    {
        if (_seeCount == _see.Length)
        {
            Array.Resize(ref _see, _see.Length * 2);
            Array.Resize(ref _seeKeys, _seeKeys.Length * 2);
        }
        _see[_seeCount] = r;
        _seeKeys[_seeCount] = -depth;
        _seeCount++;
    }

    private void DrawRenderer(MeshRenderer r, bool seeThrough)
    {
        var m = r.material;
        int pattern = SceneShader.PatternOf(m.pattern);
        var albedo = ToRaylib(m.color);
        var color2 = m.color2.ToVector4();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = albedo;
        _shader.SetMaterial(pattern, m.lit, color2);
        // Flat primitives are seen from both sides; closed ones cull their back faces.
        bool cull = r.mesh is not (PrimitiveMesh.Plane or PrimitiveMesh.Quad);
        SetCulling(cull);
        var model = Projection.ToRaylib(r.transform.localToWorldMatrix);
        Raylib.DrawMesh(_meshes[(int)r.mesh], _material, model);
        MeshDrawCalls++;
        Tape?.Meshes.Add(new DrawTape.MeshDraw((int)r.mesh, model, albedo, pattern, m.lit, color2, cull, seeThrough));
    }

    /// <summary>
    /// The bare yardstick: a recorded frame's draws issued straight to raylib, with the same meshes, shader,
    /// material changes, culling, quads and canvas, and nothing of the engine or game.
    /// </summary>
    public void Replay(DrawTape tape)
    {
        Raylib.ClearBackground(tape.Clear);
        if (!tape.HasCamera) return;
        DrawSky(tape.Width, tape.Height, tape.SkyY, tape.Zenith, tape.Horizon);
        Raylib.BeginMode3D(RaylibCamera);
        Rlgl.SetMatrixProjection(Projection.ToRaylib(tape.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Projection.ToRaylib(tape.View));
        _shader.SetScene(SunDirection, new Vector3(0.78f, 0.75f, 0.68f), new Vector3(0.50f, 0.56f, 0.66f),
            new Vector3(0.34f, 0.33f, 0.28f), tape.Eye, tape.Haze, tape.HazeDensity);
        var meshes = tape.Meshes;
        bool see = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            var d = meshes[i];
            if (d.SeeThrough != see) { see = d.SeeThrough; if (see) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask(); }
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Albedo;
            _shader.SetMaterial(d.Pattern, d.Lit, d.Color2);
            SetCulling(d.Cull);
            Raylib.DrawMesh(_meshes[d.Mesh], _material, d.Model);
        }
        if (see) Rlgl.EnableDepthMask();
        SetCulling(false);
        Rlgl.DisableDepthMask();
        ReplayQuads(tape.Trails, Rlgl.GetTextureIdDefault());
        ReplayQuads(tape.Particles, _soft.Id);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        SetCulling(true);
        Raylib.EndMode3D();
    }

    private static void ReplayQuads(List<DrawTape.QuadVertex> quads, uint texture)
    {
        if (quads.Count == 0) return;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 3 < quads.Count; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                var v = quads[i + k];
                Rlgl.Color4f(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>A vertical gradient from the zenith colour down to the horizon line of the camera, haze below it.</summary>
    private static int HorizonY(Vector3 eye, Vector3 forward, in Matrix4x4 viewProj, int width, int height)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        float horizonY = height * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = Projection.ToPixels(eye + Vector3.Normalize(flat) * 500f, viewProj, width, height);
            if (float.IsFinite(p.Y)) horizonY = height - p.Y;
        }
        return (int)Math.Clamp(horizonY, 0f, height);
    }

    private static void DrawSky(int width, int height, int hy, RColor zenith, RColor horizon)
    {
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, width, hy, zenith, horizon);
        if (hy < height) Raylib.DrawRectangle(0, hy, width, height - hy, horizon);
    }

    private void DrawTrails(World world, Vector3 eye)
    {
        _quads = Tape?.Trails;
        var trails = world.Effects.Trails;
        bool begun = false;
        for (int k = 0; k < trails.Count; k++)
        {
            var tr = trails[k];
            int n = tr.positionCount;
            if (n < 2 || !tr.IsDrawn) continue;
            if (!begun)
            {
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            var prevP = tr.GetPosition(0);
            var prevS = Side(tr, 0, n, eye);
            float prevA = tr.GetAge01(0);
            for (int i = 1; i < n; i++)
            {
                var p = tr.GetPosition(i);
                var s = Side(tr, i, n, eye);
                float a = tr.GetAge01(i);
                var c0 = EColor.Lerp(tr.startColor, tr.endColor, Math.Clamp(prevA, 0f, 1f));
                var c1 = EColor.Lerp(tr.startColor, tr.endColor, Math.Clamp(a, 0f, 1f));
                float w0 = 0.5f * (tr.startWidth + (tr.endWidth - tr.startWidth) * Math.Clamp(prevA, 0f, 1f));
                float w1 = 0.5f * (tr.startWidth + (tr.endWidth - tr.startWidth) * Math.Clamp(a, 0f, 1f));
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(prevP - prevS * w0, c0, 0, 0);
                Vertex(prevP + prevS * w0, c0, 0, 1);
                Vertex(p + s * w1, c1, 1, 1);
                Vertex(p - s * w1, c1, 1, 0);
                prevP = p; prevS = s; prevA = a;
            }
        }
        if (begun)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Unit vector across the trail at point i, perpendicular to its direction and to the eye.</summary>
    private static Vector3 Side(TrailRenderer tr, int i, int n, Vector3 eye)
    {
        var p = tr.GetPosition(i);
        var dir = tr.GetPosition(Math.Min(i + 1, n - 1)) - tr.GetPosition(Math.Max(i - 1, 0));
        var side = Vector3.Cross(dir, eye - p);
        float len = side.Length();
        return len > 1e-6f ? side / len : Vector3.UnitX;
    }

    private void DrawParticles(World world, Vector3 right, Vector3 up)
    {
        var systems = world.Effects.ParticleSystems;
        _quads = Tape?.Particles;
        bool begun = false;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            if (ps.particleCount == 0 || !ps.IsDrawn) continue;
            if (!begun)
            {
                Rlgl.SetTexture(_soft.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = ps.ColorOf(p);
                // The soft sprite fades to nothing at its rim, so draw it a little larger than the particle.
                float h = p.Size * 0.8f;
                var rx = right * h; var uy = up * h;
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(p.Position - rx - uy, c, 0, 1);
                Vertex(p.Position + rx - uy, c, 1, 1);
                Vertex(p.Position + rx + uy, c, 1, 0);
                Vertex(p.Position - rx + uy, c, 0, 0);
            }
        }
        if (begun)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Vertex(Vector3 p, EColor c, float u, float v)
    {
        _quads?.Add(new DrawTape.QuadVertex(p, c, u, v));
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VertexCount > 0) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadTexture(_soft);
        // The material's shader is ours; detach it so unloading the material leaves it to the shader's own unload.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
    }
}
