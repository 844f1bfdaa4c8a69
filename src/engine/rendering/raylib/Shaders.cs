namespace Sideways.Engine.Rendering;

/// <summary>The lit surface shader: sun and sky light, a soft highlight, emission and distance fog.</summary>
internal static class Shaders
{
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

    public const string LitFragment = """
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
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec4 emission;
        uniform float unlit;
        uniform vec2 texScale;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord * texScale);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(lightDir);
            float ndl = max(dot(n, l), 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = mix(groundColor, skyColor, hemi) * ambient;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(v + l);
            float highlight = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * ndl;
            vec3 lit = base.rgb * (amb + lightColor * ndl) + lightColor * highlight * base.a;
            if (unlit > 0.5) lit = base.rgb;
            lit += emission.rgb;
            float d = length(viewPos - fragPosition);
            float f = 1.0 - exp(-(d * fogDensity) * (d * fogDensity));
            lit = mix(lit, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(lit, base.a);
        }
        """;
}
