using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The engine's graphics quality level (0 fastest .. 3 best) as the menus read and set it.
/// </summary>
/// <remarks>
/// Seam: the drawing layer owns the real setting. Until it is part of the build the level is
/// held here, one per engine; once it is, these two calls forward to it.
/// </remarks>
public sealed class GraphicsQuality
{
    public const int Highest = 3;

    private int level = 2;

    public static GraphicsQuality Of(Engine engine)
    {
        var existing = engine.GetSystem<GraphicsQuality>();
        if (existing != null) return existing;
        var created = new GraphicsQuality();
        engine.AddSystem(created);
        return created;
    }

    /// <summary>The current level; values outside 0..3 are clamped.</summary>
    public int Level
    {
        get => level;
        set => level = Math.Clamp(value, 0, Highest);
    }
}
