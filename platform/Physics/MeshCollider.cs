/*
 * Turns a triangle mesh into static Jitter bodies, at most one per chunk of consecutive triangles,
 * so moving a few vertices costs only the chunks that use them. SetMesh checks and copies the
 * arrays, then calls Rebuild; BuildStatic cuts the index list into chunks, and BuildChunk makes
 * each one's body and triangle shapes. UpdateVertices writes into the stored vertices and sends
 * the affected chunks through RebuildChunk. Chunks hold only ranges of the shared index array, so
 * new indices need a new chunk list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// Static triangle geometry (terrain, large props), split into chunks of consecutive triangles
/// so a large mesh builds in pieces and one chunk can be rebuilt alone. Vertices are in the
/// object's frame. Triangles are one-sided: (b - a) x (c - a) must point to the side bodies rest on.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Triangles per chunk.</summary>
    public int chunkTriangles = 2048;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();
    /// <summary>
    /// Chunks of the last BuildStatic, in triangle order. One that got no body stays listed, so a
    /// position here is still the chunk number RebuildChunk takes.
    /// </summary>
    private readonly List<Chunk> chunks = new();

    private sealed class Chunk
    {
        public int FirstTriangle;
        public int TriangleCount;
        public JBody? Body;
        public readonly List<RigidBodyShape> Shapes = new();
    }

    public int TriangleCount => indices.Length / 3;

    /// <summary>The geometry as set, in the object's frame.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>Three vertex indices a triangle, in chunk order.</summary>
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>
    /// Rounds up: 5000 triangles at 2048 a chunk give (5000 + 2047) / 2048 = 3, the last chunk
    /// holding 904.
    /// </summary>
    public int ChunkCount => TriangleCount == 0 ? 0 : (TriangleCount + ChunkSize - 1) / ChunkSize;

    /// <summary>
    /// At least 1, since zero would divide by zero in ChunkCount and keep the loop in BuildStatic
    /// from advancing.
    /// </summary>
    private int ChunkSize => Math.Max(1, chunkTriangles);

    /// <summary>Replaces the geometry. A mesh with no triangles, bad indices or non-finite vertices is refused.</summary>
    public bool SetMesh(ReadOnlySpan<Vector3> newVertices, ReadOnlySpan<int> newIndices)
    {
        // Everything is checked before anything is stored, so a refused mesh leaves the old one in
        // use.
        if (newIndices.Length < 3 || newIndices.Length % 3 != 0)
        {
            PhysicsGuard.Refuse(this, "mesh without triangles, index count", newIndices.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        foreach (var v in newVertices)
        {
            if (PhysicsGuard.IsFinite(v)) continue;
            PhysicsGuard.Refuse(this, "mesh vertex", v.ToString());
            return false;
        }
        foreach (int i in newIndices)
        {
            // The unsigned cast catches negatives in the same test: -1 becomes 4294967295, beyond
            // any vertex count.
            if ((uint)i < (uint)newVertices.Length) continue;
            PhysicsGuard.Refuse(this, "mesh index", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        vertices = newVertices.ToArray();
        indices = newIndices.ToArray();
        Rebuild();
        return true;
    }

    /// <summary>Moves vertices (same count as before) and rebuilds only the chunks that use a moved one.</summary>
    public bool UpdateVertices(ReadOnlySpan<Vector3> newVertices)
    {
        if (newVertices.Length != vertices.Length)
        {
            PhysicsGuard.Refuse(this, "vertex update of a different count", newVertices.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        foreach (var v in newVertices)
        {
            if (PhysicsGuard.IsFinite(v)) continue;
            PhysicsGuard.Refuse(this, "mesh vertex", v.ToString());
            return false;
        }
        var moved = new bool[vertices.Length];
        bool any = false;
        for (int i = 0; i < vertices.Length; i++)
        {
            if (vertices[i] == newVertices[i]) continue;
            moved[i] = true;
            any = true;
        }
        if (!any) return true;
        // Stored before any rebuild, since BuildChunk reads this array. While the collider is out
        // of the world this is all that happens, and the next BuildStatic picks the vertices up.
        newVertices.CopyTo(vertices);
        if (world == null || !joined) return true;
        for (int c = 0; c < chunks.Count; c++)
        {
            var ch = chunks[c];
            // With 2048 triangles a chunk, chunk 1 covers index positions 6144 up to, not
            // including, 12288. A vertex shared across a chunk border rebuilds both chunks; the
            // break keeps each to one rebuild.
            int from = ch.FirstTriangle * 3, to = from + ch.TriangleCount * 3;
            for (int k = from; k < to; k++)
            {
                if (!moved[indices[k]]) continue;
                RebuildChunk(c);
                break;
            }
        }
        return true;
    }

    /// <summary>Builds one chunk again from the current vertices.</summary>
    public void RebuildChunk(int chunk)
    {
        if (world == null || !joined || (uint)chunk >= (uint)chunks.Count) return;
        var ch = chunks[chunk];
        // Must come first: BuildChunk overwrites Body and appends to Shapes, so the chunk would
        // lose hold of its old body and hand the old shapes to the new one.
        DropChunk(ch);
        BuildChunk(world, ch);
    }

    internal override bool CanBeDynamic => false;

    internal override Vector3 ShapeCenter => Vector3.Zero;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal override void BuildStatic(PhysicsWorld w)
    {
        chunks.Clear();
        if (host == null && GetComponentInParent<RigidBody>() != null)
            w.Engine.Log.Warning($"physics: mesh collider on '{Object.Path}' stays static under a rigid body");
        var p = Placement;
        syncedVersion = p.Version;
        syncedScale = Vector3.Abs(p.LossyScale);
        int size = ChunkSize;
        for (int first = 0; first < TriangleCount; first += size)
        {
            var ch = new Chunk { FirstTriangle = first, TriangleCount = Math.Min(size, TriangleCount - first) };
            chunks.Add(ch);
            BuildChunk(w, ch);
        }
    }

    private void BuildChunk(PhysicsWorld w, Chunk ch)
    {
        // The sign is dropped, so a negative scale does not turn the triangles' winding, and with
        // it their solid side, around.
        var scale = Vector3.Abs(Placement.LossyScale);
        // Chunk-local vertex list: the indexed form spares Jitter from welding a triangle soup.
        var remap = new Dictionary<int, int>(ch.TriangleCount * 2);
        var local = new List<JVector>(ch.TriangleCount);
        var localIndices = new int[ch.TriangleCount * 3];
        int from = ch.FirstTriangle * 3;
        for (int k = 0; k < localIndices.Length; k++)
        {
            // A vertex gets its local number on first use: indices 40 41 42 42 41 43 become 0 1 2
            // 2 1 3, with four vertices stored.
            int source = indices[from + k];
            if (!remap.TryGetValue(source, out int mapped))
            {
                mapped = local.Count;
                remap.Add(source, mapped);
                local.Add(vertices[source] * scale);
            }
            localIndices[k] = mapped;
        }
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(local), localIndices, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or TriangleMesh.DegenerateTriangleException)
        {
            PhysicsGuard.Refuse(this, "mesh chunk", e.Message);
            return;
        }
        // No triangle was left after the degenerate ones were dropped. The chunk stays without a
        // body, and a later vertex update can still give it one.
        if (mesh.Indices.Length == 0) return;
        var body = w.CreateStaticBody(this);
        ch.Body = body;
        for (int i = 0; i < mesh.Indices.Length; i++) ch.Shapes.Add(new MeshTriangleShape(this, mesh, i));
        body.AddShapes(ch.Shapes, MassInertiaUpdateMode.Preserve);
        w.RestShapes(ch.Shapes);
        w.ApplyMaterial(this);
    }

    private void DropChunk(Chunk ch)
    {
        if (ch.Body != null)
        {
            world!.Native.Remove(ch.Body);
            staticBodies.Remove(ch.Body);
        }
        ch.Shapes.Clear();
        ch.Body = null;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (MeshCollider)source;
        // Cloned because UpdateVertices writes into this array in place; the indices can be
        // shared, since SetMesh replaces that array and nothing here writes into it.
        vertices = (Vector3[])s.vertices.Clone();
        indices = s.indices;
    }
}
