#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Tiling;
uniform float _Glossiness;
uniform float _Emission;     // 0 lit by the sun, 1 glows in its own colour (lamps)
out vec4 finalColor;
#include lighting

void main()
{
    vec4 tex = texture(_MainTex, fragTexCoord * _Tiling) * _Color * fragColor;
    vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
    vec3 c = mix(shade(tex.rgb, fragPosition, n, _Glossiness), tex.rgb, _Emission);
    finalColor = vec4(applyFog(c, fragPosition), 1.0);
}
