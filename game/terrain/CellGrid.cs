using System.Numerics;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// Vertex indices bucketed by x/z cell of a placement (the identity for local space). Built once;
/// valid while the vertices' x/z stay put, which holds for mud (only heights change).
/// </summary>
internal sealed class CellGrid
{
    private readonly float cell;
    private readonly float minX, minZ;
    private readonly int width, depth;
    private readonly int[] cellStart;
    private readonly int[] items;

    public CellGrid(Vector3[] vertices, Matrix4x4 placement, float cellSize)
    {
        cell = cellSize;
        int n = vertices.Length;
        var xs = new float[n];
        var zs = new float[n];
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        minX = minZ = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(vertices[i], placement);
            xs[i] = p.X;
            zs[i] = p.Z;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        if (n == 0) { minX = minZ = maxX = maxZ = 0f; }
        width = Math.Max(1, (int)MathF.Floor((maxX - minX) / cell) + 1);
        depth = Math.Max(1, (int)MathF.Floor((maxZ - minZ) / cell) + 1);
        cellStart = new int[width * depth + 1];
        var cellOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            cellOf[i] = CellIndex(ColumnOf(xs[i]), RowOf(zs[i]));
            cellStart[cellOf[i] + 1]++;
        }
        for (int c = 0; c < width * depth; c++) cellStart[c + 1] += cellStart[c];
        items = new int[n];
        var fill = new int[width * depth];
        // Ascending indices within every cell.
        for (int i = 0; i < n; i++) items[cellStart[cellOf[i]] + fill[cellOf[i]]++] = i;
    }

    private int ColumnOf(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cell), 0, width - 1);

    private int RowOf(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cell), 0, depth - 1);

    private int CellIndex(int col, int row) => row * width + col;

    /// <summary>Indices of every vertex whose x/z lies within one cell of the point's cell (a superset of those within one cell size).</summary>
    public NearEnumerable Near(Vector3 point) => new(this, ColumnOf(point.X), RowOf(point.Z));

    /// <summary>
    /// Indices whose x/z lie within the squared distance of the point's x/z, whatever their height,
    /// written to <paramref name="output"/>; returns how many there are (may exceed the output's length).
    /// </summary>
    public int CollectSameColumn(Vector3 point, float distanceSquared, Span<int> output, Vector3[] vertices)
    {
        int count = 0;
        foreach (int j in Near(point))
        {
            float dx = vertices[j].X - point.X, dz = vertices[j].Z - point.Z;
            if (dx * dx + dz * dz < distanceSquared)
            {
                if (count < output.Length) output[count] = j;
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// The vertex nearest <paramref name="target"/> after transforming by <paramref name="placement"/>,
    /// lowest index among equals; -1 when no distance is finite. Searches rings of cells outward and
    /// stops once no unvisited cell can hold anything nearer.
    /// </summary>
    public int Nearest(Vector3 target, Vector3[] vertices, Matrix4x4 placement)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) return NearestOfAll(target, vertices, placement);
        float fx = (target.X - minX) / cell, fz = (target.Z - minZ) / cell;
        int cx = (int)MathF.Floor(Math.Clamp(fx, -1e6f, 1e6f)), cz = (int)MathF.Floor(Math.Clamp(fz, -1e6f, 1e6f));
        // Rings closer than the grid hold nothing: start at the first that reaches it.
        int dx = cx < 0 ? -cx : cx >= width ? cx - width + 1 : 0;
        int dz = cz < 0 ? -cz : cz >= depth ? cz - depth + 1 : 0;
        int maxRing = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - width + 1)), Math.Max(Math.Abs(cz), Math.Abs(cz - depth + 1)));
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        for (int r = Math.Max(dx, dz); r <= maxRing; r++)
        {
            for (int row = cz - r; row <= cz + r; row++)
            {
                if (row < 0 || row >= depth) continue;
                bool edgeRow = row == cz - r || row == cz + r;
                int step = edgeRow ? 1 : 2 * r;
                for (int col = cx - r; col <= cx + r; col += Math.Max(step, 1))
                {
                    if (col < 0 || col >= width) continue;
                    int c = CellIndex(col, row);
                    for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                    {
                        int i = items[k];
                        float d = Vector3.DistanceSquared(Vector3.Transform(vertices[i], placement), target);
                        if (d < best || (d == best && i < bestIndex))
                        {
                            best = d;
                            bestIndex = i;
                        }
                    }
                }
            }
            // Everything beyond ring r lies at least r cells away in x or z.
            float reach = r * cell;
            if (best < reach * reach) break;
        }
        return bestIndex;
    }

    private static int NearestOfAll(Vector3 target, Vector3[] vertices, Matrix4x4 placement)
    {
        float best = float.PositiveInfinity;
        int index = -1;
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = Vector3.DistanceSquared(Vector3.Transform(vertices[i], placement), target);
            if (d < best) { best = d; index = i; }
        }
        return index;
    }

    public readonly struct NearEnumerable
    {
        private readonly CellGrid grid;
        private readonly int col, row;

        public NearEnumerable(CellGrid grid, int col, int row)
        {
            this.grid = grid;
            this.col = col;
            this.row = row;
        }

        public NearEnumerator GetEnumerator() => new(grid, col, row);
    }

    /// <summary>Walks the 3x3 block of cells around one cell without allocating.</summary>
    public struct NearEnumerator
    {
        private readonly CellGrid grid;
        private readonly int col, row;
        private int block;
        private int position, end;

        public NearEnumerator(CellGrid grid, int col, int row)
        {
            this.grid = grid;
            this.col = col;
            this.row = row;
            block = -1;
            position = end = 0;
        }

        public int Current => grid.items[position];

        public bool MoveNext()
        {
            position++;
            while (position >= end)
            {
                if (++block >= 9) return false;
                int c = col + block % 3 - 1, r = row + block / 3 - 1;
                if (c < 0 || c >= grid.width || r < 0 || r >= grid.depth) continue;
                int cellIndex = grid.CellIndex(c, r);
                position = grid.cellStart[cellIndex];
                end = grid.cellStart[cellIndex + 1];
            }
            return true;
        }
    }
}
