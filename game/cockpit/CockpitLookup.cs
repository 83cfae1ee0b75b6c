using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cockpit;

/// <summary>How the dashboard finds its partners.</summary>
internal static class CockpitLookup
{
    public static VLK_CarControllerV3? Player(Engine engine) => engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();

    /// <summary>
    /// A texture the level controller on "Canvas" carries (a field holding an asset path or a
    /// picture); <paramref name="fallback"/>, with one log line, where there is no level controller
    /// or it carries none (the driving test ground has none).
    /// </summary>
    public static string LevelTexture(Engine engine, string field, string fallback)
    {
        var level = ComponentNamed(engine.Find("Canvas"), "GameEngine");
        var value = level?.GetType().GetField(field)?.GetValue(level);
        switch (value)
        {
            case string path when path.Length > 0:
                return path;
            case Platform.Ui.Sprite sprite:
                return sprite.Path;
        }
        engine.Log.Info($"dashboard: no {field} on the level controller of \"Canvas\"; the dashboard's own {fallback} is drawn");
        return fallback;
    }

    private static Component? ComponentNamed(SceneObject? o, string typeName)
    {
        if (o == null) return null;
        foreach (var c in o.Components)
            if (c.GetType().Name == typeName) return c;
        return null;
    }
}
