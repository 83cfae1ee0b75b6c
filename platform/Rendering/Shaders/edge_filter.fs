#version 330
// A cheap edge filter over the finished 3D picture: where the brightness steps across an edge,
// the pixel is blended along the edge's direction, so stair steps turn into slopes. Six lookups
// (the software rasteriser pays for each one at every pixel of the window).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 _Texel;   // one texel of the picture, in texture coordinates
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * _Texel).rgb);
    float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * _Texel).rgb);
    float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * _Texel).rgb);
    float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * _Texel).rgb);

    // Across the edge the brightness changes most: the blend runs at right angles to that. On
    // flat colour the direction is nil and both lookups land on the pixel itself.
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * _Texel;
    finalColor = vec4(0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb), 1.0);
}
