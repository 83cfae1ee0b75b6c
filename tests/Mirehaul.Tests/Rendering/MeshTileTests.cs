using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Rendering;

public class MeshTileTests
{
    private static Mesh Grid(float sizeX, float sizeZ, int cellsX, int cellsZ, Vector3 offset = default, float swell = 0.3f)
    {
        var b = new MeshBuilder();
        Shapes.PlaneGrid(b, sizeX, sizeZ, cellsX, cellsZ);
        for (int v = 0; v < b.VertexCount; v++)
        {
            var p = b.PositionOf(v) + offset;
            // A gentle swell, so tiles differ in height.
            b.SetPosition(v, p with { Y = p.Y + swell * MathF.Sin(p.X * 0.7f) * MathF.Cos(p.Z * 0.4f) });
        }
        var mesh = b.ToMesh("grid");
        mesh.RecalculateBounds();
        return mesh;
    }

    private static List<(Vector3, Vector3, Vector3)> TriangleList(Mesh mesh, int first, int count)
    {
        var pos = mesh.Positions;
        var tris = mesh.Triangles();
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int t = first; t < first + count; t++) list.Add((pos[tris[3 * t]], pos[tris[3 * t + 1]], pos[tris[3 * t + 2]]));
        return list;
    }

    [Theory]
    [InlineData(18.2f, 9.1f, 61, 30, 3f, 0f)]    // a mud patch's grid in 3 m squares
    [InlineData(28.8f, 28.8f, 29, 29, 6f, 0f)]   // a pond's
    [InlineData(40f, 40f, 20, 20, 10f, 300f)]    // a terrain chunk far from the origin
    [InlineData(7f, 3f, 7, 3, 100f, 0f)]         // one tile holds it all
    [InlineData(10f, 10f, 10, 10, 0.25f, -5f)]   // squares smaller than a cell
    public void Tiles_keep_every_triangle_once_in_order_and_each_box_holds_its_triangles(float sizeX, float sizeZ, int cellsX, int cellsZ, float tile, float offset)
    {
        var mesh = Grid(sizeX, sizeZ, cellsX, cellsZ, new Vector3(offset, 0f, -offset));
        var before = TriangleList(mesh, 0, mesh.Triangles().Length / 3);

        mesh.SplitIntoTiles(tile);

        var tiles = mesh.Tiles.ToArray();
        Assert.NotEmpty(tiles);
        int next = 0;
        foreach (var t in tiles)
        {
            Assert.Equal(next, t.FirstTriangle);
            Assert.True(t.TriangleCount > 0);
            next += t.TriangleCount;
            var box = new Bounds(t.Bounds.Center, t.Bounds.Size + new Vector3(1e-4f));
            foreach (var (a, b, c) in TriangleList(mesh, t.FirstTriangle, t.TriangleCount))
                Assert.True(box.Contains(a) && box.Contains(b) && box.Contains(c), $"{t} misses a triangle at {a}");
            // A tile takes the triangles whose centres lie in its square: one cell more at most.
            float cell = MathF.Max(sizeX / cellsX, sizeZ / cellsZ);
            Assert.True(t.Bounds.Size.X <= tile + 2f * cell + 1e-3f && t.Bounds.Size.Z <= tile + 2f * cell + 1e-3f, t.ToString());
        }
        Assert.Equal(before.Count, next);
        var after = TriangleList(mesh, 0, next);
        Assert.Equal(before.OrderBy(k => k.GetHashCode()).ThenBy(k => k.ToString()), after.OrderBy(k => k.GetHashCode()).ThenBy(k => k.ToString()));
    }

    [Fact]
    public void New_triangles_drop_the_tiles_and_a_mesh_of_two_materials_cannot_be_tiled()
    {
        var mesh = Grid(4f, 4f, 4, 4);
        mesh.SplitIntoTiles(2f);
        Assert.Equal(4, mesh.Tiles.Length);
        mesh.SetColors(new Color[mesh.VertexCount]);
        Assert.Equal(4, mesh.Tiles.Length); // colours leave the triangles where they were
        mesh.SetTriangles(mesh.GetTriangles());
        Assert.Equal(0, mesh.Tiles.Length);

        mesh.SetSubMeshCount(2);
        Assert.Throws<InvalidOperationException>(() => mesh.SplitIntoTiles(2f));
    }

    private static Frustum View(Vector3 eye, Vector3 target, float far = 60f)
    {
        // The game's views look along their +z: turned about, the library's look-at gives that
        // (mirrored left to right, which a frustum does not mind).
        var view = Matrix4x4.CreateLookAt(eye, 2f * eye - target, Vector3.UnitY);
        return Frustum.FromViewProjection(view * (FrameConversion.Mirror * FrameConversion.GlPerspective(58f, 16f / 9f, 0.3f, far)));
    }

    /// <summary>Whether a triangle's own box meets the frustum: what a culling that may never drop a visible triangle must keep.</summary>
    private static bool Meets(in Frustum f, (Vector3 A, Vector3 B, Vector3 C) t, in Matrix4x4 toWorld, float lift = 0f)
    {
        var a = Vector3.Transform(t.A, toWorld);
        var b = Vector3.Transform(t.B, toWorld);
        var c = Vector3.Transform(t.C, toWorld);
        var box = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(0f, lift, 0f), Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(0f, lift, 0f));
        return f.Intersects(box);
    }

    private static bool[] Drawn(Mesh mesh, in Matrix4x4 toWorld, in Frustum f, out int runCount)
    {
        var runs = new (int First, int Count)[mesh.Tiles.Length];
        runCount = TileRuns.InView(mesh, toWorld, f, runs);
        var drawn = new bool[mesh.Triangles().Length / 3];
        for (int r = 0; r < runCount; r++)
            for (int t = runs[r].First; t < runs[r].First + runs[r].Count; t++) drawn[t] = true;
        return drawn;
    }

    public static TheoryData<Vector3, Vector3, bool> Views() => new()
    {
        // From the middle of the grid looking along it: what lies behind is left out.
        { new Vector3(0f, 2f, 0f), new Vector3(0f, 1f, 20f), true },
        // From off the grid's corner looking away: nothing of it shows.
        { new Vector3(-20f, 2f, -20f), new Vector3(-40f, 2f, -40f), true },
        // From high above looking down at it: all of it shows.
        { new Vector3(0f, 60f, 0f), new Vector3(0f, 0f, 0.01f), false },
        // Low along its edge, the grid at the view's side.
        { new Vector3(16f, 0.5f, -20f), new Vector3(16f, 0.5f, 20f), true },
        // Placed at an angle, looking across a corner.
        { new Vector3(12f, 3f, 12f), new Vector3(30f, 0f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_triangle_in_view_is_in_a_drawn_run_and_the_runs_leave_out_tiles_out_of_view(Vector3 eye, Vector3 target, bool leavesSomeOut)
    {
        var mesh = Grid(30f, 30f, 30, 30);
        mesh.SplitIntoTiles(5f);
        var toWorld = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(1f, 0.2f, -1f);
        var f = View(eye, target);

        var drawn = Drawn(mesh, toWorld, f, out int runCount);

        var all = TriangleList(mesh, 0, drawn.Length);
        for (int t = 0; t < all.Count; t++)
            if (Meets(f, all[t], toWorld)) Assert.True(drawn[t], $"triangle {t} at {all[t].Item1} is in view and was left out");
        Assert.Equal(leavesSomeOut, drawn.Any(d => !d));
        Assert.True(runCount <= mesh.Tiles.Length);
    }

    [Fact]
    public void A_vertex_raised_out_of_its_tiles_box_keeps_the_tile_drawn_while_it_shows()
    {
        var mesh = Grid(30f, 30f, 30, 30);
        mesh.SplitIntoTiles(5f);
        // Looking up from over the grid: the grid itself lies under the view.
        var f = View(new Vector3(2.5f, 1.5f, 0f), new Vector3(2.5f, 30f, 30f));
        Assert.Equal(0, TileRuns.InView(mesh, Matrix4x4.Identity, f, new (int, int)[mesh.Tiles.Length]));
        // A wheel's bulge raises one vertex into the view; the editor grows the mesh's bounds to hold it.
        int lifted = Enumerable.Range(0, mesh.VertexCount).First(i => MathF.Abs(mesh.Positions[i].X - 2.5f) < 0.6f && MathF.Abs(mesh.Positions[i].Z - 2.5f) < 0.6f);
        var raised = mesh.Positions[lifted] with { Y = 3f };
        mesh.SetVertex(lifted, raised);
        mesh.Bounds = Bounds.FromMinMax(Vector3.Min(mesh.Bounds.Min, raised), Vector3.Max(mesh.Bounds.Max, raised));

        var drawn = Drawn(mesh, Matrix4x4.Identity, f, out _);

        var all = TriangleList(mesh, 0, drawn.Length);
        int shown = 0;
        for (int t = 0; t < all.Count; t++)
        {
            if (!Meets(f, all[t], Matrix4x4.Identity)) continue;
            shown++;
            Assert.True(drawn[t], $"triangle {t} at {all[t].Item1} is in view and was left out");
        }
        Assert.True(shown > 0, "the raised vertex's triangles are in view");
    }

    [Fact]
    public void A_flat_surface_just_under_the_view_is_kept_for_what_its_shader_lifts()
    {
        // The water's waves rise over its flat mesh: a tile a little under the lowest ray still draws.
        var mesh = Grid(30f, 30f, 30, 30, swell: 0f);
        mesh.SplitIntoTiles(5f);
        // Pitched up so the view's lowest ray runs a third of a degree down from the eye: the
        // grid's far tiles lie a few centimetres under it.
        float pitch = (29f - 0.3f) * MathF.PI / 180f;
        var eye = new Vector3(0f, 0.3f, -20f);
        var f = View(eye, eye + new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch)));

        var drawn = Drawn(mesh, Matrix4x4.Identity, f, out _);

        var all = TriangleList(mesh, 0, drawn.Length);
        Assert.Contains(Enumerable.Range(0, all.Count), t => drawn[t] && !Meets(f, all[t], Matrix4x4.Identity) && Meets(f, all[t], Matrix4x4.Identity, 0.14f));
        for (int t = 0; t < all.Count; t++)
            if (Meets(f, all[t], Matrix4x4.Identity, 0.14f)) Assert.True(drawn[t], $"triangle {t} lifted by a wave would show and was left out");
    }

    private sealed class NoDrawing : IFrameDrawer
    {
        public void DrawFrame(RenderWorld world, Camera? camera) { }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 5)]
    [InlineData(2, 0)]
    public void In_a_shipped_level_the_ground_mud_and_water_draw_in_tiles_and_keep_every_triangle_in_view(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        var world = RenderWorld.Of(engine);
        world.Drawer = new NoDrawing();
        for (int i = 0; i < 90; i++) engine.RunFrame(StageDrive.Frame);
        var f = world.ViewFrustum;

        int inView = 0, drawn = 0;
        var tiledKinds = new HashSet<string>();
        foreach (var r in world.Visible)
        {
            var mesh = r.mesh!;
            string kind = r.Object.Name.Split(' ')[0];
            if (kind is "Chunk" or "Mud" or "Pond") Assert.True(mesh.Tiles.Length > 1, $"{r.Object.Path} is not tiled");
            if (mesh.Tiles.Length == 0) continue;
            tiledKinds.Add(kind);
            var toWorld = r.Placement.LocalToWorld;
            var shown = Drawn(mesh, toWorld, f, out _);
            var all = TriangleList(mesh, 0, shown.Length);
            // The mud's buried border is left out on purpose (see below).
            var buried = new bool[all.Count];
            for (int k = 0; k < mesh.Tiles.Length; k++)
                if (!mesh.TileShows(k)) Array.Fill(buried, true, mesh.Tiles[k].FirstTriangle, mesh.Tiles[k].TriangleCount);
            for (int t = 0; t < all.Count; t++)
            {
                if (buried[t]) continue;
                inView++;
                if (shown[t]) drawn++;
                else Assert.False(Meets(f, all[t], toWorld, TileRuns.ShaderLift), $"{r.Object.Path}: triangle {t} at {all[t].Item1} is in view and was left out");
            }
        }
        Assert.Contains("Chunk", tiledKinds);
        Assert.True(drawn < inView, $"{drawn} of {inView} triangles of the tiled meshes in view drawn: nothing left out");
    }

    [Fact]
    public void Buried_triangles_are_drawn_only_once_a_vertex_of_their_tile_moved_and_the_rest_stay_in_few_runs()
    {
        var mesh = Grid(30f, 30f, 30, 30);
        var start = mesh.GetVertices();
        // Everything past x = 5 counts as buried, as a mud patch's border past its rim does.
        mesh.SplitIntoTiles(5f, (a, b, c) => start[a].X > 5f && start[b].X > 5f && start[c].X > 5f);
        var f = View(new Vector3(0f, 60f, 0f), new Vector3(0f, 0f, 0.01f));
        var all = TriangleList(mesh, 0, mesh.Triangles().Length / 3);
        bool Buried(int t) => all[t].Item1.X > 5f && all[t].Item2.X > 5f && all[t].Item3.X > 5f;

        var drawn = Drawn(mesh, Matrix4x4.Identity, f, out int runs);

        for (int t = 0; t < all.Count; t++) Assert.Equal(!Buried(t), drawn[t]);
        Assert.Equal(1, runs); // the buried tiles come after the rest

        // A wheel presses one buried vertex: the tiles holding it show again, no others.
        int pressed = Enumerable.Range(0, mesh.VertexCount).First(i => MathF.Abs(start[i].X - 10f) < 0.01f && MathF.Abs(start[i].Z - 10f) < 0.01f);
        mesh.SetVertex(pressed, start[pressed] - new Vector3(0f, 0.2f, 0f));
        drawn = Drawn(mesh, Matrix4x4.Identity, f, out _);
        var pos = mesh.Positions;
        var tris = mesh.Triangles();
        for (int t = 0; t < all.Count; t++)
        {
            if (!Buried(t)) Assert.True(drawn[t]);
            else if (tris[3 * t] == pressed || tris[3 * t + 1] == pressed || tris[3 * t + 2] == pressed) Assert.True(drawn[t], $"triangle {t} moved and is not drawn");
        }
        Assert.Contains(Enumerable.Range(0, all.Count), t => Buried(t) && !drawn[t]);
        Assert.True(pos[pressed].Y < start[pressed].Y);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void The_mud_border_left_undrawn_lies_under_the_drawn_ground(string level)
    {
        var (engine, _) = LevelBuilderTests.Build(level);
        using var __ = engine;
        engine.RunFrame(StageDrive.Frame);
        var chunks = LevelBuilderTests.TerrainChunks(engine);
        int buried = 0, patches = 0;
        foreach (var mud in engine.FindComponents<VertexEditer>())
        {
            var mesh = mud.GetComponent<MeshRenderer>()!.mesh!;
            var tiles = mesh.Tiles;
            bool any = false;
            for (int k = 0; k < tiles.Length; k++)
            {
                if (mesh.TileShows(k)) continue;
                any = true;
                foreach (var (a, b, c) in TriangleList(mesh, tiles[k].FirstTriangle, tiles[k].TriangleCount))
                {
                    buried++;
                    // Its corners, edge middles and centre, in the world, under the ground's own triangles.
                    foreach (var p in new[] { a, b, c, (a + b) / 2f, (b + c) / 2f, (a + c) / 2f, (a + b + c) / 3f })
                    {
                        var w = mud.Placement.TransformPoint(p);
                        float under = LevelBuilderTests.DrawnHeight(chunks, w.X, w.Z) - w.Y;
                        Assert.True(under > 0.02f, $"{mud.Object.Path}: a left-out point at {w} lies {under:F3} m under the ground");
                    }
                }
            }
            if (any) patches++;
        }
        Assert.True(patches > 0 && buried > 0, $"{level}: no mud border left out");
    }

    [Fact]
    public void Where_the_wheels_moved_the_mud_border_it_is_drawn_again()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(StageDrive.Frame);
        var mud = engine.FindComponents<VertexEditer>().Single(m => m.Object.Name == "Mud 0");
        var mesh = mud.GetComponent<MeshRenderer>()!.mesh!;
        var start = mesh.GetVertices();
        int hidden = Enumerable.Range(0, mesh.Tiles.Length).Count(k => !mesh.TileShows(k));

        StageDrive.Drive(engine, 60f);

        var tris = mesh.Triangles();
        var pos = mesh.Positions;
        int moved = 0;
        for (int k = 0; k < mesh.Tiles.Length; k++)
        {
            var t = mesh.Tiles[k];
            bool changed = false;
            for (int i = 3 * t.FirstTriangle; i < 3 * (t.FirstTriangle + t.TriangleCount); i++) changed |= pos[tris[i]] != start[tris[i]];
            if (!changed) continue;
            moved++;
            Assert.True(mesh.TileShows(k), $"tile {k} was moved by the wheels and is not drawn");
        }
        Assert.True(moved > 0 && hidden > 0, $"{moved} tiles moved, {hidden} buried at the start");
    }
}
