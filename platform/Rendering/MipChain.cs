namespace Mirehaul.Platform.Rendering;

/// <summary>
/// A texture's mip levels made on the processor, each the 2x2 average of the one above, every
/// channel on its own. The window library's resize weights colour by alpha, which is right for
/// see-through pictures but not for the packed ground, whose alpha is a fourth layer's brightness:
/// there the other three layers' patterns washed out in the smaller levels.
/// </summary>
public static class MipChain
{
    /// <summary>
    /// The levels of an RGBA picture one after the other, down to 1x1, starting from the first
    /// level no larger than <paramref name="maxSize"/> on either side.
    /// </summary>
    public static byte[] Build(byte[] rgba, int width, int height, int maxSize, out int topWidth, out int topHeight, out int levels)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        maxSize = Math.Max(1, maxSize);
        byte[] level = rgba;
        int w = width, h = height;
        while (w > maxSize || h > maxSize) (level, w, h) = Half(level, w, h);
        topWidth = w;
        topHeight = h;
        int total = 0;
        levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * 4;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var chain = new byte[total];
        int at = 0;
        while (true)
        {
            Array.Copy(level, 0, chain, at, w * h * 4);
            at += w * h * 4;
            if (w == 1 && h == 1) break;
            (level, w, h) = Half(level, w, h);
        }
        return chain;
    }

    // An odd last row or column is left out, as the graphics library sizes its levels (w / 2).
    private static (byte[] Pixels, int Width, int Height) Half(byte[] src, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        int stepX = w > 1 ? 1 : 0, stepY = h > 1 ? 1 : 0;
        var dst = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        {
            int row0 = (y * (stepY + 1)) * w, row1 = row0 + stepY * w;
            for (int x = 0; x < nw; x++)
            {
                int x0 = x * (stepX + 1), x1 = x0 + stepX;
                int a = (row0 + x0) * 4, b = (row0 + x1) * 4, c = (row1 + x0) * 4, d = (row1 + x1) * 4, o = (y * nw + x) * 4;
                for (int ch = 0; ch < 4; ch++) dst[o + ch] = (byte)((src[a + ch] + src[b + ch] + src[c + ch] + src[d + ch] + 2) >> 2);
            }
        }
        return (dst, nw, nh);
    }
}
