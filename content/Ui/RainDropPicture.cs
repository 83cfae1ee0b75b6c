using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Content.Ui;

/// <summary>
/// A rain drop on the screen's glass: a clear lens that shows the world upside down (dark ground
/// at its top, light sky at its foot), a darker rim where the water bends the light most, and a
/// bright glint high on one side. Mostly see-through, so the road shows through the drops. The
/// overlay's own colour tints and fades it. Put on the engine's assets as "textures/ui/rain_drop".
/// </summary>
public static class RainDropPicture
{
    public const string Path = HudIcons.Prefix + "rain_drop";
    public const int Width = 52, Height = 68;

    private static readonly Lazy<byte[]> Pixels = new(Paint);

    public static ReadOnlyMemory<byte> Picture => Pixels.Value;

    public static void Install(Engine engine) =>
        engine.Assets.Add(Path, Sprite.FromPixels(Path, Width, Height, Pixels.Value));

    private static byte[] Paint()
    {
        var rgba = new byte[Width * Height * 4];
        float edge = 2f / Width; // about one pixel, in the drop's own units
        var glint = new Vector2(-0.34f, -0.42f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // -1..1 across, -1 at the top to 1 at the foot; the drop is a little fuller below.
                var p = new Vector2((x + 0.5f) / Width * 2f - 1f, (y + 0.5f) / Height * 2f - 1f);
                float r = new Vector2(p.X / (p.Y > 0f ? 0.95f : 0.85f), p.Y / 0.95f).Length();
                float inside = Math.Clamp((1f - r) / edge, 0f, 1f);
                if (inside <= 0f) continue;
                float rim = Math.Clamp((r - 0.65f) / 0.35f, 0f, 1f);
                float lens = (p.Y + 1f) * 0.5f; // the world turned over: ground above, sky below
                var body = Vector3.Lerp(new Vector3(0.3f, 0.34f, 0.36f), new Vector3(0.86f, 0.9f, 0.96f), lens);
                var colour = Vector3.Lerp(body, new Vector3(0.16f, 0.19f, 0.22f), rim * rim);
                float alpha = 0.28f + 0.6f * rim * rim;
                float shine = Math.Clamp((0.2f - Vector2.Distance(p, glint)) / 0.1f, 0f, 1f);
                colour = Vector3.Lerp(colour, Vector3.One, shine);
                alpha = MathF.Max(alpha, 0.95f * shine);
                int k = (y * Width + x) * 4;
                rgba[k] = (byte)(255f * colour.X);
                rgba[k + 1] = (byte)(255f * colour.Y);
                rgba[k + 2] = (byte)(255f * colour.Z);
                rgba[k + 3] = (byte)(255f * alpha * inside);
            }
        return rgba;
    }
}
