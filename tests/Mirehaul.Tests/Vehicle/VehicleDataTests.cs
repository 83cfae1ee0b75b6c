using Mirehaul.Game.Vehicle;

namespace Mirehaul.Tests.Vehicle;

public sealed class VehicleDataTests
{
    private static string DataFile(string name) =>
        VehicleData.DataFile("VLKAssets/" + name) ?? throw new FileNotFoundException("no data file for " + name);

    [Fact]
    public void The_shipped_settings_drive_from_the_touch_controls()
    {
        var settings = VehicleData.Parse<VLK_Settings>(File.ReadAllText(DataFile("VLK_Settings")), out var error);
        Assert.Null(error);
        Assert.NotNull(settings);
        Assert.Equal(ControllerType.Mobile, settings.controllerType);
        Assert.True(settings.useAutomaticGear);
        Assert.True(settings.autoReset);
        Assert.NotEmpty(settings.crashClips);
        Assert.NotEmpty(settings.gearShiftingClips);
    }

    [Fact]
    public void The_shipped_surface_table_has_firm_ground_and_two_muds_each_with_its_own_effects()
    {
        var table = VehicleData.Parse<VLK_GroundMaterials>(File.ReadAllText(DataFile("VLK_GroundMaterials")), out var error);
        Assert.Null(error);
        Assert.NotNull(table);
        var names = table.frictions.Select(f => f.groundMaterial).ToArray();
        Assert.Equal("Default", names[0]);
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "Default", "Road", "Grass", "Sand", "Snow" });
        Assert.True(table.frictions.Count(f => f.forwardStiffness < 1f) >= 2);
        Assert.All(table.frictions.Where(f => f.forwardStiffness >= 1f || f.groundMaterial.Contains("Mud")), f =>
            Assert.Equal(f.groundMaterial.Contains("Mud", StringComparison.Ordinal), f.forwardStiffness < 1f));
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Equal(names.Length, table.frictions.Select(f => f.groundParticles).Where(p => p.Length > 0).Distinct().Count());
        Assert.Equal(names.Length, table.frictions.Select(f => f.groundSound).Where(p => p.Length > 0).Distinct().Count());
        Assert.Equal(names.Length, table.frictions.Select(f => (f.forwardStiffness, f.sidewaysStiffness, f.damp)).Distinct().Count());
    }

    [Theory]
    [InlineData("{ \"frictions\": [ { \"groundMaterial\": 3, } ")]
    [InlineData("not json")]
    [InlineData("null")]
    public void A_damaged_data_file_is_reported_instead_of_thrown(string text)
    {
        var table = VehicleData.Parse<VLK_GroundMaterials>(text, out var error);
        Assert.Null(table);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Unknown_enum_names_in_the_settings_are_rejected()
    {
        Assert.Null(VehicleData.Parse<VLK_Settings>("{ \"behaviorType\": \"Rally\" }", out var error));
        Assert.NotNull(error);
    }
}
