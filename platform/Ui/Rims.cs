using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// Rim pictures for glyph atlases: each glyph's cell grown by a margin, holding the alpha that
/// the glyph drawn in the rim's colour at each of <see cref="Shapes.RimOffsets"/> (times the rim's
/// width in texels) makes together, so a glyph's rim is one quad.
/// </summary>
public static class RimAtlas
{
    /// <summary>Texels a cell grows by on each side for a rim reaching <paramref name="radius"/> texels (one more keeps filtering clear of the neighbour).</summary>
    public static int Margin(float radius) => (int)MathF.Ceiling(radius) + 1;

    /// <summary>
    /// Writes the rim of one cell of <paramref name="source"/> (alpha bytes, <paramref name="sourceStride"/>
    /// a row) into <paramref name="target"/>, whose first byte is the grown cell's top-left texel:
    /// its texel (u, v) lies over source texel (x - margin + u, y - margin + v). Texels outside the
    /// cell read as clear, so a neighbour in the source never shows.
    /// </summary>
    public static void Dilate(ReadOnlySpan<byte> source, int sourceStride, int x, int y, int width, int height,
        Span<byte> target, int targetStride, int margin, float radius, float alpha)
    {
        var offsets = Shapes.RimOffsets;
        int w = width + 2 * margin, h = height + 2 * margin;
        for (int v = 0; v < h; v++)
        {
            var row = target.Slice(v * targetStride, w);
            for (int u = 0; u < w; u++)
            {
                // The texel's centre in the cell's own coordinates.
                float px = u - margin + 0.5f, py = v - margin + 0.5f;
                float clear = 1f;
                for (int i = 0; i < offsets.Length; i++)
                {
                    // Image rows run down while the offsets are y up; the set is the same mirrored.
                    float c = Sample(source, sourceStride, x, y, width, height, px - offsets[i].X * radius, py + offsets[i].Y * radius);
                    clear *= 1f - alpha * c;
                }
                row[u] = (byte)Math.Clamp((int)MathF.Round((1f - clear) * 255f), 0, 255);
            }
        }
    }

    // Bilinear coverage (0..1) at a point of the cell, texel centres at whole numbers plus a half.
    private static float Sample(ReadOnlySpan<byte> source, int stride, int x, int y, int width, int height, float px, float py)
    {
        float gx = px - 0.5f, gy = py - 0.5f;
        int ix = (int)MathF.Floor(gx), iy = (int)MathF.Floor(gy);
        if (ix < -1 || iy < -1 || ix >= width || iy >= height) return 0f;
        float tx = gx - ix, ty = gy - iy;
        float top = Lerp(At(source, stride, x, y, width, height, ix, iy), At(source, stride, x, y, width, height, ix + 1, iy), tx);
        float bottom = Lerp(At(source, stride, x, y, width, height, ix, iy + 1), At(source, stride, x, y, width, height, ix + 1, iy + 1), tx);
        return Lerp(top, bottom, ty) * (1f / 255f);
    }

    private static float At(ReadOnlySpan<byte> source, int stride, int x, int y, int width, int height, int cx, int cy) =>
        cx < 0 || cy < 0 || cx >= width || cy >= height ? 0f : source[(y + cy) * stride + x + cx];

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Places cells of the given sizes in rows of at most <paramref name="maxWidth"/> texels, a
    /// texel apart, tallest first; writes each cell's top-left corner and returns the picture's size.
    /// </summary>
    public static (int Width, int Height) Pack(ReadOnlySpan<(int Width, int Height)> cells, int maxWidth, Span<(int X, int Y)> placed)
    {
        int widest = 0;
        long area = 0;
        foreach (var c in cells)
        {
            widest = Math.Max(widest, c.Width + 1);
            area += (long)(c.Width + 1) * (c.Height + 1);
        }
        int width = 64;
        while (width < maxWidth && (long)width * width < area) width *= 2;
        width = Math.Max(Math.Min(width, maxWidth), widest);

        var order = new int[cells.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var heights = new int[cells.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = -cells[i].Height;
        Array.Sort(heights, order);

        int cx = 0, cy = 0, rowHeight = 0;
        foreach (int i in order)
        {
            var c = cells[i];
            if (cx + c.Width + 1 > width)
            {
                cx = 0;
                cy += rowHeight;
                rowHeight = 0;
            }
            placed[i] = (cx, cy);
            cx += c.Width + 1;
            rowHeight = Math.Max(rowHeight, c.Height + 1);
        }
        return (width, cy + rowHeight);
    }
}

/// <summary>
/// Rim pictures made so far, by what they rim, their reach in quarter texels and their alpha. It
/// holds at most its capacity of them: past that, and for a reach past
/// <see cref="MaxRadius"/>, it answers none and the rim is drawn in copies, so memory stays
/// bounded whatever the widgets ask for. A picture that could not be made is not tried again.
/// </summary>
public sealed class RimCache<T>(int capacity, Func<object, float, float, T?> build) where T : class
{
    /// <summary>The widest reach made into a picture, texels.</summary>
    public const float MaxRadius = 24f;

    private readonly Dictionary<(object Source, int Quarters, byte Alpha), T?> made = new();

    /// <summary>
    /// The picture for a rim of <paramref name="radius"/> texels and <paramref name="alpha"/> around
    /// <paramref name="source"/>, made on first asking (reach rounded to a quarter texel, alpha to
    /// a byte); null when there is none.
    /// </summary>
    public T? Get(object source, float radius, float alpha)
    {
        if (!(radius > 0f) || radius > MaxRadius) return null;
        int quarters = Math.Max(1, (int)MathF.Round(radius * 4f));
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        if (a == 0) return null;
        var key = (source, quarters, a);
        if (made.TryGetValue(key, out var found)) return found;
        if (made.Count >= capacity) return null;
        var built = build(source, quarters / 4f, a / 255f);
        made[key] = built;
        return built;
    }
}

/// <summary>The colours the rim's overlapping copies make.</summary>
public static class RimColors
{
    /// <summary>The alpha of <paramref name="copies"/> layers of alpha <paramref name="alpha"/> over one another.</summary>
    public static float CopiesAlpha(float alpha, int copies) => 1f - MathF.Pow(1f - Math.Clamp(alpha, 0f, 1f), copies);

    /// <summary>
    /// How far to fade a rim picture made at alpha <paramref name="alpha"/> for a widget faded to
    /// <paramref name="fade"/>: the copies fade by their alpha, not their sum, so the fade that
    /// keeps the rim's solid part (three copies over one another beside a side) as the copies
    /// make it.
    /// </summary>
    public static float Fade(float alpha, float fade)
    {
        float full = CopiesAlpha(alpha, 3);
        return full > 0f ? CopiesAlpha(alpha * Math.Clamp(fade, 0f, 1f), 3) / full : 0f;
    }

    /// <summary>
    /// A see-through widget's colour mixed with what showed through it: its rim's eight copies,
    /// which all lie under its inside. Drawn once in this colour, the inside looks as the widget
    /// drawn over the copies did.
    /// </summary>
    public static Color OverCopies(Color own, Color rim)
    {
        float under = CopiesAlpha(rim.A, Shapes.RimOffsets.Length) * (1f - own.A);
        float a = own.A + under;
        if (a <= 0f) return own;
        return new Color((own.R * own.A + rim.R * under) / a, (own.G * own.A + rim.G * under) / a,
            (own.B * own.A + rim.B * under) / a, a);
    }
}
