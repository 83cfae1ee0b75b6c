/*
 * Builds a headless engine for each scene file found under data/scenes, loads the scene and runs
 * thirty frames. A scene passes if it loads, ends in the expected active scene, raises no faults
 * and leaves no line starting with "error:" in the recent log.
 */
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Content;

/// <summary>Every scene the game ships loads headless and runs frames without a fault.</summary>
public class ShippedScenesTests
{
    /// <summary>
    /// Reads the names from disk, so a newly added scene becomes a case by itself:
    /// "Menu.scene.json" gives "Menu".
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFolder.Find(), "data", "scenes"), "*.scene.json"))
            data.Add(Path.GetFileName(file)[..^".scene.json".Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_shipped_scene_loads_and_runs(string scene)
    {
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);

        // Has to be stored before the load, because the "Loading" scene picks its successor from
        // this value; 1 leads to "Menu".
        engine.Store.SetInt("LoadLevel", 1);
        Assert.True(engine.Scenes.LoadNow(scene), engine.Scenes.LastError);
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);

        // The loading scene hands over to the scene stored under "LoadLevel".
        Assert.Equal(scene == "Loading" ? "Menu" : scene, engine.Scenes.ActiveName);
        Assert.Equal(0, engine.FaultCount);
        Assert.DoesNotContain(engine.Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
