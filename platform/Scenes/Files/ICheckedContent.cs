namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Content that checks its own values once a content file has set them all: a [DataAsset] object
/// as it is read, a component once its scene or prefab has set every field and before anything
/// wakes. A fault stops the load as a broken file does, so nothing is built from bad values.
/// </summary>
public interface ICheckedContent
{
    /// <summary>The first value that cannot be used, saying where it is and why; null when all can.</summary>
    string? Fault();
}
