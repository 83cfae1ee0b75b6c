using System.Numerics;
using Mirehaul.Content.Textures;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Content.Ui;

/// <summary>
/// The mud thrown onto the screen: thick splatters round the edges and corners, thinning toward
/// the middle, with drips running down from the top, so the road stays visible through it.
/// Brown pixels whose alpha is the mud's cover; the overlay's own colour tints and fades it.
/// Put on the engine's assets as "textures/ui/mud_splash".
/// </summary>
public static class MudSplashPicture
{
    public const string Path = HudIcons.Prefix + "mud_splash";
    public const int Width = 480, Height = 270;

    private static readonly Lazy<byte[]> Pixels = new(Paint);

    public static ReadOnlyMemory<byte> Picture => Pixels.Value;

    public static void Install(Engine engine) =>
        engine.Assets.Add(Path, Sprite.FromPixels(Path, Width, Height, Pixels.Value));

    private static byte[] Paint()
    {
        var noise = new Noise(4242);
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width, v = (y + 0.5f) / Height;
                float cover = Cover(noise, u, v);
                float shade = 0.75f + 0.25f * noise.Fractal(u * 2f, v * 2f, 8, 3);
                int k = (y * Width + x) * 4;
                rgba[k] = (byte)(255f * shade);
                rgba[k + 1] = (byte)(200f * shade);
                rgba[k + 2] = (byte)(150f * shade);
                rgba[k + 3] = (byte)(255f * cover);
            }
        return rgba;
    }

    /// <summary>How much mud covers (u, v): 1 in a splatter, 0 on clear glass.</summary>
    private static float Cover(Noise noise, float u, float v)
    {
        // 0 in the middle of the screen, 1 at its edges (the corners most).
        var centred = new Vector2((u - 0.5f) * 2f, (v - 0.5f) * 2f);
        float edge = MathF.Max(MathF.Abs(centred.X), MathF.Abs(centred.Y)) * 0.7f + centred.Length() * 0.3f;
        float blobs = noise.Fractal(u * 1.8f, v, 6, 4);
        float splatter = edge + (blobs - 0.5f) * 0.7f - 0.8f;
        // Drips hang from the top edge in narrow columns.
        float column = noise.Value(u * 60f, 0.5f, 60);
        float drip = column > 0.82f ? Smooth(0.12f + (column - 0.82f) * 1.6f - v, 0f, 0.04f) : 0f;
        // Dots flung beyond the splatters.
        float dots = blobs > 0.55f ? Smooth(0.14f - noise.Cellular(u * 1.8f, v, 9), 0f, 0.04f) * Smooth(edge - 0.55f, 0f, 0.15f) : 0f;
        return Math.Clamp(MathF.Max(Smooth(splatter, 0f, 0.05f), MathF.Max(drip, dots)), 0f, 1f);
    }

    private static float Smooth(float x, float from, float width) => Math.Clamp((x - from) / width, 0f, 1f);
}
