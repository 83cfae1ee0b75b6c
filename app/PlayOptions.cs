using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using System.Diagnostics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Storage;

namespace Mirehaul.App;

/// <summary>
/// --bot (the scripted driver plays; a headless run ends when its stage is passed or failed, a
/// window stays on the result panel so it can be watched and continued),
/// --telemetry FILE (JSON lines of the truck's and the level's state) and --input FILE (timed
/// control actions replayed on the HUD). Their objects live across scene loads. Also checks that
/// the folder --screenshot writes into is there, so the run is refused before anything is stored.
/// </summary>
public static class PlayOptions
{
    /// <summary>Exit code of a bot run whose stage was failed.</summary>
    public const int StageFailedExitCode = 4;

    /// <summary>Exit code of a run whose telemetry file stopped taking lines, and of a bot run whose level did not come up.</summary>
    public const int FaultExitCode = 1;

    /// <summary>Sets the options up; returns an exit code when a file cannot be used.</summary>
    public static int? Attach(Engine engine, CommandLine options)
    {
        if (options.Screenshot is string shot && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(shot))))
        {
            Console.Error.WriteLine($"Mirehaul: cannot write the screenshot '{shot}': its folder does not exist");
            return 2;
        }
        if (options.InputFile is string input && AttachInput(engine, input) is int inputFailed) return inputFailed;
        if (options.TelemetryFile is string telemetry && AttachTelemetry(engine, telemetry) is int telemetryFailed) return telemetryFailed;
        if (options.Bot)
        {
            var bot = Persistent(engine, "Bot");
            bot.AddComponent<StageBot>();
            if (options.Headless)
            {
                var ender = bot.AddComponent<RunEnder>();
                ender.Plays = options.Plays ?? 1;
                if (options.Level != null) ender.WatchLevelStart(engine.Store);
            }
        }
        return null;
    }

    private static SceneObject Persistent(Engine engine, string name)
    {
        var o = engine.CreateObject(name);
        o.SurvivesSceneLoad = true;
        return o;
    }

    private static int? AttachInput(Engine engine, string path)
    {
        List<ControlAction> actions;
        var problems = new List<string>();
        try
        {
            using var reader = File.OpenText(Path.GetFullPath(path));
            actions = InputReplay.Parse(reader, problems);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Mirehaul: cannot read the input file '{path}': {e.Message}");
            return 2;
        }
        foreach (var p in problems) engine.Log.Warning($"input file {path}, {p}; that line is left out");
        Persistent(engine, "Input Replay").AddComponent<InputReplay>().Load(actions);
        return null;
    }

    private static int? AttachTelemetry(Engine engine, string path)
    {
        FileStream stream;
        try
        {
            // Unbuffered: each line reaches the file in one write, and a failing write shows on its own line.
            stream = new FileStream(Path.GetFullPath(path), FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Mirehaul: cannot write the telemetry file '{path}': {e.Message}");
            return 2;
        }
        AttachTelemetry(engine, stream, path);
        return null;
    }

    /// <summary>Writes telemetry to the stream; when it stops taking lines the run ends with <see cref="FaultExitCode"/>.</summary>
    internal static void AttachTelemetry(Engine engine, Stream stream, string name)
    {
        var telemetry = Persistent(engine, "Telemetry").AddComponent<TelemetryWriter>();
        telemetry.Open(stream);
        telemetry.LostOutput += () =>
        {
            Console.Error.WriteLine($"Mirehaul: the telemetry file '{name}' stopped taking lines; the run ends");
            engine.Quit(FaultExitCode);
        };
    }

    /// <summary>
    /// Ends a bot run once its stage is decided, after the telemetry has written its last line.
    /// With more than one play the stage is restarted as the result panel's retry does, and each
    /// play's speed is logged, from the level's first frame to the decision, so the first play of
    /// a fresh process (compiling code on the way) can be set against the later ones.
    /// A level that did not come up (the game fell back to the main menu) ends it at once, and
    /// the level and stage its start stored are put back as they were.
    /// </summary>
    internal sealed class RunEnder : Component
    {
        private static readonly string[] StartKeys = [StoredKeys.LoadLevel, StoredKeys.Stage];
        private readonly int?[] before = new int?[StartKeys.Length];
        private bool levelAsked;
        private GameEngine? level, decided;
        private long playStarted;
        private double playStartTime;
        private readonly List<double> speeds = new();
        private bool anyFailed;

        /// <summary>How many times the stage is played before the run ends.</summary>
        public int Plays { get; set; } = 1;

        /// <summary>Simulated seconds per wall second of each play decided so far.</summary>
        public IReadOnlyList<double> Speeds => speeds;

        /// <summary>Called before the level start is stored.</summary>
        public void WatchLevelStart(KeyValueStore store)
        {
            levelAsked = true;
            for (int i = 0; i < StartKeys.Length; i++) before[i] = store.HasKey(StartKeys[i]) ? store.GetInt(StartKeys[i]) : null;
        }

        protected override void LateTick()
        {
            if (Engine.QuitRequested) return; // a lost telemetry file already gave the run its code
            if (levelAsked && Engine.Scenes.ActiveIndex == StoredKeys.MenuIndex)
            {
                for (int i = 0; i < StartKeys.Length; i++)
                {
                    if (before[i] is int value) Engine.Store.SetInt(StartKeys[i], value);
                    else Engine.Store.DeleteKey(StartKeys[i]);
                }
                Engine.Log.Error("the level could not be played (see above); its start is not kept and the bot run ends");
                Engine.Quit(FaultExitCode);
                return;
            }
            if (level == null || !level.IsAlive)
            {
                level = Engine.Find("Canvas")?.GetComponent<GameEngine>();
                if (level == null) return;
                playStarted = Stopwatch.GetTimestamp();
                playStartTime = Engine.Time.RealTime;
            }
            if (level == decided) return; // the restart is on its way
            string status = StageStatus.Of(Engine, level);
            if (status != StageStatus.Passed && status != StageStatus.Failed) return;
            decided = level;
            anyFailed |= status == StageStatus.Failed;
            if (Plays > 1) ReportPlay(status);
            if (speeds.Count < Plays && Plays > 1)
            {
                level.Restart();
                return;
            }
            Engine.Quit(anyFailed ? StageFailedExitCode : 0);
        }

        private void ReportPlay(string status)
        {
            double wall = Stopwatch.GetElapsedTime(playStarted).TotalSeconds, simulated = Engine.Time.RealTime - playStartTime;
            double speed = simulated / Math.Max(wall, 1e-9);
            speeds.Add(speed);
            Engine.Log.Info(FormattableString.Invariant(
                $"play {speeds.Count} of {Plays}: {status} after {simulated:F1} s simulated in {wall:F3} s wall, {speed:F0} simulated s per wall s"));
            if (speeds.Count < Plays) return;
            double[] laterPlays = speeds.Skip(1).Order().ToArray();
            double later = Percentile.Of(laterPlays, 0.5);
            Engine.Log.Info(FormattableString.Invariant(
                $"plays: the first ran at {speeds[0]:F0} simulated s per wall s, the later ones at {later:F0} (median): {speeds[0] / later:F2} of their speed"));
        }
    }
}
