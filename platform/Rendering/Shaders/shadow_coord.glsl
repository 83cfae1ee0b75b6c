// Vertex side of the shadow lookup (see lighting.glsl): where the vertex lies in the sun's
// shadow map, nudged along its normal against self-shadowing (the matrix moves it towards the
// sun as well). The sun's projection is orthographic, so interpolating this across a triangle
// gives each pixel's own coordinate, and the pixel shader is spared a matrix product.
#ifdef SHADOWS
uniform mat4 lightViewProjection;
out vec3 fragShadowCoord;

void passShadowCoord(vec3 worldPos, vec3 n)
{
    vec4 p = lightViewProjection * vec4(worldPos + n * 0.05, 1.0);
    fragShadowCoord = p.xyz / p.w * 0.5 + 0.5;
}
#else
void passShadowCoord(vec3 worldPos, vec3 n) {}
#endif
