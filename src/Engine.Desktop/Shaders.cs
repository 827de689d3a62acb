namespace Brakkon.Engine.Desktop;

/// <summary>
/// The small shader set (GLSL 330, fine on Mesa's software renderer). View and projection
/// arrive in the engine's row-vector layout (vector-times-matrix); instance matrices arrive
/// raw, which the shader sees transposed (matrix-times-vector). One program draws
/// every mesh (instanced), one draws particle billboards; both bend the world and fog it.
/// </summary>
internal static class Shaders
{
    // Shared by both vertex programs: the bend of the world in view space. d is the depth in
    // front of the camera past the start distance; the world moves by curve * d^2.
    private const string Bend = @"
uniform vec4 u_curve; // x: sideways, y: up, z: start distance
vec4 bend(vec4 view) {
    float d = max(-view.z - u_curve.z, 0.0);
    view.x += u_curve.x * d * d;
    view.y += u_curve.y * d * d;
    return view;
}
";

    // Light and fog are worked out per vertex: our meshes are flat-shaded (each face's corners
    // share its normal), so this is exact for the light, and the software renderer's cost is
    // mostly per pixel. The fragment program only fetches a texture when there is one.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 u_view;
uniform mat4 u_proj;
uniform vec4 u_texST;
uniform vec4 colDiffuse;
uniform vec3 u_lightDir;   // the way the light travels, world space
uniform vec3 u_lightColor;
uniform vec3 u_ambient;
uniform vec4 u_fogColor;
// Linear fog a*d + b (off: a = b = 0), or exponential exp2(-(c*d + e*d*d)) in the FOG_EXP
// variant; see FogTerms. A variant per kind: the software renderer would run both sides of a branch.
uniform vec4 u_fog;        // a, b, c, e
uniform float u_unlit;
// Near fade: alpha a*depth + b, clamped (off: a = 0, b = 1); see NearFadeTerms.
uniform vec2 u_nearFade;
out vec4 fragColor;
#ifdef TEXTURED
out vec2 fragUV;
out float fragFog;
#endif
" + Bend + @"
float fogAmount(float d) {
#ifdef FOG_EXP
    return 1.0 - exp2(-(u_fog.z * d + u_fog.w * d * d));
#else
    return clamp(u_fog.x * d + u_fog.y, 0.0, 1.0);
#endif
}
void main() {
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    vec4 base = colDiffuse * vertexColor;
    if (u_unlit < 0.5) {
        vec3 n = normalize((instanceTransform * vec4(vertexNormal, 0.0)).xyz);
        float ndl = max(dot(n, -u_lightDir), 0.0);
        // A touch of light from below-behind keeps shadowed faces from going flat grey.
        float back = max(dot(n, u_lightDir), 0.0) * 0.15;
        base.rgb *= u_ambient + u_lightColor * ndl + vec3(back);
    }
    vec4 view = bend(world * u_view);
    base.a *= clamp(-view.z * u_nearFade.x + u_nearFade.y, 0.0, 1.0);
    float fog = fogAmount(length(view.xyz));
#ifdef TEXTURED
    fragColor = base;
    fragUV = vertexTexCoord * u_texST.xy + u_texST.zw;
    fragFog = fog;
#else
    fragColor = vec4(mix(base.rgb, u_fogColor.rgb, fog), base.a);
#endif
    gl_Position = view * u_proj;
}
";

    public const string LitFragment = @"#version 330
in vec4 fragColor;
#ifdef TEXTURED
in vec2 fragUV;
in float fragFog;
uniform sampler2D texture0;
uniform vec4 u_fogColor;
#endif
out vec4 finalColor;
void main() {
#ifdef TEXTURED
    vec4 c = fragColor * texture(texture0, fragUV);
    finalColor = vec4(mix(c.rgb, u_fogColor.rgb, fragFog), c.a);
#else
    finalColor = fragColor;
#endif
}
";

    /// <summary>The same program for textured surfaces (uv and fog carried to each pixel).</summary>
    public static string Textured(string source) => source.Replace("#version 330\n", "#version 330\n#define TEXTURED\n", StringComparison.Ordinal);

    /// <summary>
    /// The same program drawing one instance a call, its model matrix the uniform "matModel": the
    /// software renderer fetches a per-instance matrix attribute at every vertex, a uniform once a draw.
    /// </summary>
    public static string SingleDraw(string source) => source.Replace("in mat4 instanceTransform;", "uniform mat4 matModel;\n#define instanceTransform matModel", StringComparison.Ordinal);

    /// <summary>The same program with exponential fog.</summary>
    public static string ExponentialFog(string source) => source.Replace("#version 330\n", "#version 330\n#define FOG_EXP\n", StringComparison.Ordinal);

