using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Content.Textures;
using Mirehaul.Platform.Core;

namespace Mirehaul.Content.Levels;

/// <summary>The ground's worked-out heights, road weights and road surface, each on the same square grid.</summary>
internal sealed record GroundGrids(float[] Heights, float[] Roadness, float[] Surface);

/// <summary>
/// The ground of a level: flat roads at their own heights, hills rising beside them, ponds
/// and drops carved in. Heights are worked out once on a grid of half cells and read back
/// bilinearly, so the terrain chunks, the trees and the props all agree.
/// Layers of the terrain shader: r grass, g road, b sand, a snow.
/// </summary>
public sealed class LevelGround : IHeightField
{
    private readonly LevelDescription level;
    private readonly Noise noise;
    private readonly Noise[] mudNoise;
    private readonly float origin, step;
    private readonly int count;
    private readonly float[] heights;
    private readonly float[] roadness;
    private readonly float[] roadSurface;

    // Where each pond, drop and mud patch lies, worked out once from its road.
    private readonly Vector3[] pondCentres;
    private readonly Vector3[] cliffCentres;
    private readonly (Vector3 Centre, Vector3 Direction)[] mudFrames;
    private readonly (Vector3 Centre, Vector3 Direction, RoadLine Road)[] sandFrames;

    public LevelGround(LevelDescription level, IReadOnlyList<RoadLine> roads) : this(level, roads, null, -1) { }

