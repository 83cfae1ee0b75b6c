using Mirehaul.Content.Meshes;
using Mirehaul.Content.Textures;
using Mirehaul.Platform.Core;

namespace Mirehaul.Content.Scenes;

/// <summary>
/// The demonstration's ground: rolling hills, a dirt road winding along z, a sandy hollow
/// with a pond, snow on the high ground. Layers: r grass, g road, b sand, a snow.
/// </summary>
public sealed class DemoGround : IHeightField
{
    private readonly Noise noise;

    public DemoGround(int seed) => noise = new Noise(seed);

    public float PondX { get; init; } = 14f;
    public float PondZ { get; init; } = 22f;
    public float PondRadius { get; init; } = 7f;
    public float WaterLevel => -0.6f;

    public float RoadCentre(float z) => 3f * MathF.Sin(z * 0.045f) - 2f;

    public float Height(float x, float z)
    {
        float hills = (noise.Value(x * 0.018f + 50f, z * 0.018f + 50f, 0, 0) - 0.5f) * 16f
                    + (noise.Value(x * 0.06f, z * 0.06f, 0, 0) - 0.5f) * 2.5f;
        // Rising towards the back and the sides, so the far hills frame the view.
        hills += MathF.Max(0f, z - 40f) * 0.12f + MathF.Max(0f, MathF.Abs(x) - 30f) * 0.15f;
        float road = Flatness(MathF.Abs(x - RoadCentre(z)), 3f, 7f);
        float h = hills * (1f - road) + (hills * 0.3f) * road;
        float pond = Flatness(Distance(x, z, PondX, PondZ), PondRadius * 0.4f, PondRadius * 1.4f);
        return h * (1f - pond) + (WaterLevel - 1.1f) * pond;
    }

    public Color Weights(float x, float z)
    {
        float road = Flatness(MathF.Abs(x - RoadCentre(z)) + (noise.Value(x * 0.7f, z * 0.7f, 0, 0) - 0.5f) * 1.2f, 2.2f, 3.4f);
        float sand = Flatness(Distance(x, z, PondX, PondZ), PondRadius * 1.05f, PondRadius * 1.6f);
        float h = Height(x, z);
        float snow = Math.Clamp((h - 7f) * 0.35f + (noise.Value(x * 0.2f, z * 0.2f, 0, 0) - 0.5f), 0f, 1f);
        float grass = MathF.Max(0f, 1f - road - sand - snow);
        return new Color(grass, road, sand * (1f - road), snow * (1f - road));
    }

    private static float Distance(float x, float z, float cx, float cz) => MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));

    /// <summary>1 inside <paramref name="inner"/>, 0 beyond <paramref name="outer"/>, smooth between.</summary>
    private static float Flatness(float d, float inner, float outer)
    {
        float t = Math.Clamp((d - inner) / (outer - inner), 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }
}
