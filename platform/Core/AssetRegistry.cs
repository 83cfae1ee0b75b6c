namespace Mirehaul.Platform.Core;

/// <summary>
/// Loads shared assets (meshes, materials, textures, clips, data objects) by a path such as
/// "textures/mud" or "VLKAssets/VLK_Settings". Each kind registers its loader; a loaded asset
/// is cached and shared by everyone who asks for the same path.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<Type, Func<string, object?>> loaders = new();
    private readonly Dictionary<(Type, string), object> cache = new();
    private readonly EngineLog log;

    public AssetRegistry(EngineLog log) => this.log = log;

    /// <summary>Registers how assets of type <typeparamref name="T"/> (and types derived from it) are made from a path.</summary>
    public void Register<T>(Func<string, T?> loader) where T : class => loaders[typeof(T)] = loader;

    public bool CanLoad(Type type) => FindLoader(type) != null;

    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>The asset at the path, or null with one log line naming the path when it cannot be made.</summary>
    public object? Load(Type type, string path)
    {
        if (cache.TryGetValue((type, path), out var hit)) return hit;
        var loader = FindLoader(type);
        if (loader == null)
        {
            log.Error($"no loader for assets of type {type.Name} (asked for '{path}')");
            return null;
        }
        object? asset;
        try
        {
            asset = loader(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            log.Error($"asset '{path}' could not be loaded: {e.Message}");
            return null;
        }
        if (asset == null) return null;
        cache[(type, path)] = asset;
        return asset;
    }

    /// <summary>Puts an asset made in code under a path, so scenes can refer to it.</summary>
    public void Add<T>(string path, T asset) where T : class => cache[(typeof(T), path)] = asset;

    private Func<string, object?>? FindLoader(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (loaders.TryGetValue(t, out var l)) return l;
        return null;
    }
}
