using System.Numerics;

namespace Mirehaul.Content.Textures;

/// <summary>
/// Seeded value noise that tiles: the lattice wraps every <c>period</c> cells, so a texture
/// made from it repeats without seams. Same seed, same numbers, on every machine.
/// </summary>
public readonly struct Noise
{
    private readonly uint seed;

    public Noise(int seed) => this.seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    /// <summary>A hash of a lattice point, 0..1.</summary>
    public float Hash(int x, int y)
    {
        uint h = seed ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }

    /// <summary>Smooth noise 0..1 at (x, y) in cells, wrapping every <paramref name="period"/> cells.</summary>
    public float Value(float x, float y, int period) => Value(x, y, period, period);

    /// <summary>Smooth noise 0..1 wrapping every <paramref name="periodX"/> cells across and <paramref name="periodY"/> down.</summary>
    public float Value(float x, float y, int periodX, int periodY)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        int ax = Wrap(x0, periodX), bx = Wrap(x0 + 1, periodX), ay = Wrap(y0, periodY), by = Wrap(y0 + 1, periodY);
        float a = Hash(ax, ay), b = Hash(bx, ay), c = Hash(ax, by), d = Hash(bx, by);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal noise 0..1: octaves of doubling frequency and halving weight, over a unit square (u, v in 0..1).</summary>
    public float Fractal(float u, float v, int baseCells, int octaves, float persistence = 0.5f)
    {
        float sum = 0f, weight = 1f, total = 0f;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * cells, v * cells, cells) * weight;
            total += weight;
            weight *= persistence;
            cells *= 2;
        }
        return sum / total;
    }

    /// <summary>Distance to the nearest of a jittered grid of points (cells, pebbles), 0 at a point, tiling.</summary>
    public float Cellular(float u, float v, int cells)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                var p = new Vector2(gx + Hash(wx, wy + 7919), gy + Hash(wx + 104729, wy));
                best = MathF.Min(best, Vector2.Distance(p, new Vector2(x, y)));
            }
        return best;
    }

    private static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;
}
