using System.Numerics;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// The vertex work of a mud patch: presses the vertex nearest a wheel down to the wheel's
/// bottom and raises a bulge ahead of it. Candidate vertices come from grids over the
/// unchanging x/z coordinates, so one press costs the same on a small or a huge patch; the
/// arithmetic per vertex is the same as a walk over every vertex, so results match exactly.
/// </summary>
public sealed class MudSurface
{
    public const float PressLimit = 0.25f;
    public const float RiseLimit = 0.65f;
    public const float BulgeReach = 1f;
    private const float DuplicateDistanceSquared = 1e-10f;

    private readonly Vector3[] vertices;
    private readonly float[] startHeights;
    private readonly CellGrid localGrid;
    private CellGrid? worldGrid;
    private Matrix4x4 gridMatrix;

    /// <param name="localVertices">Working copy of the mesh's positions, edited in place (y only).</param>
    /// <param name="localToWorld">The patch's placement when the patch starts.</param>
    public MudSurface(Vector3[] localVertices, Matrix4x4 localToWorld)
    {
        vertices = localVertices;
        startHeights = WorldHeights(vertices, localToWorld);
        localGrid = new CellGrid(vertices, Matrix4x4.Identity, BulgeReach);
        // Patches rarely move: the world grid for the starting placement is made now, not in
        // the frame of the first press.
        if (IsUpright(localToWorld))
        {
            worldGrid = new CellGrid(vertices, localToWorld, BulgeReach);
            gridMatrix = localToWorld;
        }
    }

    public Vector3[] Vertices => vertices;

    /// <summary>The world height of each vertex of a surface (mud and water record them at start).</summary>
    public static float[] WorldHeights(Vector3[] localVertices, Matrix4x4 localToWorld)
    {
        var heights = new float[localVertices.Length];
        for (int i = 0; i < localVertices.Length; i++) heights[i] = Vector3.Transform(localVertices[i], localToWorld).Y;
        return heights;
    }

    /// <summary>World height of each vertex at start.</summary>
    public float[] StartHeights => startHeights;

    /// <summary>Index of the vertex pressed last, -1 before the first press.</summary>
    public int CurrentVertex { get; private set; } = -1;

    /// <summary>Lowest and highest index changed since the last <see cref="TakeChangedRange"/>.</summary>
    public (int First, int Last) ChangedRange => (changedFirst, changedLast);

    private int changedFirst = int.MaxValue, changedLast = -1;

    /// <summary>Returns the indices changed since the last call (First > Last when none) and forgets them.</summary>
    public (int First, int Last) TakeChangedRange()
    {
        var r = (changedFirst, changedLast);
        changedFirst = int.MaxValue;
        changedLast = -1;
        return r;
    }

    /// <summary>
    /// Presses the mud under a wheel: every copy of the vertex nearest the wheel centre, one
    /// press each in index order.
    /// </summary>
    public void ApplyMud(Vector3 wheelCentre, Vector3 wheelForward, float wheelRadius, Matrix4x4 localToWorld, Matrix4x4 worldToLocal)
    {
        if (vertices.Length == 0) return;
        int nearestIndex = FindNearest(wheelCentre, localToWorld);
        // No finite distance at all leaves the search at the origin, as a plain walk would.
        Vector3 nearest = nearestIndex < 0 ? Vector3.Zero : vertices[nearestIndex];
        // Copies share x/z with the nearest position; whether each still matches is decided when
        // its turn comes, because an earlier press may have moved it.
        Span<int> copies = stackalloc int[16];
        int copyCount = localGrid.CollectSameColumn(nearest, DuplicateDistanceSquared, copies, vertices);
        if (copyCount > copies.Length)
        {
            copies = new int[copyCount];
            localGrid.CollectSameColumn(nearest, DuplicateDistanceSquared, copies, vertices);
        }
        copies = copies[..copyCount];
        copies.Sort();
        foreach (int j in copies)
        {
            if (!(Vector3.DistanceSquared(vertices[j], nearest) < DuplicateDistanceSquared)) continue;
            CurrentVertex = j;
            Press(j, wheelCentre, wheelCentre, wheelForward, wheelRadius, localToWorld, worldToLocal);
        }
    }

    /// <summary>
    /// Presses one vertex to the bottom of a wheel that stood at <paramref name="pressCentre"/>
    /// and raises the bulge ahead of where the wheel is now (<paramref name="wheelPosition"/>).
    /// </summary>
    public void Press(int c, Vector3 pressCentre, Vector3 wheelPosition, Vector3 forward, float radius, Matrix4x4 toWorld, Matrix4x4 toLocal)
    {
        if (c < 0 || c >= vertices.Length) return;
        CurrentVertex = c;
        float h = Vector3.Transform(vertices[c], toWorld).Y;
        if (!(h > startHeights[c] - PressLimit)) return;
        float bottom = pressCentre.Y - radius;
        vertices[c].Y = Vector3.Transform(new Vector3(0f, bottom, 0f), toLocal).Y;
        Touch(c);

        float top = pressCentre.Y + radius;
        Vector3 pressed = vertices[c];
        foreach (int j in localGrid.Near(pressed))
        {
            float d = Vector3.Distance(vertices[j], pressed);
            if (!(d < BulgeReach) || j == c) continue;
            Vector3 w = Vector3.Transform(vertices[j], toWorld);
            if (!(Vector3.Dot(w - wheelPosition, forward) > 0f)) continue;
            if (!(w.Y - startHeights[j] < RiseLimit)) continue;
            vertices[j].Y = Vector3.Transform(new Vector3(w.X, top, w.Z), toLocal).Y * (1f - d);
            Touch(j);
        }
    }

    private int FindNearest(Vector3 wheelCentre, Matrix4x4 toWorld)
    {
        if (!IsUpright(toWorld)) return FindNearestByWalking(wheelCentre, toWorld);
        if (worldGrid == null || gridMatrix != toWorld)
        {
            worldGrid = new CellGrid(vertices, toWorld, BulgeReach);
            gridMatrix = toWorld;
        }
        return worldGrid.Nearest(wheelCentre, vertices, toWorld);
    }

    /// <summary>A tilted patch moves world x/z with local y, so the x/z grid would not hold; walk instead.</summary>
    private int FindNearestByWalking(Vector3 wheelCentre, Matrix4x4 toWorld)
    {
        float best = float.PositiveInfinity;
        int index = -1;
        for (int i = 0; i < vertices.Length; i++)
        {
            float dist = Vector3.DistanceSquared(Vector3.Transform(vertices[i], toWorld), wheelCentre);
            if (dist < best)
            {
                best = dist;
                index = i;
            }
        }
        return index;
    }

    private static bool IsUpright(Matrix4x4 m) => m.M21 == 0f && m.M23 == 0f;

    private void Touch(int i)
    {
        if (i < changedFirst) changedFirst = i;
        if (i > changedLast) changedLast = i;
    }
}
