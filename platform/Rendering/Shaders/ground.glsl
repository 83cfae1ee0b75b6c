// The ground shaders' shared part, included after surface: layers tiled in world space and
// weighted per vertex by the vertex colour's r, g, b, a.

// Seen from above the layers would stretch down every slope (a bank's grass smeared into
// streaks). Shifting the coordinate downhill by the height makes it follow the surface: on a
// plane the downhill axis is then the distance along the slope, the cross axis unchanged.
vec2 groundUv()
{
    vec3 n = normalize(fragNormal);
    return (fragPosition.xz - n.xz * (fragPosition.y / (1.0 + max(n.y, 0.0)))) * _Tiling;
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
