/*
 * Turns a scene name into a plan: Prepare only checks the name, ignoring case, and throws
 * SceneLoadException for any other; nothing is created until the plan's Build adds a
 * DemoSceneBuilder to a new object in the given engine.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes;

namespace Mirehaul.Content.Scenes;

/// <summary>Offers the scene "Demo", made by <see cref="DemoSceneBuilder"/>, until scene files take over.</summary>
public sealed class DemoSceneSource : ISceneSource
{
    public const string SceneName = "Demo";

    public IScenePlan Prepare(string sceneName) =>
        string.Equals(sceneName, SceneName, StringComparison.OrdinalIgnoreCase)
            ? new Plan()
            : throw new SceneLoadException($"no scene named '{sceneName}' (only '{SceneName}' is available)");

    private sealed class Plan : IScenePlan
    {
        public void Build(Engine engine) => engine.CreateObject("Demo Scene").AddComponent<DemoSceneBuilder>();
    }
}
