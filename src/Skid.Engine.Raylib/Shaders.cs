namespace Skid.Engine.Raylib;

/// <summary>GLSL 3.30 sources. Attribute and uniform names follow the library's defaults so it binds the
/// matrices, colour and first two textures itself.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 lightPos;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            worldPos = wp.xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            uv = vertexTexCoord;
            lightPos = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 lightPos;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform float smoothness;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowRange; // metres from the shadow map's near plane to its far one
        out vec4 finalColor;

        float unpackDepth(vec3 c) { return dot(c, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }

        float shadowAt(vec3 n) {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 0.0;
            // In metres, so it holds however deep the fitted shadow box is.
            float bias = max(0.3 * (1.0 - dot(n, -lightDir)), 0.08) / shadowRange;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++) {
                    float d = unpackDepth(texture(texture1, p.xy + vec2(x, y) * shadowTexel).rgb);
                    lit += (p.z - bias > d) ? 1.0 : 0.0;
                }
            return lit / 9.0;
        }

        void main() {
            vec4 base = texture(texture0, uv) * colDiffuse;
            vec3 n = normalize(worldNormal);
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - worldPos);
            vec3 h = normalize(l + v);
            float power = exp2(1.0 + smoothness * 10.0);
            float specular = pow(max(dot(n, h), 0.0), power) * smoothness * (diffuse > 0.0 ? 1.0 : 0.0);
            float shadow = shadowsOn == 1 ? shadowAt(n) * shadowStrength : 0.0;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse * (1.0 - shadow)) + lightColor * specular * (1.0 - shadow);
            float dist = length(viewPos - worldPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        out vec2 uv;
        void main() {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 worldPos;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, uv) * colDiffuse;
            float fog = clamp((length(viewPos - worldPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb, fogColor, fog), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Depth packed into 24 bits of colour, so a plain colour render target serves as shadow map.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() {
            float d = gl_FragCoord.z;
            vec3 enc = fract(d * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(enc, 1.0);
        }
        """;

    /// <summary>One pass of a Kawase blur: four diagonal taps at a growing offset.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float offset;
        out vec4 finalColor;
        void main() {
            vec2 o = texel * (offset + 0.5);
            vec4 c = texture(texture0, fragTexCoord + vec2(o.x, o.y));
            c += texture(texture0, fragTexCoord + vec2(-o.x, o.y));
            c += texture(texture0, fragTexCoord + vec2(o.x, -o.y));
            c += texture(texture0, fragTexCoord + vec2(-o.x, -o.y));
            finalColor = vec4((c * 0.25).rgb, 1.0);
        }
        """;
}
