namespace FreeKick.Desktop;

/// <summary>
/// GLSL of the scene: one lit surface shader (patterns, vertex colours, the sun's shadow), its instanced twin for
/// the stands, the crowd, the depth pass of the shadow map, and the sky. Variants are made by prepending defines.
/// </summary>
internal static partial class ShaderSources
{
    public const string Version = "#version 330\n";
    public const string ShadowsDefine = "#define SHADOWS 1\n";
    public const string LinesDefine = "#define LINES 1\n";
    public const string PitchDefine = "#define PITCH 1\n", DecalDefine = "#define DECAL 1\n", BallDefine = "#define BALL 1\n", NetDefine = "#define NET 1\n";
    public const string InstancedDefine = "#define INSTANCED 1\n";

    // Pattern ids, shared with the batches' per-vertex stream.
    public const int Plain = 0, Pitch = 1, Net = 2, Grass = 3, Sky = 4, Ball = 5, Figure = 6, Board = 7, Decal = 8,
        Glow = 9, Stand = 10, NetUv = 11, Flat = 12;

    public const int MaxLines = 24;
    public const int MaxAtlasRects = 40;

    public const string SurfaceVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int perVertex;
        uniform int pattern;
        uniform vec4 color2;
        #ifndef SHADOWS
        uniform int lit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eyePos;
        uniform float hazeDensity;
        out vec3 vertLight;
        out float vertRim;
        out float vertHaze;
        #endif
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec3 fragLocal;
        out vec4 fragColor;
        out vec4 fragColor2;
        flat out int fragPattern;
        flat out float fragParam;

