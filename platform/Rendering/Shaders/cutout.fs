#version 330
// Foliage: texels below the cut-off are holes.
uniform sampler2D _MainTex;
uniform float _Cutoff;
#include lighting
#include surface

void main()
{
    vec4 tex = tintedTexel(_MainTex);
    if (tex.a < _Cutoff) discard;
    finalColor = vec4(litAndFogged(tex.rgb, facingNormal(), 0.0), 1.0);
}
