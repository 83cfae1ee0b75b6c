namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Reads the content folder's data files (JSON with comments), each once. Paths are relative to
/// the content root, with '/' between folders: "data/scenes/Level1.scene.json".
/// </summary>
internal sealed class ContentReader(string root)
{
    private readonly Dictionary<string, DataNode> cache = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root);

    public static string ScenePath(string name) => $"data/scenes/{CheckName(name, "scene")}.scene.json";

    public static string PrefabPath(string name) => $"data/prefabs/{CheckName(name, "prefab")}.prefab.json";

    public static string ResourcePath(string name) => $"data/resources/{CheckName(name, "resource")}.json";

    public const string BuildListPath = "data/build.json";

    public const string RulesPath = "data/scene-rules.json";

    public string FullPath(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The document, or null when there is no such file.</summary>
    public DataNode? Read(string relative)
    {
        if (cache.TryGetValue(relative, out var hit)) return hit;
        string full = FullPath(relative);
        if (!File.Exists(full)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"{relative}: the file cannot be read: {e.Message}");
        }
        var doc = DataNode.Parse(bytes, relative);
        cache[relative] = doc;
        return doc;
    }

    public static string CheckName(string name, string what) =>
        ContentNames.IsValid(name) ? name : throw new SceneLoadException($"'{name}' is not a valid {what} name");
}
