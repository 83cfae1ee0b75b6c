using Mirehaul.Content;
using Mirehaul.Content.Scenes;
using Mirehaul.Content.Sounds;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Hosting;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Storage;

namespace Mirehaul.App;

/// <summary>Reads the command line, sets up the engine and runs the chosen host.</summary>
public static class GameLauncher
{
    public static int Run(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Mirehaul: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        using var log = new EngineLog { Echo = true };
        try
        {
            Directory.CreateDirectory(dataDir);
            log.OpenFile(Path.Combine(dataDir, "mirehaul.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Mirehaul: cannot use the data folder '{dataDir}': {e.Message}");
            return 1;
        }

        using var engine = new Engine(log) { DeveloperMode = options.Dev };
        engine.Store = KeyValueStore.Open(Path.Combine(dataDir, "store.dat"), log);
        try
        {
            ContentAssets.Register(engine);
            if (PlayOptions.Attach(engine, options) is int playFailed) return playFailed;
            GameSounds.Install(engine);
            var limits = new RunLimits(options.Frames, options.Seconds);
            if (options.Headless)
            {
                if (limits.Frames == null && limits.Seconds == null) limits = limits with { Frames = 600 };
                if (StartOptions.Apply(engine, options) is int startFailed) return startFailed;
                var summary = new HeadlessHost(engine).Run(limits);
                Console.WriteLine("summary: " + summary);
                return engine.QuitCode;
            }
            var host = new DesktopHost(engine);
            if (DesktopHost.DisplayProblem() is string problem)
            {
                log.Error(problem);
                Console.Error.WriteLine("Mirehaul: " + problem);
                return DesktopHost.NoDisplayExitCode;
            }
            AudioSystem.Of(engine).OpenDevice();
            if (options.Scene == DemoSceneSource.SceneName) StartScene(engine, options.Scene);
            else if (StartOptions.Apply(engine, options) is int failed) return failed;
            var desktop = new DesktopOptions(FullPath(options.Screenshot), options.AtFrame, options.BenchFrames, dataDir, limits);
            return host.Run(desktop, s => Console.WriteLine("summary: " + s));
        }
        catch (Exception e)
        {
            log.Error($"the run stopped: {e}");
            Console.Error.WriteLine("Mirehaul: the run stopped: " + e.Message);
            return 1;
        }
    }

    /// <summary>The demonstration scene is built in code; every other scene comes from the content files.</summary>
    private static void StartScene(Engine engine, string name)
    {
        if (string.Equals(name, DemoSceneSource.SceneName, StringComparison.OrdinalIgnoreCase)) engine.Scenes.Source ??= new DemoSceneSource();
        else ContentFiles.Install(engine);
        engine.Scenes.LoadNow(name);
    }

    private static string? FullPath(string? path) => path == null ? null : Path.GetFullPath(path);
}
