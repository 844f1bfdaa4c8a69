/*
 * Supplies the fragment stage for reflective surfaces as GLSL source text. Its main function works
 * out plain diffuse light, asks environment for the colour seen along the mirrored view ray, and
 * blends the two by a reflection strength that depends on the viewing angle. Highlights and
 * emission are added next, and fog comes last, so it veils them too. The sky is computed from two
 * colours and a direction, with no cube map or second render.
 */
namespace Sideways.Engine.Rendering;

/// <summary>
/// The glossy surface shader (paint, chrome, glass, a polished floor): the lit shader's sun and sky light,
/// plus a reflection of the sky and of the key light, a lacquer highlight and a reflection that grows
/// towards grazing angles. The sky it mirrors is the camera's; the light is whatever sun the scene has.
/// </summary>
internal static class GlossShader
{
    /// <summary>
    /// The in variables must match the vertex stage's outputs by name and type. lightDir points the
    /// way the light travels, hence its negation, and normals facing away from the viewer are
    /// flipped so both sides shade. With clearCoat 1 and reflectivity 0, refl runs from 0.04 * 0.9
    /// = 0.036 head-on to 0.9 at grazing angles. Fog follows the squared distance: where d *
    /// fogDensity is 1, about 63% is fogColor. Alpha rises with reflection: base alpha 0.3 and refl
    /// 0.5 give 0.65 before the coat highlight is added.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec4 emission;
        uniform vec2 texScale;
        uniform float reflectivity;
        uniform float clearCoat;
        out vec4 finalColor;

        vec3 environment(vec3 r, vec3 l) {
            float up = r.y;
            vec3 sky = mix(skyHorizon, skyTop, sqrt(clamp(up, 0.0, 1.0)));
            // A bright band just over the horizon, as a real sky (or a studio's light strip) has.
            sky += skyHorizon * 0.35 * exp(-abs(up - 0.06) * 18.0);
            vec3 ground = groundColor * ambient * 0.45;
            vec3 env = mix(ground, sky, smoothstep(-0.03, 0.03, up));
            float rl = max(dot(r, l), 0.0);
            // The key light seen in the surface: a hard glint and a soft glow round it.
            env += lightColor * (pow(rl, 600.0) * 6.0 + pow(rl, 24.0) * 0.35);
            return env;
        }

        void main() {
            vec4 tex = texture(texture0, fragTexCoord * texScale);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(lightDir);
            float ndl = max(dot(n, l), 0.0);
            vec3 amb = mix(groundColor, skyColor, 0.5 + 0.5 * n.y) * ambient;
            vec3 diffuse = base.rgb * (amb + lightColor * ndl);
            vec3 h = normalize(v + l);
            float ndh = max(dot(n, h), 0.0);
            float broad = pow(ndh, 48.0) * 0.25 * ndl;
            float coat = pow(ndh, 420.0) * 2.5 * ndl * clearCoat;
            float fres = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            float refl = clamp(reflectivity + clearCoat * fres * 0.9, 0.0, 1.0);
            vec3 env = environment(reflect(-v, n), l);
            // Metal tints what it mirrors with its own colour; a lacquer mirrors it as it is.
            vec3 tint = mix(vec3(1.0), base.rgb, clamp(reflectivity * 1.2, 0.0, 1.0) * (1.0 - clearCoat));
            vec3 lit = mix(diffuse, env * tint, refl) + lightColor * (broad + coat);
            lit += emission.rgb;
            float d = length(viewPos - fragPosition);
            float f = 1.0 - exp(-(d * fogDensity) * (d * fogDensity));
            lit = mix(lit, fogColor, clamp(f, 0.0, 1.0));
            // Glass shows its reflections even where it lets the light through.
            float alpha = clamp(base.a + refl * (1.0 - base.a) + coat, 0.0, 1.0);
            finalColor = vec4(lit, alpha);
        }
        """;
}
