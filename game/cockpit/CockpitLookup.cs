using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cockpit;

/// <summary>What the dashboard takes from the level controller on "Canvas": the pictures of two of its icons.</summary>
public interface ILevelIcons
{
    /// <summary>Asset path of the fan icon; null or empty for the dashboard's own.</summary>
    string? FanTexture { get; }

    /// <summary>Asset path of the temperature icon; null or empty for the dashboard's own.</summary>
    string? TempTexture { get; }
}

/// <summary>How the dashboard finds its partners.</summary>
internal static class CockpitLookup
{
    public static VLK_CarControllerV3? Player(Engine engine) => engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();

    /// <summary>
    /// The texture <paramref name="pick"/> takes from the level controller on "Canvas";
    /// <paramref name="fallback"/>, with one log line naming <paramref name="icon"/>, where there is
    /// no level controller or it gives none (the driving test ground has none).
    /// </summary>
    public static string LevelTexture(Engine engine, string icon, Func<ILevelIcons, string?> pick, string fallback)
    {
        var level = engine.Find("Canvas")?.GetComponent<ILevelIcons>();
        string? path = level == null ? null : pick(level);
        if (!string.IsNullOrEmpty(path)) return path;
        engine.Log.Info($"dashboard: no {icon} on the level controller of \"Canvas\"; the dashboard's own {fallback} is drawn");
        return fallback;
    }
}
