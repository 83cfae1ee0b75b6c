// The ground shaders' shared part, included after surface: layers tiled in world space and
// weighted per vertex by the vertex colour's r, g, b, a.
vec2 groundUv()
{
    return fragPosition.xz * _Tiling;
}

vec4 groundWeights()
{
    vec4 w = fragColor;
    return w / max(w.r + w.g + w.b + w.a, 0.0001);
}

void shadeGround(vec3 albedo)
{
    finalColor = vec4(litAndFogged(albedo * _Color.rgb, normalize(fragNormal), 0.0), 1.0);
}
