using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// A water surface (tagged "Water") that rises <see cref="Lift"/> inside the truck body's box,
/// as if the body pushed the water up around it; elsewhere it sits at its start height.
/// </summary>
public sealed class VertexEditWater : Component
{
    public const float Lift = 0.35f;

    public Mesh? myMesh;
    public Vector3[] vertices = [];
    public Placement? mywhel;
    public float[] verticesStart = [];
    public int currentVertex = -1;
    public float starty;
    public float performer;
    public BoxCollider? myColer;

    private EditedMesh? upload;

    protected override void Start()
    {
        myMesh = GetComponent<MeshRenderer>()?.mesh;
        vertices = myMesh?.GetVertices() ?? [];
        currentVertex = -1;
        verticesStart = MudSurface.WorldHeights(vertices, Placement.LocalToWorld);
        upload = myMesh == null ? null : new EditedMesh(myMesh);
    }

    public void ApplyMud(Placement other, float speed, float performance, BoxCollider mycol)
    {
        performer = performance;
        if (myColer != mycol) myColer = mycol;
        Doit(speed);
    }

    /// <summary>The lift pass: each vertex goes to its start height, or 0.35 above it inside the body's box.</summary>
    public void Doit(float speed)
    {
        if (myColer == null || !myColer.GetBounds(out var min, out var max)) return;
        var toWorld = Placement.LocalToWorld;
        var toLocal = Placement.WorldToLocal;
        int first = int.MaxValue, last = -1;
        for (int i = 0; i < vertices.Length; i++)
        {
            var w = Vector3.Transform(vertices[i], toWorld);
            bool inside = w.X >= min.X && w.X <= max.X && w.Y >= min.Y && w.Y <= max.Y && w.Z >= min.Z && w.Z <= max.Z;
            float h = inside ? verticesStart[i] + Lift : verticesStart[i];
            // The vertex's own x and z go in as they are, with the wanted world height.
            float y = Vector3.Transform(new Vector3(vertices[i].X, h, vertices[i].Z), toLocal).Y;
            if (y == vertices[i].Y) continue;
            vertices[i].Y = y;
            if (i < first) first = i;
            last = i;
        }
        upload?.Upload(vertices, first, last);
    }
}
