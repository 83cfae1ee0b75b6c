using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Flow;

/// <summary>On the passed panel: starts the level's reward tally each time the panel opens.</summary>
public sealed class TallyStarter : Component
{
    public GameEngine? level;

    protected override void OnEnabled()
    {
        if (level == null) throw new InvalidOperationException($"'{Object.Path}': TallyStarter.level is not set");
        level.StartTally();
    }
}
