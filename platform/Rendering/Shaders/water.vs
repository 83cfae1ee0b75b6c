#version 330
// The surface rolls in two crossing swells with a faster chop on top; the normal follows the slope.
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
    float c = (world.x + world.z) * 1.4 + t * 2.6;
    float h = _WaveHeight * (sin(a) + 0.6 * sin(b) + 0.35 * sin(c));
    vec3 slope = vec3(-_WaveHeight * (0.9 * cos(a) + 0.49 * cos(c)), 1.0, -_WaveHeight * (0.42 * cos(b) + 0.49 * cos(c)));
    passSurface(vertexPosition + vec3(0.0, h, 0.0), normalize(vertexNormal + slope - vec3(0.0, 1.0, 0.0)));
}
