using System.Globalization;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.App;

/// <summary>Where a run begins: the start-up scene, a scene by name or index, or a level's stage.</summary>
public static class StartOptions
{
    /// <summary>Loads the first scene; returns an exit code when the run cannot start.</summary>
    public static int? Apply(Engine engine, CommandLine options)
    {
        if (options.Quality is int quality)
        {
            // Stored as the options menu stores it: the menu and the truck read it from there.
            engine.Store.SetInt(StoredKeys.Qlty, quality);
            QualitySettings.Of(engine).Level = quality;
        }
        var scenes = engine.Scenes;
        if (options.Level is int level)
        {
            int index = level + StoredKeys.MenuIndex;
            if (index >= scenes.BuildList.Count)
            {
                Console.Error.WriteLine($"Mirehaul: there is no level {level} (levels 1 to {scenes.BuildList.Count - 1 - StoredKeys.MenuIndex})");
                return 2;
            }
            // As a stage button does: the loading scene takes the level from the store.
            engine.Store.SetInt(StoredKeys.LoadLevel, index);
            engine.Store.SetInt(StoredKeys.Stage, options.Stage ?? 0);
            return Start(engine, StoredKeys.LoadingScene);
        }
        if (options.Scene is string scene)
        {
            if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int i))
            {
                if (i >= scenes.BuildList.Count)
                {
                    Console.Error.WriteLine($"Mirehaul: no scene has build index {i}");
                    return 2;
                }
                scene = scenes.BuildList[i];
            }
            return Start(engine, scene);
        }
        return Start(engine, scenes.BuildList.Count > 0 ? scenes.BuildList[0] : "Startup");
    }

    // A scene that cannot be read is logged by the scene manager, which then opens the main menu.
    private static int? Start(Engine engine, string scene)
    {
        engine.Scenes.Load(scene);
        return null;
    }
}
