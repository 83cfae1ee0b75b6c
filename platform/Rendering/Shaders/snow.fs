#version 330
// Snow settles on faces turned up; _SnowAmount 0 is bare, 20 fully covered.
uniform sampler2D _MainTex;
uniform vec4 _SnowColor;
uniform float _SnowAmount;
#include lighting
#include surface

void main()
{
    vec4 tex = tintedTexel(_MainTex);
    vec3 n = facingNormal();
    float amount = clamp(_SnowAmount / 20.0, 0.0, 1.0);
    // It settles on the tops first and never on the steep sides, so a covered rock still shows its flanks.
    float cover = smoothstep(1.0 - amount * 0.9, 1.05 - amount * 0.6, n.y) * amount;
    vec3 albedo = mix(tex.rgb, _SnowColor.rgb, cover);
    finalColor = vec4(litAndFogged(albedo, n, cover * 0.3), 1.0);
}
