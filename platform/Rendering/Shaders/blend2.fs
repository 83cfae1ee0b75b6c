#version 330
// Two textures mixed by _Blend (0 the first, 1 the second): a tyre going muddy.
uniform sampler2D _MainTex;
uniform sampler2D _SecondTex;
uniform float _Blend;
uniform float _Glossiness;
#include lighting
#include surface

void main()
{
    float blend = clamp(_Blend, 0.0, 1.0);
    vec4 tex = mix(tintedTexel(_MainTex), tintedTexel(_SecondTex), blend);
    finalColor = vec4(litAndFogged(tex.rgb, facingNormal(), _Glossiness * _Blend), 1.0);
}
