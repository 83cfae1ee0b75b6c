#version 330
// Translucent water: clearer and lighter where shallow, dark and opaque where deep (the depth
// share rides in the vertex alpha), sky colour at grazing angles, a moving ripple texture and a sun glint.
uniform sampler2D _MainTex;
uniform vec4 _DeepColor;
uniform float _Glossiness;
uniform float _WaveSpeed;
#include lighting
#include surface

void main()
{
    vec2 flow = vec2(time * 0.03, time * 0.02) * _WaveSpeed;
    vec3 ripple = texture(_MainTex, fragTexCoord * _Tiling + flow).rgb * 0.5 + texture(_MainTex, fragTexCoord * _Tiling * 1.7 - flow).rgb * 0.5;
    vec3 n = normalize(fragNormal + vec3(ripple.r - 0.5, 0.0, ripple.g - 0.5) * 0.5);
    vec3 toEye = normalize(cameraPosition - fragPosition);
    float facing = clamp(dot(n, toEye), 0.0, 1.0);
    float fresnel = pow(1.0 - facing, 3.0);
    // Deep from about the drowning depth on: a player sees where the truck would go under.
    float deep = smoothstep(0.1, 0.65, fragColor.a);
    vec3 shallowColor = mix(_Color.rgb, _DeepColor.rgb, 0.25);
    vec3 body = mix(shallowColor, _DeepColor.rgb * 0.55, deep) * (0.8 + 0.4 * ripple.b);
    vec3 c = shade(body, fragPosition, n, _Glossiness);
    c = mix(c, fogColor, fresnel * 0.5);
    float alpha = mix(mix(_Color.a * 0.75, 0.96, deep), 1.0, fresnel);
    finalColor = vec4(applyFog(c, fragPosition), alpha);
}
