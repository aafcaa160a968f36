/*
 * Draws a world each frame by first gathering it into lists and batches, then emitting an ordered
 * list of ops, and only then executing them. Draw drives it all: it finishes start-up work, binds
 * a new world, advances the poses and camera, collects and batches, emits the passes, executes
 * them, and draws trails and particles directly. The op, draw and instance lists are cleared and
 * refilled per frame, and _frame carries the values the passes share. Materials and uniforms are
 * arrays indexed by Program. Programs and textures beyond the first frame's needs arrive in
 * CompleteLowLook and then FinishStartUp, so code here must cope with their absence until then.
 */
using System.Numerics;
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
    /// <summary>
    /// The way the light travels, pointing down, so shading needs its negative. LightView uses it
    /// as the depth axis and relies on its unit length.
    /// </summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.72f, 0.48f));
    private static readonly Vector3 SunColor = new(0.82f, 0.78f, 0.68f);
    private static readonly Vector3 SkyAmbient = new(0.48f, 0.54f, 0.64f);
    private static readonly Vector3 GroundAmbient = new(0.32f, 0.31f, 0.26f);
    private const float HazeDensity = 0.0045f;

    private readonly LookAssets _assets;
    private readonly LookShaders _shaders;
    private readonly Mesh[] _meshes;
    /// <summary>
    /// Material is a struct, so a changed shader must be stored back into the array. Its Maps
    /// member is a pointer, so texture writes reach every copy.
    /// </summary>
    private readonly Material[] _materials = new Material[ProgramCount];
    /// <summary>
    /// A null entry means the program has no uniforms to set: Plain throughout, the others
    /// depending on the shader tier.
    /// </summary>
    private readonly Uniforms?[] _uniforms = new Uniforms?[ProgramCount];
    private Material _plain;
    private readonly Texture2D _soft, _noise;
    private Texture2D _atlas, _cards;
    private readonly Mesh _skyQuad;
    private Mesh _standMesh, _standCoarse, _crowdMesh;
    private ShadowMap? _shadow;
    private readonly DynamicMesh _opaque = new(), _openLit = new(), _pitch = new(), _decals = new(), _corners = new();
    /// <summary>
    /// An Upload op names a batch by its index in this array, and the tape receives the same array,
    /// so the order must not change between emitting and executing.
    /// </summary>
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
    /// <summary>
    /// Shadows need the player's choice, the full shader tier and a working depth target together.
    /// _shadow is null until FinishStartUp, so the first frames count as not high whatever Level
    /// says.
    /// </summary>
    private bool High => Level == LookLevel.High && _shaders.Tier == LookTier.Full && _shadow is { Ok: true };

    public Camera3D RaylibCamera;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 ProjectionMatrix { get; private set; }

    public SceneRenderer(Action<string> log, LookAssets? assets = null, IReadOnlyCollection<string>? failShaders = null)
    {
        // Without assets handed in, the constructor blocks here until they are loaded.
        _assets = assets ?? LookAssets.Start().GetAwaiter().GetResult();
        _shaders = new LookShaders(log, failShaders);

        var count = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[count];
        // The slot for None keeps an empty mesh, which Dispose recognises by its zero vertex
        // count.
        for (int i = 0; i < count; i++)
            if ((PrimitiveMesh)i != PrimitiveMesh.None) _meshes[i] = PrimitiveMeshes.Upload(_assets.Primitives[(PrimitiveMesh)i]);
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        // The texture has its own copy on the GPU by now, so the image's memory can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
        _noise = UploadTexture(_assets.Noise, LookTextures.NoiseSize, LookTextures.NoiseSize, TextureWrap.Repeat);
        _skyQuad = PrimitiveMeshes.Upload(SkyQuad());
        _plain = Raylib.LoadMaterialDefault();
        for (int i = 0; i < ProgramCount; i++)
        {
            var program = (Program)i;
            // Plain shares the _plain material rather than getting its own, which is why Dispose
            // skips it in the loop and unloads it once.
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

    /// <summary>
    /// Colours as 0 to 1 vectors, sent once to the crowd program by CompleteLowLook. A change to
    /// the number of entries must fit the shader's array.
    /// </summary>
    private static readonly Vector3[] CrowdPalette =
    [
        new(0.12f, 0.32f, 0.85f), new(0.9f, 0.92f, 0.95f), new(0.1f, 0.22f, 0.62f),
        new(0.82f, 0.12f, 0.14f), new(0.95f, 0.8f, 0.15f),
        new(0.15f, 0.5f, 0.25f), new(0.2f, 0.2f, 0.22f), new(0.55f, 0.35f, 0.7f), new(0.95f, 0.5f, 0.2f),
        new(0.5f, 0.75f, 0.95f), new(0.7f, 0.7f, 0.72f), new(0.45f, 0.3f, 0.2f),
    ];

    private static readonly Vector3[] CrowdSkins = [new(0.93f, 0.76f, 0.62f), new(0.84f, 0.62f, 0.46f), new(0.62f, 0.42f, 0.28f), new(0.42f, 0.28f, 0.19f)];
    private static readonly Vector3[] CrowdHairs = [new(0.16f, 0.11f, 0.07f), new(0.34f, 0.22f, 0.12f), new(0.07f, 0.07f, 0.08f), new(0.78f, 0.64f, 0.4f), new(0.55f, 0.55f, 0.55f)];

    /// <summary>
    /// Counts on Plain being the last member of Program. A member placed after it would index past
    /// the material and uniform arrays.
    /// </summary>
    private const int ProgramCount = (int)Program.Plain + 1;

    /// <summary>
    /// The names are the keys LookShaders is asked with. Plain falls through to an empty name, so
    /// callers handle it before looking anything up.
    /// </summary>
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

    /// <summary>
    /// Must list the same programs that Receiving can switch to, since FinishStartUp uses it to
    /// decide which materials get the shadow map.
    /// </summary>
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
        // The array is pinned just for the upload. The image borrows its memory, so it must not be
        // passed to UnloadImage.
        fixed (byte* p = pixels.Data)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = pixels.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, wrap);
        return tex;
    }

    /// <summary>
    /// The corners span -1 to 1 and the UVs 0 to 1, so V rises from the bottom edge to the top.
    /// </summary>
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

    /// <summary>
    /// Rounds, then clamps, so values outside 0 to 1 saturate instead of wrapping in the byte cast:
    /// 0.5 gives 128, and 1.2 gives 306, held to 255.
    /// </summary>
    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    /// <summary>Same choice as <see cref="Camera.Main"/>, with index loops so a frame allocates no enumerator.</summary>
    public static Camera? MainCamera(World world)
    {
        // A live, active camera tagged MainCamera wins. Failing that, the second loop takes the
        // first live, active one, and null means there is nothing to look through.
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
    private readonly StepPoses _poses = new();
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
        // The callback makes the depth target and reports whether it works. The loop below must
        // come after this call, because it reads the resulting shaders, tier and shadow map.
        _shaders.CompleteFull(() =>
        {
            _shadow = new ShadowMap(1536);
            return _shadow.Ok;
        });
        for (int i = 0; i < ProgramCount; i++)
        {
            var program = (Program)i;
            // The other programs were completed by CompleteLowLook and keep their materials.
            if (!IsShadowed(program) && program != Program.Depth) continue;
            var shader = _shaders.Get(NameOf(program));
            var m = _materials[i];
            m.Shader = shader;
            // The shadow map travels in the normal-map slot and the atlas in the metalness slot,
            // so the passes and shaders must agree on those slots.
            if (IsShadowed(program) && _shadow is { Ok: true } sm && _shaders.Tier == LookTier.Full)
                m.Maps[(int)MaterialMapIndex.Normal].Texture = sm.Texture;
            if (program == Program.DecalShadowed) m.Maps[(int)MaterialMapIndex.Metalness].Texture = _atlas;
            _materials[i] = m;
            // Uniform locations belong to one shader, so the table is made anew for the shader
            // just fetched.
            _uniforms[i] = _shaders.Tier == LookTier.Full ? new Uniforms(shader) : null;
        }
        // Uniform values are held per program, so the rectangles CompleteLowLook gave to Decal
        // have to be sent again to its shadowed twin.
        if (_uniforms[(int)Program.DecalShadowed] is { } u) u.Vec4Array(u.Loc("atlasRects"), _assets.AtlasRects, _assets.AtlasRects.Length);
    }

    /// <summary>
    /// Counts calls to Draw, including those that find no camera, and paces the two start-up steps.
    /// </summary>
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
            // Shadowed programs and Depth wait for FinishStartUp, and Plain never changes its
            // shader.
            if (program == Program.Plain || IsShadowed(program) || program == Program.Depth) continue;
            var m = _materials[i];
            m.Shader = _shaders.Get(NameOf(program));
            if (program is Program.Decal or Program.Stands) m.Maps[(int)MaterialMapIndex.Metalness].Texture = _atlas;
            if (program == Program.Crowd) m.Maps[(int)MaterialMapIndex.Albedo].Texture = _cards;
            _materials[i] = m;
            _uniforms[i] = _shaders.Tier == LookTier.Plain ? null : new Uniforms(m.Shader);
        }
        // Plain tier leaves the uniform entries null, so this return is what makes the crowd's
        // non-null access below valid.
        if (_shaders.Tier == LookTier.Plain) return;
        foreach (var program in (ReadOnlySpan<Program>)[Program.Decal, Program.Stands])
            if (_uniforms[(int)program] is { } u) u.Vec4Array(u.Loc("atlasRects"), _assets.AtlasRects, _assets.AtlasRects.Length);
        var crowd = _uniforms[(int)Program.Crowd]!;
        crowd.Vec3Array(crowd.Loc("palette"), CrowdPalette);
        crowd.Vec3Array(crowd.Loc("skins"), CrowdSkins);
        crowd.Vec3Array(crowd.Loc("hairs"), CrowdHairs);
    }

    /// <summary>Where a renderer is drawn this frame: between its last two step poses while a fixed step moves it.</summary>
    private Matrix4x4 ModelOf(MeshRenderer r) => _poses.PoseOf(r.transform);

    /// <summary>
    /// Plain has no entry in LookShaders, so it is answered here without a lookup.
    /// </summary>
    private bool Ready(Program p) => p == Program.Plain || _shaders.Ready(NameOf(p));

    public void Draw(World world, int width, int height)
    {
        // The first frame draws with two programs; the rest of the look follows over the next two.
        ++_framesDrawn;
        // At most one step runs per frame, and the low look goes first: FinishStartUp puts the
        // atlas into a material, so the atlas must be uploaded by then.
        if (_framesDrawn >= 2 && !_shaders.LowTried) CompleteLowLook();
        else if (_framesDrawn >= 3 && !_shaders.FullTried) FinishStartUp();
        // Binding comes before BeginFrame, so that the poses already follow the new world when the
        // frame starts.
        if (!ReferenceEquals(world, _world)) Bind(world);
        _poses.BeginFrame(world);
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
        // The zenith is a darker, bluer background: the default 0.45, 0.7, 0.95 becomes 0.315,
        // 0.56, 0.912. The horizon goes the other way, 45 percent toward white, and doubles as
        // clear and haze colour.
        var zenith = new EColor(bg.r * 0.7f, bg.g * 0.8f, bg.b * 0.96f, 1f);
        _frame.Clear = ToRaylib(horizon);
        if (camera is null)
        {
            // Without a camera the op list holds Begin alone, and View and ProjectionMatrix keep
            // their values from the last frame that had one.
            _frame.HasCamera = false;
            Emit(OpKind.Begin, 0);
            Execute();
            return;
        }
        // A hitch is cut to a tenth of a second, so a stall of half a second moves the animation
        // and camera by 0.1 and not by a jump.
        float dt = MathF.Min(world.Time.UnscaledDeltaTime, 0.1f);
        Step(world, dt);

        var (eye, rotation) = FollowCamera(camera, dt);
        View = Projection.View(eye, rotation);
        // The cast keeps the fraction: 1920 by 1080 gives about 1.78, where integer division would
        // give 1.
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
        // High is read once here so that the light's view and the shadow pass agree for the whole
        // frame. The crowd's share and the clouds follow Level alone.
        f.Shadows = High;
        f.CrowdShare = Level == LookLevel.High ? 0.93f : 0.28f;
        f.Clouds = Level == LookLevel.High;
        f.SkyQuad = Level == LookLevel.High && Ready(Program.Sky);
        f.SkyBottom = SkyBottom(eye, Vector3.Transform(Vector3.UnitZ, rotation), View * ProjectionMatrix);

        Collect(world, eye);
        BuildBatches();
        // The corner mesh is one of the batches, so the stands must be built before the loop below
        // looks for batches to upload.
        BuildStands(world);
        if (f.Shadows) f.LightView = LightView(out f.LightProjection);

        // Emitting only records. The order matters: uploads before their use, the shadow map
        // before the main pass that samples it, and see-through things after the opaque ones and
        // the sky they blend over.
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
        // Trails and particles are drawn directly, not as ops, so they have to wait until Execute
        // has put the scene down.
        DrawTrails(world, eye);
        DrawParticles(world, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        // Flushes the quads raylib still holds before the depth and culling states change, or they
        // would be drawn with the restored states.
        Rlgl.DrawRenderBatchActive();
        SetDepthWrite(true);
        SetCulling(true);
        Raylib.EndMode3D();
        if (tape is not null) tape.Capture(_frame, _ops, _draws, _instances, _batches);
    }

    private void Bind(World world)
    {
        // Unhooks from the old world first, or its sounds would still reach this renderer and its
        // event would keep the renderer alive.
        if (_world is not null) _world.Audio.Played -= _onSound;
        _world = world;
        world.Audio.Played += _onSound;
        _poses.Follow(world);
        _cameraSet = false;
        _cheer = _slump = 0f;
        _cheerHold = _slumpHold = 0f;
        // No real key is 0, so the next BuildStands refills _corners, which the loop below empties
        // along with the other batches.
        _layoutKey = 0;
        ForgetFigures();
        ForgetBalls();
        for (int i = 0; i < _batches.Length; i++) _batches[i].Clear();
        Array.Clear(_keys);
    }

    public void Dispose()
    {
        if (_world is not null) _world.Audio.Played -= _onSound;
        _poses.Follow(null);
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VertexCount > 0) Raylib.UnloadMesh(_meshes[i]);
        // These meshes, the atlas and the cards come with the second frame, so an earlier Dispose
        // finds them empty and passes over them.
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
            // UnloadMaterial would also unload a shader that is not the default one, and _shaders
            // still owns these.
            copy.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            // The copy shares its Maps memory with the array entry. Slots 0 to 3 include albedo,
            // metalness and normal, the ones this class fills.
            for (int k = 0; k < 4; k++) copy.Maps[k].Texture = default;
            Raylib.UnloadMaterial(copy);
        }
        Raylib.UnloadMaterial(_plain);
        _shaders.Dispose();
    }
}
