/*
 * Tests the content that is made by code: textures, materials, trees, terrain chunks, combined
 * meshes, the level-of-detail switch, tilt input and two screen overlays. Generators are called
 * directly and compared by value, with fixed seeds so that a run can be repeated. Asset loading
 * and LodSwitch need an engine, which a TestWorld supplies; there the test sets up the objects,
 * steps the world where a switch must happen, and reads the result. The overlay tests sample the
 * finished RGBA pictures at places given as fractions of their size.
 */
using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Content.Meshes;
using Mirehaul.Content.Textures;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Core;

namespace Mirehaul.Tests.Content;

public class GeneratorTests
{
    /// <summary>
    /// Takes the names from the generator itself, so a texture added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> TextureNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in TextureGenerator.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(TextureNames))]
    public void Textures_are_the_same_for_the_same_seed_and_differ_for_another(string name)
    {
        var a = TextureGenerator.Generate(name, 64, seed: 3);
        var b = TextureGenerator.Generate(name, 64, seed: 3);
        var c = TextureGenerator.Generate(name, 64, seed: 4);
        // The two pictures come from separate calls, so this compares their contents and would
        // catch state carried over from one call to the next.
        Assert.Equal(a.Pixels, b.Pixels);
        if (name == "checker") return; // the missing-texture sign is the same everywhere
        Assert.NotEqual(a.Pixels, c.Pixels);
        Assert.True(a.Pixels.Distinct().Count() > 12, "a surface texture should not be flat");
    }

    [Theory]
    [InlineData("grass")]
    [InlineData("mud")]
    [InlineData("rock")]
    public void Textures_tile_without_a_visible_seam(string name)
    {
        var t = TextureGenerator.Generate(name, 128, seed: 1);
        // Across the wrap (last column to first) the step should be like any step inside the picture.
        double wrap = 0, inside = 0;
        // Sums over the rows the colour step across the wrap and the step between the two middle
        // columns. The wrap may be up to 2.5 times as large; the added 1 leaves room when the
        // middle step is close to zero.
        for (int y = 0; y < t.Height; y++)
        {
            wrap += Diff(t.GetPixel(t.Width - 1, y), t.GetPixel(0, y));
            inside += Diff(t.GetPixel(t.Width / 2 - 1, y), t.GetPixel(t.Width / 2, y));
        }
        Assert.True(wrap < inside * 2.5 + 1, $"seam {wrap:0.0} vs inside {inside:0.0}");
    }

    /// <summary>
    /// Sum of the red, green and blue differences; alpha does not count.
    /// </summary>
    private static double Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void An_unknown_texture_name_is_refused_by_the_generator_and_shows_the_checker_as_an_asset()
    {
        // The same unknown name has two outcomes. The generator throws, while the asset loader
        // returns the checker and logs the requested path, so a game with a wrong name keeps
        // running and shows it.
        Assert.Throws<ArgumentException>(() => TextureGenerator.Generate("plaid"));
        using var w = new TestWorld();
        ContentAssets.Register(w.Engine);
        var t = w.Engine.Assets.Load<Texture>("textures/plaid");
        Assert.NotNull(t);
        Assert.Equal("checker", t.Name);
        Assert.True(w.Engine.Log.Contains("textures/plaid"));
    }

    [Fact]
    public void Materials_load_from_their_files_with_their_textures()
    {
        using var w = new TestWorld();
        ContentAssets.Register(w.Engine);
        var tyre = w.Engine.Assets.Load<Material>("materials/tyre");
        Assert.NotNull(tyre);
        Assert.Equal("Blend 2 Textures", tyre.ShaderName);
        Assert.Equal(0.4f, tyre.GetFloat("_Blend"));
        Assert.Equal("tread", tyre.MainTexture?.Name);
        // A second load gives the same instance, so a change made to a loaded material is seen by
        // its other users. An unknown material gives null, unlike an unknown texture.
        Assert.Same(tyre, w.Engine.Assets.Load<Material>("materials/tyre"));
        Assert.Null(w.Engine.Assets.Load<Material>("materials/none"));
    }

