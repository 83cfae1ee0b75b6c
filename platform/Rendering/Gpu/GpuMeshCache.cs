using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// GPU copies of meshes, one raylib mesh per chunk, in the render frame: z of positions and
/// normals negated, winding reversed, v flipped (images are stored top row first). Edited
/// vertices go up as one range per chunk.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes of new renderers not drawn yet, uploaded ahead a few each frame.</summary>
    private readonly Queue<Mesh> ahead = new();
    private long frame;

    /// <summary>
    /// Vertices uploaded ahead of being drawn in one frame: a level's first frame uploads what it
    /// shows, and its hidden chunks, far copies and stands follow over the next frames.
    /// </summary>
    public const int AheadVerticesPerFrame = 65536;

    internal sealed class GpuMesh
    {
        public RlMesh[] Chunks = [];
        public int TopologyVersion = -1;
        public long LastUsed;
        public long DrawableAt = -1;
    }

    public void BeginFrame() => frame++;

    /// <summary>The mesh's chunks on the GPU, brought up to date.</summary>
    public GpuMesh Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            entries[mesh] = g;
        }
        g.LastUsed = frame;
        if (g.TopologyVersion != mesh.TopologyVersion) Rebuild(mesh, g);
        else UploadEdits(mesh, g);
        return g;
    }

    /// <summary>
    /// Uploads, up to <see cref="AheadVerticesPerFrame"/> a frame, the meshes of renderers and
    /// level-of-detail switches that came to be drawable, so they are ready before they are first
    /// shown; a mesh drawn before its turn is uploaded when it is drawn.
    /// </summary>
    public void Prepare(RenderWorld world)
    {
        // Indexed: a foreach over the world's read-only lists would box their enumerators.
        var renderers = world.NewRenderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].mesh is { } mesh) ahead.Enqueue(mesh);
        var switches = world.NewLodSwitches;
        for (int i = 0; i < switches.Count; i++)
            foreach (var m in switches[i].meshes) ahead.Enqueue(m);
        int budget = AheadVerticesPerFrame;
        while (budget > 0 && ahead.TryDequeue(out var next))
        {
            if (entries.TryGetValue(next, out var g) && g.TopologyVersion == next.TopologyVersion) continue;
            Get(next);
            budget -= next.VertexCount;
        }
    }

    /// <summary>
    /// Frees meshes nobody drew for a while that no renderer or level-of-detail switch in the
    /// world can draw any more (after a scene change); what stays drawable stays uploaded.
    /// </summary>
    public void Evict(long unusedFrames, RenderWorld world)
    {
        // What can still be drawn is marked on its entry: a set of those meshes would grow in
        // the frame of the first eviction.
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].mesh is { } mesh) MarkDrawable(mesh);
            if (renderers[i].shadowMesh is { } shadow) MarkDrawable(shadow);
        }
        var switches = world.LodSwitches;
        for (int i = 0; i < switches.Count; i++)
            foreach (var m in switches[i].meshes) MarkDrawable(m);
        foreach (var kv in entries)
        {
            if (frame - kv.Value.LastUsed <= unusedFrames || kv.Value.DrawableAt == frame) continue;
            Unload(kv.Value);
            entries.Remove(kv.Key);
        }
    }

    private void MarkDrawable(Mesh mesh)
    {
        if (entries.TryGetValue(mesh, out var g)) g.DrawableAt = frame;
    }

    private static void Rebuild(Mesh mesh, GpuMesh g)
    {
        Unload(g);
        var chunks = mesh.ChunkArray;
        g.Chunks = new RlMesh[chunks.Length];
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        for (int c = 0; c < chunks.Length; c++)
        {
            var chunk = chunks[c];
            var verts = chunk.GlobalVertices;
            var rl = new RlMesh(verts.Length, chunk.Indices.Length / 3);
            rl.AllocVertices();
            rl.AllocNormals();
            rl.AllocTexCoords();
            rl.AllocColors();
            rl.AllocIndices();
            var vp = rl.VerticesAs<Vector3>();
            var np = rl.NormalsAs<Vector3>();
            var tp = rl.TexCoordsAs<Vector2>();
            var cp = rl.ColorsAs<byte>();
            for (int i = 0; i < verts.Length; i++)
            {
                int v = verts[i];
                vp[i] = FrameConversion.ToRender(pos[v]);
                np[i] = FrameConversion.ToRender(nor[v]);
                tp[i] = new Vector2(uv[v].X, 1f - uv[v].Y);
                var k = col[v];
                cp[i * 4] = ToByte(k.R);
                cp[i * 4 + 1] = ToByte(k.G);
                cp[i * 4 + 2] = ToByte(k.B);
                cp[i * 4 + 3] = ToByte(k.A);
            }
            FrameConversion.ToRenderWinding(chunk.Indices, rl.IndicesAs<ushort>());
            Raylib.UploadMesh(ref rl, true);
            g.Chunks[c] = rl;
        }
        mesh.ClearDirty();
        g.TopologyVersion = mesh.TopologyVersion;
    }

    private static void UploadEdits(Mesh mesh, GpuMesh g)
    {
        var chunks = mesh.ChunkArray;
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var col = mesh.Colors;
        for (int c = 0; c < chunks.Length; c++)
        {
            var chunk = chunks[c];
            if (!chunk.IsDirty) continue;
            ref var rl = ref g.Chunks[c];
            int first = chunk.DirtyFirst, end = chunk.DirtyEnd;
            var vp = rl.VerticesAs<Vector3>();
            var np = rl.NormalsAs<Vector3>();
            var verts = chunk.GlobalVertices;
            for (int i = first; i < end; i++)
            {
                vp[i] = FrameConversion.ToRender(pos[verts[i]]);
                np[i] = FrameConversion.ToRender(nor[verts[i]]);
            }
            int bytes = (end - first) * sizeof(Vector3), offset = first * sizeof(Vector3);
            Raylib.UpdateMeshBuffer(rl, 0, (byte*)rl.Vertices + offset, bytes, offset);
            if (chunk.NormalsDirty) Raylib.UpdateMeshBuffer(rl, 2, (byte*)rl.Normals + offset, bytes, offset);
            if (chunk.ColorsDirty) UploadColors(rl, col, verts, first, end);
            chunk.ClearDirty();
        }
    }

    private static void UploadColors(RlMesh rl, ReadOnlySpan<Platform.Core.Color> col, int[] verts, int first, int end)
    {
        var cp = rl.ColorsAs<byte>();
        for (int i = first; i < end; i++)
        {
            var k = col[verts[i]];
            cp[i * 4] = ToByte(k.R);
            cp[i * 4 + 1] = ToByte(k.G);
            cp[i * 4 + 2] = ToByte(k.B);
            cp[i * 4 + 3] = ToByte(k.A);
        }
        Raylib.UpdateMeshBuffer(rl, 3, (byte*)rl.Colors + first * 4, (end - first) * 4, first * 4);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Unload(GpuMesh g)
    {
        foreach (var m in g.Chunks) Raylib.UnloadMesh(m);
        g.Chunks = [];
    }

    public void Dispose()
    {
        foreach (var g in entries.Values) Unload(g);
        entries.Clear();
        ahead.Clear();
    }
}