        void main()
        {
            fragLocal = vertexNormal;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            if (perVertex == 1)
            {
                fragPattern = int(vertexTexCoord2.x + 0.5);
                fragParam = vertexTexCoord2.y;
                fragColor2 = vertexTangent;
            }
            else
            {
                fragPattern = pattern;
                fragParam = 0.0;
                fragColor2 = color2;
            }
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            // Banners cycle their texts from one section of a stand to the next.
            if (fragPattern == 8 && fragParam >= 100.0)
            {
                float h = fract(sin(dot(instanceTransform[3].xz, vec2(12.9898, 78.233))) * 43758.5453);
                fragParam = 20.0 + mod(fragParam - 100.0 + floor(h * 4.0), 4.0);
            }
            gl_Position = mvp * world;
        #else
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifndef SHADOWS
            // Without shadows the light is worked out per vertex: a software GL shades the pixels on the CPU.
            vec3 n = normalize(fragNormal);
            float shade = (lit == 1 && fragPattern != 9) ? 1.0 : 0.0;
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 v = normalize(eyePos - fragWorld);
            float facing = dot(n, v);
            // Flat things seen from behind (nets, planes) are lit as their side toward the eye.
            if (facing < 0.0) { n = -n; facing = -facing; amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5); }
            vertLight = mix(vec3(1.0), amb + sunColor * max(dot(n, -sunDir), 0.0), shade);
            vertRim = pow(1.0 - max(facing, 0.0), 3.0) * 0.12 * shade;
            vertHaze = clamp(1.0 - exp(-length(fragWorld - eyePos) * hazeDensity), 0.0, 0.6);
        #endif
        }
        """;

    /// <summary>
    /// The surface fragment shader, one program per kind (PITCH, DECAL, BALL, NET, or plain lit): a software GL
    /// runs every branch of an if for every pixel, so each program holds only its own code.
    /// </summary>
    public const string SurfaceFragment = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec3 fragLocal;
        in vec4 fragColor;
        in vec4 fragColor2;
        flat in int fragPattern;
        flat in float fragParam;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eyePos;
        uniform vec3 hazeColor;
        uniform float hazeDensity;
        #ifdef PITCH
        uniform sampler2D texture0;   // grass noise
        uniform vec4 lineRects[24];
        uniform int lineCount;
        uniform vec4 spot;            // x, z, radius, shown
        #endif
        #ifdef DECAL
        uniform sampler2D texture1;   // decal atlas: numbers, ads, banners, painted figures
        uniform vec4 atlasRects[40];
        #endif
        #ifndef SHADOWS
        in vec3 vertLight;
        in float vertRim;
        in float vertHaze;
        #endif
        #ifdef SHADOWS
        uniform sampler2D texture2;   // the sun's depth
        uniform mat4 lightVP;
        uniform float shadowTexel;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        float sunLight(vec3 w, vec3 n)
        {
            vec3 p = w + n * 0.05;
            vec4 c = lightVP * vec4(p, 1.0);
            vec3 s = c.xyz / c.w * 0.5 + 0.5;
            float bias = 0.0015;
            vec2 t = s.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 b = (floor(t) + 0.5) * shadowTexel;
            // One bilinear 2x2 lookup: soft edges for four reads; outside the map is sunlit.
            float a00 = step(s.z - bias, texture(texture2, b).r);
            float a10 = step(s.z - bias, texture(texture2, b + vec2(shadowTexel, 0.0)).r);
            float a01 = step(s.z - bias, texture(texture2, b + vec2(0.0, shadowTexel)).r);
            float a11 = step(s.z - bias, texture(texture2, b + vec2(shadowTexel)).r);
            float inside = step(0.0, s.x) * step(s.x, 1.0) * step(0.0, s.y) * step(s.y, 1.0) * step(s.z, 1.0);
            return mix(1.0, mix(mix(a00, a10, f.x), mix(a01, a11, f.x), f.y), inside);
        }
        #else
        float sunLight(vec3 w, vec3 n) { return 1.0; }
        #endif

        #ifdef PITCH
        float lineCoverage(vec2 p)
        {
            float c = 0.0;
            vec2 fw = max(fwidth(p), vec2(1e-4));
            for (int i = 0; i < lineCount; i++)
            {
                vec4 r = lineRects[i];
                vec2 d = abs(p - r.xy) - r.zw;
                // Signed distance in pixels with one pixel of ramp: crisp near, never thinner than a pixel far away.
                vec2 px = d / fw;
                float inside = clamp(0.5 - max(px.x, px.y), 0.0, 1.0);
                float thin = min(r.z / fw.x, r.w / fw.y);
                c = max(c, inside * clamp(thin * 2.0, 0.35, 1.0));
            }
            return c;
        }
        #endif

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec4 base = colDiffuse * fragColor;
            vec4 ink = fragColor2;
            float shade = float(lit);

        #if defined(PITCH)
            // A mown pitch: bands 5 m deep along z, a fainter cross cut, two scales of noise, painted lines.
            vec2 p = fragWorld.xz;
            float s = p.y / 5.0;
            float w = max(fwidth(s), 1e-4);
            float tri = abs(fract(s * 0.5) * 2.0 - 1.0);
            float band = smoothstep(0.5 - w, 0.5 + w, tri);
            float cr = abs(fract(p.x / 10.0) * 2.0 - 1.0);
            float cw = max(fwidth(p.x / 10.0), 1e-4);
            float cband = smoothstep(0.5 - cw, 0.5 + cw, cr);
            vec4 g = texture(texture0, p * 0.37);
            vec4 g2 = texture(texture0, p * 0.041 + vec2(0.31, 0.77));
            base = mix(base, ink, band);
            base.rgb *= 0.965 + 0.05 * cband;
            base.rgb *= 0.86 + 0.2 * g.r + 0.12 * (g2.g - 0.5);
            base.rgb += vec3(-0.012, 0.018, -0.01) * (g.b - 0.5);
        #ifdef LINES
            float line = lineCoverage(p);
            float d = length(p - spot.xy) - spot.z;
            line = max(line, clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0) * spot.w);
            base.rgb = mix(base.rgb, vec3(0.93, 0.95, 0.92), line * 0.92);
        #endif
        #elif defined(DECAL)
            // Numbers on shirts, ads, banners and the painted figures of training walls: a mask in the atlas,
            // in the second colour, weighted by that colour's alpha.
            vec4 r = atlasRects[int(fragParam + 0.5)];
            float mask = texture(texture1, r.xy + clamp(fragUv, 0.0, 1.0) * r.zw).a;
            base.rgb = mix(base.rgb, ink.rgb, mask * ink.a);
            shade *= fragPattern == 9 ? 0.0 : 1.0;
        #elif defined(BALL)
            // Twelve patches round the faces of a dodecahedron, fixed to the ball so they turn with it.
            vec3 dd = normalize(fragLocal);
            const float phi = 1.618034;
            float m = abs(dot(dd, normalize(vec3(0.0, 1.0, phi))));
            m = max(m, abs(dot(dd, normalize(vec3(0.0, -1.0, phi)))));
            m = max(m, abs(dot(dd, normalize(vec3(1.0, phi, 0.0)))));
            m = max(m, abs(dot(dd, normalize(vec3(-1.0, phi, 0.0)))));
            m = max(m, abs(dot(dd, normalize(vec3(phi, 0.0, 1.0)))));
            m = max(m, abs(dot(dd, normalize(vec3(-phi, 0.0, 1.0)))));
            float bw = max(fwidth(m), 1e-4);
            base.rgb = mix(base.rgb, ink.rgb, smoothstep(0.935 - bw, 0.935 + bw, m));
        #elif defined(NET)
            // Mesh lines 14 cm apart, on the net's own coordinates where it has them, else on the world's.
            vec2 q = fragUv;
            if (fragPattern != 11)
            {
                vec3 an = abs(n);
                q = an.z >= an.x && an.z >= an.y ? fragWorld.xy : (an.x >= an.y ? fragWorld.zy : fragWorld.xz);
            }
            vec2 gq = q / 0.14;
            vec2 fw = max(fwidth(gq), vec2(1e-4));
            vec2 dq = abs(fract(gq - 0.5) - 0.5) / fw;
            float nl = 1.0 - clamp(min(dq.x, dq.y) - 0.3, 0.0, 1.0);
            // Far away the mesh turns into a faint veil instead of aliasing.
            float veil = clamp(max(fw.x, fw.y) - 0.4, 0.0, 1.0);
            base.a *= mix(nl, 0.45, veil);
        #else
            shade *= fragPattern == 9 ? 0.0 : 1.0;
        #endif

        #ifdef SHADOWS
            vec3 rgb = base.rgb;
            float diff = max(dot(n, -sunDir), 0.0) * sunLight(fragWorld, n);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 v = normalize(eyePos - fragWorld);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            rgb = mix(rgb, base.rgb * (amb + sunColor * diff) + rim * skyAmbient, shade);
            float dist = length(fragWorld - eyePos);
            float haze = 1.0 - exp(-dist * hazeDensity);
            rgb = mix(rgb, hazeColor, clamp(haze, 0.0, 0.6));
        #else
            vec3 rgb = base.rgb * vertLight + vertRim * skyAmbient;
        #ifdef PITCH
            // The pitch is one quad across 90 m: its haze is worked out here, not between its corners.
            rgb = mix(rgb, hazeColor, clamp(1.0 - exp(-length(fragWorld - eyePos) * hazeDensity), 0.0, 0.6));
        #else
            rgb = mix(rgb, hazeColor, vertHaze);
        #endif
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;
}
