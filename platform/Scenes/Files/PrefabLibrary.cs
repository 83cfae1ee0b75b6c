using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>Prefab files made into objects from code (generators, spawners, tests). Each file is checked once.</summary>
public sealed class PrefabLibrary
{
    private readonly Engine engine;
    private readonly ContentFiles content;
    private readonly Dictionary<string, PlannedObject> plans = new(StringComparer.Ordinal);

    internal PrefabLibrary(Engine engine, ContentFiles content)
    {
        this.engine = engine;
        this.content = content;
    }

    /// <summary>A new copy of the prefab under <paramref name="parent"/>; throws <see cref="SceneLoadException"/> for a broken file.</summary>
    public SceneObject Instantiate(string name, Placement? parent = null)
    {
        if (!plans.TryGetValue(name, out var plan))
        {
            try
            {
                plan = content.NewCompiler().CompilePrefab(name, null, null, null);
            }
            catch (Exception e) when (e is not SceneLoadException)
            {
                throw new SceneLoadException($"prefab '{name}' could not be read: {e.GetType().Name}: {e.Message}", e);
            }
            plans[name] = plan;
        }
        engine.BeginBatch();
        try
        {
            return PlanBuilder.Build(engine, [plan], parent, plan.File)[0];
        }
        finally
        {
            engine.EndBatch();
        }
    }

    /// <summary>Instantiates with the content files installed on <paramref name="engine"/>.</summary>
    public static SceneObject Instantiate(Engine engine, string name, Placement? parent = null) =>
        (ContentFiles.Of(engine) ?? throw new InvalidOperationException("no content files are installed on this engine")).Prefabs.Instantiate(name, parent);
}
