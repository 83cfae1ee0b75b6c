#version 330
// The four ground layers folded into one lookup (GroundPacking): each channel one layer's brightness, each tint its colour.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _Detail;
uniform vec4 _Tint0;
uniform vec4 _Tint1;
uniform vec4 _Tint2;
uniform vec4 _Tint3;
uniform vec4 _Color;
uniform float _Tiling;
out vec4 finalColor;
#include lighting

void main()
{
    vec2 uv = fragPosition.xz * _Tiling;
    vec4 w = fragColor;
    float total = max(w.r + w.g + w.b + w.a, 0.0001);
    vec4 d = texture(_Detail, uv) * 2.0;   // stored halved, so twice a layer's mean brightness fits
    vec3 albedo = (_Tint0.rgb * (d.r * w.r) + _Tint1.rgb * (d.g * w.g) + _Tint2.rgb * (d.b * w.b) + _Tint3.rgb * (d.a * w.a)) / total;
    albedo *= _Color.rgb;
    vec3 n = normalize(fragNormal);
    vec3 c = shade(albedo, fragPosition, n, 0.0);
    finalColor = vec4(applyFog(c, fragPosition), 1.0);
}
