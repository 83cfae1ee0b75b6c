using System.Reflection;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// The game's content folder as the engine uses it: scene files for the scene manager, prefab
/// files for code that builds objects, and data objects for the asset registry.
/// </summary>
/// <remarks>
/// Layout under the content root: data/build.json (the build list), data/scene-rules.json
/// (names and tags a scene has once), data/scenes/&lt;Name&gt;.scene.json,
/// data/prefabs/&lt;Name&gt;.prefab.json, data/resources/&lt;path&gt;.json.
/// </remarks>
public sealed class ContentFiles : ISceneSource
{
    private readonly Engine engine;
    private readonly ContentReader files;
    private readonly ValueConverter values;
    private readonly DataObjectLoader dataObjects;
    private SceneRules? rules;

    /// <summary>Reads the folder at <paramref name="contentRoot"/>; its files may name the types of the platform and of <paramref name="typeAssemblies"/>.</summary>
    public ContentFiles(Engine engine, string contentRoot, IEnumerable<Assembly> typeAssemblies)
    {
        this.engine = engine;
        files = new ContentReader(contentRoot);
        Types = new TypeBinder(typeAssemblies);
        values = new ValueConverter(Types, engine.Assets, engine.Log);
        dataObjects = new DataObjectLoader(files, values);
        Prefabs = new PrefabLibrary(engine, this);
        foreach (var t in Types.AllTypes(DataObjectLoader.IsDataType)) dataObjects.Register(engine.Assets, t);
    }

    /// <summary>The content folder (it holds data/).</summary>
    public string Root => files.Root;

    public TypeBinder Types { get; }

    public PrefabLibrary Prefabs { get; }

    /// <summary>Scenes loaded by name rather than by index, as build.json lists them.</summary>
    public IReadOnlyList<string> NamedScenes { get; private set; } = [];

    /// <summary>The content files of <paramref name="engine"/>, when they are installed.</summary>
    public static ContentFiles? Of(Engine engine) => engine.Scenes.Source as ContentFiles;

    /// <summary>
    /// Makes the content folder the engine's scene source, fills the build list from
    /// data/build.json and registers the data-object loader. Without a root the folder is
    /// searched (<see cref="ContentFolder.Find"/>, which throws <see cref="DirectoryNotFoundException"/>
    /// naming where it looked). A missing or broken build list throws <see cref="SceneLoadException"/>.
    /// The files may name the types of the platform and of <paramref name="typeAssemblies"/>, which
    /// the host registers: the platform does not know the game's assemblies.
    /// </summary>
    public static ContentFiles Install(Engine engine, IEnumerable<Assembly> typeAssemblies, string? contentRoot = null)
    {
        var content = new ContentFiles(engine, contentRoot ?? ContentFolder.Find(), typeAssemblies);
        var list = BuildListFile.Read(content.files);
        engine.Scenes.BuildList.Clear();
        engine.Scenes.BuildList.AddRange(list.Indexed);
        content.NamedScenes = list.Named;
        engine.Scenes.Source = content;
        var missing = list.Indexed.Concat(list.Named).Where(n => !File.Exists(content.files.FullPath(ContentReader.ScenePath(n)))).ToList();
        if (missing.Count > 0) engine.Log.Warning($"the build list names scenes without a file: {string.Join(", ", missing)}");
        return content;
    }

    /// <summary>Reads and checks a scene file; the plan builds it into the engine.</summary>
    public IScenePlan Prepare(string sceneName)
    {
        string file = SafeScenePath(sceneName);
        try
        {
            rules ??= SceneRules.Read(files);
            var roots = NewCompiler().CompileScene(sceneName);
            return new ScenePlan(file, roots);
        }
        catch (SceneLoadException)
        {
            throw;
        }
        catch (Exception e)
        {
            // A fault of ours or of a component's code must still not take the game down.
            throw new SceneLoadException($"{file}: the scene could not be read: {e.GetType().Name}: {e.Message}", e);
        }
    }

    internal SceneCompiler NewCompiler() => new(files, Types, values, rules ??= SceneRules.Read(files));

    private static string SafeScenePath(string name)
    {
        try
        {
            return ContentReader.ScenePath(name);
        }
        catch (SceneLoadException e)
        {
            throw new SceneLoadException($"scene '{name}': {e.Message}");
        }
    }

    private sealed class ScenePlan(string file, IReadOnlyList<PlannedObject> roots) : IScenePlan
    {
        public void Build(Engine engine) => PlanBuilder.Build(engine, roots, null, file);
    }
}

/// <summary>Builds plans into the engine, taking down what was made when building fails.</summary>
internal static class PlanBuilder
{
    public static List<SceneObject> Build(Engine engine, IReadOnlyList<PlannedObject> roots, Placement? parent, string file)
    {
        var created = new List<SceneObject>();
        try
        {
            PlannedObject.Build(engine, roots, parent, new BuildContext(), created);
            return created;
        }
        catch (Exception e)
        {
            foreach (var o in created) engine.DestroyImmediate(o);
            if (e is SceneLoadException) throw;
            throw new SceneLoadException($"{file}: building failed: {e.GetType().Name}: {e.Message}", e);
        }
    }
}
