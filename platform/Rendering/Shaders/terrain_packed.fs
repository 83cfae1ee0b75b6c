#version 330
// The four ground layers folded into one lookup (GroundPacking): each channel one layer's brightness, each tint its colour.
uniform sampler2D _Detail;
uniform vec4 _Tint0;
uniform vec4 _Tint1;
uniform vec4 _Tint2;
uniform vec4 _Tint3;
#include lighting
#include surface
#include ground

void main()
{
    vec4 w = groundWeights();
    vec4 d = texture(_Detail, groundUv()) * 2.0;   // stored halved, so twice a layer's mean brightness fits
    shadeGround(_Tint0.rgb * (d.r * w.r) + _Tint1.rgb * (d.g * w.g) + _Tint2.rgb * (d.b * w.b) + _Tint3.rgb * (d.a * w.a));
}
