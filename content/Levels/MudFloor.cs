using Mirehaul.Platform.Core;

namespace Mirehaul.Content.Levels;

/// <summary>
/// The lowest a mud vertex is drawn: the ground under it, in the patch's local height, packed into
/// the vertex colour's red and green (16 bits over ±<see cref="Range"/> m). Presses and bulges may
/// move a vertex below the ground (a wheel's bottom or a bulge taken from the patch's middle); the
/// mud shader draws it on the ground instead, so the road never shows through the mud.
/// </summary>
public static class MudFloor
{
    public const float Range = 4f;

    /// <summary>A vertex colour carrying <paramref name="floor"/> and the share of mud that shows (alpha).</summary>
    public static Color Encode(float floor, float mud)
    {
        int q = (int)MathF.Round(Math.Clamp((floor + Range) / (2f * Range), 0f, 1f) * 65535f);
        return new Color((q >> 8) / 255f, (q & 255) / 255f, 1f, mud);
    }

    /// <summary>The floor as the shader reads it back from the colour's bytes.</summary>
    public static float Decode(Color c)
    {
        int q = (int)MathF.Round(c.R * 255f) * 256 + (int)MathF.Round(c.G * 255f);
        return q / 65535f * (2f * Range) - Range;
    }
}
