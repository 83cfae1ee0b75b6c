#version 330
// Mud laid into the ground (the vertex colour's alpha says how much mud shows; red and green are mud.vs's floor): the mud texture where the vertex alpha says mud, fading at the rim
// into the ground's own texture, tiled in world space as the ground tiles it, so no edge shows.
uniform sampler2D _MainTex;
uniform sampler2D _GroundTex;
uniform float _GroundTiling;
uniform vec4 _GroundColor;
uniform float _Glossiness;
#include lighting
#include surface

void main()
{
    float mud = clamp(fragColor.a, 0.0, 1.0);
    vec3 wet = texture(_MainTex, fragTexCoord * _Tiling).rgb * _Color.rgb;
    vec3 dry = texture(_GroundTex, fragPosition.xz * _GroundTiling).rgb * _GroundColor.rgb;
    vec3 n = normalize(mix(vec3(0.0, 1.0, 0.0), facingNormal(), mud));
    finalColor = vec4(litAndFogged(mix(dry, wet, mud), n, _Glossiness * mud), 1.0);
}
