/*
 * Checks how scene and prefab files become live objects, and how a load fails. Each test writes
 * JSON into its own TempContent folder, calls Install, and then loads through the engine, makes a
 * prefab from code, or calls Prepare to catch the exception itself. Install has to come after the
 * engine exists and before any load, since it connects the folder to the engine. Successful loads
 * are checked on the built objects, and failures on the message, the log, and the absence of
 * leftovers.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Scenes;

namespace Mirehaul.Tests.Scenes;

/// <summary>
/// The component types in the JSON are simple class names looked up in this test assembly. A new
/// component class that repeats a name already used here makes that name ambiguous, and scenes
/// using it stop loading, as the Twin row below shows.
/// </summary>
public sealed class SceneFileTests
{
    /// <summary>
    /// Shared by several tests, so its numbers are part of their expectations: count 1 and
    /// stiffness 5 are checked against overrides below. The anchor "." on the Wheel means the
    /// prefab's root and not the Wheel itself. The trailing commas and the comment are deliberate
    /// input too, as the reader has to accept both.
    /// </summary>
    private const string Truck = """
        {
          "name": "Truck", "tag": "Player",
          "components": [
            // paths in a prefab start at its root
            { "type": "Gauge", "fields": { "count": 1, "target": "Cab", "receiver": "Cab", "numbers": [1, 2] } },
          ],
          "children": [
            { "name": "Cab", "components": [ { "type": "Receiver" } ] },
            { "name": "Wheel", "scale": [2, 2, 2],
              "components": [ { "type": "Gauge", "fields": { "forwardFriction": { "stiffness": 5 }, "anchor": "." } } ] },
          ],
        }
        """;

    /// <summary>
    /// References here start at a top-level object of the scene, as in "World/Truck/Cab", while
    /// those in the prefab start at its own root. In the prefab instance, "set" changes components
    /// on the instance's root, "overrides" reaches a child by its path, and "children" adds objects
    /// the prefab does not have.
    /// </summary>
    private const string Good = """
        {
          // every kind of value, references both ways, a prefab instance with overrides
          "objects": [
            {
              "name": "Canvas", "layer": 5,
              "components": [
                { "type": "Gauge", "fields": {
                  "flag": true, "count": 7, "speed": 2.5, "precise": 0.125, "title": "Hello", "mood": "Angry",
                  "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
                  "tint": [1, 0.5, 0], "hexTint": "#FF000080",
                  "numbers": [1, 2, 3], "words": ["a", "b"], "points": [[0, 0, 1], [0, 1, 0]],
                  "forwardFriction": { "stiffness": 3 },
                  "inner": { "label": "set", "counts": [4], "curve": { "extremumSlip": 0.2 } },
                  "inners": [ { "label": "x" }, { "label": "y" } ],
                  "target": "World/Truck/Cab",
                  "anchor": "World/Truck",
                  "receiver": "Canvas/Panel/Button",
                  "anyPart": "Canvas/Panel/Button#Receiver",
                  "mesh": "meshes/cab",
                  "hidden": 42,
                  "maybe": 3,
                  "onClick": [
                    { "target": "Canvas/Panel/Button", "method": "Hit", "arg": 5 },
                    { "target": "Canvas/Panel/Button", "component": "Receiver", "method": "Press" },
                  ],
                  "onChange": [ { "target": "Canvas/Panel/Button", "method": "Named", "arg": "go" } ],
                } },
              ],
              "children": [
                { "name": "Panel", "active": false,
                  "children": [ { "name": "Button", "tag": "UI", "components": [ { "type": "Receiver" } ] } ] },
              ],
            },
            {
              "name": "World", "position": [10, 0, 0],
              "children": [
                { "prefab": "Truck", "position": [0, 1, 0], "rotation": [0, 90, 0],
                  "set": { "Gauge": { "count": 9 } },
                  "overrides": [ { "path": "Wheel", "set": { "Gauge": { "forwardFriction": { "extremumSlip": 0.9 } } } } ],
                  "children": [ { "name": "Flag", "components": [ { "type": "FrameCounter", "enabled": false } ] } ],
                },
              ],
            },
          ],
        }
        """;

    [Fact]
    public void A_scene_file_builds_its_objects_values_references_and_prefab_instances()
    {
        using var content = new TempContent();
        content.Scene("Good", Good).Prefab("Truck", Truck).Install();
        var engine = content.Engine;

        Assert.True(engine.Scenes.LoadNow("Good"), engine.Scenes.LastError);
        var canvas = engine.Find("Canvas")!;
        var button = canvas.Placement.Find("Panel/Button")!.Object;
        var world = engine.Find("World")!;
        var truck = world.Placement.Find("Truck")!.Object;
        var cab = truck.Placement.Find("Cab")!.Object;
        var wheel = truck.Placement.Find("Wheel")!.Object;
        var g = canvas.GetComponent<Gauge>()!;

        Assert.Equal(5, canvas.Layer);
        // Button is not switched off itself; it is inactive because its parent Panel is.
        Assert.False(button.ActiveInHierarchy);
        Assert.Equal("UI", button.Tag);
        Assert.True(g.flag);
        Assert.Equal(7, g.count);
        Assert.Equal(2.5f, g.speed);
        Assert.Equal(0.125, g.precise);
        Assert.Equal("Hello", g.title);
        Assert.Equal(Mood.Angry, g.mood);
        Assert.Equal(new Vector2(1, 2), g.v2);
        Assert.Equal(new Vector3(1, 2, 3), g.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), g.v4);
        // The three numbers are angles in degrees, the middle one being the yaw. Comparing a
        // turned direction within a tolerance allows for rounding in the quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, g.turn)) < 1e-5f, "yaw 90 turns forward into right");
        Assert.Equal(new Color(1, 0.5f, 0), g.tint);
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(128 / 255f, g.hexTint.A, 5);
        Assert.Equal([1, 2, 3], g.numbers);
        Assert.Equal(["a", "b"], g.words);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitY], g.points);
        Assert.Equal(3f, g.forwardFriction.stiffness);
        Assert.Equal(0.4f, g.forwardFriction.extremumSlip); // the component's own value survives a partial object
        Assert.Equal("set", g.inner.label);
        Assert.Equal([4], g.inner.counts);
        Assert.Equal(0.2f, g.inner.curve.extremumSlip);
        // The file gives only extremumSlip for this curve, so stiffness keeps the 1 that Curve's
        // constructor sets.
        Assert.Equal(1f, g.inner.curve.stiffness);
        Assert.Equal(["x", "y"], g.inners.Select(i => i.label));
        Assert.Same(cab, g.target); // points forward, to an object read later
        Assert.Same(truck.Placement, g.anchor);
        // The path names only an object; the field's type, Receiver, picks the component on it.
        Assert.Same(button.GetComponent<Receiver>(), g.receiver);
        // This field is a plain Component, so its type cannot choose; the "#Receiver" at the end
        // of the path does.
        Assert.Same(button.GetComponent<Receiver>(), g.anyPart);
        Assert.Equal("meshes/cab", g.mesh!.Path);
        // The field behind this is private and starts at -1; its Persist attribute lets the file
        // set it.
        Assert.Equal(42, g.Hidden);
        Assert.Equal(3, g.maybe);

        Assert.Equal("Player", truck.Tag);
        // The instance's position is local to World: (10, 0, 0) plus (0, 1, 0) gives (10, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), truck.Placement.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, truck.Placement.Forward) < 1e-5f);
        var tg = truck.GetComponent<Gauge>()!;
        // The prefab writes 1 and the instance's "set" writes 9, so overrides must be applied
        // after the prefab's own fields.
        Assert.Equal(9, tg.count);
        // Overriding count must not disturb the other fields: the target still leads to this
        // instance's own Cab.
        Assert.Same(cab, tg.target);
        Assert.Same(cab.GetComponent<Receiver>(), tg.receiver);
        var wg = wheel.GetComponent<Gauge>()!;
        Assert.Equal(new Vector3(2, 2, 2), wheel.Placement.LocalScale);
        Assert.Equal(5f, wg.forwardFriction.stiffness);
        // Two sources meet in one struct: stiffness 5 comes from the prefab and extremumSlip 0.9
        // from the override. An override that replaced the whole object would lose the 5.
        Assert.Equal(0.9f, wg.forwardFriction.extremumSlip);
        Assert.Same(truck.Placement, wg.anchor);
        var flag = truck.Placement.Find("Flag")!.Object.GetComponent<FrameCounter>()!;
        Assert.False(flag.Enabled);

        g.onClick.Invoke();
        g.onChange.Invoke(1.5f);
        // Bindings run in the order they are written. The argument in the file wins over the one
        // passed to Invoke, so 1.5 never reaches Named, which gets "go". The calls arrive although
        // Button is inactive in the hierarchy.
        Assert.Equal(["Hit 5", "Press", "Named go"], button.GetComponent<Receiver>()!.Calls);

        engine.RunFrame(1f / 60f);
        // FrameCounter adds one per Tick, so zero after a frame shows that "enabled": false in the
        // file keeps the component from ticking.
        Assert.Equal(0, flag.frames);
    }

    [Fact]
    public void Paths_inside_a_prefab_lead_to_the_parts_of_each_instance_even_when_renamed()
    {
        using var content = new TempContent();
        // The prefab's root is tagged Player, which only one object of a scene may carry, as a
        // BrokenFiles row checks. TruckB therefore overrides the tag; without that the load would
        // fail before any path could be checked.
        content.Scene("Two", """{ "objects": [ { "prefab": "Truck", "name": "TruckA" }, { "prefab": "Truck", "name": "TruckB", "tag": "Untagged" } ] }""")
            .Prefab("Truck", Truck)
            .Install();
        var engine = content.Engine;

        Assert.True(engine.Scenes.LoadNow("Two"), engine.Scenes.LastError);

        foreach (var name in new[] { "TruckA", "TruckB" })
        {
            var truck = engine.Find(name)!;
            // Both instances use the same path "Cab". It has to be resolved from each instance's
            // root, not by the name Truck, which neither of them has kept.
            Assert.Same(truck.Placement.Find("Cab")!.Object, truck.GetComponent<Gauge>()!.target);
            Assert.Same(truck.Placement, truck.Placement.Find("Wheel")!.Object.GetComponent<Gauge>()!.anchor);
        }
    }

    [Fact]
    public void A_prefab_made_from_code_is_a_fresh_copy_each_time()
    {
        using var content = new TempContent();
        // Install returns the content files, whose Prefabs library makes the first copy below. The
        // second goes through the static method, which is given only the engine, so both ways in
        // are covered.
        var files = content.Prefab("Truck", Truck).Install();
        var parent = content.Engine.CreateObject("Spawner");

        var a = files.Prefabs.Instantiate("Truck", parent.Placement);
        var b = Platform.Scenes.Files.PrefabLibrary.Instantiate(content.Engine, "Truck");

        Assert.Equal("Truck", a.Name);
        Assert.Same(parent.Placement, a.Placement.Parent);
        var ga = a.GetComponent<Gauge>()!;
        var gb = b.GetComponent<Gauge>()!;
        Assert.Same(a.Placement.Find("Cab")!.Object, ga.target);
        Assert.Same(b.Placement.Find("Cab")!.Object, gb.target);
        // The array must be built anew for each copy; if it were shared, changing one truck's
        // numbers would change the other's.
        Assert.NotSame(ga.numbers, gb.numbers);
    }

    [Fact]
    public void A_broken_scene_sends_the_game_back_to_the_menu_and_frames_go_on()
    {
        using var content = new TempContent();
        content.Scene("Menu", """{ "objects": [ { "name": "MenuRoot", "components": [ { "type": "FrameCounter" } ] } ] }""")
            .Scene("Broken", """{ "objects": [ { "name": "Root", "components": [ { "type": "Gauge", "fields": { "count": "seven" } } ] } ] }""")
            .Install();
        var engine = content.Engine;

        // Unlike LoadNow, this call gives no result to check. The frames that follow carry out the
        // failing load and the return to the menu; five leave room for both.
        engine.Scenes.Load("Broken");
        for (int i = 0; i < 5; i++) engine.RunFrame(1f / 60f);

        Assert.Equal("Menu", engine.Scenes.ActiveName);
        // LastError may already be empty once the menu has loaded, so the last matching log line
        // stands in for it. Either one must name the broken field.
        Assert.Contains("Gauge.count", engine.Scenes.LastError ?? engine.Log.Recent.Last(l => l.Contains("could not be loaded")));
        // A count above zero shows that the menu is not merely named as active but is really being
        // ticked.
        Assert.True(engine.Find("MenuRoot")!.GetComponent<FrameCounter>()!.frames > 0);
        Assert.False(engine.QuitRequested);
    }

    // With the menu itself broken there is nothing to go back to: the game says so and quits.
    [Theory]
    [InlineData("Broken")]
    [InlineData("Menu")]
    public void A_menu_that_cannot_load_ends_the_run_with_code_1(string first)
    {
        using var content = new TempContent();
        // The two files are broken in different ways on purpose. Only the menu's fault mentions
        // Gauge.count, so the check below cannot be met by the error of the Broken scene.
        content.Scene("Menu", """{ "objects": [ { "name": "MenuRoot", "components": [ { "type": "Gauge", "fields": { "count": "seven" } } ] } ] }""")
            .Scene("Broken", """{ "objects": [ { "name": "Root", "components": [ { "type": "NoSuchType" } ] } ] }""")
            .Install();
        var engine = content.Engine;

        engine.Scenes.Load(first);
        // The loop stops as soon as the engine asks to quit, and the limit of three keeps the test
        // from hanging if it never does.
        for (int i = 0; i < 3 && !engine.QuitRequested; i++) engine.RunFrame(1f / 60f);

        Assert.True(engine.QuitRequested);
        Assert.Equal(1, engine.QuitCode);
        Assert.Null(engine.Scenes.ActiveName);
        // Single also rules out a second try: when Menu is the first scene asked for, its failure
        // must not send the engine back to load Menu again.
        Assert.Contains("Gauge.count", engine.Log.Recent.Single(l => l.Contains("scene 'Menu' could not be loaded")));
        Assert.Single(engine.Log.Recent, l => l.Contains("the main menu cannot be loaded"));
    }

    [Fact]
    public void A_component_that_fails_while_building_is_reported_and_nothing_of_the_scene_stays()
    {
        using var content = new TempContent();
        // Exploding throws from its constructor, so the file itself is well formed and the fault
        // shows only while objects are being built. Root is the parent of the failing object,
        // which tests that a half-built tree is taken down as well.
        content.Scene("Fragile", """{ "objects": [ { "name": "Root", "children": [ { "name": "Bomb", "components": [ { "type": "Exploding" } ] } ] } ] }""")
            .Install();
        var engine = content.Engine;

        Assert.False(engine.Scenes.LoadNow("Fragile"));
        var error = engine.Scenes.LastError!;
        // The error is read before this frame, and the leftovers are looked for after it, so
        // removal may be finished during the frame.
        engine.RunFrame(1f / 60f);

        Assert.Contains("data/scenes/Fragile.scene.json", error);
        Assert.Contains("object 'Root/Bomb'", error);
        Assert.Contains("boom", error);
        Assert.DoesNotContain(engine.Objects, o => o.Name is "Root" or "Bomb");
    }

    /// <summary>
    /// The partner's count is 3. A limit of 2 passes, while 5 is above 3, and PairedGauge's Fault
    /// then returns the message that stops the load.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, false)]
    public void A_component_checks_its_values_against_the_whole_scene_and_a_fault_leaves_nothing_built(int limit, bool loads)
    {
        using var content = new TempContent();
        // The partner comes later in the file: the check runs once its fields are set too.
        content.Scene("Paired", $$"""
            { "objects": [
              { "name": "Root", "children": [ { "name": "Pair", "components": [ { "type": "PairedGauge", "fields": { "partner": "Other", "limit": {{limit}} } } ] } ] },
              { "name": "Other", "components": [ { "type": "Gauge", "fields": { "count": 3 } }, { "type": "FrameCounter" } ] }
            ] }
            """).Install();
        var engine = content.Engine;

        Assert.Equal(loads, engine.Scenes.LoadNow("Paired"));
        var error = engine.Scenes.LastError;
        engine.RunFrame(1f / 60f);

        if (loads)
        {
            // Exactly one frame has run since the load, so a count of 1 shows that the checked
            // scene started normally and ticked once.
            Assert.Equal(1, engine.Find("Other")!.GetComponent<FrameCounter>()!.frames);
            return;
        }
        // The whole message is compared here, so its layout is fixed too: file, object path,
        // component type, then the text from Fault unchanged.
        Assert.Equal("data/scenes/Paired.scene.json, object 'Root/Pair', PairedGauge: field 'limit': 5 is above the partner's count 3", error);
        // The name pattern covers all three names together with IsAlive, so an object that is dead
        // but still listed does not fail the test.
        Assert.DoesNotContain(engine.Objects, o => o.IsAlive && o.Name is "Root" or "Pair" or "Other");
        // A refused load is an expected outcome and must not count as a fault of the running
        // engine.
        Assert.Equal(0, engine.FaultCount);
    }

    public static TheoryData<string, string[], string[]> BrokenFiles => new()
    {
        {
            "unknown component type",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauj" } ] }""")],
            ["data/scenes/Broken.scene.json", "object 'Root'", "field 'type'", "unknown component type 'Gauj'"]
        },
        {
            "ambiguous component type",
            [Scene("""{ "name": "Root", "components": [ { "type": "Twin" } ] }""")],
            ["object 'Root'", "ambiguous", "Mirehaul.Tests.Scenes.Alpha.Twin", "Mirehaul.Tests.Scenes.Beta.Twin"]
        },
        {
            "unknown field",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "speeed": 1 } } ] }""")],
            ["data/scenes/Broken.scene.json", "object 'Root'", "field 'Gauge.speeed'", "unknown field"]
        },
        {
            "runtime-only field",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "runtimeOnly": 1 } } ] }""")],
            ["field 'Gauge.runtimeOnly'", "unknown field"]
        },
        {
            "unknown key of an object",
            [Scene("""{ "name": "Root", "postion": [0, 0, 0] }""")],
            ["object 'Root'", "unknown key \"postion\""]
        },
        {
            "wrong value type",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "count": "seven" } } ] }""")],
            ["object 'Root'", "field 'Gauge.count'", "expected a whole number (Int32), got the string \"seven\""]
        },
        {
            "vector of the wrong length",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "v3": [1, 2] } } ] }""")],
            ["field 'Gauge.v3'", "expected an array of 3 numbers (Vector3), got an array of 2"]
        },
        {
            "wrong type deep inside a nested object",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "inner": { "curve": { "stiffness": true } } } } ] }""")],
            ["field 'Gauge.inner.curve.stiffness'", "expected a number (Single), got true"]
        },
        {
            "wrong element of an array",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "numbers": [1, 2.5] } } ] }""")],
            ["field 'Gauge.numbers[1]'", "got the number 2.5"]
        },
        {
            "unknown enum name",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "mood": "Happy" } } ] }""")],
            ["field 'Gauge.mood'", "one of the names Calm, Angry"]
        },
        {
            "layer out of range",
            [Scene("""{ "name": "Root", "layer": 40 }""")],
            ["object 'Root'", "field 'layer'", "0..31"]
        },
        {
            "reference to a missing object",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "target": "Root/Nope" } } ] }""")],
            ["data/scenes/Broken.scene.json", "object 'Root'", "field 'Gauge.target'", "no object 'Nope' under 'Root'"]
        },
        {
            "reference to a component the object lacks",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "receiver": "Root" } } ] }""")],
            ["field 'Gauge.receiver'", "'Root' has no Receiver component"]
        },
        {
            "event bound to a method nobody has",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "onClick": [ { "target": "Root", "method": "Fly" } ] } } ] }""")],
            ["object 'Root'", "field 'Gauge.onClick[0]'", "'Fly'"]
        },
        {
            "event bound to a component the target lacks",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "onClick": [ { "target": "Root", "component": "Receiver", "method": "Press" } ] } } ] }""")],
            ["field 'Gauge.onClick[0]'", "no Receiver component on 'Root'"]
        },
        {
            "asset that cannot be loaded",
            [Scene("""{ "name": "Root", "components": [ { "type": "Gauge", "fields": { "mesh": "textures/none" } } ] }""")],
            ["field 'Gauge.mesh'", "TestMesh asset 'textures/none' could not be loaded"]
        },
        {
            "duplicate unique name",
            [Scene("""{ "name": "Canvas" }, { "name": "Other", "children": [ { "name": "Canvas" } ] }""")],
            ["data/scenes/Broken.scene.json", "object 'Other/Canvas'", "duplicate unique name 'Canvas'", "'Canvas' already carries it"]
        },
        {
            "duplicate one-object tag from a prefab",
            [Scene("""{ "name": "Root", "tag": "Player" }, { "prefab": "Truck" }"""), Prefab("Truck", """{ "name": "Truck", "tag": "Player" }""")],
            ["data/scenes/Broken.scene.json", "object 'Truck'", "field 'tag'", "duplicate unique tag 'Player' (from data/prefabs/Truck.prefab.json, line 1, column 1)"]
        },
        {
            "invalid JSON",
            ["data/scenes/Broken.scene.json|{\n  \"objects\": [\n    { \"name\": \"Root\" }\n    { \"name\": \"Next\" }\n  ]\n}"],
            ["data/scenes/Broken.scene.json", "invalid JSON at line 4, column 5"]
        },
        {
            "missing prefab",
            [Scene("""{ "name": "Root", "children": [ { "prefab": "Ghost" } ] }""")],
            ["data/scenes/Broken.scene.json", "object 'Root/Ghost'", "field 'prefab'", "missing prefab 'Ghost'", "Ghost.prefab.json"]
        },
        {
            "prefab cycle",
            [Scene("""{ "prefab": "A" }"""), Prefab("A", """{ "name": "A", "children": [ { "prefab": "B" } ] }"""), Prefab("B", """{ "name": "B", "children": [ { "prefab": "A" } ] }""")],
            ["data/prefabs/B.prefab.json", "prefab cycle: A -> B -> A"]
        },
        {
            "fault inside a prefab names the prefab file and the path in the scene",
            [Scene("""{ "name": "Level", "children": [ { "prefab": "Truck" } ] }"""), Prefab("Truck", """{ "name": "Truck", "children": [ { "name": "Cab", "components": [ { "type": "Gauge", "fields": { "bogus": 1 } } ] } ] }""")],
            ["data/prefabs/Truck.prefab.json", "object 'Level/Truck/Cab'", "field 'Gauge.bogus'", "unknown field"]
        },
        {
            "data object that fails its own check",
            [Scene("""{ "name": "Root", "components": [ { "type": "PairedGauge", "fields": { "gearbox": "gearboxes/none" } } ] }"""), "data/resources/gearboxes/none.json|{ \"gears\": 0 }"],
            ["data/scenes/Broken.scene.json", "field 'PairedGauge.gearbox'", "data/resources/gearboxes/none.json: field 'gears': a gearbox needs gears, got 0"]
        },
        {
            "override of a child the prefab lacks",
            [Scene("""{ "prefab": "Truck", "overrides": [ { "path": "Nope", "active": false } ] }"""), Prefab("Truck", """{ "name": "Truck" }""")],
            ["object 'Truck'", "field 'path'", "no object 'Nope' under 'Truck'"]
        },
        {
            "override of a component the object lacks",
            [Scene("""{ "prefab": "Truck", "set": { "Receiver": { "x": 1 } } }"""), Prefab("Truck", """{ "name": "Truck" }""")],
            ["object 'Truck'", "field 'set'", "no Receiver component to override"]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_stops_the_load_with_a_message_naming_file_object_and_field(string fault, string[] files, string[] fragments)
    {
        using var content = new TempContent();
        foreach (var f in files)
        {
            // Only the first bar separates path from text, so the JSON may contain bars but the
            // path may not.
            int bar = f.IndexOf('|');
            content.Write(f[..bar], f[(bar + 1)..]);
        }
        var source = content.Install();

        // Prepare is called directly because it throws, whereas LoadNow turns a failure into false
        // and LastError. Every row therefore needs its main scene to be named Broken.
        var e = Assert.Throws<SceneLoadException>(() => source.Prepare("Broken"));

        foreach (var fragment in fragments) Assert.True(e.Message.Contains(fragment, StringComparison.Ordinal), $"{fault}: '{fragment}' missing from: {e.Message}");
    }

    [Fact]
    public void A_missing_scene_file_is_named_by_its_path()
    {
        using var content = new TempContent();
        var source = content.Install();

        var e = Assert.Throws<SceneLoadException>(() => source.Prepare("Nowhere"));

        // Here the full path under the content root is expected, built with Path.Combine so that
        // the separators suit the platform.
        Assert.Contains(Path.Combine(content.Root, "data", "scenes", "Nowhere.scene.json"), e.Message);
    }

    /// <summary>
    /// The three names try a step up to the parent folder, an absolute path, and a backslash as
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void A_scene_name_cannot_leave_the_content_folder(string name)
    {
        using var content = new TempContent();
        var source = content.Install();

        var e = Assert.Throws<SceneLoadException>(() => source.Prepare(name));

        // The message must object to the name itself. A complaint about a missing file would mean
        // that the name had already been turned into a path.
        Assert.Contains("not a valid scene name", e.Message);
    }

    /// <summary>
    /// Takes the inside of the "objects" array, so one call can hold several objects separated by
    /// commas, as the duplicate name row does. The result is a "path|text" entry for BrokenFiles.
    /// </summary>
    private static string Scene(string objects) => "data/scenes/Broken.scene.json|{ \"objects\": [ " + objects + " ] }";

    /// <summary>
    /// The name becomes the file name and must equal the one used in "prefab" references; the
    /// "name" inside the text is the object's own and is written separately.
    /// </summary>
    private static string Prefab(string name, string text) => $"data/prefabs/{name}.prefab.json|{text}";
}
