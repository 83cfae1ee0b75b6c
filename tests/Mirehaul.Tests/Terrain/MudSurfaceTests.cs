/*
 * Checks MudSurface, the code that presses wheels into mud vertices, directly and without an
 * engine or physics. One test feeds the same random presses to MudSurface and to
 * DirectMudReference and demands identical vertices; the others press small patches and compare
 * the result with worked heights or with the vertices before the press. A press takes the wheel
 * centre, its forward direction, its radius and the patch's matrices both ways, and
 * TakeChangedRange then reports which vertices moved. The surface writes into the array it is
 * given.
 */
using System.Numerics;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Terrain;

public class MudSurfaceTests
{
    /// <summary>A grid patch of (n+1)^2 vertices with the given spacing, duplicating a seam row like a split mesh.</summary>
    internal static Vector3[] GridPatch(int n, float spacing, bool seam, int seed)
    {
        // The fixed seed lets two calls return separate arrays with equal heights, each from 0 to
        // 0.05.
        var rng = new Random(seed);
        var list = new List<Vector3>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                list.Add(new Vector3(x * spacing, (float)rng.NextDouble() * 0.05f, z * spacing));
        // The copied middle row goes at the end, so the grid's own indices stay as they were: with
        // n = 24, vertices 300 to 324 appear again as 625 to 649.
        if (seam)
            for (int x = 0; x <= n; x++) list.Add(list[(n / 2) * (n + 1) + x]);
        return list.ToArray();
    }

    /// <summary>
    /// Uneven scale makes distances differ between patch and world, and tilt makes their up
    /// directions differ, so a mix-up of the two spaces would show.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements() => new()
    {
        { "identity", Matrix4x4.Identity },
        { "moved", Matrix4x4.CreateTranslation(3f, 1.5f, -2f) },
        { "yawed and scaled", Matrix4x4.CreateScale(1.5f, 0.8f, 1.2f) * Matrix4x4.CreateFromQuaternion(Angles.FromEuler(0, 37, 0)) * Matrix4x4.CreateTranslation(-4f, 0.3f, 6f) },
        { "tilted", Matrix4x4.CreateFromQuaternion(Angles.FromEuler(8, 20, 3)) * Matrix4x4.CreateTranslation(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Presses_match_the_walk_over_every_vertex_exactly(string name, Matrix4x4 toWorld)
    {
        Matrix4x4.Invert(toWorld, out var toLocal);
        // Each side gets its own array from the same seed, because presses change the vertices in
        // place and add up over the run.
        var fast = new MudSurface(GridPatch(24, 0.35f, seam: true, seed: 7), toWorld);
        var direct = new DirectMudReference(GridPatch(24, 0.35f, seam: true, seed: 7), toWorld);
        var rng = new Random(11);
        for (int press = 0; press < 300; press++)
        {
            // Wheels roam over the patch and now and then beyond it.
            var local = new Vector3((float)rng.NextDouble() * 10f - 1f, 0.4f + (float)rng.NextDouble() * 0.3f, (float)rng.NextDouble() * 10f - 1f);
            // The patch spans 0 to 8.4 in local x and z (24 * 0.35) and the hub -1 to 9, so some
            // presses fall past an edge.
            var wheel = Vector3.Transform(local, toWorld);
            var forward = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f));
            float radius = 0.3f + (float)rng.NextDouble() * 0.4f;
            fast.ApplyMud(wheel, forward, radius, toWorld, toLocal);
            direct.ApplyMud(wheel, forward, radius, toWorld, toLocal);
            // Comparing after each press stops at the first one that differs. Seam copies start at
            // the same point, so this also compares which of the two ends up current.
            Assert.Equal(direct.CurrentVertex, fast.CurrentVertex);
        }
        for (int i = 0; i < direct.Vertices.Length; i++)
            Assert.True(direct.Vertices[i] == fast.Vertices[i], $"{name}: vertex {i} is {fast.Vertices[i]}, the walk gives {direct.Vertices[i]}");
    }

    [Fact]
    public void A_vertex_pressed_a_quarter_below_its_start_is_not_pressed_again_and_a_deep_press_goes_to_the_wheel_bottom()
    {
        var mud = new MudSurface(new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0) }, Matrix4x4.Identity);
        var wheel = new Vector3(0, 0.2f, 0);
        // The wheel's bottom is at 0.2 - 0.6 = -0.4, and one press takes the vertex all the way
        // there, past the 0.25 limit that only bars later presses.
        mud.ApplyMud(wheel, Vector3.UnitZ, 0.6f, Matrix4x4.Identity, Matrix4x4.Identity);
        Assert.Equal(-0.4f, mud.Vertices[0].Y, 5);

