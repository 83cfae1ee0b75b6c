#version 330
// Snow settles on faces turned up; _SnowAmount 0 is bare, 1 fully covered.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _SnowColor;
uniform float _SnowAmount;
uniform float _Tiling;
out vec4 finalColor;
#include lighting

void main()
{
    vec4 tex = texture(_MainTex, fragTexCoord * _Tiling) * _Color * fragColor;
    vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
    float amount = clamp(_SnowAmount, 0.0, 1.0);
    float cover = smoothstep(1.0 - amount * 1.6, 1.05 - amount * 1.2, n.y) * amount;
    vec3 albedo = mix(tex.rgb, _SnowColor.rgb, cover);
    vec3 c = shade(albedo, fragPosition, n, cover * 0.3);
    finalColor = vec4(applyFog(c, fragPosition), 1.0);
}
