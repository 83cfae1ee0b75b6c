/*
 * Checks the mip chain that MipChain builds from four-byte pixels. Chain asks Size for the byte
 * count, the top level's size and the number of levels, then has Fill write into a buffer of just
 * that length, so both calls must be given the same size and limit.
 */
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public class MipChainTests
{
    [Fact]
    public void Each_channel_is_averaged_on_its_own_whatever_the_alpha()
    {
        // The packed ground keeps a layer in alpha: a dark alpha must not drag the other layers with it.
        byte[] px = [200, 40, 0, 0, 200, 40, 0, 0, 100, 40, 0, 255, 100, 40, 0, 255];
        var chain = Chain(px, 2, 2, 1024, out int w, out int h, out int levels);
        Assert.Equal((2, 2, 2), (w, h, levels));
        Assert.Equal(px, chain[..16]);
        // Red is (200 + 200 + 100 + 100) / 4 = 150. Alpha is (255 + 255 + 2) / 4 = 128, where the
        // added 2 rounds to nearest; plain division would give 127.
        Assert.Equal(new byte[] { 150, 40, 0, 128 }, chain[16..]);
    }

    private static byte[] Chain(byte[] px, int width, int height, int max, out int w, out int h, out int levels)
    {
        var chain = new byte[MipChain.Size(width, height, max, out w, out h, out levels)];
        MipChain.Fill(px, width, height, max, chain);
        return chain;
    }

    [Fact]
    public void A_level_dropped_for_size_is_the_mean_of_its_blocks()
    {
        byte[] px = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++) px[i * 4] = (byte)(i * 30); // red 0, 30, ... 210 across two rows
        var chain = Chain(px, 4, 2, 2, out int w, out int h, out _);
        // The 4x2 level is over the limit of 2, so the chain starts at 2x1 and byte 4 is the
        // second pixel's red.
        Assert.Equal((2, 1), (w, h));
        Assert.Equal((byte)((0 + 30 + 120 + 150 + 2) / 4), chain[0]);
        Assert.Equal((byte)((60 + 90 + 180 + 210 + 2) / 4), chain[4]);
    }

    [Theory]
    [InlineData(8, 4, 1024, 8, 4, 4)]
    [InlineData(8, 4, 2, 2, 1, 2)]
    [InlineData(5, 3, 1024, 5, 3, 3)] // 5x3, 2x1, 1x1: an odd last row or column is left out
    [InlineData(1, 1, 1, 1, 1, 1)]
    public void The_chain_starts_at_the_largest_level_that_fits_and_ends_at_one_pixel(int width, int height, int max, int topW, int topH, int levels)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        var chain = Chain(px, width, height, max, out int w, out int h, out int n);
        Assert.Equal((topW, topH, levels), (w, h, n));
        int expected = 0;
        // Halves each side down to 1 and adds up the bytes: 8x4, 4x2, 2x1 and 1x1 are 43 pixels,
        // or 172 bytes.
        for (int l = 0, lw = w, lh = h; l < n; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        Assert.Equal(expected, chain.Length);
    }
}
