using System.Reflection;
using System.Text.Json;
using Mirehaul.Content.Meshes;
using Mirehaul.Content.Textures;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Content;

/// <summary>
/// Teaches the asset registry the content's paths: "textures/NAME" (generated, see
/// <see cref="TextureGenerator"/>), "meshes/NAME" (built shapes, trees and rocks) and
/// "materials/NAME" (content/data/materials/NAME.json) and "prefabs/NAME" (a template object made
/// once from content/data/prefabs/NAME.prefab.json, for code that copies it). A texture name nobody makes loads as the
/// magenta checker, with a log line, so a missing texture shows instead of stopping the scene.
/// </summary>
public static class ContentAssets
{
    /// <summary>The assemblies whose types the content's files name: the game's and the content's own.</summary>
    public static IReadOnlyList<Assembly> TypeAssemblies { get; } = [typeof(Game.Flow.GameEngine).Assembly, typeof(ContentAssets).Assembly];

    /// <summary>The content's data folder (content/data beside the program or in the repository).</summary>
    public static string DataFolder => Path.Combine(ContentFolder.Find(), "data");

    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        assets.Register<Texture>(path => LoadTexture(engine, path));
        assets.Register<Mesh>(LoadMesh);
        assets.Register<Material>(path => LoadMaterial(engine, path));
        assets.Register<SceneObject>(path => LoadTemplate(engine, path));
    }

    /// <summary>
    /// Templates live under one inactive root that outlasts scene loads, so they never run or
    /// draw; their copies go wherever the caller puts them and wake up there.
    /// </summary>
    private static SceneObject? LoadTemplate(Engine engine, string path)
    {
        const string prefix = "prefabs/";
        string name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        if (!ContentNames.IsValid(name)) throw new InvalidDataException($"'{path}' is not a valid prefab name");
        // The root is inactive, so Find would not see it.
        var holder = engine.Objects.FirstOrDefault(o => o.IsAlive && o.Placement.Parent == null && o.Name == TemplateRoot);
        if (holder == null)
        {
            holder = engine.CreateObject(TemplateRoot);
            holder.SetActive(false);
            holder.SurvivesSceneLoad = true;
        }
        try
        {
            return PrefabLibrary.Instantiate(engine, name, holder.Placement);
        }
        catch (SceneLoadException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private const string TemplateRoot = "Templates";

    private static Texture? LoadTexture(Engine engine, string path)
    {
        const string prefix = "textures/";
        string name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        if (TextureGenerator.Has(name)) return TextureGenerator.Generate(name);
        engine.Log.Warning($"no texture '{path}'; showing the checker instead");
        return TextureGenerator.Generate("checker", 64);
    }

    private static Mesh? LoadMesh(string path)
    {
        const string prefix = "meshes/";
        string name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": Shapes.Box(b, System.Numerics.Vector3.One); break;
            case "cylinder": Shapes.Cylinder(b, 0.5f, 0.5f, 1f, 24); break;
            case "cone": Shapes.Cone(b, 0.5f, 1f, 24); break;
            case "sphere": Shapes.Sphere(b, 0.5f, 24, 16); break;
            case "plane": Shapes.PlaneGrid(b, 10f, 10f, 10, 10); break;
            case "conifer": TreeBuilder.Conifer(b, 9f, 1); break;
            case "birch": TreeBuilder.Birch(b, 8f, 1); break;
            case "rock": TreeBuilder.Rock(b, 1f, 1); break;
            default: throw new InvalidDataException($"no mesh is built under the name '{name}'");
        }
        var mesh = b.ToMesh(name);
        if (name is "birch" or "rock") mesh.RecalculateNormals();
        return mesh;
    }

    private static Material? LoadMaterial(Engine engine, string path)
    {
        if (!ContentNames.IsValid(path)) throw new InvalidDataException($"'{path}' is not a valid material name");
        string file = Path.Combine(DataFolder, path + ".json");
        return MaterialFile.Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), p => engine.Assets.Load<Texture>(p));
    }
}

/// <summary>A material as a small JSON file: shader, main colour, floats, colours, textures by asset path, queue.</summary>
public static class MaterialFile
{
    /// <summary>Reads a material; throws <see cref="InvalidDataException"/> naming the field at fault.</summary>
    public static Material Parse(string json, string name, Func<string, Texture?> textures)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (!root.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"material '{name}' needs a \"shader\" name");
            var m = new Material(shader.GetString()!, name);
            if (root.TryGetProperty("color", out var color)) m.Color = ParseColor(name, "color", color);
            if (root.TryGetProperty("queue", out var queue)) m.RenderQueue = queue.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
                foreach (var f in floats.EnumerateObject())
                    m.SetFloat(f.Name, f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetSingle() : throw new InvalidDataException($"material '{name}': \"{f.Name}\" needs a number"));
            if (root.TryGetProperty("colors", out var colors))
                foreach (var c in colors.EnumerateObject()) m.SetColor(c.Name, ParseColor(name, c.Name, c.Value));
            if (root.TryGetProperty("textures", out var texs))
                foreach (var t in texs.EnumerateObject())
                    m.SetTexture(t.Name, textures(t.Value.GetString() ?? throw new InvalidDataException($"material '{name}': texture \"{t.Name}\" needs a path")));
            return m;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"material '{name}' is not valid JSON: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"material '{name}': {e.Message}");
        }
    }

    private static Color ParseColor(string name, string field, JsonElement e) =>
        e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)
            ? c
            : throw new InvalidDataException($"material '{name}': \"{field}\" needs \"#RRGGBB\" or \"#RRGGBBAA\"");
}
