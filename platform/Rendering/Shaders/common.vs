#version 330
#include shadow_coord
#include surface_vertex

void main()
{
    passSurface(vertexPosition, vertexNormal);
}
