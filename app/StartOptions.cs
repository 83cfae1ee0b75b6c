using System.Globalization;
using Mirehaul.Content.Levels;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes;

namespace Mirehaul.App;

/// <summary>Where a run begins: the start-up scene, a scene by name or index, or a level's stage.</summary>
public static class StartOptions
{
    /// <summary>
    /// Checks where the options begin the run against the content, storing nothing, so a refused
    /// command line leaves the player's options and progress as they were. Returns the scene to
    /// load first, or null after saying why the run cannot begin there.
    /// </summary>
    public static string? Check(Engine engine, CommandLine options)
    {
        string? problem;
        string? first;
        if (options.Level is int level) first = LevelScene(engine, level, options.Stage ?? 0, out problem);
        else if (options.Scene is string scene) first = NamedScene(engine, scene, out problem);
        else
        {
            first = engine.Scenes.BuildList.Count > 0 ? engine.Scenes.BuildList[0] : "Startup";
            problem = null;
        }
        if (problem == null && options.Language is string language && LanguageIndex(engine, language) < 0)
            problem = $"no language '{language}': the game has {string.Join(", ", Strings.Of(engine).Languages.Select(l => l.name))}";
        if (problem == null) return first;
        engine.Log.Error(problem);
        Console.Error.WriteLine("Mirehaul: " + problem);
        return null;
    }

    /// <summary>Stores what the options ask to keep and loads the scene <see cref="Check"/> gave.</summary>
    public static void Apply(Engine engine, CommandLine options, string firstScene)
    {
        if (options.Quality is int quality)
        {
            // Stored as the options menu stores it: the menu and the truck read it from there.
            engine.Store.SetInt(StoredKeys.Qlty, quality);
            QualitySettings.Of(engine).Level = quality;
        }
        // Chosen as the options menu chooses it: stored, and every text follows.
        if (options.Language is string language) Strings.Of(engine).Choose(LanguageIndex(engine, language));
        if (options.Level is int level)
        {
            // As a stage button does: the loading scene takes the level from the store.
            engine.Store.SetInt(StoredKeys.LoadLevel, level + StoredKeys.MenuIndex);
            engine.Store.SetInt(StoredKeys.Stage, options.Stage ?? 0);
            engine.Scenes.Load(StoredKeys.LoadingScene);
            return;
        }
        // A scene that fails while it is built is logged by the scene manager, which then opens the main menu.
        engine.Scenes.Load(firstScene);
    }

    private static int LanguageIndex(Engine engine, string name)
    {
        var languages = Strings.Of(engine).Languages;
        for (int i = 0; i < languages.Count; i++)
            if (languages[i].name == name) return i;
        return -1;
    }

    private static string? LevelScene(Engine engine, int level, int stage, out string? problem)
    {
        var scenes = engine.Scenes;
        int levels = scenes.BuildList.Count - 1 - StoredKeys.MenuIndex;
        if (level > levels)
        {
            problem = $"there is no level {level} (levels 1 to {levels})";
            return null;
        }
        string scene = scenes.BuildList[level + StoredKeys.MenuIndex];
        problem = Unreadable(engine, scene);
        if (problem != null)
        {
            problem = $"level {level} cannot be played: {problem}";
            return null;
        }
        // The registry logs why a description cannot be read; the builder later gets the same copy.
        int? stages = LevelDescription.StageCount(engine, scene);
        if (stages == null) problem = $"level {level} cannot be played: its description '{LevelDescription.PathOf(scene)}' cannot be read";
        else if (stage >= stages)
            problem = $"level {level} has no stage {stage} (its stages are 0 to {stages - 1})";
        return problem == null ? scene : null;
    }

    private static string? NamedScene(Engine engine, string scene, out string? problem)
    {
        var list = engine.Scenes.BuildList;
        if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int i))
        {
            if (i >= list.Count)
            {
                problem = $"no scene has build index {i}";
                return null;
            }
            scene = list[i];
        }
        problem = Unreadable(engine, scene);
        if (problem != null) problem = $"the scene '{scene}' cannot be loaded: {problem}";
        return problem == null ? scene : null;
    }

    // Reads and checks the scene file as a load would, without building it.
    private static string? Unreadable(Engine engine, string scene)
    {
        if (engine.Scenes.Source is not ISceneSource source) return null;
        try
        {
            source.Prepare(scene);
            return null;
        }
        catch (SceneLoadException e)
        {
            return e.Message;
        }
    }
}
