#version 330
// Drawn on a sphere around the camera: horizon-to-zenith gradient and a sun disc with a glow.
in vec3 fragPosition;
uniform vec3 cameraPosition;
uniform vec3 sunDirection;
uniform vec4 _ZenithColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform vec4 _SunColor;
uniform float _SunCosOuter;   // cosines of the disc's radius and of its solid core, worked out once per frame
uniform float _SunCosInner;
out vec4 finalColor;

void main()
{
    vec3 dir = normalize(fragPosition - cameraPosition);
    float up = dir.y;
    vec3 c = up >= 0.0 ? mix(_HorizonColor.rgb, _ZenithColor.rgb, pow(up, 0.55))
                       : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-up * 4.0, 0.0, 1.0));
    float cosSun = dot(dir, -normalize(sunDirection));
    float disc = smoothstep(_SunCosOuter, _SunCosInner, cosSun);
    // Whole powers by squaring: cheaper per pixel than pow's exponent and logarithm.
    float s4 = max(cosSun, 0.0);
    s4 *= s4; s4 *= s4;
    float s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s128 = s32 * s32;
    s128 *= s128;
    float glow = s128 * s32 * s16 * s4 * 0.6 + s8 * s4 * 0.15;
    c += _SunColor.rgb * (disc + glow);
    finalColor = vec4(c, 1.0);
}
