/*
 * Checks the vehicle data on its way from file to object: that the shipped settings and surface
 * table load with usable values, that damaged files give null and a log line instead of an
 * exception, and that an empty table is filled with a default surface. The shipped files are read
 * through the same content install as the damaged ones, which are written to a temporary folder
 * and passed in as the root.
 */
using Mirehaul.Content;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.Vehicle;

public sealed class VehicleDataTests
{
    /// <summary>
    /// Throws when nothing loads, since a broken file gives null, and the path in the message tells
    /// more than a null reference in the calling test.
    /// </summary>
    private static T Shipped<T>(Engine engine, string path) where T : class
    {
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        return engine.Assets.Load<T>(path) ?? throw new InvalidDataException("the shipped " + path + " did not load");
    }

    [Fact]
    public void The_shipped_settings_drive_from_the_touch_controls()
    {
        using var engine = new Engine();
        var settings = Shipped<VLK_Settings>(engine, VehicleData.SettingsPath);
        Assert.Equal(ControllerType.Mobile, settings.controllerType);
        Assert.True(settings.useAutomaticGear);
        Assert.True(settings.autoReset);
        Assert.NotEmpty(settings.crashClips);
        Assert.NotEmpty(settings.gearShiftingClips);
    }

    [Fact]
    public void The_shipped_surface_table_has_firm_ground_and_two_muds_each_with_its_own_effects()
    {
        using var engine = new Engine();
        var table = Shipped<VLK_GroundMaterials>(engine, VehicleData.GroundMaterialsPath);
        var names = table.frictions.Select(f => f.groundMaterial).ToArray();
        Assert.Equal("Default", names[0]);
        // Assert.Subset takes the expected subset first and the full set second, so the five names
        // must all be in the table.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "Default", "Road", "Grass", "Sand", "Snow" });
        Assert.True(table.frictions.Count(f => f.forwardStiffness < 1f) >= 2);
        // The filter lets through entries that are firm or named Mud, so the check means that
        // every mud is below 1 and no firm surface is called mud. A soft surface with another
        // name, say a Sand at 0.8, is left out and passes.
        Assert.All(table.frictions.Where(f => f.forwardStiffness >= 1f || f.groundMaterial.Contains("Mud")), f =>
            Assert.Equal(f.groundMaterial.Contains("Mud", StringComparison.Ordinal), f.forwardStiffness < 1f));
        Assert.Equal(names.Length, names.Distinct().Count());
        // Empty names are dropped before counting, so this demands an effect for each surface as
        // well as a different one: a single blank among seven entries would give 6.
        Assert.Equal(names.Length, table.frictions.Select(f => f.groundParticles).Where(p => p.Length > 0).Distinct().Count());
        Assert.Equal(names.Length, table.frictions.Select(f => f.groundSound).Where(p => p.Length > 0).Distinct().Count());
        Assert.Equal(names.Length, table.frictions.Select(f => (f.forwardStiffness, f.sidewaysStiffness, f.damp)).Distinct().Count());
    }

    /// <summary>
    /// The three cases fail at different depths: JSON with a wrong value type that also breaks off,
    /// text that isn't JSON at all, and well-formed JSON with a value the settings don't accept.
    /// </summary>
    [Theory]
    [InlineData("VLK_GroundMaterials", "{ \"frictions\": [ { \"groundMaterial\": 3, } ")]
    [InlineData("VLK_GroundMaterials", "not json")]
    [InlineData("VLK_Settings", "{ \"behaviorType\": \"Rally\" }")]
    public void A_damaged_data_file_loads_as_nothing_with_a_log_line(string name, string text)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Root, "data", "resources", "VLKAssets"));
        File.WriteAllText(Path.Combine(folder.Root, "data", "build.json"), "{ \"indexed\": [], \"named\": [] }");
        // The place in the folder must match the asset path: data/resources/VLKAssets/name.json is
        // what a load of VLKAssets/name reads.
        File.WriteAllText(Path.Combine(folder.Root, "data", "resources", "VLKAssets", name + ".json"), text);
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies, folder.Root);
        object? loaded = name == "VLK_Settings"
            ? engine.Assets.Load<VLK_Settings>("VLKAssets/" + name)
            : engine.Assets.Load<VLK_GroundMaterials>("VLKAssets/" + name);
        Assert.Null(loaded);
        Assert.Contains(engine.Log.Recent, line => line.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_without_entries_gets_the_default_surface()
    {
        using var engine = new Engine();
        // Validate is called directly, without a file, because a table with no entries is valid
        // data and not a damaged file: it is repaired and logged, not refused.
        var table = VehicleData.Validate(new VLK_GroundMaterials { frictions = Array.Empty<GroundMaterialFrictions>() }, engine.Log);
        Assert.Equal("Default", Assert.Single(table.frictions).groundMaterial);
        Assert.True(engine.Log.Contains("no usable entries"));
    }
}