        // Already 0.4 below: a lower wheel changes nothing.
        mud.ApplyMud(new Vector3(0, -1f, 0), Vector3.UnitZ, 0.6f, Matrix4x4.Identity, Matrix4x4.Identity);
        Assert.Equal(-0.4f, mud.Vertices[0].Y, 5);
    }

    [Fact]
    public void The_bulge_rises_only_ahead_of_the_wheel_within_reach_and_below_the_rise_limit()
    {
        var vertices = new[]
        {
            new Vector3(0, 0, 0),      // pressed
            new Vector3(0, 0, 0.5f),   // ahead, within reach: raised
            new Vector3(0, 0, -0.5f),  // behind: untouched
            new Vector3(0, 0, 1.5f),   // ahead, out of reach: untouched
            new Vector3(0.3f, 0.7f, 0.3f), // ahead but already 0.7 above its start after we lift it
        };
        var mud = new MudSurface(vertices, Matrix4x4.Identity);
        var wheel = new Vector3(0, 0.3f, -0.05f);
        mud.ApplyMud(wheel, Vector3.UnitZ, 0.5f, Matrix4x4.Identity, Matrix4x4.Identity);

        Assert.Equal(-0.2f, mud.Vertices[0].Y, 5);
        // The bulge fades with distance from the pressed vertex at its new depth: d = sqrt(0.5² +
        // 0.2²) = 0.539, and the wheel top is 0.3 + 0.5 = 0.8, so the vertex rises to 0.8 * 0.461
        // = 0.369.
        float d = Vector3.Distance(new Vector3(0, 0, 0.5f), new Vector3(0, -0.2f, 0));
        Assert.Equal(0.8f * (1f - d), mud.Vertices[1].Y, 5);
        Assert.Equal(0f, mud.Vertices[2].Y);
        Assert.Equal(0f, mud.Vertices[3].Y);
        Assert.True(mud.Vertices[4].Y < 0.7f, "a vertex below the rise limit is raised toward the wheel top");
    }

    [Fact]
    public void An_empty_patch_does_nothing()
    {
        var mud = new MudSurface(Array.Empty<Vector3>(), Matrix4x4.Identity);
        mud.ApplyMud(Vector3.Zero, Vector3.UnitZ, 0.5f, Matrix4x4.Identity, Matrix4x4.Identity);
        Assert.Equal(-1, mud.CurrentVertex);
        // With nothing touched the range comes back reversed, so a loop from first to last runs
        // zero times.
        var (first, last) = mud.TakeChangedRange();
        Assert.True(first > last);
    }

    [Fact]
    public void The_changed_range_covers_exactly_the_touched_vertices()
    {
        var vertices = GridPatch(30, 0.5f, seam: false, seed: 3);
        // The press writes into vertices itself, so the starting heights must be copied first.
        var before = (Vector3[])vertices.Clone();
        var mud = new MudSurface(vertices, Matrix4x4.Identity);
        mud.ApplyMud(new Vector3(7.1f, 0.5f, 7.2f), Vector3.UnitX, 0.5f, Matrix4x4.Identity, Matrix4x4.Identity);
        var (first, last) = mud.TakeChangedRange();
        for (int i = 0; i < vertices.Length; i++)
            if (vertices[i] != before[i]) Assert.InRange(i, first, last);
        // The range may hold untouched vertices in between, but both of its ends must have moved,
        // which rules out a range that is too wide.
        Assert.NotEqual(before[first], vertices[first]);
        Assert.NotEqual(before[last], vertices[last]);
    }
}