    /// <summary>
    /// The ground from its grids as an earlier build of the same description made them
    /// (<see cref="Grids"/>), or shaped afresh when <paramref name="grids"/> is null, on at most
    /// <paramref name="threads"/> threads (-1: as many as the machine offers).
    /// </summary>
    internal LevelGround(LevelDescription level, IReadOnlyList<RoadLine> roads, GroundGrids? grids, int threads)
    {
        this.level = level;
        Roads = roads;
        noise = new Noise(level.seed);
        mudNoise = new Noise[level.mud.Length];
        for (int i = 0; i < mudNoise.Length; i++) mudNoise[i] = new Noise(i * 31 + 7);
        pondCentres = level.water.Select(PondCentre).ToArray();
        cliffCentres = level.cliffs.Select(CliffCentre).ToArray();
        mudFrames = level.mud.Select(m => (roads[m.road].PointAt(m.at), roads[m.road].DirectionAt(m.at))).ToArray();
        sandFrames = level.sand.Select(s => (roads[s.road].PointAt(s.at), roads[s.road].DirectionAt(s.at), roads[s.road])).ToArray();
        origin = -level.size * 0.5f;
        step = level.cellSize * 0.5f;
        count = GridSide(level);
        if (grids != null)
        {
            if (grids.Heights.Length != count * count || grids.Roadness.Length != count * count || grids.Surface.Length != count * count)
                throw new ArgumentException("the ground's grids are not of this level's size", nameof(grids));
            (heights, roadness, roadSurface) = (grids.Heights, grids.Roadness, grids.Surface);
            return;
        }
        heights = new float[count * count];
        roadness = new float[count * count];
        roadSurface = new float[count * count];
        // Every point stands alone, so the rows are shaped in parallel; the result is the same in any order.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, j =>
        {
            for (int i = 0; i < count; i++)
            {
                var (h, road, surface) = Shape(origin + i * step, origin + j * step);
                heights[j * count + i] = h;
                roadness[j * count + i] = road;
                roadSurface[j * count + i] = surface;
            }
        });
    }

    public IReadOnlyList<RoadLine> Roads { get; }

    /// <summary>Points on a side of the grids the ground is worked out on: every half cell.</summary>
    internal static int GridSide(LevelDescription level) => (int)MathF.Ceiling(level.size / (level.cellSize * 0.5f)) + 1;

    /// <summary>The worked-out grids (shared, not copied: the ground never changes them).</summary>
    internal GroundGrids Grids => new(heights, roadness, roadSurface);

    public float Height(float x, float z) => Sample(heights, x, z);

    /// <summary>
    /// The height of the ground as drawn and collided: the terrain grid of whole cells, each cell
    /// split along its (x, z)-(x + 1, z + 1) diagonal, which can differ from <see cref="Height"/>
    /// by centimetres on curved ground.
    /// </summary>
    public float DrawnHeight(float x, float z)
    {
        float cell = level.cellSize;
        float chunk = level.chunkCells * cell;
        float start = -MathF.Max(1f, MathF.Ceiling(level.size / chunk)) * chunk * 0.5f;
        float fx = (x - start) / cell, fz = (z - start) / cell;
        float i = MathF.Floor(fx), j = MathF.Floor(fz);
        float u = fx - i, v = fz - j;
        float x0 = start + i * cell, z0 = start + j * cell;
        float a = Height(x0, z0), b = Height(x0 + cell, z0), c = Height(x0, z0 + cell), d = Height(x0 + cell, z0 + cell);
        return u >= v ? a + u * (b - a) + v * (d - b) : a + v * (c - a) + u * (d - c);
    }

    /// <summary>Whether (x, z) lies on the level's square of ground.</summary>
    public bool Covers(float x, float z)
    {
        float half = level.size * 0.5f;
        return MathF.Abs(x) <= half && MathF.Abs(z) <= half;
    }

    /// <summary>1 on a road, 0 away from every road.</summary>
    public float Roadness(float x, float z) => Sample(roadness, x, z);

    public Color Weights(float x, float z)
    {
        float jitter = (noise.Value(x * 0.6f, z * 0.6f, 0, 0) - 0.5f) * 0.5f;
        float road = Math.Clamp(Sample(roadSurface, x, z) * 1.2f + jitter * 0.6f, 0f, 1f);
        // Bare earth where the ground falls away steeply, so a drop reads as a drop and not as grass.
        float gx = Height(x + 1f, z) - Height(x - 1f, z), gz = Height(x, z + 1f) - Height(x, z - 1f);
        road = MathF.Max(road, Smooth(MathF.Sqrt(gx * gx + gz * gz) * 0.5f, 0.5f, 1.1f));
        float sand = 0f;
        for (int k = 0; k < pondCentres.Length; k++)
        {
            var c = pondCentres[k];
            float radius = level.water[k].radius;
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(c.X, c.Z));
            sand = MathF.Max(sand, 1f - Smooth(d, radius * 0.9f, radius * 1.5f));
        }
        // A sandy stretch lays sand over the road and a little beyond its edges.
        float sandy = SandyRoad(x, z);
        sand = MathF.Max(sand, sandy * MathF.Max(road, Roadness(x, z)));
        road *= 1f - sandy;
        float snow = Math.Clamp((Height(x, z) - level.snowLine) * 0.3f + jitter, 0f, 1f);
        float grass = MathF.Max(0f, 1f - road - sand - snow);
        // Dry country: most of the open ground is bare sand, with patches of grass where the noise says.
        float bare = grass * Math.Clamp(level.dryness + jitter * 1.6f, 0f, 1f);
        grass -= bare;
        sand += bare;
        return new Color(grass, road, sand * (1f - road), snow * (1f - road));
    }

    /// <summary>1 inside a sandy stretch of road, fading to 0 over its last few metres.</summary>
    private float SandyRoad(float x, float z)
    {
        float most = 0f;
        for (int k = 0; k < sandFrames.Length; k++)
        {
            var stretch = level.sand[k];
            var (c, d, road) = sandFrames[k];
            float dx = x - c.X, dz = z - c.Z;
            float along = MathF.Abs(dx * d.X + dz * d.Z), across = MathF.Abs(dx * d.Z - dz * d.X);
            if (across > road.Width + road.Shoulder) continue;
            most = MathF.Max(most, 1f - Smooth(along, stretch.length * 0.5f - 4f, stretch.length * 0.5f));
        }
        return most;
    }

    /// <summary>The pond's centre at its water line.</summary>
    public Vector3 PondCentre(WaterPool pond) => PondCentre(Roads, pond);

    public static Vector3 PondCentre(IReadOnlyList<RoadLine> roads, WaterPool pond)
    {
        var road = roads[pond.road];
        var c = road.Beside(pond.at, pond.offset);
        return new Vector3(c.X, road.PointAt(pond.at).Y + pond.level, c.Z);
    }

    /// <summary>
    /// How much of the pond's bed lies at a distance from its centre: 1 over the flat middle,
    /// falling to 0 past its rim, where the ground keeps its own height.
    /// </summary>
    public static float PondBed(WaterPool pond, float distance) => 1f - Smooth(distance, pond.radius * 0.35f, pond.radius * 1.15f);

    public Vector3 CliffCentre(Cliff cliff) => Roads[cliff.road].Beside(cliff.at, cliff.offset);

    /// <summary>How deep the ground is dug out under mud at (x, z): the mud fills the hollow and the wheels sink into it.</summary>
    public float MudBed(float x, float z)
    {
        float bed = 0f;
        for (int i = 0; i < level.mud.Length; i++)
        {
            var (across, along) = MudLocal(i, x, z);
            // Well outside the rim's widest wobble the hollow is not dug at all.
            var patch = level.mud[i];
            float ex = across / (patch.width * 0.5f), ez = along / (patch.length * 0.5f);
            if (ex * ex + ez * ez >= OutsideMud * OutsideMud) continue;
            // Deepening over a wider band than the mud's face fades in, so no route under mud climbs steeply.
            bed = MathF.Max(bed, MudDepth * Smooth(1f - MudRim(i, across, along), 0f, 0.6f));
        }
        return bed;
    }

    /// <summary>(x, z) across and along mud patch <paramref name="index"/>, from its middle on the road.</summary>
    public (float Across, float Along) MudLocal(int index, float x, float z)
    {
        var (c, d) = mudFrames[index];
        float dx = x - c.X, dz = z - c.Z;
        return (dx * d.Z - dz * d.X, dx * d.X + dz * d.Z);
    }

    /// <summary>
    /// How much of mud patch <paramref name="index"/> lies at a point across and along it: 0 on and
    /// beyond its wobbly rim, rising smoothly to 1 a little inside. The mud's face, its firm bed and
    /// the hollow dug for it all follow this one outline, so none of them shows past the others.
    /// </summary>
    public float MudEdge(int index, float across, float along) => Smooth(1f - MudRim(index, across, along), 0f, 0.3f);

    /// <summary>Where a point lies against mud patch <paramref name="index"/>'s wobbly rim: below 1 inside, 1 on it, above 1 beyond.</summary>
    public float MudRim(int index, float across, float along)
    {
        var patch = level.mud[index];
        float ex = across / (patch.width * 0.5f), ez = along / (patch.length * 0.5f);
        return MathF.Sqrt(ex * ex + ez * ez) + (mudNoise[index].Value(across * 0.6f, along * 0.6f, 0, 0) - 0.5f) * 0.35f;
    }

    /// <summary>Beyond this (in patch half-sizes) a point lies past the rim however far the rim wobbles out (by 0.175).</summary>
    private const float OutsideMud = 1.2f;

    /// <summary>Depth of the hollow under the middle of a mud patch.</summary>
    public const float MudDepth = 0.3f;

    private (float Height, float Road, float Surface) Shape(float x, float z)
    {
        float h = 0f, flat = 0f, surface = 0f, nearest = float.PositiveInfinity;
        foreach (var road in Roads)
        {
            var (d, hr) = road.Nearest(x, z);
            float half = road.Width * 0.5f + 0.5f;
            float w = 1f - Smooth(d, half, half + road.Shoulder);
            // The nearest road sets the base height; any road flattens the ground it crosses.
            if (d < nearest)
            {
                nearest = d;
                h = hr;
            }
            flat = MathF.Max(flat, w);
            surface = MathF.Max(surface, 1f - Smooth(d, road.Width * 0.5f - 0.6f, road.Width * 0.5f + 1.4f));
        }
        float hills = (noise.Value(x * level.hillScale + 40f, z * level.hillScale + 40f, 0, 0) - 0.3f) * level.hillHeight
                    + (noise.Value(x * level.hillScale * 4f, z * level.hillScale * 4f, 0, 0) - 0.5f) * level.hillHeight * 0.15f;
        // The edge of the map rises so the world ends in hills, not in a cut.
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - (level.size * 0.5f - 30f);
        hills += MathF.Max(0f, edge) * 0.5f;
        h += hills * (1f - flat);

        for (int k = 0; k < pondCentres.Length; k++)
        {
            var pond = level.water[k];
            var c = pondCentres[k];
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(c.X, c.Z));
            float bed = PondBed(pond, d);
            h = h * (1f - bed) + (c.Y - pond.depth) * bed;
        }
        for (int k = 0; k < cliffCentres.Length; k++)
        {
            var cliff = level.cliffs[k];
            var c = cliffCentres[k];
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(c.X, c.Z));
            h -= cliff.depth * (1f - Smooth(d, cliff.radius * 0.7f, cliff.radius));
        }
        return (h - MudBed(x, z), flat, surface);
    }

    private float Sample(float[] grid, float x, float z)
    {
        float fx = Math.Clamp((x - origin) / step, 0f, count - 1.001f);
        float fz = Math.Clamp((z - origin) / step, 0f, count - 1.001f);
        int i = (int)fx, j = (int)fz;
        float u = fx - i, v = fz - j;
        int k = j * count + i;
        float a = grid[k] + (grid[k + 1] - grid[k]) * u;
        float b = grid[k + count] + (grid[k + count + 1] - grid[k + count]) * u;
        return a + (b - a) * v;
    }

    /// <summary>0 below <paramref name="inner"/>, 1 beyond <paramref name="outer"/>, smooth between.</summary>
    private static float Smooth(float d, float inner, float outer)
    {
        float t = Math.Clamp((d - inner) / (outer - inner), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
