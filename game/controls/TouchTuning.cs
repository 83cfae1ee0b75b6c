using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Rise and fall rates of the touch buttons and the tilt gain, read once from the data file
/// "VLKAssets/VLK_TouchTuning". Kept apart from the vehicle settings until they carry these values.
/// </summary>
[DataAsset]
public sealed class TouchTuning
{
    public const string Path = "VLKAssets/VLK_TouchTuning";

    private static readonly object gate = new();
    private static TouchTuning? shared;

    /// <summary>Rise per second of a held button.</summary>
    public float UIButtonSensitivity = 3f;

    /// <summary>Fall per second of a released button.</summary>
    public float UIButtonGravity = 5f;

    /// <summary>Steering per g of sideways tilt.</summary>
    public float gyroSensitivity = 2.5f;

    /// <summary>The game's tuning; a missing or damaged file gives the defaults and one log line.</summary>
    public static TouchTuning Shared(Engine engine)
    {
        lock (gate) return shared ??= Load(engine);
    }

    private static TouchTuning Load(Engine engine)
    {
        if (engine.Assets.CanLoad(typeof(TouchTuning)) && engine.Assets.Load<TouchTuning>(Path) is { } value) return value;
        engine.Log.Warning($"touch tuning '{Path}' could not be loaded; using the built-in defaults");
        return new TouchTuning();
    }
}
