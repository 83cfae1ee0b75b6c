using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Levels;

/// <summary>How the stage that is on stands, as the level controller on "Canvas" shows it.</summary>
public static class StageStatus
{
    public const string Playing = "playing", Paused = "paused", Passed = "passed", Failed = "failed", NoLevel = "none";

    public static string Of(Engine engine, GameEngine? level)
    {
        if (level == null || !level.IsAlive) return NoLevel;
        if (level.PassedObj != null && level.PassedObj.ActiveInHierarchy) return Passed;
        if (level.FailedObj != null && level.FailedObj.ActiveInHierarchy) return Failed;
        return engine.Time.Scale == 0f ? Paused : Playing;
    }
}
