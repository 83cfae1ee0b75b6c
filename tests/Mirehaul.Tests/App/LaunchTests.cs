/*
 * Starts the game with whole command lines and looks at what is left behind: the exit code, the
 * store, the telemetry and the log. Most tests go through Launch, which runs GameLauncher on a
 * data folder inside the temp folder, and then reopen the store from disk with Store. Two tests
 * build an engine themselves and run it in a HeadlessHost, because they need a failing stream or
 * made-up scenes and look at the engine's quit code afterwards. Launches share the JIT recording's
 * collection, so they do not run alongside the profile tests.
 */
using System.Text.Json;
using Mirehaul.App;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Hosting;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Storage;
using Mirehaul.Tests.Scenes;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.App;

/// <summary>The game started as from a shell: a command line in, an exit code and a store out.</summary>
[Collection(JitRecording.Name)]
public sealed class LaunchTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each line opens with a valid --quality, so a launcher that stored options as it met them
    /// would leave a key behind and fail the test. DIR stands for the temp folder. 2147483648 is
    /// one more than an int can hold, and a bare DIR names a folder where a file is wanted.
    /// </summary>
    public static TheoryData<string> Refused()
    {
        var data = new TheoryData<string>
        {
            "--quality 0 --level 99",
            "--quality 0 --level 1 --stage 17 --bot --seconds 60",
            "--quality 0 --level 2 --stage 7",
            "--quality 0 --scene Nonexistent",
            "--quality 0 --scene 99",
            "--quality 0 --scene ../scenes/Menu",
            "--quality 0 --level 1 --input DIR/long-line.jsonl",
            "--quality 0 --level 1 --input DIR/missing.jsonl",
            "--quality 0 --level 1 --input DIR",
            "--quality 0 --level 1 --telemetry DIR/no/such/folder/t.jsonl",
            "--quality 0 --level 2147483648",
            "--quality 0 --scene Demo --screenshot DIR/no/such/folder/shot.png",
            "--quality 0 --data ''",
            "--quality 0 --language Klingon --scene Menu",
            "--quality 0 --language turkish --scene Menu",
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_command_line_exits_2_and_stores_nothing(string line)
    {
        // The first line is well formed and the second carries a 5000-character key, so the input
        // has to be read past its start to be refused. The file is written for every row, though
        // one row names it; missing.jsonl is left out on purpose.
        File.WriteAllText(folder.File("long-line.jsonl"), "{\"time\": 1, \"knob\": 3}\n{\"time\": 2, \"press\": \"" + new string('G', 5000) + "\"}\n");
        Assert.Equal(2, Launch(line));
        Assert.Equal(0, Store().Count);
    }

    [Fact]
    public void An_accepted_level_start_stores_the_level_stage_and_quality()
    {
        Assert.Equal(0, Launch("--quality 1 --level 2 --stage 2 --frames 2"));
        var store = Store();
        Assert.Equal(1, store.GetInt(StoredKeys.Qlty));
        // Level 2 is expected as 3, one above the number on the command line, while the stage is
        // stored as given.
        Assert.Equal(3, store.GetInt(StoredKeys.LoadLevel));
        Assert.Equal(2, store.GetInt(StoredKeys.Stage));
        // No language was asked for, so the key must be absent and not filled with a default.
        Assert.False(store.HasKey(StoredKeys.Lang));
    }

    [Theory]
    [InlineData("Turkish", 1)]
    [InlineData("English", 0)]
    public void A_language_on_the_command_line_is_stored_as_the_options_store_it(string language, int index)
    {
        Assert.Equal(0, Launch($"--scene Menu --frames 2 --language {language}"));
        Assert.Equal(index, Store().GetInt(StoredKeys.Lang));
    }

    /// <summary>
    /// Telemetry times are compared exactly because they come rounded to thousandths: 1/144 s is
    /// 0.00694 and reads 0.007. Without the option a frame lasts 1/60 s, 0.01667, which reads
    /// 0.017.
    /// </summary>
    [Theory]
    [InlineData("--frame-time 1/20", 0.05)]
    [InlineData("--frame-time 1/144", 0.007)]
    [InlineData("", 0.017)]
    public void The_headless_frames_last_as_long_as_frame_time_says(string option, double firstLineTime)
    {
        Assert.Equal(0, Launch($"--scene Menu --frames 3 --telemetry DIR/t.jsonl {option}"));
        using var first = JsonDocument.Parse(File.ReadLines(folder.File("t.jsonl")).First());
        Assert.Equal(firstLineTime, first.RootElement.GetProperty("time").GetDouble());
    }

    [Fact]
    public void A_telemetry_file_that_stops_taking_lines_is_reported_once_and_ends_the_run_with_exit_1()
    {
        using var engine = new Engine();
        // At 1/60 s a frame, 0.1 s is six frames, so the three lines that are taken fall in frames
        // 1, 7 and 13.
        var stream = new FailingStream(linesTaken: 3);
        PlayOptions.AttachTelemetry(engine, stream, "t.jsonl");
        var summary = new HeadlessHost(engine).Run(new RunLimits(600, null));
        Assert.Equal(PlayOptions.FaultExitCode, engine.QuitCode);
        // A line every 0.1 s from the first frame: the fourth is due in frame 19, refused, and the run ends with it.
        Assert.Equal(19, summary.Frames);
        // The refused write ends the run with the fault exit code, yet it must not be counted as a
        // fault of the engine.
        Assert.Equal(0, engine.FaultCount);
        Assert.Single(engine.Log.Recent, l => l.Contains("telemetry", StringComparison.Ordinal));
        // Writes counts attempts: three taken and one refused. A fifth would mean that the
        // telemetry went on after the failure.
        Assert.Equal(4, stream.Writes);
    }

    /// <summary>
    /// The shipped level file lets StartOptions.Check accept stage 0, but the scene's GameEngine
    /// has a MaxStage of 0, so the level cannot be played and the game goes back to the menu. A bot
    /// would wait there for nothing, so the run has to end with the fault code and the stored start
    /// has to be undone.
    /// </summary>
    [Fact]
    public void A_bot_level_that_falls_back_to_the_menu_ends_the_run_with_exit_1_and_keeps_no_start()
    {
        // The shipped description has the stage, so the start is accepted; the level's own controller counts none.
        using var content = new TempContent()
            .Scene("Menu", """{ "objects": [] }""")
            .Scene("Loading", """{ "objects": [ { "name": "Loader", "components": [ { "type": "Mirehaul.Game.Flow.Loading" } ] } ] }""")
            .Scene("Level1", """{ "objects": [ { "name": "Canvas", "components": [ { "type": "Mirehaul.Game.Flow.GameEngine", "fields": { "MaxStage": 0 } } ] } ] }""")
            .Write("data/resources/levels/Level1.json", File.ReadAllText(Path.Combine(ContentFolder.Find(), "data/resources/levels/Level1.json")));
        content.Install("""{ "indexed": ["Startup", "Menu", "Level1"], "named": ["Loading"] }""", gameTypes: true);
        var engine = content.Engine;
        // An earlier stage is put in the store first. Finding 7 at the end shows that the old
        // value came back, where a 0 would be the refused start left behind.
        engine.Store.SetInt(StoredKeys.Stage, 7);
        var options = CommandLine.Parse(["--headless", "--level", "1", "--stage", "0", "--bot"]);
        // Check comes first because Apply needs the scene name it returns. Attach adds the bot in
        // between and must answer null before anything is applied.
        string first = StartOptions.Check(engine, options)!;
        Assert.Equal("Level1", first);
        Assert.Null(PlayOptions.Attach(engine, options));
        StartOptions.Apply(engine, options, first);
        var summary = new HeadlessHost(engine).Run(new RunLimits(600, null));
        Assert.Equal(PlayOptions.FaultExitCode, engine.QuitCode);
        // A small frame count shows that the fall back to the menu ended the run, not the limit of
        // 600.
        Assert.True(summary.Frames < 10, $"{summary.Frames} frames");
        Assert.Equal(7, engine.Store.GetInt(StoredKeys.Stage));
        Assert.False(engine.Store.HasKey(StoredKeys.LoadLevel));
    }

    [Fact]
    public void A_bot_run_with_plays_plays_the_stage_that_many_times_and_sets_the_first_against_the_rest()
    {
        Assert.Equal(0, Launch("--quality 0 --level 1 --stage 0 --bot --plays 2 --seconds 600"));
        var log = File.ReadAllLines(folder.File("data/mirehaul.log"));
        Assert.Single(log, l => l.StartsWith("play 1 of 2: passed after", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("play 2 of 2: passed after", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("plays: the first ran at", StringComparison.Ordinal));
        // Each play loads the stage afresh through the loading scene.
        Assert.Equal(2, log.Count(l => l.StartsWith("scene 'Level1' loaded in", StringComparison.Ordinal)));
    }

    /// <summary>Takes a number of writes, then fails every one as a full disk does.</summary>
    private sealed class FailingStream(int linesTaken) : MemoryStream
    {
        public int Writes { get; private set; }

        /// <summary>
        /// This is the one overload that counts and fails, so the test relies on telemetry being
        /// written as spans, one write for each line.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The count goes up before the comparison, so a refused write is counted too: with
            // three lines taken, the fourth call sets Writes to 4 and throws.
            if (++Writes > linesTaken) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    // Headless, but for a screenshot, which only the window takes (refused before the display is looked for).
    private int Launch(string line)
    {
        string[] words = CommandLineTests.Split(line.Replace("DIR", folder.Root));
        string[] host = words.Contains("--screenshot") ? [] : ["--headless"];
        // The temp data folder goes before the words of the line, so a line with its own --data
        // has it come second.
        return GameLauncher.Run([.. host, "--data", folder.File("data"), .. words]);
    }

    /// <summary>
    /// Opens the store from disk with a log of its own, so a test sees what the launch saved and
    /// not what it held in memory.
    /// </summary>
    private KeyValueStore Store() => KeyValueStore.Open(folder.File("data/store.dat"), new EngineLog());
}
