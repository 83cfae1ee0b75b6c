using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Triangles over a shared vertex list (positions, normals, texture coordinates, colours), in
/// the game's frame. A triangle's front is the side its normal cross(b - a, c - a) points to.
/// Several index lists (sub-meshes) may share the vertices, one per material of the renderer.
/// Vertex positions, normals and colours may be edited at run time; only the changed range is sent
/// to the GPU again. The GPU takes 16-bit indices, so the mesh is drawn in chunks of at most
/// <see cref="MaxChunkVertices"/> vertices each.
/// </summary>
public sealed class Mesh
{
    public const int MaxChunkVertices = 65535;

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[][] subMeshes = [[]];
    private MeshChunk[]? chunks;
    private int[] slotStart = [];
    private int[] slots = [];

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    public int VertexCount => positions.Length;

    public int SubMeshCount => subMeshes.Length;

    public Bounds Bounds { get; set; }

    /// <summary>Bumps when the vertex count, triangles, uvs or colours change (the GPU copy is rebuilt; position and normal edits go up as ranges).</summary>
    public int TopologyVersion { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            FlushNormals();
            return normals;
        }
    }

    public ReadOnlySpan<Vector2> Uvs => uvs;

    public ReadOnlySpan<Color> Colors => colors;

    /// <summary>A copy of the positions (allocates; for set-up, not for every frame).</summary>
    public Vector3[] GetVertices() => (Vector3[])positions.Clone();

    public int[] GetTriangles(int subMesh = 0) => (int[])subMeshes[subMesh].Clone();

    public ReadOnlySpan<int> Triangles(int subMesh = 0) => subMeshes[subMesh];

    /// <summary>
    /// Replaces the positions. With the same count only the vertices that really moved are
    /// marked for upload; a different count resets normals, uvs and colours to defaults.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != positions.Length)
        {
            foreach (var sub in subMeshes)
                foreach (int i in sub)
                    if (i >= values.Length) throw new ArgumentException($"mesh '{Name}' has triangles using vertex {i}; set the triangles before shrinking it to {values.Length} vertices");
            positions = values.ToArray();
            DropPendingNormals();
            normals = new Vector3[positions.Length];
            Array.Fill(normals, Vector3.UnitY);
            uvs = new Vector2[positions.Length];
            colors = new Color[positions.Length];
            Array.Fill(colors, Color.White);
            DropTiles();
            TopologyChanged();
            return;
        }
        for (int i = 0; i < values.Length; i++)
        {
            if (positions[i] == values[i]) continue;
            positions[i] = values[i];
            movedSinceTiling = true;
            ShowTilesOf(i);
            MarkDirty(i, normalsToo: false);
        }
    }

    public void SetVertex(int index, Vector3 position)
    {
        if (positions[index] == position) return;
        positions[index] = position;
        movedSinceTiling = true;
        ShowTilesOf(index);
        MarkDirty(index, normalsToo: false);
    }

    public void SetNormal(int index, Vector3 normal)
    {
        FlushNormals();
        if (normals[index] == normal) return;
        normals[index] = normal;
        MarkDirty(index, normalsToo: true);
    }

    /// <summary>Changes one vertex colour; it goes up with the vertex range, not as a rebuild.</summary>
    public void SetColor(int index, Color color)
    {
        if (colors[index] == color) return;
        colors[index] = color;
        MarkDirty(index, normalsToo: false, colorsToo: true);
    }

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        RequireCount(values.Length, "normals");
        FlushNormals();
        for (int i = 0; i < values.Length; i++)
        {
            if (normals[i] == values[i]) continue;
            normals[i] = values[i];
            MarkDirty(i, normalsToo: true);
        }
    }

    public void SetUvs(ReadOnlySpan<Vector2> values)
    {
        RequireCount(values.Length, "uvs");
        values.CopyTo(uvs);
        TopologyChanged();
    }

    public void SetColors(ReadOnlySpan<Color> values)
    {
        RequireCount(values.Length, "colours");
        values.CopyTo(colors);
        TopologyChanged();
    }

    /// <summary>
    /// Runs of the triangle list, in order, each with the box of its vertices in the mesh's frame:
    /// a renderer draws only the runs in view, so a large mesh the camera sees a corner of is not
    /// handed to the rasteriser whole. Empty unless <see cref="SplitIntoTiles"/> made them; any
    /// change of the triangles drops them.
    /// </summary>
    public ReadOnlySpan<MeshTile> Tiles => tiles;

    private MeshTile[] tiles = [];

    // Set when a vertex moves after the tiles were made: a tile's own heights may no longer hold it.
    private bool movedSinceTiling;

    /// <summary>
    /// The box a tile's triangles lie in now: its own box, or, once vertices have been moved (mud
    /// pressed by a wheel), as tall as the whole mesh's <see cref="Bounds"/>, which the editor keeps.
    /// </summary>
    public Bounds TileBounds(in MeshTile tile)
    {
        if (!movedSinceTiling) return tile.Bounds;
        var b = Bounds;
        return Bounds.FromMinMax(tile.Bounds.Min with { Y = MathF.Min(tile.Bounds.Min.Y, b.Min.Y) }, tile.Bounds.Max with { Y = MathF.Max(tile.Bounds.Max.Y, b.Max.Y) });
    }

    /// <summary>
    /// Orders the triangles into squares of <paramref name="tileSize"/> on the x/z plane (by their
    /// centres) and keeps each square's run and box as a <see cref="Tiles"/> entry. Only for a
    /// mesh of one material that fits one GPU chunk, where the run is a range of the drawn indices.
    /// Triangles <paramref name="buried"/> says are out of sight while they stay as built (under
    /// another surface) go in tiles of their own after the rest, which are drawn only once a vertex
    /// of theirs has moved (see <see cref="TileShows"/>).
    /// </summary>
    public void SplitIntoTiles(float tileSize, Func<int, int, int, bool>? buried = null)
    {
        if (!(tileSize > 0f)) throw new ArgumentOutOfRangeException(nameof(tileSize));
        if (subMeshes.Length != 1 || positions.Length > MaxChunkVertices)
            throw new InvalidOperationException($"mesh '{Name}' has {subMeshes.Length} sub-meshes and {positions.Length} vertices; tiles need one sub-mesh in one chunk");
        var tris = subMeshes[0];
        int count = tris.Length / 3;
        if (count == 0) return;
        Vector3 min = positions[tris[0]], max = min;
        foreach (int i in tris)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        int across = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / tileSize));
        int along = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / tileSize));
        int squares = across * along;
        var tileOf = new int[count];
        var sizes = new int[2 * squares];
        for (int t = 0; t < count; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            var centre = (positions[a] + positions[b] + positions[c]) / 3f;
            int x = Math.Clamp((int)((centre.X - min.X) / tileSize), 0, across - 1);
            int z = Math.Clamp((int)((centre.Z - min.Z) / tileSize), 0, along - 1);
            int hidden = buried != null && buried(a, b, c) ? squares : 0;
            sizes[tileOf[t] = hidden + z * across + x]++;
        }
        // A counting sort keeps each tile's triangles in their old order.
        var start = new int[sizes.Length + 1];
        for (int k = 0; k < sizes.Length; k++) start[k + 1] = start[k] + sizes[k];
        var fill = (int[])start.Clone();
        var ordered = new int[tris.Length];
        for (int t = 0; t < count; t++)
        {
            int to = fill[tileOf[t]]++;
            ordered[3 * to] = tris[3 * t];
            ordered[3 * to + 1] = tris[3 * t + 1];
            ordered[3 * to + 2] = tris[3 * t + 2];
        }
        SetTriangles(ordered);
        var list = new List<MeshTile>();
        var hiddenOf = new List<int>[positions.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            if (sizes[k] == 0) continue;
            Vector3 lo = positions[ordered[3 * start[k]]], hi = lo;
            for (int i = 3 * start[k]; i < 3 * start[k + 1]; i++)
            {
                lo = Vector3.Min(lo, positions[ordered[i]]);
                hi = Vector3.Max(hi, positions[ordered[i]]);
                if (k >= squares) (hiddenOf[ordered[i]] ??= new List<int>(2)).Add(list.Count);
            }
            list.Add(new MeshTile(start[k], sizes[k], Bounds.FromMinMax(lo, hi)));
        }
        tiles = list.ToArray();
        tileShows = new bool[tiles.Length];
        for (int k = 0; k < tiles.Length; k++) tileShows[k] = tiles[k].FirstTriangle < start[squares];
        tilesOfHidden = hiddenOf.Any(h => h != null) ? hiddenOf.Select(h => h?.Distinct().ToArray() ?? []).ToArray() : [];
        movedSinceTiling = false;
    }

    // Whether each tile is drawn: a buried one once a vertex of its own has moved.
    private bool[] tileShows = [];
    // For each vertex, the buried tiles holding it (empty when there are none).
    private int[][] tilesOfHidden = [];

    /// <summary>False for a tile of buried triangles whose vertices are all where they were built.</summary>
    public bool TileShows(int tile) => tileShows[tile];

    private void DropTiles()
    {
        tiles = [];
        tileShows = [];
        tilesOfHidden = [];
    }

    private void ShowTilesOf(int vertex)
    {
        if (tilesOfHidden.Length == 0) return;
        foreach (int k in tilesOfHidden[vertex]) tileShows[k] = true;
    }

    public void SetSubMeshCount(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        FlushNormals();
        var next = new int[count][];
        for (int i = 0; i < count; i++) next[i] = i < subMeshes.Length ? subMeshes[i] : [];
        subMeshes = next;
        DropTiles();
        TopologyChanged();
    }

    /// <summary>Sets the triangles (three indices each) of a sub-mesh.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("a triangle list needs a multiple of three indices", nameof(indices));
        var copy = indices.ToArray();
        ValidateIndices(copy);
        FlushNormals();
        subMeshes[subMesh] = copy;
        DropTiles();
        TopologyChanged();
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = positions[0], max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles; vertices used by no triangle keep theirs.</summary>
    public void RecalculateNormals()
    {
        RecalculateNormals(0, positions.Length);
        FlushNormals();
    }

    /// <summary>
    /// Recomputes the normals of the vertices first..first+count-1 only, from every triangle
    /// that uses one of them (for a patch of edited vertices). They are worked out when the
    /// normals are next read (the drawer's upload, <see cref="Normals"/>, <see cref="Chunks"/>)
    /// from the positions of then: a run that draws nothing never pays for them, and the
    /// patches of several edits in one frame are worked out in one pass over the triangles.
    /// </summary>
    public void RecalculateNormals(int first, int count)
    {
        if (first < 0 || count < 0 || first + count > positions.Length) throw new ArgumentOutOfRangeException(nameof(count));
        if (count == 0) return;
        if (pendingNormal.Length != positions.Length) pendingNormal = new bool[positions.Length];
        int end = first + count;
        for (int i = first; i < end; i++) pendingNormal[i] = true;
        pendingFirst = Math.Min(pendingFirst, first);
        pendingEnd = Math.Max(pendingEnd, end);
    }

    // Vertices whose normals were asked for and not worked out yet, and the range holding them.
    private bool[] pendingNormal = [];
    private int pendingFirst = int.MaxValue, pendingEnd;

    private void DropPendingNormals()
    {
        pendingNormal = [];
        pendingFirst = int.MaxValue;
        pendingEnd = 0;
    }

    private void FlushNormals()
    {
        if (pendingEnd <= pendingFirst) return;
        int first = pendingFirst, end = pendingEnd;
        pendingFirst = int.MaxValue;
        pendingEnd = 0;
        var pending = pendingNormal;
        for (int i = first; i < end; i++)
            if (pending[i]) Accumulated(i) = Vector3.Zero;
        foreach (var tris in subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                bool ina = a >= first && a < end && pending[a];
                bool inb = b >= first && b < end && pending[b];
                bool inc = c >= first && c < end && pending[c];
                if (!ina && !inb && !inc) continue;
                // Area-weighted: the cross product's length is twice the triangle's area.
                var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                if (ina) Accumulated(a) += n;
                if (inb) Accumulated(b) += n;
                if (inc) Accumulated(c) += n;
            }
        }
        for (int i = first; i < end; i++)
        {
            if (!pending[i]) continue;
            pending[i] = false;
            var n = Accumulated(i);
            float len = n.Length();
            if (len < 1e-12f) continue;
            var unit = n / len;
            if (normals[i] == unit) continue;
            normals[i] = unit;
            MarkDirty(i, normalsToo: true);
        }
    }

    // The accumulation runs in a side array so normals of untouched triangles stay put.
    private Vector3[] accumulation = [];

    private ref Vector3 Accumulated(int i)
    {
        if (accumulation.Length != positions.Length) accumulation = new Vector3[positions.Length];
        return ref accumulation[i];
    }

    // ---- chunks for the GPU ----------------------------------------------------------------

    /// <summary>The mesh cut into pieces that 16-bit indices can address; rebuilt after topology changes.</summary>
    public IReadOnlyList<MeshChunk> Chunks => ChunkArray;

    internal MeshChunk[] ChunkArray
    {
        get
        {
            chunks ??= BuildChunks();
            FlushNormals(); // their edits mark the chunks
            return chunks;
        }
    }

    /// <summary>Forgets the edits recorded so far (the GPU copy is up to date).</summary>
    public void ClearDirty()
    {
        if (chunks == null) return;
        foreach (var c in chunks) c.ClearDirty();
    }

    private MeshChunk[] BuildChunks()
    {
        var result = MeshChunker.Split(subMeshes, positions.Length, MaxChunkVertices);
        // Slots: for every vertex, the (chunk, local index) pairs holding a copy of it.
        slotStart = new int[positions.Length + 1];
        foreach (var c in result)
            foreach (int g in c.GlobalVertices) slotStart[g + 1]++;
        for (int i = 0; i < positions.Length; i++) slotStart[i + 1] += slotStart[i];
        slots = new int[slotStart[positions.Length]];
        var fill = (int[])slotStart.Clone();
        for (int ci = 0; ci < result.Length; ci++)
        {
            var verts = result[ci].GlobalVertices;
            for (int local = 0; local < verts.Length; local++) slots[fill[verts[local]]++] = (ci << 16) | local;
        }
        return result;
    }

    private void MarkDirty(int vertex, bool normalsToo, bool colorsToo = false)
    {
        if (chunks == null) return; // not uploaded yet: everything goes up anyway
        for (int s = slotStart[vertex]; s < slotStart[vertex + 1]; s++)
        {
            int packed = slots[s];
            chunks[packed >> 16].MarkDirty(packed & 0xFFFF, normalsToo, colorsToo);
        }
    }

    private void TopologyChanged()
    {
        chunks = null;
        TopologyVersion++;
    }

    private void RequireCount(int n, string what)
    {
        if (n != positions.Length) throw new ArgumentException($"{n} {what} for {positions.Length} vertices");
    }

    private void ValidateIndices(int[] indices)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is outside the {positions.Length} vertices of mesh '{Name}'");
    }
}

