using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Folds a four-layer ground material into one texture for the cheaper ground shader: each
/// layer keeps its own brightness pattern in one channel (relative to the layer's mean, halved
/// so up to twice the mean fits), and its colour becomes one tint, the layer's mean colour.
/// One lookup then does the work of four; what is lost is the hue changing inside a layer.
/// </summary>
public static class GroundPacking
{
    public const string PackedShader = "Terrain Packed";
    public const string GroundShader = "Terrain";
    public const string DetailProperty = "_Detail";
    public static IReadOnlyList<string> LayerProperties { get; } = ["_Layer0", "_Layer1", "_Layer2", "_Layer3"];
    public static IReadOnlyList<string> TintProperties { get; } = ["_Tint0", "_Tint1", "_Tint2", "_Tint3"];

    /// <summary>The packed material for a ground material (its tiling and colour carried over).</summary>
    public static Material Pack(Material ground)
    {
        var layers = new Texture?[LayerProperties.Count];
        for (int i = 0; i < layers.Length; i++) layers[i] = ground.GetTexture(LayerProperties[i]);
        int size = 1;
        foreach (var t in layers)
            if (t != null) size = Math.Max(size, Math.Max(t.Width, t.Height));

        var packed = new Material(PackedShader, ground.Name + " packed") { RenderQueue = ground.RenderQueue };
        if (ground.TryGetFloat("_Tiling", out var tiling)) packed.SetFloat("_Tiling", tiling);
        if (ground.TryGetColor(Material.ColorProperty, out var colour)) packed.Color = colour;
        var detail = new Texture(ground.Name + " detail", size, size);
        for (int i = 0; i < layers.Length; i++) packed.SetColor(TintProperties[i], FillChannel(detail, i, layers[i]));
        packed.SetTexture(DetailProperty, detail);
        return packed;
    }

    /// <summary>Writes one layer's relative brightness into a channel of the detail texture; returns the layer's mean colour.</summary>
    private static Color FillChannel(Texture detail, int channel, Texture? layer)
    {
        int n = detail.Width * detail.Height;
        var px = detail.Pixels;
        if (layer == null)
        {
            // No texture samples as white: a flat pattern under a white tint.
            for (int p = 0; p < n; p++) px[p * 4 + channel] = 128;
            return Color.White;
        }
        var src = layer.Pixels;
        double r = 0, g = 0, b = 0;
        for (int p = 0; p < src.Length; p += 4)
        {
            r += src[p];
            g += src[p + 1];
            b += src[p + 2];
        }
        int count = src.Length / 4;
        var mean = new Color((float)(r / count / 255), (float)(g / count / 255), (float)(b / count / 255), 1f);
        float meanLuma = MathF.Max(Luma(mean.R, mean.G, mean.B), 1f / 255f);
        for (int y = 0; y < detail.Height; y++)
        {
            int sy = y * layer.Height / detail.Height;
            for (int x = 0; x < detail.Width; x++)
            {
                int s = (sy * layer.Width + x * layer.Width / detail.Width) * 4;
                float luma = Luma(src[s] / 255f, src[s + 1] / 255f, src[s + 2] / 255f);
                px[(y * detail.Width + x) * 4 + channel] = (byte)Math.Clamp((int)MathF.Round(luma / meanLuma * 0.5f * 255f), 0, 255);
            }
        }
        return mean;
    }

    private static float Luma(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;
}
