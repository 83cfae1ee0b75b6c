namespace Mirehaul.Platform.Rendering;

/// <summary>
/// A texture's mip levels made on the processor, each the 2x2 average of the one above, every
/// channel on its own, alpha included as a plain channel: the packed ground keeps a fourth
/// layer's brightness there, and a resize made for see-through pictures may weigh the colour
/// by it.
/// </summary>
public static class MipChain
{
    /// <summary>
    /// Bytes of the chain of an RGBA picture: its levels one after the other down to 1x1, from
    /// the first level no larger than <paramref name="maxSize"/> on either side.
    /// </summary>
    public static int Size(int width, int height, int maxSize, out int topWidth, out int topHeight, out int levels)
    {
        maxSize = Math.Max(1, maxSize);
        int w = width, h = height;
        while (w > maxSize || h > maxSize) (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        (topWidth, topHeight) = (w, h);
        int total = 0;
        levels = 0;
        while (true)
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) return total;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
    }

    /// <summary>Writes the chain <see cref="Size"/> describes into <paramref name="chain"/> (no other memory is used).</summary>
    public static void Fill(ReadOnlySpan<byte> rgba, int width, int height, int maxSize, Span<byte> chain)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        int total = Size(width, height, maxSize, out int w, out int h, out _);
        if (chain.Length < total) throw new ArgumentException("the chain does not fit", nameof(chain));
        int blockX = width / w, blockY = height / h; // whole powers of two: each dropped level halved the size
        Average(rgba, width, chain, w, h, blockX, blockY);
        int at = 0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = at + w * h * 4;
            Average(chain.Slice(at, w * h * 4), w, chain.Slice(next), nw, nh, w / nw, h / nh);
            (at, w, h) = (next, nw, nh);
        }
    }

    /// <summary>One level from the one above: the mean of each block. An odd last row or column is
    /// left out, as the graphics library sizes its levels (w / 2).</summary>
    private static void Average(ReadOnlySpan<byte> src, int srcWidth, Span<byte> dst, int w, int h, int blockX, int blockY)
    {
        int count = blockX * blockY, half = count / 2;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int by = 0; by < blockY; by++)
                {
                    int row = ((y * blockY + by) * srcWidth + x * blockX) * 4;
                    for (int bx = 0; bx < blockX; bx++, row += 4)
                    {
                        r += src[row];
                        g += src[row + 1];
                        b += src[row + 2];
                        a += src[row + 3];
                    }
                }
                int o = (y * w + x) * 4;
                dst[o] = (byte)((r + half) / count);
                dst[o + 1] = (byte)((g + half) / count);
                dst[o + 2] = (byte)((b + half) / count);
                dst[o + 3] = (byte)((a + half) / count);
            }
        }
    }
}
