#version 330
// Drawn on a sphere around the camera: horizon-to-zenith gradient and a sun disc with a glow.
in vec3 fragPosition;
uniform vec3 cameraPosition;
uniform vec3 sunDirection;
uniform vec4 _ZenithColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform vec4 _SunColor;
uniform float _SunSize;
out vec4 finalColor;

void main()
{
    vec3 dir = normalize(fragPosition - cameraPosition);
    float up = dir.y;
    vec3 c = up >= 0.0 ? mix(_HorizonColor.rgb, _ZenithColor.rgb, pow(up, 0.55))
                       : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-up * 4.0, 0.0, 1.0));
    float cosSun = dot(dir, -normalize(sunDirection));
    float disc = smoothstep(cos(radians(_SunSize)), cos(radians(_SunSize * 0.85)), cosSun);
    float glow = pow(max(cosSun, 0.0), 180.0) * 0.6 + pow(max(cosSun, 0.0), 12.0) * 0.15;
    c += _SunColor.rgb * (disc + glow);
    finalColor = vec4(c, 1.0);
}
