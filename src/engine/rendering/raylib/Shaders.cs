/*
 * Supplies GLSL 330 source text as constants, to be compiled and bound by the renderer. The depth
 * pair has to draw the scene from the light first, because LitFragment compares against that depth
 * through shadowMap and lightVP when shadowOn is set. BrightFragment then works on the rendered
 * picture, and BlurFragment on its result, once with texel along x and once along y; the blur
 * weights add up to about 1.001, so repeated passes hardly change brightness. Both need a vertex
 * stage that outputs fragTexCoord. Uniforms are found by name at run time, so renaming one here
 * breaks its setter without a C# compile error.
 */
namespace Sideways.Engine.Rendering;

/// <summary>
/// The lit surface shader (sun and sky light with an optional shadow map, lamps and headlights, a soft
/// highlight, emission, fog and tone mapping) and the small full-screen shaders of the bloom.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// These must equal the array sizes written out in LitFragment, [8] for lamps and [4] for
    /// spots: the strings are not interpolated, so changing a number here alone does not resize the
    /// arrays. The shader loops up to lampCount and spotCount without clamping, so the caller must
    /// keep both within these limits, as indexing past a uniform array is undefined. Ranges must be
    /// above zero because distance is divided by them. At half range a lamp gives 0.5 * 0.5 = 0.25
    /// of its colour, while a spot falls off linearly and gives 0.5.
    /// </summary>
    public const int MaxLamps = 8, MaxSpots = 4;

    /// <summary>
    /// Position and normal are passed on in world space, because the fragment stage measures them
    /// against viewPos, the lamps and lightVP, which must be in the same space. The w of 1.0 lets
    /// matModel move the position, while the 0.0 keeps any translation out of the normal. matNormal
    /// is separate from matModel so that normals can stay perpendicular to the surface under uneven
    /// scaling. Interpolation across a triangle shortens the unit normals written here, which is
    /// why LitFragment normalizes them again.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points from the light towards the scene and is negated before use; spotDir points
    /// away from its lamp and must arrive at unit length, since it is not normalized here. The
    /// shadow bias grows from 0.0006 facing the light to 0.0021 at grazing angles, where stored
    /// depth is least exact, to stop surfaces shadowing themselves. Order matters: unlit replaces
    /// the lighting but still receives emission and fog, and fog comes before exposure, so fogColor
    /// is exposed on lit surfaces too. In the shoulder, an exposed 1.0 becomes 0.62 + 0.38 * (1 -
    /// exp(-1)), about 0.86, and brighter values approach 1.0.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec4 emission;
        uniform float unlit;
        uniform vec2 texScale;
        uniform float shadowOn;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        uniform int lampCount;
        uniform vec3 lampPos[8];
        uniform vec3 lampColor[8];
        uniform float lampRange[8];
        uniform int spotCount;
        uniform vec3 spotPos[4];
        uniform vec3 spotDir[4];
        uniform vec3 spotColor[4];
        uniform float spotRange[4];
        uniform float spotCos[4];
        uniform float toneMap;
        uniform float exposure;
        uniform float reflectivity;
        uniform float clearCoat;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec4 finalColor;

        // What a glossy surface mirrors: the camera's sky over the horizon, the dim ground under it, and the
        // sun (or a studio's key light) as a hard glint in a soft glow.
        vec3 environment(vec3 r, vec3 l) {
            float up = r.y;
            vec3 sky = mix(skyHorizon, skyTop, sqrt(clamp(up, 0.0, 1.0)));
            sky += skyHorizon * 0.35 * exp(-abs(up - 0.06) * 18.0);
            vec3 ground = groundColor * ambient * 0.45;
            vec3 env = mix(ground, sky, smoothstep(-0.03, 0.03, up));
            float rl = max(dot(r, l), 0.0);
            env += lightColor * (pow(rl, 600.0) * 6.0 + pow(rl, 24.0) * 0.35);
            return env;
        }

        float sunShadow(vec3 n, vec3 l) {
            vec4 lp = lightVP * vec4(fragPosition + n * 0.04, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0006 + 0.0015 * (1.0 - max(dot(n, l), 0.0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            // The edge of the map fades out rather than ending in a line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit / 9.0, fade);
        }

        void main() {
            vec4 tex = texture(texture0, fragTexCoord * texScale);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(lightDir);
            float ndl = max(dot(n, l), 0.0);
            if (shadowOn > 0.5 && ndl > 0.0) ndl *= sunShadow(n, l);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = mix(groundColor, skyColor, hemi) * ambient;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(v + l);
            float highlight = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * ndl;
            vec3 local = vec3(0.0);
            for (int i = 0; i < lampCount; i++) {
                vec3 d = lampPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / lampRange[i], 0.0, 1.0);
                local += lampColor[i] * fall * fall * max(dot(n, d / max(dist, 0.001)), 0.0);
            }
            for (int i = 0; i < spotCount; i++) {
                vec3 d = spotPos[i] - fragPosition;
                float dist = length(d);
                vec3 dn = d / max(dist, 0.001);
                float cone = smoothstep(spotCos[i], mix(spotCos[i], 1.0, 0.35), dot(-dn, spotDir[i]));
                float fall = clamp(1.0 - dist / spotRange[i], 0.0, 1.0);
                local += spotColor[i] * cone * fall * max(dot(n, dn), 0.0);
            }
            vec3 lit = base.rgb * (amb + lightColor * ndl + local) + lightColor * highlight * base.a;
            float alpha = base.a;
            if ((reflectivity > 0.0 || clearCoat > 0.0) && unlit < 0.5) {
                // Paint under lacquer, chrome, glass: a sharp coat highlight and a reflection that grows
                // towards grazing angles; metal tints what it mirrors with its own colour.
                vec3 vn = dot(n, v) < 0.0 ? -n : n;
                float coat = pow(max(dot(vn, h), 0.0), 420.0) * 2.5 * ndl * clearCoat;
                float fres = 0.04 + 0.96 * pow(1.0 - max(dot(vn, v), 0.0), 5.0);
                float refl = clamp(reflectivity + clearCoat * fres * 0.9, 0.0, 1.0);
                vec3 tint = mix(vec3(1.0), base.rgb, clamp(reflectivity * 1.2, 0.0, 1.0) * (1.0 - clearCoat));
                lit = mix(lit, environment(reflect(-v, vn), l) * tint, refl) + lightColor * coat;
                // Glass shows its reflections even where it lets the light through.
                alpha = clamp(base.a + refl * (1.0 - base.a) + coat, 0.0, 1.0);
            }
            if (unlit > 0.5) lit = base.rgb;
            lit += emission.rgb;
            float d = length(viewPos - fragPosition);
            float f = 1.0 - exp(-(d * fogDensity) * (d * fogDensity));
            lit = mix(lit, fogColor, clamp(f, 0.0, 1.0));
            if (toneMap > 0.5 && unlit < 0.5) {
                // Colours up to the shoulder stay as they are; above it, bright paint and lamp-lit road roll
                // off smoothly toward white instead of clipping flat. The sky and glowing parts keep their own.
                vec3 x = lit * exposure;
                const float a = 0.62;
                vec3 over = max(x - a, 0.0);
                lit = min(x, vec3(a)) + (1.0 - a) * (1.0 - exp(-over / (1.0 - a)));
            } else if (unlit < 0.5) {
                lit *= exposure;
            }
            finalColor = vec4(lit, alpha);
        }
        """;

    /// <summary>Draws into the shadow map: only depth matters.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour written is a constant; the useful result is the depth the pipeline stores from
    /// gl_Position. shadowMap must therefore be bound to the depth texture of this pass and not to
    /// its colour. With 1.0 in every texel, the test p.z - bias &gt; 1.0 could not succeed, since
    /// sunShadow has already returned for p.z of 1.0 or more, and all shadows would vanish. The mvp
    /// used with DepthVertex has to match lightVP times the model matrix, or shadows shift away
    /// from their casters.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Keeps what is bright (lamps, lit brake lights, flames) at a quarter of the size.</summary>
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main() {
            vec3 c = vec3(0.0);
            for (int x = -1; x <= 1; x += 2)
                for (int y = -1; y <= 1; y += 2)
                    c += texture(texture0, fragTexCoord + vec2(x, y) * texel).rgb;
            c *= 0.25;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(c * smoothstep(0.72, 0.98, luma), 1.0);
        }
        """;

    /// <summary>One direction of a nine-tap blur.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main() {
            float w[5] = float[](0.227, 0.195, 0.122, 0.054, 0.016);
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++) {
                c += texture(texture0, fragTexCoord + texel * float(i) * 1.5).rgb * w[i];
                c += texture(texture0, fragTexCoord - texel * float(i) * 1.5).rgb * w[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
