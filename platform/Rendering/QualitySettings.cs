using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>What one graphics quality level allows.</summary>
/// <param name="Name">Shown in the options list.</param>
/// <param name="ShadowMapSize">Side of the sun's shadow map in texels; 0 for no shadows.</param>
/// <param name="FarClipLimit">No camera draws further than this.</param>
/// <param name="ParticleScale">Multiplies every particle system's emission and particle budget.</param>
/// <param name="MaxTextureSize">Textures larger than this are halved until they fit before upload.</param>
/// <param name="RenderScale">The 3D picture is drawn at this share of the window's size and scaled up (the UI stays sharp).</param>
/// <param name="PackedGround">The ground's four layers are drawn from one packed texture (see <see cref="GroundPacking"/>) instead of four.</param>
/// <param name="EdgeFilter">Smooths edges by filtering the 3D picture before it is stretched over the window (levels with <paramref name="RenderScale"/> below 1).</param>
public readonly record struct QualityLevel(string Name, int ShadowMapSize, float FarClipLimit, float ParticleScale, int MaxTextureSize, float RenderScale, bool PackedGround, bool EdgeFilter)
{
    public bool Shadows => ShadowMapSize > 0;
}

/// <summary>Graphics quality levels 0 (fastest) to 3 (best).</summary>
public sealed class QualitySettings
{
    private static readonly QualityLevel[] levels =
    [
        new("Low", ShadowMapSize: 0, FarClipLimit: 150f, ParticleScale: 0.25f, MaxTextureSize: 128, RenderScale: 0.5f, PackedGround: true, EdgeFilter: true),
        new("Medium", ShadowMapSize: 0, FarClipLimit: 300f, ParticleScale: 0.5f, MaxTextureSize: 256, RenderScale: 0.6f, PackedGround: true, EdgeFilter: true),
        new("High", ShadowMapSize: 0, FarClipLimit: 600f, ParticleScale: 1f, MaxTextureSize: 512, RenderScale: 0.75f, PackedGround: true, EdgeFilter: false),
        new("Ultra", ShadowMapSize: 2048, FarClipLimit: 1000f, ParticleScale: 1f, MaxTextureSize: 1024, RenderScale: 1f, PackedGround: true, EdgeFilter: false),
    ];

    private int level = 2;

    public static IReadOnlyList<QualityLevel> Levels => levels;

    /// <summary>The current level; values outside 0..3 are clamped.</summary>
    public int Level
    {
        get => level;
        set
        {
            int next = Math.Clamp(value, 0, levels.Length - 1);
            if (next == level) return;
            level = next;
            Version++;
        }
    }

    public QualityLevel Current => levels[level];

    /// <summary>Bumps on every change of level (the drawer re-uploads textures at the new size).</summary>
    public int Version { get; private set; }

    public static QualitySettings Of(Engine engine) => RenderWorld.Of(engine).Quality;
}
