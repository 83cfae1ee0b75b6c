using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// The scene's tyre tracks: a fixed ring of quads in one mesh, each quad joining a wheel's new
/// mark to its previous one. When the ring is full the oldest quad is reused, so the mesh never
/// grows and laying a mark allocates nothing; only the four vertices of the new quad go up again.
/// </summary>
public sealed class Skidmarks : Component, ISkidmarks
{
    public int maxMarks = 1024;

    /// <summary>Track width, about a tyre's.</summary>
    public float markWidth = 0.5f;

    /// <summary>Lift along the ground normal so the track does not flicker into the ground.</summary>
    public float groundOffset = 0.01f;

    /// <summary>A new mark closer than this to the wheel's last one is not laid (the last one is kept).</summary>
    public float minDistance = 0.1f;

    /// <summary>Opacity of a mark of intensity 1.</summary>
    public float maxOpacity = 0.75f;

    public Material? material;

    private Vector3[] points = [];
    private Vector3[] sides = [];
    private Vector3[] ups = [];
    private float[] alphas = [];
    private int[] previous = [];
    private int next;
    private Mesh? mesh;
    private bool hasBounds;

    /// <summary>The track mesh (made on wake-up).</summary>
    public Mesh? Mesh => mesh;

    /// <summary>How many quads the ring holds (the next mark after the last reuses index 0).</summary>
    public int Capacity => points.Length;

    /// <summary>The index the wheel passed as its previous mark when <paramref name="index"/> was laid, -1 for a track's first mark.</summary>
    public int PreviousOf(int index) => previous[index];

    protected override void Awake()
    {
        int n = Math.Max(2, maxMarks);
        points = new Vector3[n];
        sides = new Vector3[n];
        ups = new Vector3[n];
        alphas = new float[n];
        previous = new int[n];
        Array.Fill(previous, -1);
        mesh = new Mesh("skidmarks");
        mesh.SetVertices(new Vector3[n * 4]);
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4, t = i * 6;
            // Faces along the ground normal: see Lay for the corner order.
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v + 1; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        mesh.SetTriangles(tris);
        var clear = new Color[n * 4];
        Array.Fill(clear, new Color(1f, 1f, 1f, 0f));
        mesh.SetColors(clear);
        var renderer = Object.GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.castShadows = false;
        material ??= new Material("Transparent", "skidmarks") { Color = new Color(0.08f, 0.07f, 0.06f, 1f) };
        renderer.sharedMaterials = [material];
    }

    public int AddSkidMark(Vector3 point, Vector3 normal, float intensity, int lastIndex)
    {
        if (mesh == null) return -1;
        float n2 = normal.LengthSquared();
        var up = n2 > 1e-12f ? normal / MathF.Sqrt(n2) : Vector3.UnitY;
        var local = Placement.InverseTransformPoint(point + up * groundOffset);
        var localUp = Placement.InverseTransformDirection(up);
        bool joined = (uint)lastIndex < (uint)points.Length;
        if (joined && Vector3.DistanceSquared(points[lastIndex], local) < minDistance * minDistance) return lastIndex;

        int index = next;
        next = (next + 1) % points.Length;
        points[index] = local;
        ups[index] = localUp;
        alphas[index] = Math.Clamp(intensity, 0f, 1f) * maxOpacity;
        previous[index] = joined ? lastIndex : -1;
        sides[index] = joined ? Side(local - points[lastIndex], localUp, sides[lastIndex]) : Vector3.Zero;
        // The first mark of a track has no width yet: the next one gives the pair its side.
        if (joined && previous[lastIndex] < 0) sides[lastIndex] = sides[index];
        Lay(index);
        return index;
    }

    private Vector3 Side(Vector3 along, Vector3 up, Vector3 fallback)
    {
        var side = Vector3.Cross(along, up);
        float len = side.Length();
        return len > 1e-6f ? side * (0.5f * markWidth / len) : fallback;
    }

    /// <summary>
    /// Corners: 0 and 1 at the previous mark (its side, then the other), 2 and 3 at this one, so
    /// (0, 2, 1) and (1, 2, 3) face along the ground normal. A first mark stays a point.
    /// </summary>
    private void Lay(int index)
    {
        var m = mesh!;
        int v = index * 4, from = previous[index];
        var a = from < 0 ? points[index] : points[from];
        var sideA = from < 0 ? Vector3.Zero : sides[from];
        var b = points[index];
        var sideB = sides[index];
        m.SetVertex(v, a + sideA);
        m.SetVertex(v + 1, a - sideA);
        m.SetVertex(v + 2, b + sideB);
        m.SetVertex(v + 3, b - sideB);
        var upA = from < 0 ? ups[index] : ups[from];
        m.SetNormal(v, upA);
        m.SetNormal(v + 1, upA);
        m.SetNormal(v + 2, ups[index]);
        m.SetNormal(v + 3, ups[index]);
        float alphaA = from < 0 ? 0f : alphas[from], alphaB = from < 0 ? 0f : alphas[index];
        m.SetColor(v, new Color(1f, 1f, 1f, alphaA));
        m.SetColor(v + 1, new Color(1f, 1f, 1f, alphaA));
        m.SetColor(v + 2, new Color(1f, 1f, 1f, alphaB));
        m.SetColor(v + 3, new Color(1f, 1f, 1f, alphaB));
        Grow(a - sideA, a + sideA);
        Grow(b - sideB, b + sideB);
    }

    private void Grow(Vector3 p, Vector3 q)
    {
        var m = mesh!;
        if (!hasBounds)
        {
            m.Bounds = Bounds.FromMinMax(Vector3.Min(p, q), Vector3.Max(p, q));
            hasBounds = true;
            return;
        }
        var bounds = m.Bounds;
        bounds.Encapsulate(p);
        bounds.Encapsulate(q);
        m.Bounds = bounds;
    }
}
