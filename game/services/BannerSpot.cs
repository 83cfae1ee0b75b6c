using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Services;

/// <summary>
/// Marks a screen where the banner may show (the main menu, the pause menu): while one of these
/// is active the banner strip is up; over the driving controls there is none. A spot that
/// <see cref="blocks"/> marks a panel that reaches the top of the screen (options, stage
/// selection): while it is up the banner keeps away.
/// </summary>
public sealed class BannerSpot : Component
{
    public bool blocks;

    protected override void OnEnabled()
    {
        var spots = Spots(Engine);
        if (!spots.List.Contains(this)) spots.List.Add(this);
    }

    protected override void OnDestroyed() => Spots(Engine).List.Remove(this);

    public static bool AnyActive(Engine engine)
    {
        if (engine.GetSystem<Registry>() is not { } spots) return false;
        bool wanted = false;
        foreach (var spot in spots.List)
        {
            if (!spot.IsActiveAndEnabled) continue;
            if (spot.blocks) return false;
            wanted = true;
        }
        return wanted;
    }

    private static Registry Spots(Engine engine)
    {
        var spots = engine.GetSystem<Registry>();
        if (spots != null) return spots;
        spots = new Registry();
        engine.AddSystem(spots);
        return spots;
    }

    private sealed class Registry
    {
        public readonly List<BannerSpot> List = new();
    }
}
