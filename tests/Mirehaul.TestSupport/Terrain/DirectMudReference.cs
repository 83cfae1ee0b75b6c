/*
 * Presses a wheel rut into a mesh by brute force. ApplyMud finds the vertex nearest the wheel in
 * world space, then Doit sets it to the height of the wheel's bottom and reshapes the vertices
 * around it that lie ahead of the wheel. The world heights recorded at construction limit later
 * pressing, so construct it before the mesh is deformed. Edits go straight into the caller's
 * array.
 */
using System.Numerics;

namespace Mirehaul.Tests.Terrain;

/// <summary>
/// The mud press written step by step as a walk over every vertex, the yardstick that the
/// indexed version must match exactly. Shared with the benchmark.
/// </summary>
internal sealed class DirectMudReference
{
    public readonly Vector3[] Vertices;
    public readonly float[] StartHeights;
    public int CurrentVertex = -1;
    private Vector3 tpos;
    private float radius;

    public DirectMudReference(Vector3[] vertices, Matrix4x4 toWorld)
    {
        Vertices = vertices;
        StartHeights = new float[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) StartHeights[i] = Vector3.Transform(vertices[i], toWorld).Y;
    }

    public void ApplyMud(Vector3 wheel, Vector3 forward, float wheelRadius, Matrix4x4 toWorld, Matrix4x4 toLocal)
    {
        radius = wheelRadius;
        tpos = wheel;
        float best = float.PositiveInfinity;
        Vector3 nearest = Vector3.Zero;
        for (int i = 0; i < Vertices.Length; i++)
        {
            float d = Vector3.DistanceSquared(Vector3.Transform(Vertices[i], toWorld), wheel);
            if (d < best)
            {
                best = d;
                nearest = Vertices[i];
            }
        }
        for (int j = 0; j < Vertices.Length; j++)
        {
            // Vertices sharing one position are pressed in turn. nearest is a copy, so sinking the
            // first leaves the comparison point unchanged.
            if (Vector3.DistanceSquared(Vertices[j], nearest) < 1e-10f)
            {
                CurrentVertex = j;
                Doit(wheel, forward, toWorld, toLocal);
            }
        }
    }

    private void Doit(Vector3 wheel, Vector3 forward, Matrix4x4 toWorld, Matrix4x4 toLocal)
    {
        int c = CurrentVertex;
        if (c < 0) return;
        float h = Vector3.Transform(Vertices[c], toWorld).Y;
        // A vertex that started at 2.0 is pressed only while above 1.75.
        if (!(h > StartHeights[c] - 0.25f)) return;
        float bottom = tpos.Y - radius;
        Vertices[c].Y = Vector3.Transform(new Vector3(0f, bottom, 0f), toLocal).Y;
        for (int j = 0; j < Vertices.Length; j++)
        {
            float d = Vector3.Distance(Vertices[j], Vertices[c]);
            Vector3 w = Vector3.Transform(Vertices[j], toWorld);
            if (d < 1f && Vector3.Dot(w - wheel, forward) > 0f && w.Y - StartHeights[j] < 0.65f && j != c)
            {
                float top = tpos.Y + radius;
                // d is measured after the centre vertex moved. A neighbour 0.25 away gets three
                // quarters of the computed local height.
                Vertices[j].Y = Vector3.Transform(new Vector3(w.X, top, w.Z), toLocal).Y * (1f - d);
            }
        }
    }
}
