using System.Numerics;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>What the GPU lets the look draw: everything, the low look (no shadows), or raylib's own shader alone.</summary>
internal enum LookTier { Full, Low, Plain }

/// <summary>
/// The scene's shader programs and their uniform locations. Which of them compiled decides the tier; a failure is
/// one log line and a lower tier, never an exception.
/// </summary>
internal sealed unsafe class LookShaders : IDisposable
{
    /// <summary>Low (or plain) until <see cref="CompleteFull"/> has compiled the shadows' programs.</summary>
    public LookTier Tier { get; private set; }
    public bool LowTried { get; private set; }
    public bool FullTried { get; private set; }
    private readonly Dictionary<string, Shader> _made = new();
    private readonly Shader _fallback;
    private readonly Action<string> _log;
    private readonly IReadOnlyCollection<string>? _forceFail;

    /// <summary>
    /// Decides the tier from what compiles: the unshadowed programs are the low look; the shadowed ones, the depth
    /// pass and a depth target make the full one. The first failure is the one line.
    /// </summary>
    public static LookTier Choose(Func<string, bool> compile, Func<bool> shadowTarget, Action<string> log) =>
        ChooseLow(compile, log, LowNames) == LookTier.Plain ? LookTier.Plain : ChooseFull(compile, shadowTarget, log);

