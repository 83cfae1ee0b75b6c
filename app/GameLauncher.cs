/*
 * Takes a run from its arguments to its exit code. Run parses the options, claims the data folder,
 * opens the log and starts the JIT recording, then hands over to Play, which builds the engine,
 * installs the content and runs either the headless or the desktop host. The order matters:
 * options are checked before Apply, so a refused run stores nothing of its start. Failures in
 * setup become exit codes on the way, and an exception inside Play's try block ends as code 1.
 */
using Mirehaul.Content;
using Mirehaul.Content.Levels;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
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
        // Answered before the data folder is claimed, so the help appears whatever state that
        // folder is in.
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        using var log = new EngineLog { Echo = true };
        DataFolderClaim data;
        try
        {
            data = DataFolder.Claim(DataFolder.Resolve(options.DataDir));
        }
        catch (DataFolderException e)
        {
            log.Tell(e.Message);
            return 2;
        }
        // Declared after the log, so it is disposed first. Both outlive Play and the finally block
        // below, which still writes into the folder and may log.
        using var held = data;
        string dataDir = data.Path;
        if (data.Writable) log.OpenFile(Path.Combine(dataDir, "mirehaul.log"));
        else log.Warning($"the data folder '{dataDir}' cannot be written ({data.ReadOnlyReason}); playing without saving");

        // The runtime compiles ahead, on other threads, what the last run had to compile.
        var jit = data.Writable ? new JitProfiles(Path.Combine(dataDir, "cache", "jit"), log) : null;
        // Started before the engine exists, so that the start phase covers its setup too.
        jit?.Start(JitProfiles.StartPhase);
        try
        {
            return Play(options, log, data, jit);
        }
        finally
        {
            // Reached on early returns as well. It closes whichever phase is being recorded by
            // then, start or level.
            jit?.Stop();
        }
    }

    private static int Play(CommandLine options, EngineLog log, DataFolderClaim data, JitProfiles? jit)
    {
        string dataDir = data.Path, storePath = Path.Combine(dataDir, "store.dat");
        using var engine = new Engine(log) { DeveloperMode = options.Dev };
        engine.Store = data.Writable ? KeyValueStore.Open(storePath, log) : KeyValueStore.OpenReadOnly(storePath, log);
        // Levels keep what they work out once per description beside the save.
        if (data.Writable) LevelGroundCache.Of(engine).Folder = Path.Combine(dataDir, "cache");
        // What a level's load and play compile is recorded apart from the start and the menus.
        if (jit != null)
            engine.Scenes.Loaded += scene =>
            {
                // Start ends and seals the start phase first. Recording is then no longer the
                // start phase, so later visits to the loading scene do not begin the level's
                // profile again.
                if (scene == StoredKeys.LoadingScene && jit.Recording == JitProfiles.StartPhase) jit.Start(JitProfiles.LevelPhase);
            };
        try
        {
            ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
            ContentAssets.Register(engine);
            GameSounds.Install(engine);
            // Everything the command line names is checked before anything is stored.
            if (StartOptions.Check(engine, options) is not string firstScene) return 2;
            // Null means everything was attached; a number is the exit code to end with.
            if (PlayOptions.Attach(engine, options) is int playFailed) return playFailed;
            var limits = new RunLimits(options.Frames, options.Seconds);
            if (!options.Headless && DesktopHost.DisplayProblem() is string problem)
            {
                log.Error(problem);
                Console.Error.WriteLine("Mirehaul: " + problem);
                return DesktopHost.NoDisplayExitCode;
            }
            StartOptions.Apply(engine, options, firstScene);
            // Read now, so a damaged stored binding is reported as the game starts.
            Game.Controls.KeyBindings.Of(engine);
            if (options.Headless)
            {
                // Keeps a headless run without limits from going on for ever: 600 frames are 10 s
                // of game time at the default 1/60 s. Giving either limit switches this off.
                if (limits.Frames == null && limits.Seconds == null) limits = limits with { Frames = 600 };
                var summary = new HeadlessHost(engine, (float)(options.FrameTime ?? 1.0 / 60)).Run(limits);
                Console.WriteLine("summary: " + summary);
                return engine.QuitCode;
            }
            AudioSystem.Of(engine).OpenDevice();
            var desktop = new DesktopOptions(FullPath(options.Screenshot), options.AtFrame, options.BenchFrames, dataDir, limits, options.FloorMs,
                options.Window, options.BenchResize, options.AtTime);
            return new DesktopHost(engine).Run(desktop, s => Console.WriteLine("summary: " + s));
        }
        catch (Exception e)
        {
            // The engine is disposed after this, while the log is still open, because Run owns the
            // log.
            log.Fatal("the run stopped: " + e.Message, e);
            return 1;
        }
    }

    /// <summary>
    /// Null passes through and means no screenshot was asked for; a relative path is resolved
    /// against the current directory.
    /// </summary>
    private static string? FullPath(string? path) => path == null ? null : Path.GetFullPath(path);
}
