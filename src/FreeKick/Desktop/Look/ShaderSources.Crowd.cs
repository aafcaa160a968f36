/*
 * Draws the crowd, the sun's depth map and the sky through pairs of GLSL stages, which meet by the
 * names of their in and out variables, so a rename has to be made on both sides. None of the texts
 * has a #version line; it must be put in front before compiling. In the crowd pair the vertex
 * stage makes the choices: a fan stands once cheer passes 0.15 + 0.5 * phase, so at 0.4 those with
 * a phase below 0.5 are up. It then picks one of seven side-by-side frames, matching the layout of
 * LookTextures.CrowdCards, and passes flat colours for the fragment stage to mix.
 */
namespace FreeKick.Desktop;

// The crowd's cards, the depth pass of the shadow map and the sky.
internal static partial class ShaderSources
{
    /// <summary>
    /// The crowd: one upright card per fan, its picture (arms down, arms up, head in hands) chosen by the mood,
    /// painted from the card's masks in the fan's shirt, skin and hair; flags wave along their length.
    /// </summary>
    public const string CrowdVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float time;
        uniform float cheer;
        uniform float slump;
        uniform vec3 palette[12];
        uniform vec3 skins[4];
        uniform vec3 hairs[5];
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        out vec3 fragWorld;
        out vec2 fragUv;
        flat out vec3 fragShirt;
        flat out vec3 fragSkin;
        flat out vec3 fragHair;
        flat out float fragFlat;
        out float fragLight;

