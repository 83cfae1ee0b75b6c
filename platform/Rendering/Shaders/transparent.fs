#version 330
// See-through surfaces: the alpha of _Color (times the texture's) is the opacity.
uniform sampler2D _MainTex;
#include lighting
#include surface

void main()
{
    vec4 tex = tintedTexel(_MainTex);
    finalColor = vec4(litAndFogged(tex.rgb, facingNormal(), 0.0), tex.a);
}