    [Theory]
    [InlineData("{ \"color\": \"#FFFFFF\" }", "shader")]
    [InlineData("{ \"shader\": \"Lit\", \"floats\": { \"_Blend\": \"x\" } }", "_Blend")]
    [InlineData("{ \"shader\": \"Lit\", \"color\": \"blue\" }", "color")]
    public void A_broken_material_file_names_the_field(string json, string field)
    {
        // The rows are a missing shader, text where a number belongs and a colour that is not in #
        // form. The lookup passed in finds nothing, and the error must still name the field at
        // fault.
        var e = Assert.Throws<InvalidDataException>(() => MaterialFile.Parse(json, "m", _ => null));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Trees_and_shapes_are_the_same_for_the_same_seed_and_face_outwards()
    {
        // Each call starts a new MeshBuilder, so two results can be equal only through the seed
        // and not through shared vertices.
        Mesh Conifer(int seed)
        {
            var b = new MeshBuilder();
            TreeBuilder.Conifer(b, 9f, seed);
            return b.ToMesh("c");
        }
        Assert.Equal(Conifer(5).Positions.ToArray(), Conifer(5).Positions.ToArray());
        Assert.NotEqual(Conifer(5).Positions.ToArray(), Conifer(6).Positions.ToArray());
        Assert.Equal(2, Conifer(5).SubMeshCount);

        var s = new MeshBuilder();
        Shapes.Sphere(s, 1f, 16, 8);
        var sphere = s.ToMesh("s");
        var pos = sphere.Positions;
        var tris = sphere.Triangles();
        // The sphere is centred on the origin, so a triangle's centre also gives its outward
        // direction. The cross product follows the winding order; a reversed triangle gives a
        // negative dot product, and one without area gives zero and fails too.
        for (int t = 0; t < tris.Length; t += 3)
        {
            var n = Vector3.Cross(pos[tris[t + 1]] - pos[tris[t]], pos[tris[t + 2]] - pos[tris[t]]);
            var centre = (pos[tris[t]] + pos[tris[t + 1]] + pos[tris[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centre) > 0f, "every sphere triangle faces away from the centre");
        }
    }

    private sealed class Slope : IHeightField
    {
        /// <summary>
        /// Rises half a metre per metre along x and is level along z, so heights and normals can be
        /// worked out by hand.
        /// </summary>
        public float Height(float x, float z) => x * 0.5f;

        public Color Weights(float x, float z) => new(1f, 0f, 0f, 0f);
    }

    [Fact]
    public void Terrain_chunks_follow_the_height_field_and_meet_without_gaps()
    {
        var field = new Slope();
        // Eight cells of 1 m need 9 x 9 = 81 vertices. The second chunk starts at x = 8, where
        // this one ends.
        var a = TerrainBuilder.BuildChunk(field, 0f, 0f, 8, 1f);
        var b = TerrainBuilder.BuildChunk(field, 8f, 0f, 8, 1f);
        Assert.Equal(81, a.VertexCount);
        var rightEdge = a.Positions.ToArray().Where(p => p.X == 8f).OrderBy(p => p.Z).ToArray();
        var leftEdge = b.Positions.ToArray().Where(p => p.X == 8f).OrderBy(p => p.Z).ToArray();
        // Compared exactly and not within a tolerance, because even a tiny difference along the
        // shared edge would leave a crack between the chunks.
        Assert.Equal(rightEdge, leftEdge);
        Assert.All(a.Positions.ToArray(), p => Assert.Equal(p.X * 0.5f, p.Y, 4));
        // For a height of 0.5x the upward normal is (-0.5, 1, 0) before it is scaled to length 1.
        var up = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        Assert.All(a.Normals.ToArray(), n => Assert.True(Vector3.Distance(n, up) < 1e-4f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.5f, -0.7071f, -0.7071f)]
    [InlineData(0.2f, -1f, -1f, 0f)] // the stronger input wins
    public void Tilt_reads_like_a_phone_rolled_by_the_input(float stick, float keys, float x, float y)
    {
        // The input acts as a share of a quarter turn: -0.5 is -45 degrees and gives (-0.7071,
        // -0.7071). With stick 0.2 and keys -1 the keys have the larger size, so the result is a
        // full roll to (-1, 0). The length stays 1 throughout, as for gravity alone.
        var a = Tilt.Acceleration(stick, keys);
        Assert.Equal(x, a.X, 3);
        Assert.Equal(y, a.Y, 3);
        Assert.Equal(1f, a.Length(), 3);
    }
}

/// <summary>
/// Covers MeshCombiner and LodSwitch. The switch is tested in parts, with Pick for the choice of
/// mesh and Measure for the distance, and then as a whole with a camera and a renderer in a stepped
/// world.
/// </summary>
public class CombinerAndLodTests
{
    [Fact]
    public void Combined_copies_keep_their_placements_and_their_sub_meshes()
    {
        var b = new MeshBuilder();
        TreeBuilder.Conifer(b, 9f, 1);
        var tree = b.ToMesh("tree");
        var at = new Vector3(10f, 0f, -5f);
        var combined = MeshCombiner.Combine([(tree, Matrix4x4.Identity), (tree, Matrix4x4.CreateTranslation(at))], "stand");

        Assert.Equal(tree.VertexCount * 2, combined.VertexCount);
        Assert.Equal(tree.SubMeshCount, combined.SubMeshCount);
        for (int s = 0; s < tree.SubMeshCount; s++) Assert.Equal(tree.Triangles(s).Length * 2, combined.Triangles(s).Length);
        // The second copy's vertices follow the whole of the first, so its vertex 7 is found at
        // VertexCount + 7, moved by the copy's offset.
        Assert.Equal(tree.Positions[7] + at, combined.Positions[tree.VertexCount + 7]);
        // A point 4 m up the second tree lies inside the bounds only if they cover the moved copy
        // as well.
        Assert.True(combined.Bounds.Contains(at + new Vector3(0f, 4f, 0f)));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(39.9f, 0)]
    [InlineData(40f, 1)]
    [InlineData(500f, 2)]
    public void The_lod_switch_picks_the_mesh_for_the_distance(float distance, int expected)
    {
        using var w = new TestWorld();
        var lod = w.Engine.CreateObject("Chunk").AddComponent<LodSwitch>();
        lod.meshes = [new Mesh("near"), new Mesh("mid"), new Mesh("far")];
        // There is one distance fewer than meshes: distances[i] is where mesh i + 1 begins. The
        // limit belongs to the coarser mesh, so 39.9 picks the first and exactly 40 the second.
        lod.distances = [40f, 120f];
        Assert.Same(lod.meshes[expected], lod.Pick(distance));
    }

    [Theory]
    // The ground's chunks: their half copy from the fog's end on, the quarter copy from 60 m.
    [InlineData(27.9f, 28f, 60f, 0)]
    [InlineData(28f, 28f, 60f, 1)]
    [InlineData(59.9f, 28f, 60f, 1)]
    [InlineData(60f, 28f, 60f, 2)]
    [InlineData(59.9f, float.PositiveInfinity, 60f, 0)] // no fog: nothing is past it
    // A scene whose quarter copy comes before its fog ends: the coarsest reached is drawn.
    [InlineData(19.9f, 170f, 20f, 0)]
    [InlineData(25f, 170f, 20f, 2)]
    [InlineData(200f, 170f, 20f, 2)]
    public void The_lod_switch_takes_its_first_copy_past_the_fog_and_the_coarsest_it_reached(float distance, float fogEnd, float far, int expected)
    {
        using var w = new TestWorld();
        var lod = w.Engine.CreateObject("Chunk").AddComponent<LodSwitch>();
        lod.meshes = [new Mesh("near"), new Mesh("fogged"), new Mesh("far")];
        lod.distances = [0f, far];
        // With this set, the fog's end replaces distances[0] as the start of the second mesh. The
        // 0 there is not used as a limit: 19.9 m with fog to 170 m still picks the first mesh. At
        // 25 m with a far limit of 20 the third is picked although the fog has not been reached.
        lod.firstPastFog = true;
        Assert.Same(lod.meshes[expected], lod.Pick(distance, fogEnd));
    }

    [Theory]
    [InlineData(20f, true, "near")]
    [InlineData(40f, true, "fogged")]
    [InlineData(40f, false, "near")]    // fog off: no copy for it
    [InlineData(80f, false, "far")]
    public void A_chunk_switches_to_its_fogged_copy_once_the_camera_sees_it_wholly_in_full_fog(float chunkZ, bool fog, string expected)
    {
        using var w = new TestWorld();
        var camera = w.Engine.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        camera.AddComponent<Camera>().farClipPlane = 60f;
        var settings = RenderSettings.Of(w.Engine);
        settings.fog = fog;
        settings.fogEndDistance = 28f;
        var chunk = w.Engine.CreateObject("Chunk");
        // The camera is left where it was created and the chunk is moved along z. Measured to the
        // near edge, 20 gives 18 m, short of the fog's end at 28; 40 gives 38 m, past it; 80 gives
        // 78 m, beyond the 60 m limit of the far copy.
        chunk.Placement.Position = new Vector3(0f, 0f, chunkZ);
        var near = Square("near");
        var r = chunk.AddComponent<MeshRenderer>();
        r.mesh = near;
        var lod = chunk.AddComponent<LodSwitch>();
        lod.meshes = [near, Square("fogged"), Square("far")];
        lod.distances = [0f, 60f];
        lod.firstPastFog = true;

        // The renderer's mesh is changed while the world steps, so it is read only after this.
        w.Step(2);

        Assert.Equal(expected, r.mesh!.Name);
    }

    /// <summary>A 4 m square, so its nearest edge lies 2 m before its centre.</summary>
    private static Mesh Square(string name)
    {
        var b = new MeshBuilder();
        Shapes.PlaneGrid(b, 4f, 4f, 1, 1);
        var m = b.ToMesh(name);
        m.RecalculateBounds();
        return m;
    }

    [Theory]
    // A unit cube at the origin (diagonal 1.732), the camera on the z axis.
    [InlineData(10.5f, false, 10f)]
    [InlineData(10.5f, true, 5.7735f)]
    [InlineData(0.2f, true, 0f)]        // inside the box: nearest
    [InlineData(0.2f, false, 0f)]
    public void The_lod_switch_measures_in_metres_or_in_sizes_of_the_bounds(float cameraZ, bool perSize, float expected)
    {
        using var w = new TestWorld();
        var lod = w.Engine.CreateObject("Part").AddComponent<LodSwitch>();
        lod.perSize = perSize;
        // The distance runs to the nearest point of the box, not to its centre: from z = 10.5 to
        // the face at 0.5 is 10 m. Counted in sizes it is divided by the diagonal, 10 / 1.732 =
        // 5.7735.
        Assert.Equal(expected, lod.Measure(new Vector3(0f, 0f, cameraZ), new Bounds(Vector3.Zero, Vector3.One)), 0.001f);
    }

    [Fact]
    public void Bounds_shrunk_to_a_point_count_as_near_when_measured_in_sizes()
    {
        using var w = new TestWorld();
        var lod = w.Engine.CreateObject("Template").AddComponent<LodSwitch>();
        lod.perSize = true;
        // A point has a diagonal of zero, and dividing the 49 m by it would give infinity and so
        // the coarsest mesh. The expected 0 keeps the finest one.
        Assert.Equal(0f, lod.Measure(new Vector3(0f, 0f, 50f), new Bounds(new Vector3(0f, 0f, 1f), Vector3.Zero)));
    }

    [Fact]
    public void A_distant_chunk_draws_its_coarse_mesh_and_goes_back_when_the_camera_comes_near()
    {
        using var w = new TestWorld();
        var cam = w.Engine.CreateObject("Camera");
        cam.AddComponent<Camera>();
        var chunk = w.Engine.CreateObject("Chunk");
        var r = chunk.AddComponent<MeshRenderer>();
        // Both meshes cover the same 8 m square, one with 8 cells of 1 m and the other with 2
        // cells of 4 m, so switching changes the detail and not the ground covered.
        var near = TerrainBuilder.BuildChunk(new Flat(), 0f, 0f, 8, 1f, "near", skirtDepth: 1f);
        var far = TerrainBuilder.BuildChunk(new Flat(), 0f, 0f, 2, 4f, "far", skirtDepth: 1f);
        r.mesh = near;
        var lod = chunk.AddComponent<LodSwitch>();
        lod.meshes = [near, far];
        lod.distances = [40f];

        // The chunk's nearest edge is at z = 0, so the camera is about 100 m off, well past the 40
        // m limit.
        cam.Placement.Position = new Vector3(4f, 2f, -100f);
        w.Step();
        Assert.Same(far, r.mesh);
        cam.Placement.Position = new Vector3(4f, 2f, 4f); // standing on the chunk
        w.Step();
        Assert.Same(near, r.mesh);
    }

    private sealed class Flat : IHeightField
    {
        public float Height(float x, float z) => 0f;

        public Color Weights(float x, float z) => new(1f, 0f, 0f, 0f);
    }
}

public class MudSplashPictureTests
{
    /// <summary>Mean alpha (0..1) of a window of the picture, as fractions of its size.</summary>
    private static float Cover(float u0, float v0, float u1, float v1)
    {
        var px = Mirehaul.Content.Ui.MudSplashPicture.Picture.Span;
        int w = Mirehaul.Content.Ui.MudSplashPicture.Width, h = Mirehaul.Content.Ui.MudSplashPicture.Height;
        float sum = 0f;
        int n = 0;
        // The window includes its first row and column and leaves out its last, so a window that
        // ends at 1 stops at the final pixel. A window too small to hold a pixel would give 0 / 0,
        // which is NaN and fails either comparison below.
        for (int y = (int)(v0 * h); y < (int)(v1 * h); y++)
            for (int x = (int)(u0 * w); x < (int)(u1 * w); x++, n++)
                sum += px[(y * w + x) * 4 + 3] / 255f;
        return sum / n;
    }

    [Fact]
    public void The_mud_splash_leaves_the_middle_of_the_screen_clear_and_covers_the_corners()
    {
        // The clear area tested is the middle 30 percent in each direction; the corner windows are
        // a tenth of the width and height.
        Assert.True(Cover(0.35f, 0.35f, 0.65f, 0.65f) < 0.05f, "the middle is muddy");
        foreach (var (u, v) in new[] { (0f, 0f), (0.9f, 0f), (0f, 0.9f), (0.9f, 0.9f) })
            Assert.True(Cover(u, v, u + 0.1f, v + 0.1f) > 0.8f, $"the corner at {u},{v} is clear");
    }
}

public class RainDropPictureTests
{
    /// <summary>The (alpha, brightness) of the pixel at (u, v), fractions of the picture's size.</summary>
    private static (float Alpha, float Light) At(float u, float v)
    {
        var px = Mirehaul.Content.Ui.RainDropPicture.Picture.Span;
        int w = Mirehaul.Content.Ui.RainDropPicture.Width, h = Mirehaul.Content.Ui.RainDropPicture.Height;
        // Scaling by w - 1 and h - 1 makes 1 mean the last pixel and keeps the index inside the
        // picture. Rows are counted from v = 0, which the tests take as the drop's top.
        int k = ((int)(v * (h - 1)) * w + (int)(u * (w - 1))) * 4;
        return (px[k + 3] / 255f, (px[k] + px[k + 1] + px[k + 2]) / (3f * 255f));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.2f, 0.45f)]   // the middle: the road shows through
    [InlineData(0.5f, 0.95f, 0.55f, 0.9f)]  // the rim at its foot: darker and thicker
    [InlineData(0.33f, 0.29f, 0.85f, 1f)]   // the glint
    [InlineData(0.02f, 0.02f, 0f, 0f)]      // the corners: clear glass
    [InlineData(0.98f, 0.98f, 0f, 0f)]
    public void A_screen_drop_is_a_clear_lens_with_a_dark_rim_and_a_glint(float u, float v, float minAlpha, float maxAlpha)
    {
        Assert.InRange(At(u, v).Alpha, minAlpha, maxAlpha);
    }

    [Fact]
    public void The_drop_shows_the_world_upside_down_and_its_glint_is_the_brightest_spot()
    {
        // A lens turns the view over, so the dark ground appears at the top of the drop and the
        // bright sky at its foot. Both samples lie on the middle column, away from the glint at u
        // = 0.33.
        Assert.True(At(0.5f, 0.3f).Light < At(0.5f, 0.7f).Light, "the drop's top is not darker than its foot");
        Assert.True(At(0.33f, 0.29f).Light > 0.95f, "no glint");
        Assert.True(At(0.5f, 0.95f).Light < At(0.5f, 0.7f).Light, "the rim is not darker than the lens");
    }
}
