/*
 * Checks how meshes split into chunks, record edits, recompute normals and bounds, and refuse bad
 * triangle lists. The edit tests start from `Grid`, a flat sheet, and read `Chunks` before
 * editing, because the marks are kept on the chunks: the span from `DirtyFirst` to `DirtyEnd`
 * grows with each edit until `ClearDirty` empties it. Chunks number their vertices for themselves,
 * and `GlobalVertices` leads back to the mesh's numbers, so checks across several chunks go
 * through that table.
 */
using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Size and cell count are equal, so each cell is 1 by 1 and the sheet has (cells + 1) squared
    /// vertices, stored row by row: `Grid(4)` has 25, with 0 to 4 as its first row.
    /// </summary>
    private static Mesh Grid(int cells)
    {
        var b = new MeshBuilder();
        Shapes.PlaneGrid(b, cells, cells, cells, cells);
        return b.ToMesh("grid");
    }

    [Fact]
    public void A_mesh_over_the_16_bit_limit_is_drawn_in_chunks_that_keep_every_triangle()
    {
        var mesh = Grid(300); // 90,601 vertices
        Assert.True(mesh.VertexCount > Mesh.MaxChunkVertices);

        var chunks = mesh.Chunks;

        Assert.True(chunks.Count >= 2);
        var pos = mesh.Positions;
        // Triangles are compared by corner positions, as chunk indices have their own numbering;
        // the tuple also pins corner order, so a flipped triangle would not match.
        var expected = new HashSet<(Vector3, Vector3, Vector3)>();
        var tris = mesh.Triangles();
        for (int t = 0; t < tris.Length; t += 3) expected.Add((pos[tris[t]], pos[tris[t + 1]], pos[tris[t + 2]]));
        var seen = new HashSet<(Vector3, Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.True(c.GlobalVertices.Length <= Mesh.MaxChunkVertices);
            Assert.All(c.Indices, i => Assert.True(i < c.GlobalVertices.Length));
            for (int t = 0; t < c.Indices.Length; t += 3)
                seen.Add((pos[c.GlobalVertices[c.Indices[t]]], pos[c.GlobalVertices[c.Indices[t + 1]]], pos[c.GlobalVertices[c.Indices[t + 2]]]));
        }
        // A set hides duplicates, so the count is compared too: a triangle drawn by two chunks
        // would pass `SetEquals` but fail here.
        Assert.Equal(tris.Length / 3, chunks.Sum(c => c.Indices.Length / 3));
        Assert.True(expected.SetEquals(seen));
    }

    [Fact]
    public void Editing_vertices_marks_only_the_changed_range()
    {
        var mesh = Grid(10);
        var chunk = Assert.Single(mesh.Chunks);
        Assert.False(chunk.IsDirty);

        mesh.SetVertex(20, new Vector3(0f, 1f, 0f));
        mesh.SetVertex(12, new Vector3(0f, 2f, 0f));

        // The range is half open and spans both edits whatever their order: 12 up to but not
        // including 21, with the untouched 13 to 19 inside it.
        Assert.Equal((12, 21), (chunk.DirtyFirst, chunk.DirtyEnd));
        Assert.False(chunk.NormalsDirty);
        mesh.ClearDirty();
        Assert.False(chunk.IsDirty);
    }

    [Fact]
    public void Editing_one_colour_or_normal_marks_its_vertex_and_keeps_the_gpu_copy()
    {
        var mesh = Grid(10);
        var chunk = Assert.Single(mesh.Chunks);
        int topology = mesh.TopologyVersion;

        mesh.SetColor(30, new Color(1f, 1f, 1f, 0.5f));
        Assert.Equal((30, 31, true, false), (chunk.DirtyFirst, chunk.DirtyEnd, chunk.ColorsDirty, chunk.NormalsDirty));
        mesh.SetNormal(33, Vector3.UnitX);
        Assert.Equal((30, 34, true), (chunk.DirtyFirst, chunk.DirtyEnd, chunk.NormalsDirty));
        Assert.Equal(topology, mesh.TopologyVersion);
        Assert.Equal(0.5f, mesh.Colors[30].A);
        mesh.ClearDirty();

        // The same value again is no edit.
        mesh.SetColor(30, new Color(1f, 1f, 1f, 0.5f));
        mesh.SetNormal(33, Vector3.UnitX);
        Assert.False(chunk.IsDirty);
        Assert.False(chunk.ColorsDirty);
    }

    [Fact]
    public void Handing_back_an_edited_copy_marks_only_the_vertices_that_moved()
    {
        var mesh = Grid(10);
        var chunk = mesh.Chunks[0];
        var verts = mesh.GetVertices();
        // Handing back the same values must mark nothing, so `SetVertices` has to compare against
        // what is stored rather than mark the whole array.
        mesh.SetVertices(verts);
        Assert.False(chunk.IsDirty);

        verts[40] += Vector3.UnitY;
        verts[44] -= Vector3.UnitY;
        mesh.SetVertices(verts);

        Assert.Equal((40, 45), (chunk.DirtyFirst, chunk.DirtyEnd));
    }

    [Fact]
    public void An_edit_of_a_vertex_shared_by_two_chunks_marks_both_and_no_other()
    {
        var mesh = Grid(300);
        var chunks = mesh.Chunks;
        var holders = new List<int>();
        int shared = -1;
        // A vertex that two chunks copy (on the seam between them).
        for (int v = 0; v < mesh.VertexCount && shared < 0; v++)
        {
            // Cleared at the start of each pass, not the end: once `shared` is set the loop stops,
            // and `holders` still names the chunks of that vertex for the checks below.
            holders.Clear();
            for (int c = 0; c < chunks.Count; c++)
                if (Array.IndexOf(chunks[c].GlobalVertices, v) >= 0) holders.Add(c);
            if (holders.Count >= 2) shared = v;
        }
        Assert.True(shared >= 0);

        mesh.SetVertex(shared, mesh.Positions[shared] + Vector3.UnitY);

        for (int c = 0; c < chunks.Count; c++)
        {
            Assert.Equal(holders.Contains(c), chunks[c].IsDirty);
            if (chunks[c].IsDirty)
            {
                Assert.Equal(1, chunks[c].DirtyEnd - chunks[c].DirtyFirst);
                // `DirtyFirst` counts within the chunk, so the same vertex may have a different
                // number in each holder; the table turns it back into the mesh's.
                Assert.Equal(shared, chunks[c].GlobalVertices[chunks[c].DirtyFirst]);
            }
        }
    }

    [Fact]
    public void Recalculating_normals_for_a_range_leaves_the_rest_alone()
    {
        var mesh = Grid(4);
        var before = mesh.Normals.ToArray();
        var verts = mesh.GetVertices();
        for (int i = 0; i < verts.Length; i++) verts[i].Y = verts[i].X * 0.5f; // a slope rising to +x
        mesh.SetVertices(verts);
        // Chunks are built after the slope is set, so they start clean and the (0, 5) below can
        // come from the normals alone.
        _ = mesh.Chunks;

        mesh.RecalculateNormals(0, 5); // the first row only

        var expected = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        for (int i = 0; i < 5; i++) Assert.True(Vector3.Distance(expected, mesh.Normals[i]) < 1e-4f, $"{mesh.Normals[i]}");
        for (int i = 5; i < verts.Length; i++) Assert.Equal(before[i], mesh.Normals[i]);
        Assert.True(mesh.Chunks[0].NormalsDirty);
        Assert.Equal((0, 5), (mesh.Chunks[0].DirtyFirst, mesh.Chunks[0].DirtyEnd));
    }

    /// <summary>
    /// What happens between asking for the first row's normals and checking them; the results must
    /// not depend on whether the work is done at once or put off until the read.
    /// </summary>
    public enum AfterTheRequest { ReadAtOnce, ChunksReadFirst, SecondRowToo, NormalSetByHand, MovedBeforeTheRead }

    [Theory]
    [InlineData(AfterTheRequest.ReadAtOnce)]
    [InlineData(AfterTheRequest.ChunksReadFirst)]
    [InlineData(AfterTheRequest.SecondRowToo)]
    [InlineData(AfterTheRequest.NormalSetByHand)]
    [InlineData(AfterTheRequest.MovedBeforeTheRead)]
    public void Patch_normals_asked_for_are_right_whenever_they_are_read_and_what_was_set_after_stays(AfterTheRequest after)
    {
        var mesh = Grid(4); // 5 by 5 vertices, flat, normals up
        var verts = mesh.GetVertices();
        for (int i = 0; i < verts.Length; i++) verts[i].Y = verts[i].X * 0.5f; // a slope rising to +x
        mesh.SetVertices(verts);
        _ = mesh.Chunks;
        var slope = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        var expected = Enumerable.Repeat(Vector3.UnitY, verts.Length).ToArray();
        for (int i = 0; i < 5; i++) expected[i] = slope;

        mesh.RecalculateNormals(0, 5); // the first row
        switch (after)
        {
            case AfterTheRequest.ChunksReadFirst:
                Assert.True(mesh.Chunks[0].NormalsDirty);
                break;
            case AfterTheRequest.SecondRowToo:
                // Two separate ranges, 0..5 and 10..15: joining them into 0..15 would wrongly tilt
                // 5 to 9, which must still point up.
                mesh.RecalculateNormals(10, 5); // the third row; the second stays as it was
                for (int i = 10; i < 15; i++) expected[i] = slope;
                break;
            case AfterTheRequest.NormalSetByHand:
                mesh.SetNormal(2, Vector3.UnitX);
                expected[2] = Vector3.UnitX;
                break;
            case AfterTheRequest.MovedBeforeTheRead:
                // The whole grid flattened again before anyone looked: the normals follow it.
                for (int i = 0; i < verts.Length; i++) verts[i].Y = 0f;
                mesh.SetVertices(verts);
                for (int i = 0; i < 5; i++) expected[i] = Vector3.UnitY;
                break;
        }

        var normals = mesh.Normals.ToArray();
        for (int i = 0; i < verts.Length; i++)
            Assert.True(Vector3.Distance(expected[i], normals[i]) < 1e-4f, $"vertex {i}: {normals[i]}, expected {expected[i]}");
        // Flattening brings the normals back to the upward ones they had, so that case makes no
        // claim about the mark.
        if (after != AfterTheRequest.MovedBeforeTheRead) Assert.True(mesh.Chunks[0].NormalsDirty);
    }

    [Fact]
    public void Normals_point_to_the_front_side_of_the_triangles()
    {
        var b = new MeshBuilder();
        Shapes.Box(b, Vector3.One);
        var mesh = b.ToMesh("box");
        var authored = mesh.Normals.ToArray();
        mesh.RecalculateNormals();
        // Every face's corners are its own, so recomputed normals equal the authored face normals.
        for (int i = 0; i < authored.Length; i++) Assert.True(Vector3.Distance(authored[i], mesh.Normals[i]) < 1e-5f);
    }

    [Fact]
    public void Bounds_cover_the_vertices()
    {
        var mesh = new Mesh();
        // Each limit comes from whichever vertex holds it, so no single vertex is a corner: the
        // lowest y, -2, is the second's and the highest z, 2, the first's.
        mesh.SetVertices([new(-1f, 0f, 2f), new(3f, -2f, 0f), new(0f, 5f, 1f)]);
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-1f, -2f, 0f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3f, 5f, 2f), mesh.Bounds.Max);
    }

    /// <summary>
    /// Two indices make no whole triangle, and 9 points past the three vertices. The exception must
    /// be exactly `ArgumentException`; a derived type fails the test.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 9 })]
    public void Bad_triangle_lists_are_refused(int[] indices)
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
    }
}
