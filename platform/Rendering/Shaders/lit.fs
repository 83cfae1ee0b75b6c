#version 330
uniform sampler2D _MainTex;
uniform float _Glossiness;
uniform float _Emission;     // 0 lit by the sun, 1 glows in its own colour (lamps)
#include lighting
#include surface

void main()
{
    vec4 tex = tintedTexel(_MainTex);
    vec3 c = mix(shade(tex.rgb, fragPosition, facingNormal(), _Glossiness), tex.rgb, _Emission);
    // Opaque draws ignore alpha; a faded material (a see-through tree) blends by its colour's.
    finalColor = vec4(applyFog(c, fragPosition), _Color.a);
}
