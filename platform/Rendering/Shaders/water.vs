#version 330
// The surface rolls in two crossing waves; the normal follows the slope.
uniform float time;
uniform float _WaveHeight;
uniform float _WaveSpeed;
#include shadow_coord
#include surface_vertex

void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    float t = time * _WaveSpeed;
    float a = world.x * 0.9 + t * 1.3;
    float b = world.z * 0.7 - t * 1.1;
    float h = _WaveHeight * (sin(a) + 0.6 * sin(b));
    vec3 slope = vec3(-_WaveHeight * 0.9 * cos(a), 1.0, -_WaveHeight * 0.42 * cos(b));
    passSurface(vertexPosition + vec3(0.0, h, 0.0), normalize(vertexNormal + slope - vec3(0.0, 1.0, 0.0)));
}
