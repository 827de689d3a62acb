namespace Brakkon.Engine.Desktop;

/// <summary>
/// The small shader set (GLSL 330, fine on Mesa's software renderer). Matrices arrive in the
/// engine's row-vector layout, so the shaders multiply vector-times-matrix. One program draws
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
uniform vec4 u_fog;        // start, end, density, mode (0 off, 1 linear, 2 exp, 3 exp2)
uniform float u_unlit;
out vec2 fragUV;
out vec4 fragColor;
out float fragFog;
" + Bend + @"
float fogAmount(float d) {
    if (u_fog.w < 0.5) return 0.0;
    if (u_fog.w < 1.5) return clamp((d - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
    if (u_fog.w < 2.5) return 1.0 - exp(-u_fog.z * d);
    float k = u_fog.z * d;
    return 1.0 - exp(-k * k);
}
void main() {
    vec4 world = vec4(vertexPosition, 1.0) * instanceTransform;
    vec4 base = colDiffuse * vertexColor;
    if (u_unlit < 0.5) {
        vec3 n = normalize((vec4(vertexNormal, 0.0) * instanceTransform).xyz);
        float ndl = max(dot(n, -u_lightDir), 0.0);
        // A touch of light from below-behind keeps shadowed faces from going flat grey.
        float back = max(dot(n, u_lightDir), 0.0) * 0.15;
        base.rgb *= u_ambient + u_lightColor * ndl + vec3(back);
    }
    fragColor = base;
    fragUV = vertexTexCoord * u_texST.xy + u_texST.zw;
    vec4 view = bend(world * u_view);
    fragFog = fogAmount(length(view.xyz));
    gl_Position = view * u_proj;
}
";

    public const string LitFragment = @"#version 330
in vec2 fragUV;
in vec4 fragColor;
in float fragFog;
uniform sampler2D texture0;
uniform vec4 u_fogColor;
uniform float u_textured;
out vec4 finalColor;
void main() {
    vec4 c = fragColor;
    if (u_textured > 0.5) c *= texture(texture0, fragUV);
    finalColor = vec4(mix(c.rgb, u_fogColor.rgb, fragFog), c.a);
}
";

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
    vec3 centre = vec3(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3]);
    float size = instanceTransform[0][0];
    fragColor = vec4(instanceTransform[3][0], instanceTransform[3][1], instanceTransform[3][2], instanceTransform[3][3]);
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
uniform vec4 u_fog;
out vec4 finalColor;
void main() {
    vec4 c = fragColor;
    if (u_textured > 0.5) c *= texture(texture0, fragUV);
    else {
        vec2 p = fragUV * 2.0 - 1.0;
        c.a *= clamp(1.0 - dot(p, p), 0.0, 1.0);
    }
    if (c.a < 0.01) discard;
    float f = u_fog.w < 0.5 ? 0.0 : clamp((fragDepth - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(c.rgb, u_fogColor.rgb, f), c.a * (1.0 - f));
}
";
}
