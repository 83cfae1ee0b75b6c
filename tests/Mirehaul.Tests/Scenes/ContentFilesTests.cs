/*
 * Checks how content files under the data folder become objects and scenes, and what happens when
 * they are broken. Each test but one writes its files into a TempContent folder, and Install hooks
 * them up to an engine; files must be written before they are loaded. A broken or missing data
 * object gives null and a log line, while a broken build list makes Install throw. The remaining
 * test reads the shipped content.
 */
using Mirehaul.Content;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Scenes;

public sealed class ContentFilesTests
{
    [Fact]
    public void A_data_object_is_read_once_with_nested_values_and_shared_by_code_and_scenes()
    {
        using var content = new TempContent();
        content.Write("data/resources/Trucks/Heavy.json", """
            {
              "maxRpm": 2800,
              "grip": { "extremumSlip": 0.3 },
              "gears": ["R", "N", "1"],
              "body": "meshes/body",
              "extra": { "label": "x", "counts": [1, 2] },
            }
            """)
            .Scene("Garage", """{ "objects": [ { "name": "Root", "components": [ { "type": "Gauge", "fields": { "settings": "Trucks/Heavy" } } ] } ] }""")
            .Install();
        var engine = content.Engine;

        var settings = engine.Assets.Load<TruckSettings>("Trucks/Heavy")!;
        Assert.True(engine.Scenes.LoadNow("Garage"), engine.Scenes.LastError);

        Assert.Equal(2800f, settings.maxRpm);
        Assert.Equal(0.3f, settings.grip.extremumSlip);
        // The file leaves stiffness out, so the field keeps the value it has from the class; a
        // nested object is filled in key by key, not required whole.
        Assert.Equal(1f, settings.grip.stiffness);
        Assert.Equal(["R", "N", "1"], settings.gears);
        // A plain string in the file becomes an asset reference that holds it as its path.
        Assert.Equal("meshes/body", settings.body!.Path);
        Assert.Equal([1, 2], settings.extra!.counts);
        Assert.Same(settings, engine.Assets.Load<TruckSettings>("Trucks/Heavy"));
        // The scene names the same file in a component's field and gets the very object the code
        // loaded, so a change made to it at run time is seen by both.
        Assert.Same(settings, engine.Find("Root")!.GetComponent<Gauge>()!.settings);
    }

    /// <summary>
    /// The trailing comma in the third row is accepted. The fault is the second closing brace, the
    /// 19th character counted from one. A nested field is named by its full path, as in
    /// 'grip.slip'.
    /// </summary>
    [Theory]
    [InlineData("""{ "maxRpm": "fast" }""", "field 'maxRpm'")]
    [InlineData("""{ "grip": { "slip": 1 } }""", "field 'grip.slip'")]
    [InlineData("""{ "maxRpm": 1, }  }""", "line 1, column 19")]
    public void A_broken_data_file_gives_null_and_a_log_line_naming_file_and_field(string text, string fragment)
    {
        using var content = new TempContent();
        content.Write("data/resources/Bad.json", text).Install();
        var engine = content.Engine;

        Assert.Null(engine.Assets.Load<TruckSettings>("Bad"));

        Assert.True(engine.Log.Contains("data/resources/Bad.json"), string.Join("\n", engine.Log.Recent));
        Assert.True(engine.Log.Contains(fragment), string.Join("\n", engine.Log.Recent));
    }

    [Fact]
    public void A_missing_data_file_gives_null_and_a_log_line_with_its_path()
    {
        using var content = new TempContent();
        content.Install();

        Assert.Null(content.Engine.Assets.Load<TruckSettings>("Nope/Missing"));

        // The line gives the full path with the platform's separators, so it shows where the file
        // was looked for.
        Assert.True(content.Engine.Log.Contains(Path.Combine(content.Root, "data", "resources", "Nope", "Missing.json")));
    }

    [Fact]
    public void The_shipped_build_list_gives_start_up_menu_and_levels_by_index_and_the_named_scenes()
    {
        using var engine = new Engine();

        var content = ContentFiles.Install(engine, ContentAssets.TypeAssemblies);

        // The order matters, because a scene's place in this list is its index: Startup is 0, Menu
        // 1 and Level1 2. The named scenes are kept apart and have no index here.
        Assert.Equal(["Startup", "Menu", "Level1", "Level2", "Level3"], engine.Scenes.BuildList);
        Assert.Equal(["Loading", "Demo", "DrivingTest"], content.NamedScenes);
        Assert.Same(content, engine.Scenes.Source);
        Assert.True(File.Exists(Path.Combine(ContentFolder.Find(), "data", "build.json")));
    }

    [Theory]
    [InlineData("""{ "indexed": ["Startup", "Startup"] }""", "listed twice")]
    [InlineData("""{ "indexed": ["Menu"], "named": ["Menu"] }""", "in the indexed list already")]
    [InlineData("""{ "indexed": "Menu" }""", "field 'indexed'")]
    [InlineData("""{ "levels": [] }""", "unknown key \"levels\"")]
    public void A_broken_build_list_is_refused_with_its_fault(string text, string fragment)
    {
        using var content = new TempContent();

        // A game without a valid scene list cannot start, so this fault is thrown out of Install
        // and not just logged.
        var e = Assert.Throws<Platform.Scenes.SceneLoadException>(() => content.Install(text));

        Assert.Contains("data/build.json", e.Message);
        Assert.Contains(fragment, e.Message);
    }
}
