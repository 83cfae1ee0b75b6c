// Shared by every lit shader: one sun, ambient light, distance fog, optional shadow map.
uniform vec3 sunDirection;   // the way the light travels, render frame
uniform vec3 sunColor;       // colour times intensity
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform vec3 fogParams;      // start, end, 1 when fog is on
uniform vec3 cameraPosition;
uniform float time;
// The software rasteriser runs both sides of a branch, so the shadow lookups exist only in
// the programs built with SHADOWS (used while the sun casts shadows).
#ifdef SHADOWS
uniform sampler2DShadow shadowMap;
// The part of the map this frame's shadows cover (min x, min y, max x, max y): the map is larger,
// so it can be kept while the camera moves.
uniform vec4 shadowWindow;
in vec3 fragShadowCoord;   // from shadow_coord.glsl in the vertex shader, depth bias included

float shadowFactor()
{
    vec3 c = fragShadowCoord;
    if (c.x <= shadowWindow.x || c.x >= shadowWindow.z || c.y <= shadowWindow.y || c.y >= shadowWindow.w || c.z >= 1.0) return 1.0;
    // One filtered compare: the lit share of the four nearest texels, for one lookup.
    return mix(0.35, 1.0, texture(shadowMap, c));
}
#else
float shadowFactor() { return 1.0; }
#endif

vec3 shade(vec3 albedo, vec3 worldPos, vec3 n, float gloss)
{
    vec3 toSun = -normalize(sunDirection);
    float diffuse = max(dot(n, toSun), 0.0);
    float shadow = shadowFactor();
    // A soft sky term keeps faces turned from the sun from going flat.
    vec3 ambient = ambientColor * (0.75 + 0.25 * n.y);
    vec3 colour = albedo * (ambient + sunColor * diffuse * shadow);
    // No branch on gloss: the rasteriser would run it for every pixel anyway. The highlight's
    // power curve is Schlick's rational form, which needs no exponent.
    vec3 toEye = normalize(cameraPosition - worldPos);
    vec3 h = normalize(toSun + toEye);
    float x = max(dot(n, h), 0.0);
    float power = mix(8.0, 96.0, gloss);
    float spec = x / (power - power * x + x) * gloss;
    return colour + sunColor * spec * shadow;
}

vec3 applyFog(vec3 colour, vec3 worldPos)
{
    // Fog off is a zero weight, not a branch.
    float d = distance(worldPos, cameraPosition);
    float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
    return mix(colour, fogColor, f);
}