    private static bool Safe(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    /// <summary>The first half of <see cref="Choose"/>: the low look's programs, or raylib's own shader.</summary>
    public static LookTier ChooseLow(Func<string, bool> compile, Action<string> log, IEnumerable<string> names)
    {
        foreach (var name in names)
            if (!Safe(() => compile(name)))
            {
                log($"graphics: the {name} shader did not compile on this GL; drawing the low look with raylib's own shader");
                return LookTier.Plain;
            }
        return LookTier.Low;
    }

    /// <summary>The second half: the shadows' programs and target, or the low look.</summary>
    public static LookTier ChooseFull(Func<string, bool> compile, Func<bool> shadowTarget, Action<string> log)
    {
        foreach (var name in FullNames)
            if (!Safe(() => compile(name)))
            {
                log($"graphics: the {name} shader did not compile on this GL; drawing the low look (no shadows)");
                return LookTier.Low;
            }
        if (!Safe(shadowTarget))
        {
            log("graphics: this GL has no depth target for shadows; drawing the low look (no shadows)");
            return LookTier.Low;
        }
        return LookTier.Full;
    }

    /// <summary>The first frame's programs; the rest of the low look's come with the second frame, the shadows' with the third.</summary>
    public static readonly string[] FirstNames = ["lit", "pitch lines"];
    public static readonly string[] LowNames = [.. FirstNames, "decal", "pitch", "ball", "net", "stands", "crowd", "sky"];
    public static readonly string[] FullNames = ["lit shadowed", "decal shadowed", "pitch shadowed", "ball shadowed", "depth"];

    public static (string Vertex, string Fragment) Source(string name)
    {
        const string v = ShaderSources.Version;
        bool shadowed = name.EndsWith(" shadowed", StringComparison.Ordinal);
        string kind = shadowed ? name[..^" shadowed".Length] : name;
        string defines = (shadowed ? ShaderSources.ShadowsDefine : "") + (shadowed && kind == "pitch" ? ShaderSources.LinesDefine : "") + kind switch
        {
            "decal" or "stands" => ShaderSources.DecalDefine,
            "pitch" => ShaderSources.PitchDefine,
            "pitch lines" => ShaderSources.PitchDefine + ShaderSources.LinesDefine,
            "ball" => ShaderSources.BallDefine,
            "net" => ShaderSources.NetDefine,
            _ => "",
        };
        return kind switch
        {
            "lit" or "decal" or "pitch" or "pitch lines" or "ball" or "net" => (v + (shadowed ? ShaderSources.ShadowsDefine : "") + ShaderSources.SurfaceVertex, v + defines + ShaderSources.SurfaceFragment),
            "stands" => (v + ShaderSources.InstancedDefine + ShaderSources.SurfaceVertex, v + defines + ShaderSources.SurfaceFragment),
            "crowd" => (v + ShaderSources.CrowdVertex, v + ShaderSources.CrowdFragment),
            "sky" => (v + ShaderSources.SkyVertex, v + ShaderSources.SkyFragment),
            "depth" => (v + ShaderSources.DepthVertex, v + ShaderSources.DepthFragment),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>Compiles the low look's programs; the shadows' wait for <see cref="CompleteFull"/> (after the first frame).</summary>
    /// <param name="forceFail">Names of shaders to treat as failed (the fallback tried in a real window).</param>
    public LookShaders(Action<string> log, IReadOnlyCollection<string>? forceFail = null)
    {
        _log = log;
        _forceFail = forceFail;
        _fallback = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Tier = ChooseLow(Compile, log, FirstNames);
    }

    /// <summary>The rest of the low look's programs (the second frame): the low look, or raylib's own shader.</summary>
    public void CompleteLow()
    {
        if (LowTried) return;
        LowTried = true;
        if (Tier == LookTier.Plain) return;
        Tier = ChooseLow(Compile, _log, LowNames.Skip(FirstNames.Length));
        if (Tier == LookTier.Plain) return;
        // raylib sends instance matrices to the attribute at the model-matrix slot.
        foreach (var name in (ReadOnlySpan<string>)["stands", "crowd"])
        {
            var s = _made[name];
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }
    }

    /// <summary>Whether the program of that name is compiled and usable now.</summary>
    public bool Ready(string name) => Tier != LookTier.Plain && _made.ContainsKey(name) && (Tier == LookTier.Full || !name.EndsWith(" shadowed", StringComparison.Ordinal) && name != "depth");

    /// <summary>Compiles the shadows' programs and makes their target: the full look, or the low one with its one line.</summary>
    /// <param name="shadowTarget">Makes the shadow map's depth target and says whether it works.</param>
    public void CompleteFull(Func<bool> shadowTarget)
    {
        if (FullTried) return;
        FullTried = true;
        if (Tier == LookTier.Plain || !LowTried) return;
        Tier = ChooseFull(Compile, shadowTarget, _log);
    }

    private bool Compile(string name)
    {
        {
            if (_forceFail?.Contains(name) == true) return false;
            var (vs, fs) = Source(name);
            Shader s;
            // raylib writes the driver's compile log as warnings; the one line of the fallback says it for us.
            RaylibLog.Quiet = true;
            try { s = Raylib.LoadShaderFromMemory(vs, fs); }
            finally { RaylibLog.Quiet = false; }
            if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault()) return false;
            _made[name] = s;
            return true;
        }
    }

    /// <summary>The program of that name, or raylib's own when it did not compile (or the tier leaves it out).</summary>
    public Shader Get(string name) =>
        _made.TryGetValue(name, out var s) && (Tier == LookTier.Full || !name.EndsWith(" shadowed", StringComparison.Ordinal) && name != "depth") ? s : _fallback;

    public void Dispose()
    {
        foreach (var (name, s) in _made)
        {
            // The attribute location put in the model slot must not be taken for a uniform on unload.
            if (name is "stands" or "crowd") s.Locs[(int)ShaderLocationIndex.MatrixModel] = -1;
            Raylib.UnloadShader(s);
        }
        _made.Clear();
    }
}

/// <summary>Uniform writes of one program, each skipped when the value is what the program already holds.</summary>
internal sealed class Uniforms
{
    private readonly Shader _shader;
    private readonly Dictionary<string, int> _locs = new();
    private readonly Dictionary<int, Vector4> _last = new();

    public Uniforms(Shader shader) => _shader = shader;

    public int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int loc)) _locs[name] = loc = Raylib.GetShaderLocation(_shader, name);
        return loc;
    }

    public void Int(int loc, int v)
    {
        if (loc < 0 || Same(loc, new Vector4(v, 0, 0, 0))) return;
        Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Int);
    }

    public void Float(int loc, float v)
    {
        if (loc < 0 || Same(loc, new Vector4(v, 0, 0, 0))) return;
        Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);
    }

    public void Vec3(int loc, Vector3 v)
    {
        if (loc < 0 || Same(loc, new Vector4(v, 0))) return;
        Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Vec4(int loc, Vector4 v)
    {
        if (loc < 0 || Same(loc, v)) return;
        Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>A matrix in System.Numerics order (row vectors), sent so that GLSL multiplies it on the left.</summary>
    public void Matrix(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        Raylib.SetShaderValueMatrix(_shader, loc, Matrix4x4.Transpose(m));
    }

    public void Vec4Array(int loc, Vector4[] values, int count)
    {
        if (loc < 0 || count <= 0) return;
        Raylib.SetShaderValueV(_shader, loc, values, ShaderUniformDataType.Vec4, count);
    }

    public void Vec3Array(int loc, Vector3[] values)
    {
        if (loc < 0) return;
        Raylib.SetShaderValueV(_shader, loc, values, ShaderUniformDataType.Vec3, values.Length);
    }

    private bool Same(int loc, Vector4 v)
    {
        if (_last.TryGetValue(loc, out var old) && old == v) return true;
        _last[loc] = v;
        return false;
    }
}
