#version 330
// Two textures mixed by _Blend (0 the first, 1 the second): a tyre going muddy.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform sampler2D _SecondTex;
uniform vec4 _Color;
uniform float _Blend;
uniform float _Tiling;
uniform float _Glossiness;
out vec4 finalColor;
#include lighting

void main()
{
    vec2 uv = fragTexCoord * _Tiling;
    vec4 tex = mix(texture(_MainTex, uv), texture(_SecondTex, uv), clamp(_Blend, 0.0, 1.0)) * _Color * fragColor;
    vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
    vec3 c = shade(tex.rgb, fragPosition, n, _Glossiness * _Blend);
    finalColor = vec4(applyFog(c, fragPosition), 1.0);
}
