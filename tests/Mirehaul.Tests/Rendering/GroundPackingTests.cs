/*
 * Checks the packing of up to four ground layers into one detail texture, with one layer's
 * brightness per colour channel and its mean colour kept apart as a tint. Brightness is stored
 * relative to the layer's mean, with the mean at half scale, so tint × 2 × stored value gives the
 * original back. The tests pack small painted textures and read the raw bytes, and the last one
 * checks that the shipped shader catalogue matches the packed material.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public class GroundPackingTests
{
    private static Texture Filled(int w, int h, Func<int, int, Color> colour)
    {
        var t = new Texture("layer", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, colour(x, y));
        return t;
    }

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [Fact]
    public void Each_layer_keeps_its_brightness_in_its_own_channel_and_its_mean_colour_as_tint()
    {
        // Layer 1: the left half dark mud, the right half bright mud; layer 2 a flat grass.
        var mud = Filled(4, 2, (x, _) => x < 2 ? new Color(0.2f, 0.15f, 0.1f) : new Color(0.6f, 0.45f, 0.3f));
        var grass = Filled(2, 2, (_, _) => new Color(0.3f, 0.6f, 0.2f));
        var ground = new Material(GroundPacking.GroundShader, "valley");
        ground.SetTexture("_Layer1", mud);
        ground.SetTexture("_Layer2", grass);
        ground.SetFloat("_Tiling", 0.5f);
        ground.Color = new Color(0.9f, 0.9f, 0.9f);

        var packed = GroundPacking.Pack(ground);

        Assert.Equal(GroundPacking.PackedShader, packed.ShaderName);
        Assert.Equal(0.5f, packed.GetFloat("_Tiling"));
        Assert.Equal(ground.Color, packed.Color);
        var detail = packed.GetTexture(GroundPacking.DetailProperty)!;
        // The layers are 4 by 2 and 2 by 2, yet they share one 4 by 4 texture, so both are
        // resampled to it.
        Assert.Equal((4, 4), (detail.Width, detail.Height));
        var mudTint = packed.GetColor("_Tint1");
        // The mean of the two halves: (0.2 + 0.6) / 2 = 0.4 in red, and 0.3 in green.
        Assert.Equal(0.4f, mudTint.R, 2);
        Assert.Equal(0.3f, mudTint.G, 2);
        // Tint times twice the stored brightness gives each texel's own brightness back.
        foreach (var (x, expected) in new[] { (0, 0.2f), (3, 0.6f) })
        {
            // Four bytes per texel: row 1, column x, and byte 1, the channel of layer 1. The dark
            // half has half the mean brightness and is stored near 64; the bright half, at one and
            // a half times the mean, near 191.
            float stored = detail.Pixels[(1 * 4 + x) * 4 + 1] / 255f;
            Assert.Equal(Luma(mud.GetPixel(x * mud.Width / 4, 0)), Luma(mudTint) * 2f * stored, 2);
            Assert.Equal(expected, mud.GetPixel(x * mud.Width / 4, 0).R, 3);
        }
        // A flat layer is the mean everywhere; a missing one is flat under white.
        Assert.All(Enumerable.Range(0, 16), p => Assert.InRange(detail.Pixels[p * 4 + 2], 127, 128));
        // Layer 0 was never set, so its channel holds the neutral middle value and its tint is
        // white.
        Assert.All(Enumerable.Range(0, 16), p => Assert.Equal(128, detail.Pixels[p * 4]));
        Assert.Equal(Color.White, packed.GetColor("_Tint0"));
        Assert.Equal(grass.GetPixel(0, 0).G, packed.GetColor("_Tint2").G, 3);
    }

    [Fact]
    public void Texels_brighter_than_twice_the_layer_mean_are_held_at_the_top_of_the_channel()
    {
        var spotty = Filled(4, 1, (x, _) => x == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f));
        var ground = new Material(GroundPacking.GroundShader);
        ground.SetTexture("_Layer3", spotty);

        var detail = GroundPacking.Pack(ground).GetTexture(GroundPacking.DetailProperty)!;

        // The mean is (1 + 3 × 0.05) / 4 = 0.2875, so white would need 1 / 0.575 = 1.74 of the
        // channel's range and is clamped to 255. Byte 3 is the channel of layer 3.
        Assert.Equal(255, detail.Pixels[3]);
        Assert.InRange(detail.Pixels[1 * 4 + 3], 20, 25); // 0.05 against a mean of 0.29
    }

    [Fact]
    public void The_shipped_catalogue_has_the_packed_shader_with_a_tint_per_layer()
    {
        var defs = ShaderCatalog.Parse(File.ReadAllText(Path.Combine(ShaderCatalog.Folder, "shaders.json")));
        var packed = defs[GroundPacking.PackedShader];
        Assert.Equal([GroundPacking.DetailProperty], packed.Textures);
        Assert.All(GroundPacking.TintProperties, t => Assert.True(packed.Colors.ContainsKey(t), t));
        // Equal defaults keep the ground's texture scale the same when a material leaves the
        // tiling unset.
        Assert.Equal(defs[GroundPacking.GroundShader].Floats["_Tiling"], packed.Floats["_Tiling"]);
    }
}
