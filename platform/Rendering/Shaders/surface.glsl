// Fragment side of every surface shader, included after lighting: what the vertex side
// (surface_vertex.glsl) passes on, the colour and tiling every surface material has, the
// output, and the steps most of them share.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 _Color;
uniform float _Tiling;
out vec4 finalColor;

// A texture at the material's tiling, tinted by the material's and the vertex's colour.
vec4 tintedTexel(sampler2D tex)
{
    return texture(tex, fragTexCoord * _Tiling) * _Color * fragColor;
}

// The normal of the side in view, for faces seen from both sides.
vec3 facingNormal()
{
    return normalize(gl_FrontFacing ? fragNormal : -fragNormal);
}

vec3 litAndFogged(vec3 albedo, vec3 n, float gloss)
{
    return applyFog(shade(albedo, fragPosition, n, gloss), fragPosition);
}
