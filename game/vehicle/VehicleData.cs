using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// The shared vehicle data objects: one settings object and one surface table for the run, so
/// the flags the game switches at run time (automatic gearbox, steering, particles) keep their
/// values across scene loads. They live in the engine's asset registry, which caches by path:
/// every controller and wheel of one run shares them, and separate engines (tests) never do.
/// A missing or damaged file gives the defaults and one log line.
/// </summary>
public static class VehicleData
{
    public const string SettingsPath = "VLKAssets/VLK_Settings";
    public const string GroundMaterialsPath = "VLKAssets/VLK_GroundMaterials";

    public static VLK_Settings Settings(Engine engine) => Shared<VLK_Settings>(engine, SettingsPath);

    public static VLK_GroundMaterials GroundMaterials(Engine engine) => Validate(Shared<VLK_GroundMaterials>(engine, GroundMaterialsPath), engine.Log);

    private static T Shared<T>(Engine engine, string path) where T : class, new()
    {
        if (engine.Assets.CanLoad(typeof(T)) && engine.Assets.Load<T>(path) is { } asset) return asset;
        engine.Log.Warning($"vehicle data '{path}' could not be loaded; using the built-in defaults");
        var defaults = new T();
        engine.Assets.Add(path, defaults);
        return defaults;
    }

    /// <summary>A table without usable entries gets the default surface alone.</summary>
    public static VLK_GroundMaterials Validate(VLK_GroundMaterials table, EngineLog log)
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
}
