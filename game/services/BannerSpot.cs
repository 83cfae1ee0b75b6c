using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Services;

/// <summary>
/// Marks a screen where the banner may show (the main menu, the pause menu): while one of these
/// is active the banner strip is up; over the driving controls there is none.
/// </summary>
public sealed class BannerSpot : Component
{
    protected override void OnEnabled()
    {
        var spots = Spots(Engine);
        if (!spots.List.Contains(this)) spots.List.Add(this);
    }

    protected override void OnDestroyed() => Spots(Engine).List.Remove(this);

    public static bool AnyActive(Engine engine)
    {
        if (engine.GetSystem<Registry>() is not { } spots) return false;
        foreach (var spot in spots.List)
            if (spot.IsActiveAndEnabled) return true;
        return false;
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