/// <summary>A run of a mesh's triangles that lie together, and the box of their vertices in the mesh's frame.</summary>
public readonly record struct MeshTile(int FirstTriangle, int TriangleCount, Bounds Bounds);

/// <summary>A piece of one sub-mesh that 16-bit indices can address, and what changed in it since its last upload.</summary>
public sealed class MeshChunk
{
    internal MeshChunk(int subMesh, int[] globalVertices, ushort[] indices)
    {
        SubMesh = subMesh;
        GlobalVertices = globalVertices;
        Indices = indices;
        ClearDirty();
    }

    public int SubMesh { get; }

    /// <summary>For each local vertex, the index of the mesh vertex it copies.</summary>
    public int[] GlobalVertices { get; }

    public ushort[] Indices { get; }

    public int DirtyFirst { get; private set; }

    /// <summary>One past the last changed local vertex; equal to <see cref="DirtyFirst"/> when nothing changed.</summary>
    public int DirtyEnd { get; private set; }

    public bool NormalsDirty { get; private set; }

    public bool ColorsDirty { get; private set; }

    public bool IsDirty => DirtyEnd > DirtyFirst;

    internal void MarkDirty(int local, bool normals, bool colors)
    {
        if (!IsDirty)
        {
            DirtyFirst = local;
            DirtyEnd = local + 1;
        }
        else
        {
            DirtyFirst = Math.Min(DirtyFirst, local);
            DirtyEnd = Math.Max(DirtyEnd, local + 1);
        }
        NormalsDirty |= normals;
        ColorsDirty |= colors;
    }

