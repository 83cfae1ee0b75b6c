#version 330
uniform sampler2D _MainTex;
uniform float _Glossiness;
#include lighting
#include surface

void main()
{
    vec4 tex = tintedTexel(_MainTex);
    // Opaque draws ignore alpha; a faded material (a see-through tree) blends by its colour's.
    finalColor = vec4(litAndFogged(tex.rgb, facingNormal(), _Glossiness), _Color.a);
}
