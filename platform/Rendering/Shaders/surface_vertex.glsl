// Vertex side of every surface shader, included after shadow_coord: the mesh's attributes and
// matrices and what the fragment side (surface.glsl) reads. Positions and normals arrive in
// the render frame (right-handed); see FrameConversion.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

// Passes on a vertex at a model-space position and normal (the mesh's own, or moved).
void passSurface(vec3 local, vec3 localNormal)
{
    fragPosition = vec3(matModel * vec4(local, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(localNormal, 0.0)));
    fragColor = vertexColor;
    passShadowCoord(fragPosition, fragNormal);
    gl_Position = mvp * vec4(local, 1.0);
}
