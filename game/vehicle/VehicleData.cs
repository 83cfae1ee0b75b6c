using System.Text.Json;
using System.Text.Json.Serialization;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// The shared vehicle data objects: one settings object and one surface table per process, so
/// the flags the game switches at run time (automatic gearbox, steering, particles) keep their
/// values across scene loads. Read from the asset registry when it knows the type, else straight
/// from the data file; a missing or damaged file gives the defaults and one log line.
/// </summary>
public static class VehicleData
{
    public const string SettingsPath = "VLKAssets/VLK_Settings";
    public const string GroundMaterialsPath = "VLKAssets/VLK_GroundMaterials";

    private static readonly object gate = new();
    private static VLK_Settings? settings;
    private static VLK_GroundMaterials? groundMaterials;

    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static VLK_Settings Settings(Engine engine)
    {
        lock (gate) return settings ??= Load<VLK_Settings>(engine, SettingsPath);
    }

    public static VLK_GroundMaterials GroundMaterials(Engine engine)
    {
        lock (gate) return groundMaterials ??= Validate(Load<VLK_GroundMaterials>(engine, GroundMaterialsPath), engine.Log);
    }

    /// <summary>Reads a data object from its JSON text; null with a reason when it is damaged.</summary>
    public static T? Parse<T>(string json, out string? error) where T : class
    {
        try
        {
            error = null;
            var value = JsonSerializer.Deserialize<T>(json, options);
            if (value == null) error = "the file is empty";
            return value;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static T Load<T>(Engine engine, string path) where T : class, new()
    {
        if (engine.Assets.CanLoad(typeof(T)))
        {
            var asset = engine.Assets.Load<T>(path);
            if (asset != null) return asset;
        }
        var file = DataFile(path);
        if (file == null)
        {
            engine.Log.Warning($"vehicle data '{path}' not found; using the built-in defaults");
            return new T();
        }
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"vehicle data '{file}' could not be read ({e.Message}); using the built-in defaults");
            return new T();
        }
        var value = Parse<T>(text, out var error);
        if (value != null) return value;
        engine.Log.Warning($"vehicle data '{file}' is damaged ({error}); using the built-in defaults");
        return new T();
    }

    private static VLK_GroundMaterials Validate(VLK_GroundMaterials table, EngineLog log)
    {
        if (table.frictions == null || table.frictions.Length == 0 || Array.IndexOf(table.frictions, null) >= 0)
        {
            log.Warning($"surface table '{GroundMaterialsPath}' has no usable entries; using the default surface only");
            table.frictions = new[] { new GroundMaterialFrictions() };
        }
        table.terrainSplatMapIndex ??= Array.Empty<int>();
        table.terrainPhysicMaterial ??= "";
        return table;
    }

    /// <summary>The data file of a resource path next to the program (content copied to the output) or in the source tree; null when absent.</summary>
    public static string? DataFile(string path)
    {
        string relative = path.Replace('/', Path.DirectorySeparatorChar) + ".json";
        string[] roots = { Path.Combine("content", "data", "resources"), Path.Combine("data", "resources") };
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var root in roots)
            {
                var candidate = Path.Combine(dir.FullName, root, relative);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
