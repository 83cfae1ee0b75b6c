/*
 * Checks that a level whose ground comes from the disk cache is exactly the level built fresh, and
 * that a damaged, unwritable or outdated entry costs only a rebuild and one log line. Load runs a
 * whole level in an engine of its own and copies what it finds into a Built, and Same compares two
 * of those. The cache tests chain several loads over one temp folder, so their order matters: an
 * earlier cached load writes the entry that a later one reads or finds spoiled. The last test
 * leaves the cache out and compares the shaping on one thread with the shaping on several.
 */
using System.Numerics;
using Mirehaul.Content.Levels;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Levels;

public sealed class LevelCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's entries. Only the
    /// path is made here; the folder itself must not exist until a cached load writes to it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirehaul-level-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>What a player and the physics meet of a built level: the ground's heights and layers, the terrain's meshes, the ground collider's triangles.</summary>
    private sealed record Built(float[] Ground, Vector3[] ColliderVertices, int[] ColliderIndices, Vector3[] Terrain, Color[] TerrainColors, bool FromCache, string[] CacheLines);

    /// <summary>
    /// The change is made to the loaded asset before the scene opens. It reaches the builder
    /// because the engine hands out the same description object for the same asset name.
    /// </summary>
    private Built Load(int level, bool cached, Action<LevelDescription>? change = null)
    {
        using var engine = StageDrive.Install();
        // This has to be set before LoadNow, which is when the ground is read or shaped.
        if (cached) LevelGroundCache.Of(engine).Folder = folder;
        change?.Invoke(engine.Assets.Load<LevelDescription>("levels/Level" + level)!);
        engine.Store.SetInt(Game.Flow.StoredKeys.Stage, 0);
        Assert.True(engine.Scenes.LoadNow("Level" + level), engine.Scenes.LastError);
        var builder = engine.FindComponent<LevelBuilder>()!;
        var ground = builder.Ground!;
        var d = builder.level!;
        // Every point of the half-cell grid the ground is worked out on, and points between them.
        var samples = new List<float>();
        float half = d.cellSize * 0.5f;
        for (float z = -d.size * 0.5f; z <= d.size * 0.5f; z += half)
            for (float x = -d.size * 0.5f; x <= d.size * 0.5f; x += half)
                samples.AddRange([ground.Height(x, z), ground.Roadness(x, z), ground.Weights(x, z).G]);
        // These steps take no account of the cell size, so most samples land inside a cell and
        // test the interpolation as well as the stored values.
        for (float z = -d.size * 0.5f; z <= d.size * 0.5f; z += 3.3f)
            for (float x = -d.size * 0.5f; x <= d.size * 0.5f; x += 2.7f)
            {
                var w = ground.Weights(x, z);
                samples.AddRange([ground.Height(x, z), ground.DrawnHeight(x, z), w.R, w.B, w.A]);
            }
        var collider = engine.Find("Ground Collider")!.GetComponent<MeshCollider>()!;
        var chunks = engine.Find("Terrain")!.GetComponentsInChildren<MeshRenderer>().Select(r => r.mesh!).ToArray();
        // Everything is copied into arrays because the engine is disposed on return, while the
        // result is compared with later loads.
        return new Built(samples.ToArray(), collider.Vertices.ToArray(), collider.Indices.ToArray(),
            chunks.SelectMany(m => m.Positions.ToArray().Concat(m.Normals.ToArray())).ToArray(), chunks.SelectMany(m => m.Colors.ToArray()).ToArray(),
            builder.GroundFromCache, engine.Log.Recent.Where(l => l.Contains("level cache")).ToArray());
    }

    private static void Same(Built expected, Built actual)
    {
        // Floats are compared without a tolerance: the cache must give back the very same values,
        // not close ones.
        Assert.Equal(expected.Ground, actual.Ground);
        Assert.Equal(expected.ColliderVertices, actual.ColliderVertices);
        Assert.Equal(expected.ColliderIndices, actual.ColliderIndices);
        Assert.Equal(expected.Terrain, actual.Terrain);
        Assert.Equal(expected.TerrainColors, actual.TerrainColors);
    }

    private string Entry(int level) => Path.Combine(folder, "levels", $"Level{level}.ground");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_from_the_cache_is_the_level_built_fresh(int level)
    {
        var fresh = Load(level, cached: false);
        Assert.False(fresh.FromCache);
        // This holds only while no cached load has run, so the fresh load must come first.
        Assert.False(Directory.Exists(folder));

        var first = Load(level, cached: true);
        Assert.False(first.FromCache);
        Assert.True(File.Exists(Entry(level)));
        var again = Load(level, cached: true);
        Assert.True(again.FromCache);
        // A missing entry is an ordinary miss and logs nothing, unlike a damaged or outdated one.
        Assert.Empty(first.CacheLines.Concat(again.CacheLines));
        Same(fresh, first);
        Same(fresh, again);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "cut short", "bytes where an entry of this level has" },
        { "empty", "bytes where an entry of this level has" },
        { "a height changed", "damaged" },
        { "its checksum changed", "damaged" },
        { "another level's entry", "where an entry of this level has" }, // level 2's ground is larger
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_shaped_afresh_with_one_log_line_and_written_again(string damage, string said)
    {
        var fresh = Load(1, cached: false);
        Load(1, cached: true);
        if (damage == "another level's entry") Load(2, cached: true);
        var bytes = File.ReadAllBytes(Entry(damage == "another level's entry" ? 2 : 1));
        // A shortened file is caught by its length. A flipped byte keeps the length, so only the
        // checksum can give it away. The default arm passes level 2's intact bytes on, to be
        // stored under level 1's name.
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "empty" => [],
            "a height changed" => Flip(bytes, 100),
            "its checksum changed" => Flip(bytes, bytes.Length - 1),
            _ => bytes,
        };
        File.WriteAllBytes(Entry(1), bytes);

        var rebuilt = Load(1, cached: true);
        Assert.False(rebuilt.FromCache);
        var line = Assert.Single(rebuilt.CacheLines);
        Assert.Contains(said, line);
        Same(fresh, rebuilt);
        // A hit here shows that the rebuild replaced the bad entry instead of merely ignoring it.
        var after = Load(1, cached: true);
        Assert.True(after.FromCache);
        Assert.Empty(after.CacheLines);
        Same(fresh, after);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // XOR with a mask that isn't zero changes the byte whatever it held: 0x00 becomes 0x5A and
        // 0x5A becomes 0x00. The array is changed in place.
        bytes[at] ^= 0x5A;
        return bytes;
    }

    [Fact]
    public void A_folder_in_the_entry_s_place_leaves_the_level_as_built_fresh_with_one_log_line()
    {
        var fresh = Load(1, cached: false);
        // A directory with the entry's own name makes the file impossible to write, and also
        // creates the parent folder.
        Directory.CreateDirectory(Entry(1));
        var built = Load(1, cached: true);
        Assert.False(built.FromCache);
        Assert.Contains("could not be written", Assert.Single(built.CacheLines));
        Same(fresh, built);
    }

    public static TheoryData<string> Changes => new() { "hills", "a road point", "the trees" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_description_misses_the_cache(string change)
    {
        // Writes the entry for the unchanged description, which the changed one must then refuse.
        var before = Load(1, cached: true);
        void Change(LevelDescription d)
        {
            switch (change)
            {
                case "hills": d.hillHeight += 2f; break;
                case "a road point": d.roads[0].points[3] += new Vector3(4f, 0f, 0f); break;
                default: d.forest.conifers += 1; break;
            }
        }
        var changed = Load(1, cached: true, Change);
        Assert.False(changed.FromCache);
        Assert.Contains("out of date", Assert.Single(changed.CacheLines));
        Same(Load(1, cached: false, Change), changed);
        // One more conifer makes the entry out of date but need not alter the ground, so that case
        // makes no claim about it.
        if (change != "the trees") Assert.NotEqual(before.Ground, changed.Ground);
        Assert.True(Load(1, cached: true, Change).FromCache);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    public void The_ground_shaped_in_parallel_is_the_ground_shaped_on_one_thread(string level)
    {
        using var engine = StageDrive.Install();
        var d = engine.Assets.Load<LevelDescription>("levels/" + level)!;
        var roads = d.roads.Select(r => new RoadLine(r)).ToList();
        var serial = new LevelGround(d, roads, null, threads: 1).Grids;
        var parallel = new LevelGround(d, roads, null, threads: -1).Grids;
        // Exact equality means no value may depend on how the work is split or which thread
        // finishes first.
        Assert.Equal(serial.Heights, parallel.Heights);
        Assert.Equal(serial.Roadness, parallel.Roadness);
        Assert.Equal(serial.Surface, parallel.Surface);
    }
}
