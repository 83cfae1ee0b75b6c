#version 330
// Up to four ground textures weighted per vertex (the vertex colour's r, g, b, a), tiled in world space.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _Layer0;
uniform sampler2D _Layer1;
uniform sampler2D _Layer2;
uniform sampler2D _Layer3;
uniform vec4 _Color;
uniform float _Tiling;
out vec4 finalColor;
#include lighting

void main()
{
    vec2 uv = fragPosition.xz * _Tiling;
    vec4 w = fragColor;
    float total = max(w.r + w.g + w.b + w.a, 0.0001);
    vec3 albedo = (texture(_Layer0, uv).rgb * w.r + texture(_Layer1, uv).rgb * w.g
                 + texture(_Layer2, uv).rgb * w.b + texture(_Layer3, uv).rgb * w.a) / total;
    albedo *= _Color.rgb;
    vec3 n = normalize(fragNormal);
    vec3 c = shade(albedo, fragPosition, n, 0.0);
    finalColor = vec4(applyFog(c, fragPosition), 1.0);
}