        void main()
        {
            vec3 p = vertexPosition;
            float height = vertexTangent.w;
            vec3 origin = instanceTransform[3].xyz;
            float section = fract(sin(dot(origin.xz, vec2(12.9898, 78.233))) * 43758.5453);
            float phase = fract(vertexTexCoord2.x + section);
            float ph = phase * 6.2831;
            float part = vertexTexCoord2.y;
            vec2 uv = vertexTexCoord;
            fragSkin = vec3(0.0);
            fragHair = vec3(0.0);
            if (part > 2.5)
            {
                // Flags wave along their length, and go up higher on a goal.
                float u = vertexTangent.w;
                p.z += sin(time * 5.0 + ph + u * 5.0) * 0.12 * u * (1.0 + cheer);
                p.y += cheer * (0.35 + 0.2 * sin(time * 6.0 + ph));
                fragShirt = vertexColor.rgb;
                fragFlat = 1.0;
            }
            else
            {
                // Everyone sways a little, out of step with the neighbours.
                p.x += sin(time * 1.6 + ph) * 0.035 * height;
                // A goal: up on their feet and jumping, arms high; a miss: heads in hands, shrunk into the seat.
                bool up = cheer > 0.15 + 0.5 * phase;
                bool down = !up && slump > 0.2 + 0.5 * phase;
                p.y += cheer * (0.3 + 0.14 * max(sin(time * 8.5 + ph), 0.0));
                p.y -= slump * 0.08 * height;
                float frame = up ? 1.0 : (down ? 2.0 : 0.0);
                uv.x = (uv.x + frame + 3.0 * part) / 7.0;
                int i = int(mod(floor(vertexColor.r * 255.0 + 0.5) + floor(section * 12.0), 12.0));
                fragShirt = palette[i];
                fragSkin = skins[int(vertexColor.g * 255.0 + 0.5)];
                fragHair = hairs[int(vertexColor.b * 255.0 + 0.5)];
                fragFlat = 0.0;
            }
            vec4 world = instanceTransform * vec4(p, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vec3(0.0, 0.0, -1.0));
            fragLight = 0.62 + 0.5 * max(dot(n, -sunDir), 0.0);
            fragWorld = world.xyz;
            fragUv = uv;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Mixes the three colours by their masks and divides by the sum, so a half-covered edge keeps
    /// its full colour: a shirt mask of 0.6 alone still gives the pure shirt colour instead of a
    /// darker one. Coverage below 0.5 is discarded and the rest is opaque, so cards need no sorting
    /// for blending. For flags fragFlat is 1, which lifts coverage to 1 and replaces the mix with
    /// the flag's colour. Haze stops at 0.6, leaving distant fans 40% of their own colour.
    /// </summary>
    public const string CrowdFragment = """
        in vec3 fragWorld;
        in vec2 fragUv;
        flat in vec3 fragShirt;
        flat in vec3 fragSkin;
        flat in vec3 fragHair;
        flat in float fragFlat;
        in float fragLight;
        uniform sampler2D texture0;   // the fans' cards: shirt, skin, hair masks and coverage
        uniform vec3 eyePos;
        uniform vec3 hazeColor;
        uniform float hazeDensity;
        out vec4 finalColor;

        void main()
        {
            vec4 t = texture(texture0, fragUv);
            float cover = max(t.a, fragFlat);
            if (cover < 0.5) discard;
            float sum = max(t.r + t.g + t.b, 1e-3);
            vec3 c = (fragShirt * t.r + fragSkin * t.g + fragHair * t.b) / sum;
            c = mix(c, fragShirt, fragFlat);
            vec3 rgb = c * fragLight;
            float dist = length(fragWorld - eyePos);
            rgb = mix(rgb, hazeColor, clamp(1.0 - exp(-dist * hazeDensity), 0.0, 0.6));
            finalColor = vec4(rgb, 1.0);
        }
        """;

    /// <summary>
    /// Takes no instance matrix, so mvp alone must place the geometry. It has to end in the same
    /// light projection as lightVP, because sunLight in SurfaceFragment projects with that and
    /// compares against the depth stored here.
    /// </summary>
    public const string DepthVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The white carries no information: the depth comes from gl_Position. Nothing is discarded by
    /// a mask, so whatever is drawn with this casts the shadow of its full geometry.
    /// </summary>
    public const string DepthFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Squeezes y from -1..1 into skyBottom..1, so with skyBottom at 0 only the upper half of the
    /// screen is painted. The ray runs from the near to the far plane through the pixel and is
    /// normalised only after interpolation. Depth is exactly 1, behind the scene; a strict
    /// less-than test against a buffer cleared to 1 would reject it.
    /// </summary>
    public const string SkyVertex = """
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform float skyBottom;
        out vec3 fragRay;
        void main()
        {
            vec2 ndc = vec2(vertexPosition.x, mix(skyBottom, 1.0, vertexPosition.y * 0.5 + 0.5));
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            fragRay = far.xyz / far.w - near.xyz / near.w;
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// sunDir is the way the light travels, hence the minus. Ten degrees off the sun the tight disc
    /// adds about 0.015 and the wide glow 0.15. Clouds lie on a flat layer: dividing by d.y + 0.08
    /// keeps the coordinates finite near the horizon, and the cover fades in from d.y = 0.01, where
    /// the branch starts, so no edge shows. The drift grows with time, one whole tile in x after
    /// 400 units, so the noise texture must wrap by repeating.
    /// </summary>
    public const string SkyFragment = """
        in vec3 fragRay;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 sunDir;
        uniform float time;
        uniform int clouds;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            vec3 d = normalize(fragRay);
            float up = clamp(d.y, 0.0, 1.0);
            vec3 sky = mix(horizon, zenith, pow(up, 0.55));
            float sun = max(dot(d, -sunDir), 0.0);
            sky += vec3(1.0, 0.9, 0.7) * (pow(sun, 300.0) * 1.5 + pow(sun, 12.0) * 0.18);
            if (clouds == 1 && d.y > 0.01)
            {
                vec2 q = d.xz / (d.y + 0.08) * 0.06 + vec2(time * 0.0025, time * 0.001);
                float c = texture(texture0, q).a * 0.65 + texture(texture0, q * 2.7 + 0.37).a * 0.35;
                float cover = smoothstep(0.42, 0.72, c) * smoothstep(0.01, 0.15, d.y);
                vec3 cloud = mix(vec3(0.78, 0.8, 0.86), vec3(1.0), smoothstep(0.5, 0.9, c));
                sky = mix(sky, cloud, cover * 0.9);
            }
            finalColor = vec4(sky, 1.0);
        }
        """;
}