    // Particles: a unit quad per instance. The instance matrix carries the centre in its
    // translation row, the size in M11 and the colour in its last column (unused by an affine move).
    public const string ParticleVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in mat4 instanceTransform;
uniform mat4 u_view;
uniform mat4 u_proj;
out vec2 fragUV;
out vec4 fragColor;
out float fragDepth;
" + Bend + @"
void main() {
    vec3 centre = vec3(instanceTransform[3][0], instanceTransform[3][1], instanceTransform[3][2]);
    float size = instanceTransform[0][0];
    fragColor = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
    vec4 view = bend(vec4(centre, 1.0) * u_view);
    view.xy += vertexPosition.xy * size;
    fragUV = vertexTexCoord;
    fragDepth = length(view.xyz);
    gl_Position = view * u_proj;
}
";

    public const string ParticleFragment = @"#version 330
in vec2 fragUV;
in vec4 fragColor;
in float fragDepth;
uniform sampler2D texture0;
uniform float u_textured;
uniform vec4 u_fogColor;
uniform vec4 u_fog;        // a, b: linear fog a*d + b (zero when fog is off or not linear)
out vec4 finalColor;
void main() {
    vec4 c = fragColor;
    if (u_textured > 0.5) c *= texture(texture0, fragUV);
    else {
        vec2 p = fragUV * 2.0 - 1.0;
        c.a *= clamp(1.0 - dot(p, p), 0.0, 1.0);
    }
    if (c.a < 0.01) discard;
    float f = clamp(u_fog.x * fragDepth + u_fog.y, 0.0, 1.0);
    finalColor = vec4(mix(c.rgb, u_fogColor.rgb, f), c.a * (1.0 - f));
}
";

    // The bloom's three passes, each its own program (the software renderer would run every
    // side of a branch on the pass). They draw through raylib's textured quad: texture0 is the
    // blit's source, fragTexCoord its coordinate. _BloomParams = (offset unit x, offset unit y,
    // intensity, threshold); the units make one offset step the same length on screen both ways.

    /// <summary>Pass 2: four bilinear taps spread over the small target's texel, the part above the threshold kept.</summary>
    public const string BloomBrightFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _BloomParams;
uniform vec2 u_tap;        // a quarter of the target's texel, in the source's coordinates
out vec4 finalColor;
" + BrightShare + @"
void main() {
    vec3 c = texture(texture0, fragTexCoord + vec2(-u_tap.x, -u_tap.y)).rgb
           + texture(texture0, fragTexCoord + vec2( u_tap.x, -u_tap.y)).rgb
           + texture(texture0, fragTexCoord + vec2(-u_tap.x,  u_tap.y)).rgb
           + texture(texture0, fragTexCoord + vec2( u_tap.x,  u_tap.y)).rgb;
    c *= 0.25;
    float k = brightShare(c);
    finalColor = vec4(c * (k * k), 1.0);
}
";

    // How far the brightest channel rises above the threshold (0 to 1): colours keep their hue,
    // white light and gold count fully, the pale sky about three quarters.
    private const string BrightShare = @"
float brightShare(vec3 c) {
    float t = _BloomParams.w;
    return clamp((max(c.r, max(c.g, c.b)) - t) / max(1.0 - t, 0.001), 0.0, 1.0);
}
";

    /// <summary>Pass 1: a nine-tap Gaussian along _Offsets in five bilinear fetches.</summary>
    public const string BloomBlurFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _BloomParams;
uniform vec4 _Offsets;
out vec4 finalColor;
void main() {
    // One offset unit is four 512ths of the screen height: about one texel of the buffers,
    // which are an eighth of the height tall.
    vec2 s = _Offsets.xy * _BloomParams.xy * 4.0;
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270
           + (texture(texture0, fragTexCoord + s * 1.3846154).rgb + texture(texture0, fragTexCoord - s * 1.3846154).rgb) * 0.3162162
           + (texture(texture0, fragTexCoord + s * 3.2307692).rgb + texture(texture0, fragTexCoord - s * 3.2307692).rgb) * 0.0702703;
    finalColor = vec4(c, 1.0);
}
";

    /// <summary>
    /// Pass 0: the blurred bright parts, times the intensity, added to the image where it has room
    /// to brighten (a screen blend), and the less the brighter the pixel itself is: the glow
    /// spreads round bright things onto what is next to them, and never bleaches the sky or a coin.
    /// </summary>
    public const string BloomCompositeFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _Bloom;
uniform vec4 _BloomParams;
out vec4 finalColor;
" + BrightShare + @"
void main() {
    vec3 c = texture(texture0, fragTexCoord).rgb;
    vec3 b = min(texture(_Bloom, fragTexCoord).rgb * _BloomParams.z, vec3(1.0));
    finalColor = vec4(c + b * (vec3(1.0) - c) * (1.0 - brightShare(c)), 1.0);
}
";
}
