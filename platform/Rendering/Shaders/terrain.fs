#version 330
// Up to four ground textures weighted per vertex (the vertex colour's r, g, b, a), tiled in world space.
uniform sampler2D _Layer0;
uniform sampler2D _Layer1;
uniform sampler2D _Layer2;
uniform sampler2D _Layer3;
#include lighting
#include surface
#include ground

void main()
{
    vec2 uv = groundUv();
    vec4 w = groundWeights();
    shadeGround(texture(_Layer0, uv).rgb * w.r + texture(_Layer1, uv).rgb * w.g
              + texture(_Layer2, uv).rgb * w.b + texture(_Layer3, uv).rgb * w.a);
}
