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
    public Shader Surface, SurfaceShadowed, Stands, Crowd, Depth, Sky;
    public LookTier Tier { get; }
    private readonly List<Shader> _loaded = new();

    /// <summary>
    /// Decides the tier from what compiles: the plain surface, the stands, the crowd and the sky are the low look;
    /// the shadowed surface, the depth pass and a depth target make the full one. The first failure is the one line.
    /// </summary>
    public static LookTier Choose(Func<string, bool> compile, Func<bool> shadowTarget, Action<string> log)
    {
        static bool Safe(Func<bool> f)
        {
            try { return f(); }
            catch (Exception e) when (e is not OutOfMemoryException) { return false; }
        }
        foreach (var name in LowNames)
            if (!Safe(() => compile(name)))
            {
                log($"graphics: the {name} shader did not compile on this GL; drawing the low look with raylib's own shader");
                return LookTier.Plain;
            }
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

    public static readonly string[] LowNames = ["surface", "stands", "crowd", "sky"];
    public static readonly string[] FullNames = ["shadowed surface", "depth"];

    public static (string Vertex, string Fragment) Source(string name) => name switch
    {
        "surface" => (ShaderSources.Version + ShaderSources.SurfaceVertex, ShaderSources.Version + ShaderSources.SurfaceFragment),
        "stands" => (ShaderSources.Version + ShaderSources.InstancedDefine + ShaderSources.SurfaceVertex, ShaderSources.Version + ShaderSources.SurfaceFragment),
        "crowd" => (ShaderSources.Version + ShaderSources.CrowdVertex, ShaderSources.Version + ShaderSources.CrowdFragment),
        "sky" => (ShaderSources.Version + ShaderSources.SkyVertex, ShaderSources.Version + ShaderSources.SkyFragment),
        "shadowed surface" => (ShaderSources.Version + ShaderSources.SurfaceVertex, ShaderSources.Version + ShaderSources.ShadowsDefine + ShaderSources.SurfaceFragment),
        "depth" => (ShaderSources.Version + ShaderSources.DepthVertex, ShaderSources.Version + ShaderSources.DepthFragment),
        _ => throw new ArgumentException(name),
    };

    /// <param name="shadowTarget">Makes the shadow map's depth target and says whether it works.</param>
    /// <param name="forceFail">Names of shaders to treat as failed (a test of the fallback in a real window).</param>
    public LookShaders(Func<bool> shadowTarget, Action<string> log, IReadOnlyCollection<string>? forceFail = null)
    {
        var made = new Dictionary<string, Shader>();
        bool Compile(string name)
        {
            if (forceFail?.Contains(name) == true) return false;
            var (vs, fs) = Source(name);
            Shader s;
            // raylib writes the driver's compile log as warnings; the one line of the fallback says it for us.
            RaylibLog.Quiet = true;
            try { s = Raylib.LoadShaderFromMemory(vs, fs); }
            finally { RaylibLog.Quiet = false; }
            if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault()) return false;
            made[name] = s;
            _loaded.Add(s);
            return true;
        }
        Tier = Choose(Compile, shadowTarget, log);
        var fallback = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Shader Get(string name) => made.TryGetValue(name, out var s) ? s : fallback;
        Surface = Get("surface");
        Stands = Get("stands");
        Crowd = Get("crowd");
        Sky = Get("sky");
        SurfaceShadowed = Tier == LookTier.Full ? Get("shadowed surface") : Surface;
        Depth = Get("depth");
        if (Tier != LookTier.Plain)
        {
            unsafe
            {
                // raylib sends instance matrices to the attribute at the model-matrix slot.
                Stands.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Stands, "instanceTransform");
                Crowd.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Crowd, "instanceTransform");
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _loaded)
        {
            unsafe
            {
                // The attribute location put in the model slot must not be taken for a uniform on unload.
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = -1;
            }
            Raylib.UnloadShader(s);
        }
        _loaded.Clear();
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
