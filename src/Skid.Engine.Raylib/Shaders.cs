namespace Skid.Engine.Raylib;

/// <summary>What a mesh shader variant does beyond plain colour; each combination is its own program, so a
/// software rasteriser never pays per pixel for a feature the surface does not use.</summary>
[Flags]
internal enum SurfaceFeatures
{
    None = 0,
    /// <summary>Lit by the sun and the ambient light.</summary>
    Lit = 1,
    /// <summary>Samples the material's texture (otherwise the colour alone).</summary>
    Textured = 2,
    /// <summary>Lit, with a highlight and a sky reflection (paint, glass, water).</summary>
    Glossy = 4,
    /// <summary>Lit, darkened where the shadow map says the sun is blocked.</summary>
    Shadowed = 8,
    /// <summary>Shadowed, with edges blurred over three texels instead of one.</summary>
    SoftShadowed = 16,
    /// <summary>The mesh has vertex colours (paint mask and gloss); without, the renderer's colour alone.</summary>
    VertexColours = 32,
}

/// <summary>GLSL 3.30 sources. Attribute and uniform names follow the library's defaults so it binds the
/// matrices, colour and first two textures itself.</summary>
internal static class Shaders
{
    public const int VariantCount = 64;

    /// <summary>Fog is worked out per vertex. The vertex colour's alpha is a paint mask (see
    /// <see cref="Mesh"/>): from 0.5 up the renderer's colour tints the vertex colour; below, the vertex
    /// colour stands as it is (trim and glass on a painted body) and twice the alpha scales the smoothness.
    /// Meshes without colours read white, so the renderer's colour alone.</summary>
    public static string MeshVertex(SurfaceFeatures f) => Defines(f) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float shadowNormalOffset;
        uniform float shadowDepthBias;
        #ifdef VERTEX_COLOURS
        out vec4 tint;
        #endif
        out float fogAmount;
        #ifdef TEXTURED
        out vec2 uv;
        #endif
        #ifdef LIT
        out vec3 worldNormal;
        #endif
        #ifdef GLOSSY
        out vec3 toEye;
        #endif
        #ifdef SHADOWED
        uniform vec2 shadowFade; // distance where the fade ends, 1 / its length
        out vec3 shadowPos;
        out float shadowWeight;
        #endif
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            #ifdef VERTEX_COLOURS
            tint = vertexColor;
            #endif
            fogAmount = clamp((length(viewPos - wp.xyz) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            #ifdef TEXTURED
            uv = vertexTexCoord;
            #endif
            #ifdef LIT
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            #endif
            #ifdef GLOSSY
            toEye = viewPos - wp.xyz;
            #endif
            #ifdef SHADOWED
            // Looked up a little off the surface along its normal, so a surface never shadows itself.
            vec4 lp = lightVP * vec4(wp.xyz + worldNormal * shadowNormalOffset, 1.0);
            shadowPos = lp.xyz / lp.w * 0.5 + 0.5;
            shadowPos.z -= shadowDepthBias;
            shadowWeight = clamp((shadowFade.x - length(viewPos - wp.xyz)) * shadowFade.y, 0.0, 1.0);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string MeshFragment(SurfaceFeatures f) => Defines(f) + """
        #ifdef VERTEX_COLOURS
        in vec4 tint;
        #endif
        in float fogAmount;
        #ifdef TEXTURED
        in vec2 uv;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in vec3 worldNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #endif
        #ifdef GLOSSY
        in vec3 toEye;
        uniform float smoothness;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        #endif
        #ifdef SHADOWED
        in vec3 shadowPos;
        in float shadowWeight;
        uniform sampler2DShadow texture1;
        uniform float shadowTexel;
        uniform float shadowStrength;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;

        void main() {
            #ifdef VERTEX_COLOURS
            float painted = step(0.5, tint.a);
            vec3 base = mix(tint.rgb, tint.rgb * colDiffuse.rgb, painted);
            #else
            vec3 base = colDiffuse.rgb;
            #endif
            #ifdef TEXTURED
            vec4 texel = texture(texture0, uv);
            base *= texel.rgb;
            float alpha = colDiffuse.a * texel.a;
            #else
            float alpha = colDiffuse.a;
            #endif
            #ifdef LIT
            vec3 n = normalize(worldNormal);
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            float sun = 1.0;
            #ifdef SHADOWED
            #ifdef SOFT_SHADOWED
            // Four filtered comparisons a texel apart each way: a tent three texels wide, which hides the
            // map's stair-steps where a car's long edge runs nearly along its rows.
            vec2 o = vec2(shadowTexel, -shadowTexel);
            float lit = 0.25 * (texture(texture1, shadowPos + vec3(o.xx, 0.0)) + texture(texture1, shadowPos + vec3(o.yy, 0.0))
                      + texture(texture1, shadowPos + vec3(o.xy, 0.0)) + texture(texture1, shadowPos + vec3(o.yx, 0.0)));
            #else
            // One filtered comparison: four texels blended, an edge one texel wide.
            float lit = texture(texture1, shadowPos);
            #endif
            sun = 1.0 - shadowStrength * shadowWeight * (1.0 - lit);
            #endif
            // The sky lights tops more than sides and undersides.
            vec3 colour = base * (ambient * (0.75 + 0.25 * n.y) + lightColor * diffuse * sun);
            #ifdef GLOSSY
            #ifdef VERTEX_COLOURS
            float gloss = smoothness * mix(tint.a * 2.0, 1.0, painted);
            #else
            float gloss = smoothness;
            #endif
            vec3 v = normalize(toEye);
            vec3 r = reflect(-v, n);
            // A clear coat: the sky's gradient mirrored, strongest at grazing angles (Schlick), and the sun's highlight.
            // Below the horizon a car mirrors the road it stands on more than the far ground: the ground's
            // colour greyed and darkened, so a red flank does not turn olive over grass.
            vec3 road = vec3(dot(skyGround, vec3(0.3, 0.59, 0.11))) * 0.55;
            vec3 sky = r.y > 0.0 ? mix(skyHorizon, skyTop, sqrt(r.y)) : mix(skyHorizon, road, min(-r.y * 4.0, 1.0));
            float facing = 1.0 - max(dot(n, v), 0.0);
            float fresnel = 0.04 + 0.96 * facing * facing * facing * facing * facing;
            colour = mix(colour, sky * (0.55 + 0.45 * sun), fresnel * gloss);
            float power = exp2(3.0 + gloss * 8.0);
            float highlight = pow(max(dot(r, l), 0.0), power) * gloss * sun;
            colour += lightColor * highlight * (diffuse > 0.0 ? 1.0 : 0.0);
            #endif
            #else
            vec3 colour = base;
            #endif
            finalColor = vec4(mix(colour, fogColor, fogAmount), alpha);
        }
        """;

    /// <summary>The depth-only pass into the shadow map: no colour is written.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>The sky, drawn behind everything after the opaque meshes: only pixels nothing covers pay for it.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb, 1.0); }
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

    private static string Defines(SurfaceFeatures f)
    {
        var s = "#version 330\n";
        if (f.HasFlag(SurfaceFeatures.Lit)) s += "#define LIT\n";
        if (f.HasFlag(SurfaceFeatures.Textured)) s += "#define TEXTURED\n";
        if (f.HasFlag(SurfaceFeatures.Glossy)) s += "#define GLOSSY\n";
        if (f.HasFlag(SurfaceFeatures.Shadowed)) s += "#define SHADOWED\n";
        if (f.HasFlag(SurfaceFeatures.SoftShadowed)) s += "#define SOFT_SHADOWED\n";
        if (f.HasFlag(SurfaceFeatures.VertexColours)) s += "#define VERTEX_COLOURS\n";
        return s;
    }
}
