#version 330
uniform sampler2D _MainTex;
uniform float _Glossiness;
#include lighting
#include surface

void main()
{
    vec4 tex = tintedTexel(_MainTex);
    finalColor = vec4(litAndFogged(tex.rgb, facingNormal(), _Glossiness), 1.0);
}
