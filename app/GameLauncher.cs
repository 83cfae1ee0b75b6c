using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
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
            ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
            ContentAssets.Register(engine);
            GameSounds.Install(engine);
            // Everything the command line names is checked before anything is stored.
            if (StartOptions.Check(engine, options) is not string firstScene) return 2;
            if (PlayOptions.Attach(engine, options) is int playFailed) return playFailed;
            var limits = new RunLimits(options.Frames, options.Seconds);
            if (!options.Headless && DesktopHost.DisplayProblem() is string problem)
            {
                log.Error(problem);
                Console.Error.WriteLine("Mirehaul: " + problem);
                return DesktopHost.NoDisplayExitCode;
            }
            StartOptions.Apply(engine, options, firstScene);
            if (options.Headless)
            {
                if (limits.Frames == null && limits.Seconds == null) limits = limits with { Frames = 600 };
                var summary = new HeadlessHost(engine, (float)(options.FrameTime ?? 1.0 / 60)).Run(limits);
                Console.WriteLine("summary: " + summary);
                return engine.QuitCode;
            }
            AudioSystem.Of(engine).OpenDevice();
            var desktop = new DesktopOptions(FullPath(options.Screenshot), options.AtFrame, options.BenchFrames, dataDir, limits);
            return new DesktopHost(engine).Run(desktop, s => Console.WriteLine("summary: " + s));
        }
        catch (Exception e)
        {
            log.Error($"the run stopped: {e}");
            Console.Error.WriteLine("Mirehaul: the run stopped: " + e.Message);
            return 1;
        }
    }

    private static string? FullPath(string? path) => path == null ? null : Path.GetFullPath(path);
}
