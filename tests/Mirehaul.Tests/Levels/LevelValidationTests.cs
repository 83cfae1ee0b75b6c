/*
 * Breaks shipped level files one field at a time and checks that the scene load is refused with an
 * error precise enough to find the field, and that the game lands in the menu with nothing of the
 * level left. ShippedCopy gives each such test its own copy of the data folder: Edit changes a
 * file by a path into its JSON, then Start opens an engine on that copy. The other tests call the
 * description's own check, Fault, and StageCount directly. They show that the shipped files pass,
 * where the limit for water at a finish lies, and that a broken description yields no stage count.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirehaul.Content;
using Mirehaul.Content.Levels;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.Levels;

/// <summary>
/// A level whose description or stage set-up is broken stops its scene load, names the file, the
/// stage or part and the field, and sends the game back to the menu with nothing of it built.
/// </summary>
public sealed class LevelValidationTests
{
    /// <summary>
    /// Serves twice: as the path of the file to edit inside the copy, and as text the error must
    /// contain. The path is relative to the content root and uses forward slashes, so the error has
    /// to print it in that form too.
    /// </summary>
    private const string Description = "data/resources/levels/Level1.json";
    /// <summary>
    /// Named in the error when the description is sound by itself but disagrees with the scene, as
    /// when stages[4] is removed from the description and 17 stage objects face 16 stages.
    /// </summary>
    private const string Scene = "data/scenes/Level1.scene.json";
    /// <summary>
    /// Level 2's truck has a trailer on its hook as shipped; swapping its prefab for the plain
    /// truck leaves stage 4 without the trailer it needs.
    /// </summary>
    private const string HillsScene = "data/scenes/Level2.scene.json";

    /// <summary>
    /// One field of a shipped file changed: the file, a path into it ("stages[1].road",
    /// "objects[name=Canvas].set.GameEngine.MaxStage"; a leading '-' removes the entry), the new
    /// value as JSON, and what the error must name.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BrokenLevels => new()
    {
        { Description, "mud[0].road", "4", [Description, "mud 0", "field 'road'", "there is no road 4"] },
        { Description, "roads", "[]", [Description, "field 'roads'", "at least one road"] },
        { Description, "cellSize", "0", [Description, "field 'cellSize'", "above 0, got 0"] },
        { Description, "chunkCells", "0", [Description, "field 'chunkCells'", "got 0"] },
        { Description, "chunkCells", "255", [Description, "field 'chunkCells'", "1 to 254"] },
        { Description, "size", "-320", [Description, "field 'size'", "got -320"] },
        { Description, "size", "1000000", [Description, "field 'size'", "cells on a side"] },
        { Description, "maxRoadSlope", "0", [Description, "field 'maxRoadSlope'"] },
        { Description, "fogEnd", "0", [Description, "field 'fogEnd'"] },
        { Description, "dryness", "1.5", [Description, "field 'dryness'", "0 (grass) to 1 (bare sand), got 1.5"] },
        { Description, "sky", "{ \"intensity\": 0 }", [Description, "field 'sky.intensity'", "above 0"] },
        { Description, "sky", "null", [Description, "field 'sky'", "missing"] },
        { Description, "stages", "[]", ["field 'level'", "has no stages"] },
        { Description, "stages[1].road", "4", [Description, "stage 1 ('stage.l1s1')", "field 'road'", "there is no road 4"] },
        { Description, "stages[3].to", "900", [Description, "stage 3", "field 'to'", "900 m is not on the road"] },
        { Description, "stages[0].from", "-5", [Description, "stage 0", "field 'from'"] },
        { Description, "stages[0].to", "2", [Description, "stage 0", "field 'to'", "further along the road"] },
        { Description, "stages[2].finishSize", "[9, 0, 5]", [Description, "stage 2", "field 'finishSize'"] },
        { Description, "roads[0].points", "[[0, 0, 0]]", [Description, "road 0", "field 'points'", "at least 2 points"] },
        { Description, "roads[0].points", "[[0, 0, 0], [0, 5, 0]]", [Description, "road 0", "field 'points'", "no length"] },
        { Description, "roads[0].points[0]", "[-20, 0, -500]", [Description, "road 0", "field 'points[0]'", "off the ground"] },
        // Points on the ground, but the route swings off it: wide of its points in a bend, or by its edge along the border.
        { Description, "roads[1].points", "[[240, 2, -120], [314, 2, -110], [314, 2, 0]]", [Description, "stage 4 ('stage.l1s4')", "field 'to'", "leaves the ground", "from -320 to 320 m"] },
        { Description, "roads[1].points", "[[-300, 2, -318], [300, 2, -318]]", [Description, "stage 4 ('stage.l1s4')", "field 'from'", "leaves the ground"] },
        // A deep pond over the road where stage 0 ends.
        { Description, "water[0]", "{ \"road\": 0, \"at\": 82, \"offset\": 0, \"radius\": 12, \"depth\": 2.6, \"level\": -0.9 }", [Description, "stage 0 ('stage.l1s0')", "field 'to'", "under 2.6 m of water (water 0)"] },
        { Description, "roads[0].width", "0", [Description, "road 0", "field 'width'"] },
        { Description, "roads[0].shoulder", "0", [Description, "road 0", "field 'shoulder'"] },
        { Description, "mud[3].at", "1000", [Description, "mud 3", "field 'at'"] },
        { Description, "mud[1].length", "-14", [Description, "mud 1", "field 'length'"] },
        { Description, "mud[1].spacing", "0.0001", [Description, "mud 1", "field 'spacing'", "cells on a side"] },
        { Description, "mud[2]", "null", [Description, "field 'mud[2]'", "null"] },
        { Description, "water[0].radius", "0", [Description, "water 0", "field 'radius'"] },
        { Description, "water[1].radius", "5000", [Description, "water 1", "field 'radius'", "cells on a side"] },
        { Description, "water[1].depth", "0", [Description, "water 1", "field 'depth'"] },
        { Description, "cliffs[0].road", "-1", [Description, "cliff 0", "field 'road'"] },
        { Description, "cliffs[0].depth", "-3", [Description, "cliff 0", "field 'depth'"] },
        { Description, "cooling[1].length", "0", [Description, "cooling 1", "field 'length'"] },
        { Description, "forest", "null", [Description, "field 'forest'", "null"] },
        { Description, "forest.standSize", "0", [Description, "forest", "field 'standSize'"] },
        { Description, "forest.conifers", "2147483647", [Description, "forest", "field 'conifers'", "at most"] },
        { Description, "forest.birches", "-1", [Description, "forest", "field 'birches'"] },
        { Description, "props[2].kind", "\"tree\"", [Description, "prop 2", "field 'kind'", "'tree'"] },
        { Description, "props[0].road", "4", [Description, "prop 0", "field 'road'"] },
        { Description, "props[4].scale", "0", [Description, "prop 4", "field 'scale'"] },
        { Description, "forest.hookReach", "-1", [Description, "forest", "field 'hookReach'"] },
        // A bog needs an anchor tree in winch reach wherever the truck sits stuck in it.
        { Description, "anchors", "[]", [Description, "mud 4", "field 'bog'", "no anchor tree", "'anchors'"] },
        { Description, "-anchors[0]", "", [Description, "mud 4", "field 'bog'", "no anchor tree"] },
        { Description, "anchors[0].at", "20", [Description, "mud 4", "field 'bog'", "no anchor tree"] },
        { Description, "anchors[0].offset", "-19", [Description, "mud 4", "field 'bog'", "no anchor tree"] },
        { Description, "anchors[0].road", "0", [Description, "mud 4", "field 'bog'", "no anchor tree"] },
        // The sunken track's bog moved away from the trees beside it.
        { Description, "mud[15].at", "600", [Description, "mud 15", "field 'bog'", "no anchor tree", "along road 2"] },
        { Description, "mud[4].deep", "true", [Description, "mud 4", "field 'bog'", "not both"] },
        { Description, "anchors[1].kind", "\"oak\"", [Description, "anchor 1", "field 'kind'", "'oak'"] },
        { Description, "anchors[1].offset", "2", [Description, "anchor 1", "field 'offset'", "stands on the road"] },
        { Description, "anchors[2].road", "5", [Description, "anchor 2", "field 'road'", "there is no road 5"] },
        { Description, "anchors[2].scale", "0", [Description, "anchor 2", "field 'scale'"] },
        { Description, "props[12].chips", "-1", [Description, "prop 12", "field 'chips'", "0 to 12"] },
        { Description, "props[3].snow", "20", [Description, "prop 3", "field 'snow'", "only a rock"] },
        { Description, "rain[1].at", "900", [Description, "rain 1", "field 'at'", "not on the road"] },
        { Description, "rain[0].length", "0", [Description, "rain 0", "field 'length'"] },
        { Description, "sand[0].road", "4", [Description, "sand 0", "field 'road'", "there is no road 4"] },
        { Description, "movers[0].points", "[[0, 10, 0]]", [Description, "mover 0", "field 'points'", "at least 2 points, got 1"] },
        { Description, "movers[1].kind", "\"whale\"", [Description, "mover 1", "field 'kind'", "'whale'"] },
        { Description, "talk[0].speaker", "\"Mum\"", [Description, "talk 0", "field 'speaker'", "'Mum'"] },
        { Description, "talk[1].line", "\"\"", [Description, "talk 1", "field 'line'", "string key"] },
        { Description, "talk[2].at", "1000", [Description, "talk 2", "field 'at'", "not on the road"] },
        { Description, "talk[3].road", "4", [Description, "talk 3", "field 'road'", "there is no road 4"] },
        { Description, "events[0].kind", "\"Stage5TruckStop\"", [Description, "event 0", "field 'kind'", "'Stage5TruckStop'", "l2s6zilboz"] },
        { Description, "events[1].at", "5000", [Description, "event 1", "field 'at'", "5000 m is not on the road"] },
        { Description, "events[0].road", "7", [Description, "event 0", "field 'road'", "there is no road 7"] },
        { Description, "tutorials[0].kind", "\"tutorial_3\"", [Description, "tutorial 0", "field 'kind'", "'tutorial_3'", "tutroail_1, tutorial_2"] },
        { Description, "tutorials[1].road", "9", [Description, "tutorial 1", "field 'road'", "there is no road 9"] },
        { Description, "tutorials[1].at", "900", [Description, "tutorial 1", "field 'at'", "not on the road"] },
        { Description, "tutorials[1]", "null", [Description, "field 'tutorials[1]'", "null"] },
        // The stages of the description, the builder's stage objects and the level controller disagree.
        { Description, "-stages[4]", "", [Scene, "object 'Level'", "stage 16", "field 'stages'", "17 stage objects", "the level description has 16 stages"] },
        { Scene, "-objects[name=Level].components[0].fields.stages[4]", "", [Scene, "stage 16", "field 'stages'", "16 stage objects", "17 stages"] },
        { Scene, "objects[name=Level].components[0].fields.stages[3]", "\"Stages/Stage 2\"", [Scene, "stage 3", "field 'stages[3]'", "already stage 2"] },
        { Scene, "objects[name=Canvas].set.GameEngine.MaxStage", "18", [Scene, "stage 17", "field 'GameEngine.MaxStage'", "is 18", "17 stages"] },
        { Scene, "objects[name=Canvas].set.GameEngine.MaxStage", "16", [Scene, "stage 16", "field 'GameEngine.MaxStage'", "is 16", "17 stages"] },
        { Scene, "-objects[name=Canvas].set.GameEngine.Stages[4]", "", [Scene, "stage 16", "'Stages' holds only 16"] },
        { Scene, "objects[name=Canvas].set.GameEngine.Stages[0]", "\"Stages/Stage 1\"", [Scene, "stage 0", "field 'GameEngine.Stages[0]'", "'Stages/Stage 0'"] },
        // A stage that hauls a trailer in a scene whose truck has none.
        { Description, "stages[2].trailer", "true", [Scene, "stage 2 ('stage.l1s2')", "field 'trailer'", "truck 'Truck' has none on its hook"] },
        { HillsScene, "objects[name=Truck].prefab", "\"Truck\"", [HillsScene, "stage 4 ('stage.l2s4')", "field 'trailer'", "has none on its hook"] },
    };

    /// <summary>
    /// Each row runs the real path: edit the copy, start an engine on it, ask for the level and let
    /// frames pass. The expected texts are fragments, so the wording around them may change freely,
    /// but file, part and field must stay in the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_a_scene_error_that_names_file_stage_and_field_and_leaves_nothing_of_the_level(
        string file, string path, string value, string[] named)
    {
        // Declared before the engine, so it is disposed after it: the folder goes only once
        // nothing runs on it any more.
        using var content = new ShippedCopy();
        content.Edit(file, path, value);
        using var engine = content.Start();
        // The level of the file broken: Level1 of "Level1.json" or "Level1.scene.json".
        string level = Path.GetFileName(file).Split('.')[0];

        // Load only asks for the scene, and the frame that follows carries it out. That is why the
        // error is read after exactly one frame.
        engine.Scenes.Load(level);
        engine.RunFrame(1f / 60f);
        // The menu's load, a frame later, clears the error; the log keeps it.
        var error = engine.Scenes.LastError;
        // Gives the fallback to the menu time to finish before the checks on what is alive. With
        // no further frame the menu would not be the active scene yet.
        for (int i = 0; i < 2; i++) engine.RunFrame(1f / 60f);

        // Must come before the loop, which calls Contains on the error.
        Assert.NotNull(error);
        // Each fragment is looked for separately, so their order in the message is free, and a
        // failure shows which one is missing along with the whole text.
        foreach (var part in named) Assert.True(error.Contains(part, StringComparison.Ordinal), $"'{part}' missing from: {error}");
        // The log must hold the same full error after the scene's name, since that is the only
        // place left to read it once the menu is up.
        Assert.Contains(engine.Log.Recent, l => l.Contains($"scene '{level}' could not be loaded: " + error, StringComparison.Ordinal));
        Assert.Equal("Menu", engine.Scenes.ActiveName);
        // The menu builds its own backdrop; nothing of the level is left beside it.
        var menuBackdrop = engine.Assets.Load<LevelDescription>("levels/Menu");
        // Compares references, not contents: a builder passes only if it holds the menu's own
        // description object. Inactive ones are included so that a switched-off leftover counts as
        // well.
        Assert.All(engine.FindComponents<LevelBuilder>(includeInactive: true), b => Assert.Same(menuBackdrop, b.level));
        Assert.Empty(engine.FindComponents<GameEngine>(includeInactive: true));
        // The 'or's belong to the name pattern, so IsAlive applies to all four names: alive and
        // (Level or Stages or Truck or Skidmarks).
        Assert.DoesNotContain(engine.Objects, o => o.IsAlive && o.Name is "Level" or "Stages" or "Truck" or "Skidmarks");
        // The menu's backdrop has terrain and a ground collider of its own under the root
        // 'Meadow'. Those two names are therefore a leftover only under another root.
        Assert.DoesNotContain(engine.Objects, o => o.IsAlive && o.Name is "Terrain" or "Ground Collider" && o.Placement.Root.Object.Name != "Meadow");
        // A refused level is a reported scene error and must not count as a fault in the engine.
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>
    /// Rows come from the files in the folder, so a new description is checked without touching
    /// this test. The names lose their extension because assets are loaded as "levels/Level1", and
    /// the menu's backdrop is among them.
    /// </summary>
    public static TheoryData<string> ShippedDescriptions()
    {
        var data = new TheoryData<string>();
        // Looks in this one folder only; a description placed in a subfolder would not be picked
        // up.
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFolder.Find(), "data", "resources", "levels"), "*.json"))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedDescriptions))]
    public void Every_shipped_description_passes_the_check(string name)
    {
        // No scene is opened, so installing the content files is enough; game assets and sounds
        // are left out.
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);

        var description = engine.Assets.Load<LevelDescription>("levels/" + name);

        // A description that fails to load comes back as null with the reason in the log, so the
        // log becomes the failure message.
        Assert.True(description != null, string.Join("\n", engine.Log.Recent));
        // Fault returns null for a sound description and otherwise the text of what is wrong.
        Assert.Null(description.Fault());
    }

    /// <summary>A ford over the road where stage 0 ends, as deep as given: the truck stands in it up to its wading depth.</summary>
    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(1.25f, false)]
    [InlineData(1.4f, true)]
    public void A_finish_in_a_ford_is_refused_only_where_the_water_is_deeper_than_the_truck_wades(float depth, bool refused)
    {
        // The three depths bracket the limit: 1.25 m still passes and 1.4 m doesn't, so the wading
        // depth may be tuned between the two without breaking this test.
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        var level = engine.Assets.Load<LevelDescription>("levels/Level1")!;
        var stage = level.stages[0];
        // The pool is appended, which keeps the numbers of the shipped pools. With offset 0 and
        // the stage's own 'to' it is centred where the truck has to finish. The change lives only
        // in this engine's loaded object, not in a file.
        level.water = [.. level.water, new WaterPool { road = stage.road, at = stage.to, offset = 0f, radius = 10f, depth = depth, level = 0f }];

        var fault = level.Fault();

        // The null test comes first so that a missing fault fails the assertion instead of
        // throwing. The fault itself is the message, which shows what was reported if it named
        // another stage or field.
        if (refused) Assert.True(fault != null && fault.Contains("stage 0", StringComparison.Ordinal) && fault.Contains("field 'to'", StringComparison.Ordinal), fault);
        else Assert.Null(fault);
    }

    /// <summary>
    /// Two engines run side by side, one on the shipped files and one on a copy whose first stage
    /// points to road 7, which Level 1 doesn't have. The count must come from the description
    /// alone, since no scene is opened here.
    /// </summary>
    [Fact]
    public void The_stage_count_of_a_level_comes_from_its_description_and_is_null_without_a_usable_one()
    {
        using var content = new ShippedCopy();
        content.Edit(Description, "stages[0].road", "7");
        using var broken = content.Start();
        using var shipped = new Engine();
        ContentFiles.Install(shipped, ContentAssets.TypeAssemblies);

        // Stages are numbered from 0, so 17 stages end at stage 16. The expected errors in the
        // table above rest on the same count and must change with it.
        Assert.Equal(17, LevelDescription.StageCount(shipped, "Level1"));
        Assert.Equal(7, LevelDescription.StageCount(shipped, "Level2"));
        // There is no description of that name, and the answer is null, not 0 or an exception.
        Assert.Null(LevelDescription.StageCount(shipped, "Level9"));
        // The edit leaves the list at 17 entries, but a description that fails its check gives no
        // count at all.
        Assert.Null(LevelDescription.StageCount(broken, "Level1"));
        // The null alone doesn't say why, so the log has to name the file and the stage.
        Assert.Contains(broken.Log.Recent, l => l.Contains(Description + ": stage 0", StringComparison.Ordinal));
        // The fault stays with its own level: the same engine still counts the stages of an intact
        // one.
        Assert.Equal(7, LevelDescription.StageCount(broken, "Level2"));
    }

    /// <summary>A copy of the shipped content's data folder, to break one file of.</summary>
    internal sealed class ShippedCopy : IDisposable
    {
        /// <summary>
        /// Owns the files on disk; everything below works under its Root.
        /// </summary>
        private readonly TempFolder folder = new();

        /// <summary>
        /// Copies the whole data folder, not just the file to break, because opening a level and
        /// falling back to the menu need the rest of the content too. The shipped files are only
        /// read.
        /// </summary>
        public ShippedCopy()
        {
            string from = Path.Combine(ContentFolder.Find(), "data");
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                // Keeps each file's place below "data", so a path such as
                // "data/scenes/Level1.scene.json" is valid from the copy's root just as it is from
                // the shipped one.
                string to = Path.Combine(folder.Root, "data", Path.GetRelativePath(from, f));
                // File.Copy doesn't create folders. CreateDirectory does nothing when the folder
                // exists, so calling it for each file is harmless.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
        }

        /// <summary>
        /// Call this after Edit, so that the engine cannot have loaded the file in its unbroken
        /// form. The caller owns the engine and must dispose it before the copy.
        /// </summary>
        public Engine Start()
        {
            var engine = new Engine();
            ContentFiles.Install(engine, ContentAssets.TypeAssemblies, folder.Root);
            ContentAssets.Register(engine);
            GameSounds.Install(engine);
            // Pins the chosen stage, so a level always opens at its first one.
            engine.Store.SetInt(StoredKeys.Stage, 0);
            return engine;
        }

        /// <summary>
        /// Changes, adds or removes one entry and writes the file back. The path must lead to an
        /// existing parent, and the last step into an array must be a plain index: "name=X" works
        /// only on the way there. Several calls on one file add up, as each reads what the last one
        /// wrote.
        /// </summary>
        public void Edit(string file, string path, string value)
        {
            string full = Path.Combine(folder.Root, file);
            // The content files may hold comments and trailing commas, which the parser rejects by
            // default. Both are gone from the file written back.
            var root = JsonNode.Parse(File.ReadAllText(full), null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            bool remove = path.StartsWith('-');
            // "-stages[4]" sets remove and becomes "stages", "4"; the minus sign must be cut off
            // first or the first name would not be found.
            var steps = Steps(remove ? path[1..] : path);
            var parent = root;
            // Stops one step short, because an entry is replaced or removed through its parent.
            // For "mud[0].road" the parent is the first mud entry and the last step is "road"; for
            // "roads" the loop doesn't run and the parent is the root.
            foreach (var step in steps[..^1]) parent = Child(parent, step);
            var last = steps[^1];
            if (parent is JsonArray array)
            {
                // An index outside the array throws, so a row that no longer fits the shipped file
                // fails loudly instead of testing nothing.
                int i = int.Parse(last);
                // RemoveAt closes the gap: without stage 4 the old stage 5 becomes number 4, and
                // the last of 17 is number 15. The value isn't parsed when removing, which lets
                // those rows pass an empty string. When setting, "null" parses to a C# null, which
                // is stored as a JSON null, so the field stays present.
                if (remove) array.RemoveAt(i);
                else array[i] = JsonNode.Parse(value);
            }
            else if (remove) parent.AsObject().Remove(last);
            else parent[last] = JsonNode.Parse(value);
            File.WriteAllText(full, root.ToJsonString());
        }

        /// <summary>"a.b[2].c[name=X]" as "a", "b", "2", "c", "name=X".</summary>
        private static string[] Steps(string path) =>
            path.Replace("]", "").Split(['.', '['], StringSplitOptions.RemoveEmptyEntries);

        /// <summary>
        /// Follows one step down. In "objects[name=Canvas].set.GameEngine.MaxStage" it is called
        /// for "objects", "name=Canvas", "set" and "GameEngine".
        /// </summary>
        private static JsonNode Child(JsonNode node, string step)
        {
            // A property that is absent and one that holds null look alike here, and both throw
            // with the name of the step.
            if (node is not JsonArray array) return node[step] ?? throw new ArgumentException($"no '{step}'");
            if (!step.StartsWith("name=", StringComparison.Ordinal)) return array[int.Parse(step)]!;
            string name = step["name=".Length..];
            // Takes the first object of that name and throws if there is none; null elements and
            // those without a name are passed over. Finding by name keeps the rows valid when the
            // scene's objects are reordered.
            return array.First(e => e?["name"]?.GetValue<string>() == name)!;
        }

        public void Dispose() => folder.Dispose();
    }
}
