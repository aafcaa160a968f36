/*
 * Wraps one GLSL program that colours, lights and hazes a mesh, with its surface pattern chosen by
 * a number. The constructor compiles it and looks up the uniform locations. SetScene then writes
 * the sun, ambient, eye and haze values on each call, while SetMaterial remembers the last
 * pattern, lit flag and second colour and writes just what differs. PatternOf turns a material's
 * pattern name into the number SetMaterial takes. The instance owns the shader until Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: a directional sun plus sky/ground ambient, distance haze toward the
/// horizon colour, and the material patterns (stripes, net, grass, sky, ball). Uniform writes are skipped when unchanged.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    /// <summary>
    /// These numbers are repeated as literals in the fragment source, so a change has to be made in
    /// both places.
    /// </summary>
    public const int PatternPlain = 0, PatternStripes = 1, PatternNet = 2, PatternGrass = 3, PatternSky = 4, PatternBall = 5;

    /// <summary>
    /// fragLocal passes the normal on before the model matrix turns it. The ball pattern reads it,
    /// so its patches stay fixed to the mesh, while the other varyings carry world position, world
    /// normal and UV.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec3 fragLocal;
        void main()
        {
            fragLocal = vertexNormal;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The pattern sets the base colour, light is added unless the surface is unlit or sky, and
    /// haze comes last. Stripes alternate every 5 units of world z: z = 0 gives tri = 1 and color2,
    /// z = 5 gives 0 and colDiffuse. The ball tests six axes with abs, which covers twelve opposite
    /// patches. Haze is 1 - exp(-distance * density), so density 0.0045 at distance 100 gives about
    /// 0.36, and the clamp stops it at 0.6 so far things keep some of their own colour.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec3 fragLocal;
        uniform vec4 colDiffuse;
        uniform vec4 color2;
        uniform int pattern;
        uniform int lit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eyePos;
        uniform vec3 hazeColor;
        uniform float hazeDensity;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec4 base = colDiffuse;
            if (pattern == 1)
            {
                // Bands 5 m deep along z, edges filtered so they do not shimmer in the distance.
                float s = fragWorld.z / 5.0;
                float w = max(fwidth(s), 1e-4);
                float tri = abs(fract(s * 0.5) * 2.0 - 1.0);
                float band = smoothstep(0.5 - w, 0.5 + w, tri);
                base = mix(colDiffuse, color2, band);
                base.rgb *= 0.96 + 0.08 * noise(fragWorld.xz * 1.7);
            }
            else if (pattern == 2)
            {
                vec3 an = abs(n);
                vec2 p = an.z >= an.x && an.z >= an.y ? fragWorld.xy : (an.x >= an.y ? fragWorld.zy : fragWorld.xz);
                vec2 g = p / 0.14;
                vec2 fw = max(fwidth(g), vec2(1e-4));
                vec2 d = abs(fract(g - 0.5) - 0.5) / fw;
                float line = 1.0 - clamp(min(d.x, d.y) - 0.3, 0.0, 1.0);
                // Far away the mesh turns into a faint veil instead of aliasing.
                float veil = clamp(max(fw.x, fw.y) - 0.4, 0.0, 1.0);
                base.a *= mix(line, 0.45, veil);
                if (base.a < 0.02) discard;
            }
            else if (pattern == 3)
            {
                float k = noise(fragWorld.xz * 0.8) * 0.6 + noise(fragWorld.xz * 4.0) * 0.4;
                base = mix(colDiffuse, color2, k);
            }
            else if (pattern == 4)
            {
                base = mix(colDiffuse, color2, clamp(fragUv.y, 0.0, 1.0));
            }

            else if (pattern == 5)
            {
                // Twelve patches round the faces of a dodecahedron, fixed to the ball so they turn with it.
                vec3 d = normalize(fragLocal);
                const float phi = 1.618034;
                float m = 0.0;
                m = max(m, abs(dot(d, normalize(vec3(0.0, 1.0, phi)))));
                m = max(m, abs(dot(d, normalize(vec3(0.0, -1.0, phi)))));
                m = max(m, abs(dot(d, normalize(vec3(1.0, phi, 0.0)))));
                m = max(m, abs(dot(d, normalize(vec3(-1.0, phi, 0.0)))));
                m = max(m, abs(dot(d, normalize(vec3(phi, 0.0, 1.0)))));
                m = max(m, abs(dot(d, normalize(vec3(-phi, 0.0, 1.0)))));
                float w = max(fwidth(m), 1e-4);
                base.rgb = mix(colDiffuse.rgb, color2.rgb, smoothstep(0.935 - w, 0.935 + w, m));
            }

            vec3 rgb = base.rgb;
            if (lit == 1 && pattern != 4)
            {
                float diff = max(dot(n, -sunDir), 0.0);
                vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 v = normalize(eyePos - fragWorld);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
                rgb = base.rgb * (amb + sunColor * diff) + rim * skyAmbient;
            }
            float dist = length(fragWorld - eyePos);
            float haze = 1.0 - exp(-dist * hazeDensity);
            rgb = mix(rgb, hazeColor, clamp(haze, 0.0, 0.6));
            finalColor = vec4(rgb, base.a);
        }
        """;

    public readonly Shader Shader;
    /// <summary>
    /// Locations looked up once by name. GetShaderLocation gives -1 for a uniform the linked
    /// program does not have.
    /// </summary>
    private readonly int _color2, _pattern, _lit, _sunDir, _sunColor, _skyAmbient, _groundAmbient, _eyePos, _hazeColor, _hazeDensity;
    /// <summary>
    /// Neither a pattern nor the lit flag is ever -1, so the first SetMaterial writes both. The
    /// cache holds only while nothing else sets these uniforms on the shader.
    /// </summary>
    private int _lastPattern = -1, _lastLit = -1;
    /// <summary>
    /// NaN is unequal to everything, itself included, so the first colour is written whatever it
    /// is.
    /// </summary>
    private Vector4 _lastColor2 = new(float.NaN);

    public SceneShader()
    {
        // raylib finds the vertex attributes, the matrices and colDiffuse by their default names,
        // so those names in the sources must stay. The uniforms looked up below are this class's
        // own to set.
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _color2 = Raylib.GetShaderLocation(Shader, "color2");
        _pattern = Raylib.GetShaderLocation(Shader, "pattern");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _eyePos = Raylib.GetShaderLocation(Shader, "eyePos");
        _hazeColor = Raylib.GetShaderLocation(Shader, "hazeColor");
        _hazeDensity = Raylib.GetShaderLocation(Shader, "hazeDensity");
    }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    public void SetScene(Vector3 sunDir, Vector3 sunColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 eye, Vector3 haze, float hazeDensity)
    {
        // The fragment code uses the direction in a dot product without normalising it, so that
        // happens here. A zero vector has no direction and would give NaN.
        Set3(_sunDir, Vector3.Normalize(sunDir));
        Set3(_sunColor, sunColor);
        Set3(_skyAmbient, skyAmbient);
        Set3(_groundAmbient, groundAmbient);
        Set3(_eyePos, eye);
        Set3(_hazeColor, haze);
        Raylib.SetShaderValue(Shader, _hazeDensity, hazeDensity, ShaderUniformDataType.Float);
    }

    public void SetMaterial(int pattern, bool lit, Vector4 color2)
    {
        // Each value is compared on its own, so meshes drawn in a row with the same material cost
        // no uniform writes, and a change of colour alone costs one.
        if (pattern != _lastPattern) { _lastPattern = pattern; Raylib.SetShaderValue(Shader, _pattern, pattern, ShaderUniformDataType.Int); }
        // The shader declares lit as an int and compares it with 1, hence the conversion from
        // bool.
        int l = lit ? 1 : 0;
        if (l != _lastLit) { _lastLit = l; Raylib.SetShaderValue(Shader, _lit, l, ShaderUniformDataType.Int); }
        if (color2 != _lastColor2) { _lastColor2 = color2; Raylib.SetShaderValue(Shader, _color2, color2, ShaderUniformDataType.Vec4); }
    }

    private void Set3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Names match exactly, case included. Anything else falls back to the plain pattern, which
    /// leaves colDiffuse as it is.
    /// </summary>
    public static int PatternOf(string pattern) => pattern switch
    {
        "stripes" => PatternStripes,
        "net" => PatternNet,
        "grass" => PatternGrass,
        "sky" => PatternSky,
        "ball" => PatternBall,
        _ => PatternPlain,
    };

    /// <summary>
    /// Needs the GL context still open, so it has to run before the window closes.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
