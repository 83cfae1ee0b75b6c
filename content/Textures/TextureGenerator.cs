using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Textures;

/// <summary>
/// Makes the game's surface textures from seeded noise: the same name, size and seed always
/// give the same pixels. Every texture tiles. Names are those after "textures/" in asset paths.
/// </summary>
public static class TextureGenerator
{
    public const int DefaultSize = 256;

    private delegate Color Painter(Noise n, float u, float v);

    private static readonly Dictionary<string, Painter> painters = new(StringComparer.Ordinal)
    {
        ["mud"] = WetMud,
        ["mud_dry"] = DryMud,
        ["grass"] = Grass,
        ["road"] = PackedDirt,
        ["sand"] = Sand,
        ["snow"] = Snow,
        ["bark"] = Bark,
        ["birch_bark"] = BirchBark,
        ["needles"] = Needles,
        ["leaves"] = Leaves,
        ["tread"] = Tread,
        ["rock"] = Rock,
        ["metal"] = Metal,
        ["paint"] = Paint,
        ["water"] = Ripples,
        ["checker"] = Checker,
    };

    public static IReadOnlyCollection<string> Names => painters.Keys;

    public static bool Has(string name) => painters.ContainsKey(name);

    /// <summary>The named texture; throws <see cref="ArgumentException"/> for an unknown name.</summary>
    public static Texture Generate(string name, int size = DefaultSize, int seed = 1)
    {
        if (!painters.TryGetValue(name, out var paint)) throw new ArgumentException($"no texture generator named '{name}'", nameof(name));
        if (size < 4) throw new ArgumentOutOfRangeException(nameof(size), "textures are at least 4 pixels wide");
        var noise = new Noise(seed * 7919 + name.Length * 31 + name[0]);
        var t = new Texture(name, size, size);
        float inv = 1f / size;
        // Each pixel stands alone, so rows are painted in parallel; the pixels are the same in any order.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, paint(noise, (x + 0.5f) * inv, (y + 0.5f) * inv));
        });
        return t;
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Dark, glossy-looking wet mud: brown-black with lighter clods and wet puddle sheen.
    private static Color WetMud(Noise n, float u, float v)
    {
        float big = n.Fractal(u, v, 4, 5);
        float clods = n.Cellular(u, v, 14);
        float puddle = Smooth(0.55f, 0.7f, n.Fractal(u + 0.37f, v + 0.11f, 3, 3));
        var c = Mix(new Color(0.17f, 0.12f, 0.08f), new Color(0.30f, 0.22f, 0.14f), big);
        c = Shade(c, 0.8f + 0.35f * Smooth(0.1f, 0.55f, clods));
        return Mix(c, new Color(0.09f, 0.07f, 0.05f), puddle * 0.8f);
    }

    // Dry mud: pale brown cracked into plates.
    private static Color DryMud(Noise n, float u, float v)
    {
        float plates = n.Cellular(u, v, 9);
        float crack = Smooth(0.05f, 0.14f, MathF.Abs(plates - n.Cellular(u + 0.5f, v + 0.5f, 9)));
        var c = Mix(new Color(0.45f, 0.36f, 0.25f), new Color(0.56f, 0.46f, 0.33f), n.Fractal(u, v, 6, 4));
        return Shade(c, 0.55f + 0.45f * crack);
    }

    // Grass: mottled greens with dry yellow patches and tufts of blades. The blades lie both ways
    // and over fine speckle: streaks all one way read as a smear on the ground, worst on banks.
    private static Color Grass(Noise n, float u, float v)
    {
        float patches = n.Fractal(u, v, 4, 4);
        float blades = n.Value(u * 96f, v * 32f, 96, 32) * 0.3f + n.Value(v * 96f, u * 32f, 96, 32) * 0.3f
            + n.Value(u * 128f, v * 128f, 128, 128) * 0.4f;
        var c = Mix(new Color(0.20f, 0.34f, 0.11f), new Color(0.33f, 0.45f, 0.16f), patches);
        c = Mix(c, new Color(0.50f, 0.48f, 0.24f), Smooth(0.62f, 0.8f, n.Fractal(u + 0.3f, v, 3, 3)) * 0.6f);
        return Shade(c, 0.75f + 0.45f * blades);
    }

    // Packed dirt road: compacted earth with small stones and tyre-worn streaks.
    private static Color PackedDirt(Noise n, float u, float v)
    {
        var c = Mix(new Color(0.40f, 0.32f, 0.23f), new Color(0.50f, 0.41f, 0.30f), n.Fractal(u, v, 5, 5));
        float stones = 1f - Smooth(0.0f, 0.18f, n.Cellular(u, v, 28));
        c = Mix(c, new Color(0.58f, 0.55f, 0.5f), stones * 0.7f);
        float streak = n.Value(u * 4f, v * 64f, 4, 64);
        return Shade(c, 0.9f + 0.15f * streak);
    }

    private static Color Sand(Noise n, float u, float v)
    {
        var c = Mix(new Color(0.72f, 0.62f, 0.43f), new Color(0.82f, 0.73f, 0.53f), n.Fractal(u, v, 4, 4));
        float ripples = 0.5f + 0.5f * MathF.Sin((v * 18f + n.Fractal(u, v, 3, 3) * 3f) * MathF.Tau);
        float grain = n.Hash((int)(u * 4096f), (int)(v * 4096f));
        return Shade(c, 0.88f + 0.08f * ripples + 0.08f * grain);
    }

    private static Color Snow(Noise n, float u, float v)
    {
        var c = Mix(new Color(0.86f, 0.89f, 0.94f), new Color(0.97f, 0.98f, 1f), n.Fractal(u, v, 4, 5));
        float sparkle = n.Hash((int)(u * 2048f), (int)(v * 2048f)) > 0.985f ? 0.08f : 0f;
        return Shade(c, 1f + sparkle);
    }

    // Conifer bark: dark vertical furrows.
    private static Color Bark(Noise n, float u, float v)
    {
        float furrow = n.Fractal(u * 1f, v * 0.25f, 12, 4);
        float ridge = Smooth(0.35f, 0.65f, furrow);
        var c = Mix(new Color(0.16f, 0.10f, 0.07f), new Color(0.38f, 0.27f, 0.18f), ridge);
        return Shade(c, 0.85f + 0.3f * n.Fractal(u, v, 16, 3));
    }

    // Birch bark: white with dark horizontal dashes.
    private static Color BirchBark(Noise n, float u, float v)
    {
        var c = Mix(new Color(0.80f, 0.79f, 0.74f), new Color(0.93f, 0.92f, 0.88f), n.Fractal(u, v, 6, 3));
        float dash = n.Value(u * 6f, v * 40f, 6, 40);
        float mark = Smooth(0.72f, 0.8f, dash);
        return Mix(c, new Color(0.12f, 0.11f, 0.1f), mark * 0.9f);
    }

    // Conifer needles: dense dark green strokes.
    private static Color Needles(Noise n, float u, float v)
    {
        float strokes = n.Value(u * 40f, v * 120f, 40, 120);
        float clumps = n.Fractal(u, v, 6, 3);
        var c = Mix(new Color(0.06f, 0.16f, 0.08f), new Color(0.16f, 0.30f, 0.13f), clumps);
        return Shade(c, 0.65f + 0.6f * strokes);
    }

    // Birch leaves: bright, varied greens in small blobs.
    private static Color Leaves(Noise n, float u, float v)
    {
        float leaf = n.Cellular(u, v, 24);
        var c = Mix(new Color(0.25f, 0.42f, 0.12f), new Color(0.45f, 0.58f, 0.2f), n.Fractal(u, v, 5, 3));
        return Shade(c, 0.6f + 0.55f * Smooth(0.5f, 0.05f, leaf));
    }

    // Tyre tread: black rubber with chevron lugs across the width (u) and around (v).
    private static Color Tread(Noise n, float u, float v)
    {
        float chevron = (v * 8f + MathF.Abs(u - 0.5f) * 2.5f) % 1f;
        bool lug = chevron < 0.55f && MathF.Abs(u - 0.5f) > 0.04f;
        var rubber = new Color(0.10f, 0.10f, 0.10f);
        var c = lug ? Shade(rubber, 2.2f) : Shade(rubber, 0.45f);
        return Shade(c, 0.8f + 0.4f * n.Fractal(u, v, 16, 2));
    }

    private static Color Rock(Noise n, float u, float v)
    {
        float body = n.Fractal(u, v, 4, 6);
        var c = Mix(new Color(0.34f, 0.33f, 0.31f), new Color(0.56f, 0.55f, 0.52f), body);
        float vein = Smooth(0.02f, 0.0f, MathF.Abs(n.Fractal(u, v, 3, 3) - 0.5f));
        float lichen = Smooth(0.62f, 0.72f, n.Fractal(u + 0.2f, v + 0.6f, 5, 3));
        c = Mix(c, new Color(0.42f, 0.45f, 0.28f), lichen * 0.5f);
        return Shade(c, 1f - 0.4f * vein);
    }

    // Brushed metal: grey with fine horizontal streaks.
    private static Color Metal(Noise n, float u, float v)
    {
        float brush = n.Value(u * 2f, v * 256f, 2, 256);
        return Shade(new Color(0.55f, 0.57f, 0.6f), 0.85f + 0.25f * brush);
    }

    // Painted steel: a flat colour (white, for tinting) chipped and dirtied at the edges of blotches.
    private static Color Paint(Noise n, float u, float v)
    {
        float wear = n.Fractal(u, v, 6, 5);
        float chip = Smooth(0.68f, 0.72f, wear);
        var c = Mix(new Color(0.92f, 0.92f, 0.92f), new Color(0.35f, 0.33f, 0.3f), chip);
        return Shade(c, 0.92f + 0.08f * n.Fractal(u, v, 24, 2));
    }

    // Water ripples: the water shader reads r and g as slope and b as brightness.
    private static Color Ripples(Noise n, float u, float v)
    {
        float a = n.Fractal(u, v, 8, 3), b = n.Fractal(u + 0.5f, v + 0.25f, 8, 3);
        return new Color(a, b, 0.5f + 0.5f * n.Fractal(u, v, 4, 2));
    }

    // Missing textures show as a loud magenta checker.
    private static Color Checker(Noise n, float u, float v) =>
        ((int)(u * 8f) + (int)(v * 8f)) % 2 == 0 ? new Color(1f, 0f, 1f) : new Color(0.1f, 0.1f, 0.1f);
}
