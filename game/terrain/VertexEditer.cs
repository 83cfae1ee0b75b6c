using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// A mud patch that the wheels press down (on an object tagged "Wheel" with a mesh renderer
/// and a trigger collider). The vertex work is <see cref="MudSurface"/>'s; this keeps the
/// patch's fields and hands each press's changed range to the mesh.
/// </summary>
public sealed class VertexEditer : Component
{
    public Mesh? myMesh;
    public Vector3[] vertices = [];
    public Placement? mywhel;
    public float[] verticesStart = [];
    public int currentVertex = -1;
    public float starty;
    public float performer;
    public float radius;
    public Vector3 tpos;

    private MudSurface? surface;
    private EditedMesh? upload;

    protected override void Start()
    {
        myMesh = GetComponent<MeshRenderer>()?.mesh;
        vertices = myMesh?.GetVertices() ?? [];
        currentVertex = -1;
        surface = new MudSurface(vertices, Placement.LocalToWorld);
        verticesStart = surface.StartHeights;
        upload = myMesh == null ? null : new EditedMesh(myMesh);
    }

    /// <summary>Presses the mud under the wheel <paramref name="other"/> of radius <paramref name="radiuss"/>.</summary>
    public void ApplyMud(Placement other, float speed, float performance, float radiuss)
    {
        if (surface == null) return;
        performer = performance;
        radius = radiuss;
        tpos = other.Position;
        mywhel = other;
        surface.ApplyMud(tpos, other.Forward, radius, Placement.LocalToWorld, Placement.WorldToLocal);
        currentVertex = surface.CurrentVertex;
        Upload();
    }

    /// <summary>Presses <see cref="currentVertex"/> with the last wheel and raises the bulge ahead of it.</summary>
    public void Doit(float speed)
    {
        if (surface == null || currentVertex < 0 || mywhel == null) return;
        surface.Press(currentVertex, tpos, mywhel.Position, mywhel.Forward, radius, Placement.LocalToWorld, Placement.WorldToLocal);
        Upload();
    }

    public void effectMud(int x, float speed)
    {
        currentVertex = x;
        Doit(speed);
    }

    private void Upload()
    {
        var (first, last) = surface!.TakeChangedRange();
        upload?.Upload(vertices, first, last);
    }
}