    internal void ClearDirty()
    {
        DirtyFirst = DirtyEnd = 0;
        NormalsDirty = false;
        ColorsDirty = false;
    }
}

/// <summary>Cuts triangle lists into chunks of at most a given number of distinct vertices.</summary>
internal static class MeshChunker
{
    public static MeshChunk[] Split(int[][] subMeshes, int vertexCount, int maxVertices)
    {
        var result = new List<MeshChunk>();
        // Small meshes keep their vertex order: one chunk per sub-mesh, local index = mesh index.
        if (vertexCount <= maxVertices)
        {
            var identity = new int[vertexCount];
            for (int i = 0; i < vertexCount; i++) identity[i] = i;
            for (int s = 0; s < subMeshes.Length; s++)
            {
                var tris = subMeshes[s];
                if (tris.Length == 0) continue;
                var idx = new ushort[tris.Length];
                for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
                result.Add(new MeshChunk(s, identity, idx));
            }
            return result.ToArray();
        }

        var localOf = new int[vertexCount];
        Array.Fill(localOf, -1);
        var globals = new List<int>();
        var indices = new List<ushort>();
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var tris = subMeshes[s];
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                int fresh = (localOf[a] < 0 ? 1 : 0) + (localOf[b] < 0 && b != a ? 1 : 0) + (localOf[c] < 0 && c != a && c != b ? 1 : 0);
                if (globals.Count + fresh > maxVertices) Flush(s);
                for (int k = 0; k < 3; k++)
                {
                    int g = tris[t + k];
                    if (localOf[g] < 0)
                    {
                        localOf[g] = globals.Count;
                        globals.Add(g);
                    }
                    indices.Add((ushort)localOf[g]);
                }
            }
            Flush(s);
        }
        return result.ToArray();

        void Flush(int subMesh)
        {
            if (indices.Count == 0) return;
            result.Add(new MeshChunk(subMesh, globals.ToArray(), indices.ToArray()));
            foreach (int g in globals) localOf[g] = -1;
            globals.Clear();
            indices.Clear();
        }
    }
}
