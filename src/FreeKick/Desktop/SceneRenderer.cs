using System.Numerics;
using System.Runtime.CompilerServices;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;
using Raylib_cs;
using EColor = FreeKick.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace FreeKick.Desktop;

/// <summary>How much the look draws: "high" has the sun's shadows and a full crowd, "low" neither.</summary>
internal enum LookLevel { Low, High }

/// <summary>
/// Draws what the engine describes, dressed: the renderers of each kind batched into a few world-space meshes,
/// the stands as instanced sections full of fans, the pitch with its lines painted in its shader, the sun's shadow
/// map, the sky with clouds, see-through things far to near, trails and particles. Every GPU action goes through
/// <see cref="Run(in Op)"/>, which the bench's tape records and replays. A steady frame allocates nothing.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.72f, 0.48f));
    private static readonly Vector3 SunColor = new(0.82f, 0.78f, 0.68f);
    private static readonly Vector3 SkyAmbient = new(0.48f, 0.54f, 0.64f);
    private static readonly Vector3 GroundAmbient = new(0.32f, 0.31f, 0.26f);
    private const float HazeDensity = 0.0045f;

    private readonly LookAssets _assets;
    private readonly LookShaders _shaders;
    private readonly Mesh[] _meshes;
    private readonly Material[] _materials = new Material[ProgramCount];
    private readonly Uniforms?[] _uniforms = new Uniforms?[ProgramCount];
    private Material _plain;
    private readonly Texture2D _soft, _noise;
    private Texture2D _atlas, _cards;
    private readonly Mesh _skyQuad;
    private Mesh _standMesh, _standCoarse, _crowdMesh;
    private ShadowMap? _shadow;
    private readonly DynamicMesh _opaque = new(), _openLit = new(), _pitch = new(), _decals = new(), _corners = new();
    private readonly DynamicMesh[] _batches;

    private bool _culling = true;
    private bool _depthWrite = true;

    /// <summary>Draw calls and triangles issued for the scene in the last frame (meshes, instances, sky, quads).</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>When set, the next frames' draws are recorded into it (for the bare-raylib comparison).</summary>
    public DrawTape? Tape { get; set; }
    private List<DrawTape.QuadVertex>? _quads;

    /// <summary>What the player chose (or the first second measured); the GPU's tier may hold it lower.</summary>
    public LookLevel Level { get; set; } = LookLevel.High;
    public LookTier Tier => _shaders.Tier;
    private bool High => Level == LookLevel.High && _shaders.Tier == LookTier.Full && _shadow is { Ok: true };

    public Camera3D RaylibCamera;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 ProjectionMatrix { get; private set; }

    public SceneRenderer(Action<string> log, LookAssets? assets = null, IReadOnlyCollection<string>? failShaders = null)
    {
        _assets = assets ?? LookAssets.Start().GetAwaiter().GetResult();
        _shaders = new LookShaders(log, failShaders);

        var count = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[count];
        for (int i = 0; i < count; i++)
            if ((PrimitiveMesh)i != PrimitiveMesh.None) _meshes[i] = PrimitiveMeshes.Upload(_assets.Primitives[(PrimitiveMesh)i]);
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
        _noise = UploadTexture(_assets.Noise, LookTextures.NoiseSize, LookTextures.NoiseSize, TextureWrap.Repeat);
        _skyQuad = PrimitiveMeshes.Upload(SkyQuad());
        _plain = Raylib.LoadMaterialDefault();
        for (int i = 0; i < ProgramCount; i++)
        {
            var program = (Program)i;
            if (program == Program.Plain) { _materials[i] = _plain; continue; }
            var shader = _shaders.Get(NameOf(program));
            var m = Raylib.LoadMaterialDefault();
            m.Shader = shader;
            if (program is Program.Pitch or Program.PitchLines or Program.PitchShadowed or Program.Sky) m.Maps[(int)MaterialMapIndex.Albedo].Texture = _noise;
            _materials[i] = m;
            if (_shaders.Tier != LookTier.Plain) _uniforms[i] = new Uniforms(shader);
        }
        _batches = [_opaque, _openLit, _pitch, _decals, _corners, _figures, _nets];
        RaylibCamera = new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    private static readonly Vector3[] CrowdPalette =
    [
        new(0.12f, 0.32f, 0.85f), new(0.9f, 0.92f, 0.95f), new(0.1f, 0.22f, 0.62f),
        new(0.82f, 0.12f, 0.14f), new(0.95f, 0.8f, 0.15f),
        new(0.15f, 0.5f, 0.25f), new(0.2f, 0.2f, 0.22f), new(0.55f, 0.35f, 0.7f), new(0.95f, 0.5f, 0.2f),
        new(0.5f, 0.75f, 0.95f), new(0.7f, 0.7f, 0.72f), new(0.45f, 0.3f, 0.2f),
    ];

    private static readonly Vector3[] CrowdSkins = [new(0.93f, 0.76f, 0.62f), new(0.84f, 0.62f, 0.46f), new(0.62f, 0.42f, 0.28f), new(0.42f, 0.28f, 0.19f)];
    private static readonly Vector3[] CrowdHairs = [new(0.16f, 0.11f, 0.07f), new(0.34f, 0.22f, 0.12f), new(0.07f, 0.07f, 0.08f), new(0.78f, 0.64f, 0.4f), new(0.55f, 0.55f, 0.55f)];

    private const int ProgramCount = (int)Program.Plain + 1;

    private static string NameOf(Program p) => p switch
    {
        Program.Lit => "lit",
        Program.Decal => "decal",
        Program.Pitch => "pitch",
        Program.PitchLines => "pitch lines",
        Program.Ball => "ball",
        Program.Net => "net",
        Program.Stands => "stands",
        Program.Crowd => "crowd",
        Program.Sky => "sky",
        Program.Depth => "depth",
        Program.LitShadowed => "lit shadowed",
        Program.DecalShadowed => "decal shadowed",
        Program.PitchShadowed => "pitch shadowed",
        Program.BallShadowed => "ball shadowed",
        _ => "",
    };

    private static bool IsShadowed(Program p) => p is Program.LitShadowed or Program.DecalShadowed or Program.PitchShadowed or Program.BallShadowed;

    /// <summary>The program a draw of this kind uses this frame: its shadowed twin while the sun casts shadows.</summary>
    private static Program Receiving(Program p, bool shadows) => !shadows ? p : p switch
    {
        Program.Lit => Program.LitShadowed,
        Program.Decal => Program.DecalShadowed,
        Program.PitchLines => Program.PitchShadowed,
        Program.Ball => Program.BallShadowed,
        _ => p,
    };

    /// <summary>A texture from pixels that carry their own mipmap levels (made on a worker).</summary>
    private static Texture2D UploadTexture((byte[] Data, int Levels) pixels, int width, int height, TextureWrap wrap)
    {
        Texture2D tex;
        fixed (byte* p = pixels.Data)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = pixels.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, wrap);
        return tex;
    }

    private static MeshData SkyQuad()
    {
        var m = new MeshData();
        int a = m.Add(new Vector3(-1, -1, 0), -Vector3.UnitZ, Vector2.Zero);
        int b = m.Add(new Vector3(1, -1, 0), -Vector3.UnitZ, Vector2.UnitX);
        int c = m.Add(new Vector3(1, 1, 0), -Vector3.UnitZ, Vector2.One);
        int d = m.Add(new Vector3(-1, 1, 0), -Vector3.UnitZ, Vector2.UnitY);
        m.QuadFace(a, b, c, d);
        return m;
    }

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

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

    // ---- the frame ----

    private World? _world;
    private readonly FrameState _frame = new();
    private readonly List<Op> _ops = new(256);
    private readonly List<DrawOp> _draws = new(256);
    private readonly List<Matrix4x4> _instances = new(128);
    private MeshRenderer[] _see = new MeshRenderer[64];
    private float[] _seeKeys = new float[64];
    private int _seeCount;

    /// <summary>
    /// The shadows' programs and their depth target, made once the first frame is on screen: a software GL takes
    /// tens of milliseconds for them, and the first frame needs none (the first second is measured after it).
    /// </summary>
    private void FinishStartUp()
    {
        _shaders.CompleteFull(() =>
        {
            _shadow = new ShadowMap(1536);
            return _shadow.Ok;
        });
        for (int i = 0; i < ProgramCount; i++)
        {
            var program = (Program)i;
            if (!IsShadowed(program) && program != Program.Depth) continue;
            var shader = _shaders.Get(NameOf(program));
            var m = _materials[i];
            m.Shader = shader;
            if (IsShadowed(program) && _shadow is { Ok: true } sm && _shaders.Tier == LookTier.Full)
                m.Maps[(int)MaterialMapIndex.Normal].Texture = sm.Texture;
            if (program == Program.DecalShadowed) m.Maps[(int)MaterialMapIndex.Metalness].Texture = _atlas;
            _materials[i] = m;
            _uniforms[i] = _shaders.Tier == LookTier.Full ? new Uniforms(shader) : null;
        }
        if (_uniforms[(int)Program.DecalShadowed] is { } u) u.Vec4Array(u.Loc("atlasRects"), _assets.AtlasRects, _assets.AtlasRects.Length);
    }

    private int _framesDrawn;

    /// <summary>The low look's other programs, once the first frame is on screen; their materials take them.</summary>
    private void CompleteLowLook()
    {
        // What the first frame does without: the atlas, the fans' cards, the stands' sections.
        _atlas = UploadTexture(_assets.Atlas, LookTextures.AtlasSize, LookTextures.AtlasSize, TextureWrap.Clamp);
        _cards = UploadTexture(_assets.CrowdCards, LookTextures.CardWidth * LookTextures.Cards, LookTextures.CardHeight, TextureWrap.Clamp);
        _standMesh = PrimitiveMeshes.Upload(_assets.StandSection);
        _standCoarse = PrimitiveMeshes.Upload(_assets.StandSectionCoarse);
        _crowdMesh = PrimitiveMeshes.Upload(_assets.CrowdSection.Mesh);
        _shaders.CompleteLow();
        for (int i = 0; i < ProgramCount; i++)
        {
            var program = (Program)i;
            if (program == Program.Plain || IsShadowed(program) || program == Program.Depth) continue;
            var m = _materials[i];
            m.Shader = _shaders.Get(NameOf(program));
            if (program is Program.Decal or Program.Stands) m.Maps[(int)MaterialMapIndex.Metalness].Texture = _atlas;
            if (program == Program.Crowd) m.Maps[(int)MaterialMapIndex.Albedo].Texture = _cards;
            _materials[i] = m;
            _uniforms[i] = _shaders.Tier == LookTier.Plain ? null : new Uniforms(m.Shader);
        }
        if (_shaders.Tier == LookTier.Plain) return;
        foreach (var program in (ReadOnlySpan<Program>)[Program.Decal, Program.Stands])
            if (_uniforms[(int)program] is { } u) u.Vec4Array(u.Loc("atlasRects"), _assets.AtlasRects, _assets.AtlasRects.Length);
        var crowd = _uniforms[(int)Program.Crowd]!;
        crowd.Vec3Array(crowd.Loc("palette"), CrowdPalette);
        crowd.Vec3Array(crowd.Loc("skins"), CrowdSkins);
        crowd.Vec3Array(crowd.Loc("hairs"), CrowdHairs);
    }

    private bool Ready(Program p) => p == Program.Plain || _shaders.Ready(NameOf(p));

    public void Draw(World world, int width, int height)
    {
        // The first frame draws with two programs; the rest of the look follows over the next two.
        ++_framesDrawn;
        if (_framesDrawn >= 2 && !_shaders.LowTried) CompleteLowLook();
        else if (_framesDrawn >= 3 && !_shaders.FullTried) FinishStartUp();
        if (!ReferenceEquals(world, _world)) Bind(world);
        DrawCalls = 0;
        Triangles = 0;
        var tape = Tape;
        tape?.Reset();
        _ops.Clear();
        _draws.Clear();
        _instances.Clear();
        var camera = MainCamera(world);
        var bg = camera?.backgroundColor ?? new EColor(0.45f, 0.7f, 0.95f, 1f);
        var horizon = EColor.Lerp(bg, EColor.White, 0.45f) with { a = 1f };
        var zenith = new EColor(bg.r * 0.7f, bg.g * 0.8f, bg.b * 0.96f, 1f);
        _frame.Clear = ToRaylib(horizon);
        if (camera is null)
        {
            _frame.HasCamera = false;
            Emit(OpKind.Begin, 0);
            Execute();
            return;
        }
        float dt = MathF.Min(world.Time.UnscaledDeltaTime, 0.1f);
        Step(world, dt);

        var (eye, rotation) = FollowCamera(camera, dt);
        View = Projection.View(eye, rotation);
        float aspect = (float)width / height;
        ProjectionMatrix = Projection.Perspective(camera.FieldOfViewFor(aspect), aspect, camera.nearClipPlane, camera.farClipPlane);
        var f = _frame;
        f.HasCamera = true;
        f.Width = width;
        f.Height = height;
        f.View = View;
        f.Projection = ProjectionMatrix;
        f.Eye = eye;
        f.Haze = Rgb(horizon);
        f.Zenith = Rgb(zenith);
        f.Horizon = Rgb(horizon);
        f.Time = (float)world.Time.UnscaledTime;
        f.Cheer = _cheer;
        f.Slump = _slump;
        f.Shadows = High;
        f.CrowdShare = Level == LookLevel.High ? 0.93f : 0.28f;
        f.Clouds = Level == LookLevel.High;
        f.SkyQuad = Level == LookLevel.High && Ready(Program.Sky);
        f.SkyBottom = SkyBottom(eye, Vector3.Transform(Vector3.UnitZ, rotation), View * ProjectionMatrix);

        Collect(world, eye);
        BuildBatches();
        BuildStands(world);
        if (f.Shadows) f.LightView = LightView(out f.LightProjection);

        Emit(OpKind.Begin, 0);
        for (int i = 0; i < _batches.Length; i++)
            if (!_batches[i].Uploaded) Emit(OpKind.Upload, i);
        if (f.Shadows) EmitShadowPass();
        Emit(OpKind.Main, 0);
        EmitOpaque();
        Emit(OpKind.Sky, 0);
        EmitSeeThrough(eye);
        Emit(OpKind.Effects, 0);
        Execute();
        DrawTrails(world, eye);
        DrawParticles(world, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        Rlgl.DrawRenderBatchActive();
        SetDepthWrite(true);
        SetCulling(true);
        Raylib.EndMode3D();
        if (tape is not null) tape.Capture(_frame, _ops, _draws, _instances, _batches);
    }

    private void Bind(World world)
    {
        if (_world is not null) _world.Audio.Played -= _onSound;
        _world = world;
        world.Audio.Played += _onSound;
        _cameraSet = false;
        _cheer = _slump = 0f;
        _cheerHold = _slumpHold = 0f;
        _layoutKey = 0;
        ForgetFigures();
        ForgetBalls();
        for (int i = 0; i < _batches.Length; i++) _batches[i].Clear();
        Array.Clear(_keys);
    }

    // ---- crowd mood, from the crowd's own voice ----

    private float _cheer, _slump, _cheerHold, _slumpHold;
    private Action<string, float, float>? _onSoundField;
    private Action<string, float, float> _onSound => _onSoundField ??= OnSound;

    private void OnSound(string name, float volume, float pitch)
    {
        if (name == "cheer") { _cheerHold = 3.2f; _slumpHold = 0f; }
        else if (name == "groan") { _slumpHold = 1.8f; }
    }

    private void Step(World world, float dt)
    {
        _cheerHold = MathF.Max(0f, _cheerHold - dt);
        _slumpHold = MathF.Max(0f, _slumpHold - dt);
        _cheer = Approach(_cheer, _cheerHold > 0 ? 1f : 0f, _cheerHold > 0 ? 5f : 0.9f, dt);
        _slump = Approach(_slump, _slumpHold > 0 && _cheerHold <= 0 ? 1f : 0f, _slumpHold > 0 ? 3f : 0.8f, dt);
        StepBalls(world, dt);
    }

    private static float Approach(float v, float target, float rate, float dt) =>
        v < target ? MathF.Min(target, v + rate * dt) : MathF.Max(target, v - rate * dt);

    // ---- the drawn camera eases after the engine's ----

    private bool _cameraSet;
    private Vector3 _camPos, _camVel;
    private Quaternion _camRot;
    private float _camSpin;

    /// <summary>
    /// The view follows the engine's camera through a critically damped spring: a jump (a new level's preset) or a
    /// move that starts at full speed is drawn eased in and out. At rest the two agree exactly, so aiming never
    /// differs from what is shown.
    /// </summary>
    private (Vector3, Quaternion) FollowCamera(Camera camera, float dt)
    {
        var t = camera.transform;
        var pos = t.position;
        var rot = t.rotation;
        if (!_cameraSet || dt <= 0f)
        {
            _cameraSet = true;
            (_camPos, _camRot, _camVel, _camSpin) = (pos, rot, Vector3.Zero, 0f);
            return (pos, rot);
        }
        const float omega = 7f;
        var err = _camPos - pos;
        var accel = -omega * omega * err - 2f * omega * _camVel;
        _camVel += accel * dt;
        _camPos += _camVel * dt;
        float angle = AngleBetween(_camRot, rot);
        // The rotation follows with the same response, tracked as the remaining angle.
        float spinAccel = -omega * omega * angle - 2f * omega * _camSpin;
        _camSpin += spinAccel * dt;
        float next = MathF.Max(0f, angle + _camSpin * dt);
        _camRot = angle > 1e-5f ? Quaternion.Slerp(rot, _camRot, next / angle) : rot;
        if ((_camPos - pos).LengthSquared() < 1e-8f && _camVel.LengthSquared() < 1e-6f) { _camPos = pos; _camVel = Vector3.Zero; }
        if (next < 1e-5f && MathF.Abs(_camSpin) < 1e-4f) { _camRot = rot; _camSpin = 0f; }
        // A cut across the whole pitch (another scene's camera) is taken at once.
        if ((_camPos - pos).LengthSquared() > 400f) (_camPos, _camRot, _camVel, _camSpin) = (pos, rot, Vector3.Zero, 0f);
        return (_camPos, _camRot);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return d >= 1f ? 0f : 2f * MathF.Acos(d);
    }

    // ---- what the renderers are ----

    private readonly List<MeshRenderer> _plainOpaque = new(256);
    private readonly List<MeshRenderer> _plainOpen = new(16);
    private readonly List<MeshRenderer> _pitchList = new(4);
    private readonly List<MeshRenderer> _decalList = new(64);
    private readonly List<MeshRenderer> _ballRenderers = new(8);
    private readonly List<MeshRenderer> _unlitOpaque = new(16);
    private readonly List<Matrix4x4> _standBoxes = new(8);
    private readonly Vector4[] _lines = new Vector4[ShaderSources.MaxLines];
    private int _lineCount;
    private Vector4 _spot;

    private void Collect(World world, Vector3 eye)
    {
        _plainOpaque.Clear();
        _plainOpen.Clear();
        _pitchList.Clear();
        _decalList.Clear();
        _ballRenderers.Clear();
        _unlitOpaque.Clear();
        _standBoxes.Clear();
        ClearFigureParts();
        _lineCount = 0;
        _seeCount = 0;
        MeshRenderer? spot = null;
        bool plainTier = _shaders.Tier == LookTier.Plain;
        bool standsReady = Ready(Program.Stands) && Ready(Program.Crowd);
        bool paintedLines = Level == LookLevel.High || !Ready(Program.Pitch);
        var renderers = world.Effects.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.mesh == PrimitiveMesh.None || !r.IsDrawn) continue;
            var m = r.material;
            if (m.color.a < 0.999f || m.pattern == "net")
            {
                if (m.color.a <= 0.001f) continue;
                if (!plainTier && m.pattern == "net" && AddNet(r)) continue;
                AddSeeThrough(r, Vector3.Transform(r.transform.position, View).Z);
                continue;
            }
            if (plainTier) { _plainOpaque.Add(r); continue; }
            switch (m.pattern)
            {
                case "stand":
                    // Until the stands' programs are there (the first frame), the boxes stand in for them.
                    if (!standsReady) break;
                    _standBoxes.Add(r.transform.localToWorldMatrix);
                    continue;
                case "line":
                    // The high look paints the lines in the pitch's shader; the low one draws their thin boxes.
                    if (paintedLines && _lineCount < _lines.Length && LineRect(r, out var rect)) { _lines[_lineCount++] = rect; continue; }
                    break;
                case "spot":
                    spot ??= r;
                    continue;
                case "ball":
                    _ballRenderers.Add(r);
                    continue;
                case "torso" or "head" or "arm" or "leg" or "glove":
                    if (AddFigurePart(r)) continue;
                    break;
            }
            bool flat = r.mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad;
            if (!m.lit) _unlitOpaque.Add(r);
            else if (flat && m.pattern is "stripes" or "grass") _pitchList.Add(r);
            else if (flat) _plainOpen.Add(r);
            else if (m.pattern is "board" or "adboard") _decalList.Add(r);
            else _plainOpaque.Add(r);
        }
        _spot = spot is null ? Vector4.Zero : SpotOf(spot);
        if (spot is not null && !paintedLines && _spot.W > 0.5f) _plainOpaque.Add(spot);
        _frame.LineCount = _lineCount;
        Array.Copy(_lines, _frame.Lines, _lineCount);
        _frame.Spot = _spot;
    }

    /// <summary>A flat mark on the pitch as a rectangle (centre x, z, half sizes) in world space.</summary>
    private static bool LineRect(MeshRenderer r, out Vector4 rect)
    {
        var m = r.transform.localToWorldMatrix;
        var c = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13) * 0.5f;
        var az = new Vector3(m.M31, m.M32, m.M33) * 0.5f;
        float hx = MathF.Abs(ax.X) + MathF.Abs(az.X), hz = MathF.Abs(ax.Z) + MathF.Abs(az.Z);
        rect = new Vector4(c.X, c.Z, hx, hz);
        return c.Y < 0.2f && float.IsFinite(hx + hz);
    }

    /// <summary>The spot's disc is shown only while a ball rests on it.</summary>
    private Vector4 SpotOf(MeshRenderer spot)
    {
        var c = spot.transform.position;
        float radius = MathF.Abs(spot.transform.lossyScale.X) * 0.5f;
        bool shown = false;
        for (int i = 0; i < _ballRenderers.Count; i++)
        {
            var p = _ballRenderers[i].transform.position;
            float dx = p.X - c.X, dz = p.Z - c.Z;
            if (dx * dx + dz * dz < 0.36f && p.Y < 0.8f) shown = true;
        }
        return new Vector4(c.X, c.Z, radius, shown ? 1f : 0f);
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

    // ---- batches of plain renderers, rebuilt only when one of them changed ----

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

    private void Refill(int slot, DynamicMesh mesh, List<MeshRenderer> list)
    {
        long key = KeyOf(list);
        if (key == _keys[slot] && mesh.Uploaded) return;
        _keys[slot] = key;
        mesh.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var data = _assets.Coarse[r.mesh];
            if (!mesh.HasRoom(Math.Max(data.Positions.Count, 512))) break;
            if (r.material.pattern == "board" && r.mesh == PrimitiveMesh.Cube) AppendBoard(mesh, r);
            else AppendPrimitive(mesh, r, data);
        }
    }

    private static long KeyOf(List<MeshRenderer> list)
    {
        var h = new HashCode();
        h.Add(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.transform.localToWorldMatrix);
            h.Add(r.material.color);
            h.Add(r.material.color2);
            h.Add(r.mesh);
        }
        return ((long)h.ToHashCode() << 32) ^ (list.Count + 1);
    }

    private static float Hash01(Vector3 p)
    {
        float h = MathF.Sin(p.X * 12.9898f + p.Z * 78.233f + p.Y * 37.719f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    /// <summary>One renderer's unit primitive put into world space with its paint in the per-vertex streams.</summary>
    private static void AppendPrimitive(DynamicMesh mesh, MeshRenderer r, MeshData data)
    {
        var m = r.transform.localToWorldMatrix;
        Matrix4x4.Invert(m, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        var mat = r.material;
        var color = ToRaylib(mat.color);
        var ink = mat.color2.ToVector4();
        var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        int pattern = PatternOf(mat.pattern);
        float param = 0f;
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
            n = nl > 1e-8f ? n / nl : Vector3.UnitY;
            var uv = uvs[v];
            var vink = ink;
            if (pattern == ShaderSources.Decal)
            {
                // Text on the two large faces, read the right way round from either side.
                bool face = MathF.Abs(ln.Z) > 0.5f;
                uv = face ? new Vector2(ln.Z < 0 ? lp.X + 0.5f : 0.5f - lp.X, lp.Y + 0.5f) : Vector2.Zero;
                vink.W = face ? 1f : 0f;
            }
            mesh.Add(p, n, uv, uv2, vink, color);
        }
        var idx = data.Indices;
        for (int k = 0; k < idx.Count; k++) mesh.Index(baseIndex + idx[k]);
    }

    /// <summary>
    /// A painted training wall: its two broad faces cut into tiles, a figure per 62 cm column up to head height
    /// and chevrons above, so each tile maps straight onto its picture in the atlas; the other faces plain.
    /// </summary>
    private static void AppendBoard(DynamicMesh mesh, MeshRenderer r)
    {
        var m = r.transform.localToWorldMatrix;
        var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        var mat = r.material;
        var color = ToRaylib(mat.color);
        var ink = mat.color2.ToVector4();
        bool wide = scale.X >= scale.Z;
        float width = wide ? scale.X : scale.Z, height = scale.Y;
        var along = wide ? Vector3.UnitX : Vector3.UnitZ;
        var across = wide ? Vector3.UnitZ : Vector3.UnitX;
        int columns = Math.Max(1, (int)MathF.Round(width / 0.62f));
        float figure = MathF.Min(height, 1.9f);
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
                    Quad(mesh, m, along * a0 + n * 0.5f, along * a1 + n * 0.5f, -0.5f + y0 / height, -0.5f + y1 / height, n, (y1 - y0) / 0.8f,
                        ShaderSources.Board, LookTextures.ChevronRect, ink, color, side > 0);
                }
            }
            // The narrow ends.
            var e = along * side;
            Quad(mesh, m, e * 0.5f - across * 0.5f, e * 0.5f + across * 0.5f, -0.5f, 0.5f, e, 1f, ShaderSources.Board, 0, plain, color, false);
        }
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
        if (flip) { mesh.Index(i0); mesh.Index(i2); mesh.Index(i1); mesh.Index(i0); mesh.Index(i3); mesh.Index(i2); }
        else { mesh.Index(i0); mesh.Index(i1); mesh.Index(i2); mesh.Index(i0); mesh.Index(i2); mesh.Index(i3); }
    }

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

    // ---- the stands ----

    private long _layoutKey;
    private readonly List<Matrix4x4> _sections = new(64);
    private readonly List<(Vector3 Min, Vector3 Max)> _sectionBounds = new(64);

    private void BuildStands(World world)
    {
        var h = new HashCode();
        h.Add(_standBoxes.Count);
        for (int i = 0; i < _standBoxes.Count; i++) h.Add(_standBoxes[i]);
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

    private static readonly Vector3[] SectionCorners =
    [
        new(-5, 0, -0.5f), new(5, 0, -0.5f), new(-5, 16, -0.5f), new(5, 16, -0.5f),
        new(-5, 0, 20), new(5, 0, 20), new(-5, 16, 20), new(5, 16, 20),
    ];

    private static void AppendStatic(DynamicMesh mesh, MeshData data)
    {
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
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, vp);
            if (c.X < -c.W) outL++;
            if (c.X > c.W) outR++;
            if (c.Y < -c.W) outB++;
            if (c.Y > c.W) outT++;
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
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        var y = Vector3.Cross(z, x);
        var centre = (PlayMin + PlayMax) * 0.5f;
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
        min.Z -= 20f;
        max.Z += 2f;
        projection = Orthographic(min, max);
        return view;
    }

    private static Matrix4x4 Orthographic(Vector3 min, Vector3 max)
    {
        var size = max - min;
        return new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, 2f / size.Z, 0,
            -(max.X + min.X) / size.X, -(max.Y + min.Y) / size.Y, -(max.Z + min.Z) / size.Z, 1);
    }

    // ---- emitting the frame's GPU work ----

    private void Emit(OpKind kind, int index) => _ops.Add(new Op(kind, index));

    private void EmitDraw(in DrawOp d)
    {
        _draws.Add(d);
        Emit(OpKind.Draw, _draws.Count - 1);
    }

    private void EmitBatch(DynamicMesh mesh, Program program, bool cull, bool seeThrough = false)
    {
        if (mesh.IsEmpty && mesh.VertexCount == 0) return;
        if (mesh.IndexCount == 0) return;
        int id = Array.IndexOf(_batches, mesh);
        EmitDraw(new DrawOp(program, id, -1, Matrix4x4.Identity, new RColor(255, 255, 255, 255), 0, true, Vector4.One, cull, true, 0, 0, seeThrough));
    }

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
        EmitDraw(new DrawOp(program, -1, (int)r.mesh, r.transform.localToWorldMatrix, ToRaylib(m.color), PatternOf(m.pattern), m.lit, m.color2.ToVector4(), cull, false, 0, 0, seeThrough));
    }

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

    private const int MeshStand = 100, MeshCrowd = 101, MeshSky = 102;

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

    // ---- running it: the host's frame and the bench's replay go through here ----

    private void Execute() => Run(_frame, _ops, _draws, _instances, _batches, null);

    /// <summary>Replays a frame the tape recorded: the same uploads, passes and draws, with nothing of the world.</summary>
    public void Replay(DrawTape tape)
    {
        {
            Run(tape.Frame, tape.Ops, tape.Draws, tape.Instances, tape.Batches, tape);
            if (tape.Frame.HasCamera)
            {
                SetCulling(false);
                SetDepthWrite(false);
                ReplayQuads(tape.Trails, Rlgl.GetTextureIdDefault());
                ReplayQuads(tape.Particles, _soft.Id);
                Rlgl.DrawRenderBatchActive();
                SetDepthWrite(true);
                SetCulling(true);
                Raylib.EndMode3D();
            }
        }
    }

    private FrameState? _running;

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
            if (!d.PerVertex)
            {
                u.Int(u.Loc("pattern"), d.Pattern);
                u.Vec4(u.Loc("color2"), d.Color2);
            }
            u.Int(u.Loc("lit"), d.Lit ? 1 : 0);
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Albedo;
        if (d.InstanceCount > 0)
        {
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
        int hy = (int)Math.Clamp((1f - (f.SkyBottom + 0.08f)) * 0.5f * f.Height, 0f, f.Height);
        if (hy <= 0) return;
        static RColor C(Vector3 v) => new((byte)Math.Clamp((int)(v.X * 255f), 0, 255), (byte)Math.Clamp((int)(v.Y * 255f), 0, 255), (byte)Math.Clamp((int)(v.Z * 255f), 0, 255), (byte)255);
        Raylib.DrawRectangleGradientV(0, 0, f.Width, hy, C(f.Zenith), C(f.Horizon));
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Triangles += 2;
    }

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

    public void Dispose()
    {
        if (_world is not null) _world.Audio.Played -= _onSound;
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VertexCount > 0) Raylib.UnloadMesh(_meshes[i]);
        foreach (var m in (ReadOnlySpan<Mesh>)[_standMesh, _standCoarse, _crowdMesh])
            if (m.VertexCount > 0) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_skyQuad);
        foreach (var b in _batches) b.Dispose();
        Raylib.UnloadTexture(_soft);
        Raylib.UnloadTexture(_noise);
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        if (_cards.Id != 0) Raylib.UnloadTexture(_cards);
        _shadow?.Dispose();
        // The materials' shaders and textures are unloaded on their own; detach them first.
        for (int i = 0; i < ProgramCount; i++)
        {
            if ((Program)i == Program.Plain) continue;
            var copy = _materials[i];
            copy.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            for (int k = 0; k < 4; k++) copy.Maps[k].Texture = default;
            Raylib.UnloadMaterial(copy);
        }
        Raylib.UnloadMaterial(_plain);
        _shaders.Dispose();
    }
}

