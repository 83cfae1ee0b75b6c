#version 330
// The surface rolls in two crossing waves; the normal follows the slope.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform float time;
uniform float _WaveHeight;
uniform float _WaveSpeed;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
#include shadow_coord

void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    float t = time * _WaveSpeed;
    float a = world.x * 0.9 + t * 1.3;
    float b = world.z * 0.7 - t * 1.1;
    float h = _WaveHeight * (sin(a) + 0.6 * sin(b));
    vec3 local = vertexPosition + vec3(0.0, h, 0.0);
    vec3 slope = vec3(-_WaveHeight * 0.9 * cos(a), 1.0, -_WaveHeight * 0.42 * cos(b));
    fragPosition = vec3(matModel * vec4(local, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(normalize(vertexNormal + slope - vec3(0.0, 1.0, 0.0)), 0.0)));
    fragColor = vertexColor;
    passShadowCoord(fragPosition, fragNormal);
    gl_Position = mvp * vec4(local, 1.0);
}
