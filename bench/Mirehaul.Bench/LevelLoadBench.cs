/*
 * Times a level load with a parent process and one child process per round. Without --child, Run
 * goes to Parent, which starts this same program again with --child added. Child sets up one
 * engine, loads the level twice through Load and prints each result as a line of name=value pairs.
 * Parent reads the last two lines back with Parse, shows them through Line, and ends with each
 * step's median over the rounds, cold and warm apart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Content.Levels;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Bench;

/// <summary>
/// A level's load as the loading scene starts it, from the request to the first frame of the
/// level, step by step: the frame that reads and checks the scene, the frame that builds it
/// (the level builder's own steps, then the rest of the scene waking), and the level's first
/// frame. Each round is a fresh process (the cold load, compiling the code on the way) that then
/// loads the same level again in the same engine (the warm load, as a replay does).
/// </summary>
internal static class LevelLoadBench
{
    private const string Usage = "level-load [--level 1|2|large] [--rounds N (5)] [--cache DIR]";

    /// <summary>Run as the game's process runs: quick first tier, hot methods optimised at once.</summary>
    private static readonly (string Name, string Value)[] GameRuntime =
    [
        ("DOTNET_TieredCompilation", "1"),
        ("DOTNET_TC_CallCountingDelayMs", "0"),
        ("DOTNET_TieredPGO", "0"),
    ];

    /// <summary>
    /// Returns 2 for a command line it cannot use, 1 when a round or a load fails, and 0 otherwise.
    /// The level's name is checked only after the loop, so a wrong one also ends with the usage
    /// text.
    /// </summary>
    public static int Run(string[] args)
    {
        string level = "1";
        int rounds = 5;
        string? cache = null;
        bool child = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length: level = args[++i]; break;
                // The guard parses straight into rounds, and a failed parse leaves 0 there. That
                // value is not used, because the argument then falls through to the default case
                // and ends the run.
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out rounds) && rounds > 0: i++; break;
                case "--cache" when i + 1 < args.Length: cache = args[++i]; break;
                case "--child": child = true; break;
                default:
                    Console.Error.WriteLine("usage: " + Usage);
                    return 2;
            }
        }
        if (level is not ("1" or "2" or "large"))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        return child ? Child(level, cache) : Parent(level, rounds, cache);
    }

    private static int Parent(string level, int rounds, string? cache)
    {
        var runs = new List<Dictionary<string, double>[]>();
        for (int r = 0; r < rounds; r++)
        {
            // Redirecting output and setting environment variables both need UseShellExecute off.
            // Standard error is not redirected, so it stays out of the captured lines.
            var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
            string self = Environment.ProcessPath!;
            // Started through the dotnet host, the process path is the host itself, so the bench's
            // assembly must come first among the arguments. Started from its own executable, it
            // needs no such argument.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LevelLoadBench).Assembly.Location);
            start.FileName = self;
            foreach (var a in new[] { "level-load", "--child", "--level", level }) start.ArgumentList.Add(a);
            if (cache != null)
            {
                start.ArgumentList.Add("--cache");
                start.ArgumentList.Add(cache);
            }
            // Set before the start, because the runtime reads these variables as its process
            // begins; the child could not apply them to itself later.
            foreach (var (name, value) in GameRuntime) start.Environment[name] = value;
            using var p = Process.Start(start)!;
            // Output is read to its end before waiting for the exit. The other order could hang: a
            // child blocked on a full pipe does not exit.
            var lines = new List<string>();
            while (p.StandardOutput.ReadLine() is string line) lines.Add(line);
            p.WaitForExit();
            if (p.ExitCode != 0 || lines.Count < 2)
            {
                Console.Error.WriteLine($"level-load: round {r + 1} failed (exit {p.ExitCode}): {string.Join(" | ", lines)}");
                return 1;
            }
            // The child prints the cold load and then the warm one as its last lines, so counting
            // from the end skips whatever was written during set-up.
            var pair = new[] { Parse(lines[^2]), Parse(lines[^1]) };
            runs.Add(pair);
            Console.WriteLine($"round {r + 1}: cold {Line(pair[0])}");
            Console.WriteLine($"round {r + 1}: warm {Line(pair[1])}");
        }
        // Index 0 is the cold load and 1 the warm one. They are summarised apart because their
        // steps differ: only the cold load carries the engine set-up.
        for (int k = 0; k < 2; k++)
        {
            var medians = new Dictionary<string, double>();
            foreach (string step in runs[0][k].Keys)
            {
                // Step names come from the first round. A step missing from another round counts
                // as 0 there, and one that appears only in later rounds is left out.
                var samples = runs.Select(x => x[k].GetValueOrDefault(step)).Order().ToArray();
                medians[step] = Percentile.Of(samples, 0.5);
            }
            Console.WriteLine($"level-load level {level}, {(k == 0 ? "cold" : "warm")}, median of {rounds}: {Line(medians)}");
        }
        return 0;
    }

    private static int Child(string level, string? cache)
    {
        var setup = Stopwatch.StartNew();
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        if (cache != null) LevelGroundCache.Of(engine).Folder = cache;
        string scene = level == "2" ? "Level2" : "Level1";
        // The large level uses Level1's scene with an enlarged description registered under the
        // same path. This must happen before the first load, and its cost falls within the set-up
        // time.
        if (level == "large") engine.Assets.Add(LevelDescription.PathOf(scene), Large(engine.Assets.Load<LevelDescription>(LevelDescription.PathOf(scene))!));
        double setupSeconds = setup.Elapsed.TotalSeconds;
        for (int play = 0; play < 2; play++)
        {
            var steps = Load(engine, scene);
            if (steps == null) return 1;
            // Added after Load has taken its total, so the total does not include the set-up.
            if (play == 0) steps["engine set-up (apart)"] = setupSeconds;
            // Parse relies on this format: names must contain neither ';' nor '=', and the
            // invariant round-trip format brings each number back unchanged whatever the machine's
            // culture.
            Console.WriteLine(string.Join(";", steps.Select(s => FormattableString.Invariant($"{s.Key}={s.Value:R}"))));
        }
        return 0;
    }

    /// <summary>Loads the level as the loading scene does, one frame at a time, and times each part.</summary>
    private static Dictionary<string, double>? Load(Engine engine, string scene)
    {
        engine.Store.SetInt(StoredKeys.Stage, 0);
        var steps = new Dictionary<string, double>();
        var load = engine.Scenes.LoadInBackground(scene);
        var total = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        // The load advances with the frames: this one reads the scene and the next builds it. Both
        // must run before the result is checked.
        engine.RunFrame(1f / 60f);
        steps["read"] = frame.Elapsed.TotalSeconds;
        frame.Restart();
        engine.RunFrame(1f / 60f);
        double build = frame.Elapsed.TotalSeconds;
        if (!load.IsDone || load.Failed || engine.FindComponent<LevelBuilder>() is not LevelBuilder builder)
        {
            // Goes to standard output, which the parent captures, so the reason appears in its
            // message about the failed round.
            Console.WriteLine($"the level did not load: {engine.Scenes.LastError}");
            return null;
        }
        foreach (var (step, seconds) in builder.Times.Steps) steps[step] = seconds;
        steps[FromCache] = builder.GroundFromCache ? 1 : 0;
        // What remains of the build frame once the builder's own steps are taken off: a frame of
        // 0.9 s with 0.7 s in the builder leaves 0.2 s.
        steps["scene wake"] = build - builder.Times.Total;
        frame.Restart();
        engine.RunFrame(1f / 60f);
        steps["first frame"] = frame.Elapsed.TotalSeconds;
        steps["total"] = total.Elapsed.TotalSeconds;
        return steps;
    }

    /// <summary>
    /// A stand-in for a larger campaign level: three times the side (nine times the ground), the
    /// roads stretched with it and copied side by side with their mud, ponds, drops and props,
    /// nine times the trees. The stages stay those of the scene.
    /// </summary>
    private static LevelDescription Large(LevelDescription d)
    {
        const float Stretch = 3f;
        // Zero comes first because the stages keep their road numbers: the first copy's roads have
        // the same numbers as in the source, so the stages stay on the unshifted roads.
        var shifts = new[] { 0f, -260f, 300f };
        var big = new LevelDescription
        {
            seed = d.seed, size = d.size * Stretch, cellSize = d.cellSize, chunkCells = d.chunkCells,
            hillHeight = d.hillHeight, hillScale = d.hillScale, maxRoadSlope = d.maxRoadSlope, snowLine = d.snowLine,
            stages = d.stages.Select(s => new StageLayout { name = s.name, road = s.road, from = s.from * Stretch, to = s.to * Stretch, price = s.price, finishSize = s.finishSize }).ToArray(),
            forest = new ForestLayout
            {
                conifers = d.forest.conifers * 9, birches = d.forest.birches * 9, roadClearance = d.forest.roadClearance,
                standSize = d.forest.standSize, hookReach = d.forest.hookReach,
            },
            sunEuler = d.sunEuler, fogEnd = d.fogEnd,
        };
        var roads = new List<RoadPath>();
        var mud = new List<MudPatch>();
        var water = new List<WaterPool>();
        var cliffs = new List<Cliff>();
        var props = new List<PropSpot>();
        var anchors = new List<AnchorTree>();
        var cooling = new List<CoolingZone>();
        var rain = new List<RoadStretch>();
        var sand = new List<RoadStretch>();
        foreach (float shift in shifts)
        {
            // Taken before this copy's roads are added, to turn the source's road numbers into
            // places in the joined list. With 4 source roads the second copy starts at 4, so its
            // road 1 becomes 5.
            int first = roads.Count;
            foreach (var r in d.roads)
                roads.Add(new RoadPath { width = r.width, shoulder = r.shoulder, points = r.points.Select(p => new Vector3(p.X * Stretch + shift, p.Y, p.Z * Stretch)).ToArray() });
            // Places along a road keep their distance from its start; the stretched road is longer, so they spread along the first third.
            mud.AddRange(d.mud.Select(m => new MudPatch { road = m.road + first, at = m.at * Stretch, length = m.length, width = m.width, spacing = m.spacing, deep = m.deep, bog = m.bog }));
            // Only the distance along the road is stretched. A pool at 40 with offset 5 and radius
            // 3 moves to 120, with offset and radius unchanged.
            water.AddRange(d.water.Select(w => new WaterPool { road = w.road + first, at = w.at * Stretch, offset = w.offset, radius = w.radius, depth = w.depth, level = w.level }));
            cliffs.AddRange(d.cliffs.Select(c => new Cliff { road = c.road + first, at = c.at * Stretch, offset = c.offset, radius = c.radius, depth = c.depth }));
            props.AddRange(d.props.Select(p => new PropSpot { kind = p.kind, road = p.road + first, at = p.at * Stretch, offset = p.offset, yaw = p.yaw, scale = p.scale, chips = p.chips, snow = p.snow }));
            anchors.AddRange(d.anchors.Select(a => new AnchorTree { road = a.road + first, at = a.at * Stretch, offset = a.offset, kind = a.kind, scale = a.scale, yaw = a.yaw }));
            cooling.AddRange(d.cooling.Select(c => new CoolingZone { road = c.road + first, at = c.at * Stretch, length = c.length }));
            rain.AddRange(d.rain.Select(r => new RoadStretch { road = r.road + first, at = r.at * Stretch, length = r.length }));
            sand.AddRange(d.sand.Select(r => new RoadStretch { road = r.road + first, at = r.at * Stretch, length = r.length }));
        }
        big.cooling = cooling.ToArray();
        big.rain = rain.ToArray();
        big.sand = sand.ToArray();
        big.roads = roads.ToArray();
        big.mud = mud.ToArray();
        big.water = water.ToArray();
        big.cliffs = cliffs.ToArray();
        big.props = props.ToArray();
        big.anchors = anchors.ToArray();
        return big;
    }

    /// <summary>Not a time: 1 when the ground came from the level cache.</summary>
    private const string FromCache = "ground from cache";

    /// <summary>
    /// Reads back a line printed by Child. A part without '=', a value that is not a number or a
    /// repeated name throws.
    /// </summary>
    private static Dictionary<string, double> Parse(string line) =>
        line.Split(';').Select(part => part.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));

    /// <summary>
    /// Turns seconds into whole milliseconds, so 0.0416 shows as 42 ms. The cache flag shares the
    /// dictionary but is no time, so it is written as words.
    /// </summary>
    private static string Line(Dictionary<string, double> steps) =>
        string.Join(", ", steps.Select(s => s.Key == FromCache ? (s.Value > 0 ? "(ground from the cache)" : "(ground shaped)") : FormattableString.Invariant($"{s.Key} {s.Value * 1000:F0} ms")));
}