internal enum Program { Lit, Decal, Pitch, PitchLines, Ball, Net, Stands, Crowd, Sky, Depth, LitShadowed, DecalShadowed, PitchShadowed, BallShadowed, Plain }
internal enum OpKind : byte { Begin, Upload, ShadowBegin, ShadowEnd, Main, Draw, Sky, Effects }
internal readonly record struct Op(OpKind Kind, int Index);

/// <summary>One draw: the program, a batch (by index) or a mesh id, its model matrix and paint, and an instance range.</summary>
internal readonly record struct DrawOp(Program Program, int Batch, int Mesh, Matrix4x4 Model, RColor Albedo, int Pattern, bool Lit,
    Vector4 Color2, bool Cull, bool PerVertex, int InstanceStart, int InstanceCount, bool SeeThrough);

/// <summary>The frame's scene-wide values: camera, light, sky, crowd mood, the pitch's painted lines.</summary>
internal sealed class FrameState
{
    public bool HasCamera, Shadows;
    public int Width, Height;
    public RColor Clear;
    public Matrix4x4 View, Projection, LightView, LightProjection;
    public Vector3 Eye, Haze, Zenith, Horizon;
    public float Time, Cheer, Slump, CrowdShare, SkyBottom;
    public bool Clouds, SkyQuad;
    public readonly Vector4[] Lines = new Vector4[ShaderSources.MaxLines];
    public int LineCount;
    public Vector4 Spot;

