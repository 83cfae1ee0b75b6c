#version 330
// Mud is never drawn below the ground under it: the vertex colour's red and green carry that
// floor (the patch's local height, 16 bits over -4..4 m; see MudFloor).
#include shadow_coord
#include surface_vertex

void main()
{
    float floorY = (vertexColor.r * 255.0 * 256.0 + vertexColor.g * 255.0) / 65535.0 * 8.0 - 4.0;
    vec3 p = vec3(vertexPosition.x, max(vertexPosition.y, floorY), vertexPosition.z);
    passSurface(p, vertexNormal);
}