    public void CopyTo(FrameState o)
    {
        (o.HasCamera, o.Shadows, o.Width, o.Height, o.Clear) = (HasCamera, Shadows, Width, Height, Clear);
        (o.View, o.Projection, o.LightView, o.LightProjection) = (View, Projection, LightView, LightProjection);
        (o.Eye, o.Haze, o.Zenith, o.Horizon) = (Eye, Haze, Zenith, Horizon);
        (o.Time, o.Cheer, o.Slump, o.CrowdShare, o.LineCount, o.Spot) = (Time, Cheer, Slump, CrowdShare, LineCount, Spot);
        (o.SkyBottom, o.Clouds, o.SkyQuad) = (SkyBottom, Clouds, SkyQuad);
        Array.Copy(Lines, o.Lines, Lines.Length);
    }
}

/// <summary>A depth texture the sun's view is drawn into.</summary>
internal sealed class ShadowMap : IDisposable
{
    public readonly int Size;
    public readonly uint Fbo;
    public readonly uint Depth;
    public readonly bool Ok;

    public ShadowMap(int size)
    {
        Size = size;
        Fbo = Rlgl.LoadFramebuffer();
        if (Fbo == 0) return;
        Depth = Rlgl.LoadTextureDepth(size, size, false);
        if (Depth == 0) return;
        Rlgl.FramebufferAttach(Fbo, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ok = Rlgl.FramebufferComplete(Fbo);
        Rlgl.DisableFramebuffer();
    }

    public Texture2D Texture => new() { Id = Depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    public void Dispose()
    {
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
        if (Depth != 0) Rlgl.UnloadTexture(Depth);
    }
}
