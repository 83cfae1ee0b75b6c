/*
 * Checks the winch's whole cycle on the first level: searching, marking, attaching, pulling,
 * letting go and refusing to work with a broken part. Most tests build a WinchLevel, place trees
 * by distance and angle from the hook, act through the finder, a marker or the winch itself, and
 * step frames before looking at the result. Some effects are expected within the call and others
 * only after a frame, so the Frames and Run calls between assertions are part of what is tested.
 * The broken-part test loads the stage itself, because WinchLevel runs four seconds of frames in
 * its constructor and the parts would already have started.
 */
using System.Numerics;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Winch;

/// <summary>The winch and the tree search on the shipped first level.</summary>
public class WinchLevelTests
{
    /// <summary>
    /// Follows one search from button to cable. The order matters: the marker count is read before
    /// any frame has run, the attach delay is bracketed, and the clearing of markers is counted
    /// from the very frame the winch hooks.
    /// </summary>
    [Fact]
    public void The_search_marks_trees_ahead_within_reach_and_a_tap_hooks_the_winch_after_the_delay()
    {
        using var w = new WinchLevel();
        var near = w.PlaceTree(10f, 20f);
        var ahead = w.PlaceTree(14f, -30f);
        w.PlaceTree(10f, 180f); // behind the truck
        w.PlaceTree(22f);       // marked, then gone in the first frame
        w.PlaceTree(30f);
        int lastView = w.Cameras.lastState;

        w.Finder.TreeSearchButton();
        Assert.Same(w.Cameras.HeadSearch, w.Cameras.Target);
        Assert.True(w.Finder.Searching);
        // The trees at 10, 14 and 22 get markers at once; the one behind and the one at 30 get
        // none. Two frames later the marker for 22 must be gone or on its way out.
        Assert.Equal(3, w.Markers);
        w.Frames(2);
        // PlaceTree names its trees alike and OrderBy is stable, so both lists keep the order they
        // arrive in: 10 units away, then 14.
        Assert.Equal(new[] { near, ahead }.OrderBy(t => t.Name), w.Shown.Select(t => t.WorldObject!).OrderBy(t => t.Name));
        Assert.All(w.Shown, t => Assert.NotNull(t.GetComponent<Mirehaul.Game.Controls.buttondikkat>()));

        // Each marker sits over its tree on the screen once the view has settled.
        w.Run(3f);
        var camera = Mirehaul.Platform.Rendering.Camera.Main(w.Engine)!;
        foreach (var marker in w.Shown)
        {
            var p = camera.WorldToScreenPoint(marker.WorldObject!.Placement.Position);
            var centre = Mirehaul.Platform.Ui.UiSystem.Of(w.Engine).ScreenCenterOf(marker.Object);
            // The camera's screen point counts Y from the bottom while the widget's centre counts
            // it from the top, so Y is flipped before the two are compared, to within 2 pixels.
            Assert.True(Vector2.Distance(centre, new Vector2(p.X, w.Engine.Screen.Height - p.Y)) < 2f, $"marker at {centre}, tree at {p}");
        }

        Assert.True(Mirehaul.Platform.Ui.UiSystem.Of(w.Engine).ClickWidget(w.Shown.Single(t => t.WorldObject == near).Object));
        w.Frames(1);
        Assert.Equal(WinchState.Attaching, w.Winch.State);
        // The conditional gives null unless the camera is still on the search view, so this passes
        // once the camera has left it.
        Assert.Null(w.Cameras.Target == w.Cameras.HeadSearch ? w.Cameras.Target : null);
        // The search view must not be recorded as the last view, or closing the search would have
        // no earlier view to go back to.
        Assert.Equal(lastView, w.Cameras.lastState);
        Assert.False(w.Finder.TreePoints!.Object.ActiveSelf);
        Assert.False(near.IsAlive); // the physics tree stands in its place
        var brand = w.Changer.BrandTree!;
        w.Run(0.25f);
        Assert.Equal(WinchState.Attaching, w.Winch.State);
        // Sixteen frames after the click the winch is still attaching, and it has six more to
        // hook. Stopping on the frame it does so keeps the marker count below from starting late.
        for (int i = 0; i < 6 && w.Winch.State != WinchState.Hooked; i++) w.Frames(1);
        Assert.Equal(WinchState.Hooked, w.Winch.State);
        Assert.Same(brand.Placement, w.Winch.Tree);
        Assert.Same(brand.Placement.GetChild(0).Object.GetComponent<RigidBody>(), w.Winch.Trunk);
        Assert.False(w.Finder.Searching);

        // The markers go one per frame, then their container comes back.
        int left = w.Markers;
        Assert.True(left >= 2, $"{left} markers left");
        while (w.Markers > 0)
        {
            w.Frames(1);
            // The count is lowered before it is compared, so with 2 markers left the next frame
            // must show 1 and the one after it 0.
            Assert.Equal(--left, w.Markers);
        }
        w.Frames(1);
        Assert.True(w.Finder.TreePoints.Object.ActiveSelf);
        Assert.False(w.Finder.clean);

        // Hooked: the cable runs from the hook to the trunk, wound round it a little above its foot, and the lever shows.
        var line = w.Canvas.GetComponent<Mirehaul.Platform.Rendering.LineRenderer>()!;
        Assert.Equal(w.Hook.Position, line.GetPosition(0));
        var trunk = brand.Placement.GetChild(0);
        // The wrap height is given in the trunk's own space and transformed, so the expected point
        // follows the trunk's position, lean and scale.
        Assert.Equal(trunk.TransformPoint(new Vector3(0f, WinchRules.CableWrapHeight, 0f)), line.GetPosition(1));
        Assert.True(line.GetPosition(1).Y > brand.Placement.Position.Y + 1f);
        Assert.True(w.Winch.Wrench!.ActiveInHierarchy);
        Assert.Equal(0, w.Engine.FaultCount);
    }

    /// <summary>
    /// The three seconds spent in the menu must not count towards the delay. Only played time does:
    /// 0.1 + 0.15 = 0.25 seconds is still attaching, and another 0.1 makes 0.35, which is hooked.
    /// </summary>
    [Fact]
    public void Pausing_during_the_attach_delay_keeps_the_winch_attaching_until_play_resumes()
    {
        using var w = new WinchLevel();
        var tree = w.PlaceTree(10f);
        w.Finder.TreeSearchButton();
        w.Frames(1);
        w.Shown.Single().Connect();
        w.Run(0.1f);
        w.Level.MenuToggle();
        w.Run(3f);
        Assert.Equal(WinchState.Attaching, w.Winch.State);
        w.Level.MenuToggle();
        w.Run(0.15f);
        Assert.Equal(WinchState.Attaching, w.Winch.State);
        w.Run(0.1f);
        Assert.Equal(WinchState.Hooked, w.Winch.State);
        Assert.False(tree.IsAlive);
    }

    [Fact]
    public void The_search_button_while_hooked_only_lets_go_and_opens_no_search()
    {
        using var w = new WinchLevel();
        w.HookTo(w.PlaceTree(12f));
        w.Run(0.5f);
        w.Finder.TreeSearchButton();
        // No frame has run since the button call, so the release has to happen inside it; the
        // markers, cable and lever are checked one frame later.
        Assert.Equal(WinchState.Free, w.Winch.State);
        Assert.False(w.Finder.Searching);
        Assert.NotSame(w.Cameras.HeadSearch, w.Cameras.Target);
        w.Frames(1);
        Assert.Equal(0, w.Markers);
        var line = w.Canvas.GetComponent<Mirehaul.Platform.Rendering.LineRenderer>()!;
        // With both ends at the same point the cable has no length, which is how a released cable
        // is expected to look.
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
        Assert.False(w.Winch.Wrench!.ActiveSelf);
        Assert.Equal(0f, w.Winch.Power!.Value);
    }

    [Fact]
    public void A_new_search_opened_while_the_old_markers_are_cleared_keeps_its_own_markers()
    {
        using var w = new WinchLevel();
        // Gives six trees from 6 to 16 units away, spread from 40 degrees left to 35 degrees
        // right, all of which get markers that stay.
        for (int i = 0; i < 6; i++) w.PlaceTree(6f + i * 2f, -40f + i * 15f);
        w.Finder.TreeSearchButton();
        w.Frames(1);
        Assert.Equal(6, w.Shown.Length);
        w.Finder.TreeSearchButton(); // closes: the markers start going, one per frame
        w.Frames(2);
        Assert.True(w.Finder.clean);
        w.Finder.TreeSearchButton(); // opens again before the clearing is done
        // Ten frames are more than the old clearing would need at one marker per frame, so a new
        // marker caught up in it would show as a count below 6. Markers also counts children on
        // their way out, so no old one may linger either.
        for (int i = 0; i < 10; i++)
        {
            w.Frames(1);
            Assert.Equal(6, w.Shown.Length);
            Assert.Equal(6, w.Markers);
        }
        Assert.True(w.Finder.TreePoints!.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// A row is a flat list of triples followed by the expected outcome. In the last row 0.6
    /// seconds count, the next 3 are too slow, 2 have no gas, and 0.5 more make 1.1, which is over
    /// the one-second limit.
    /// </summary>
    public static TheoryData<float[], bool> DriveAway => new()
    {
        // gas, speed, seconds; ... then whether the search closed
        { [1f, 5f, 1.1f], true },
        { [1f, 5f, 0.9f], false },
        { [1f, 1.5f, 3f], false },  // too slow
        { [0f, 10f, 3f], false },   // rolling without gas
        { [1f, 5f, 0.6f, 1f, 1.5f, 3f, 0f, 6f, 2f, 1f, 5f, 0.5f], true }, // counted only while both hold, never reset
    };

    [Theory]
    [MemberData(nameof(DriveAway))]
    public void Driving_with_gas_above_walking_speed_for_more_than_a_second_closes_the_search(float[] spans, bool closes)
    {
        using var w = new WinchLevel();
        w.PlaceTree(10f);
        // The test sets what the controller reports.
        w.Car.Enabled = false;
        // The on-screen buttons are switched off too, so that the gas and speed written below hold
        // for the whole span.
        w.Engine.FindComponent<Mirehaul.Game.Controls.VLK_MobileButtons>()!.Enabled = false;
        w.Finder.TreeSearchButton();
        for (int s = 0; s < spans.Length; s += 3)
        {
            w.Car.gasInput = spans[s];
            w.Car.speed = spans[s + 1];
            w.Run(spans[s + 2]);
        }
        Assert.Equal(!closes, w.Finder.Searching);
        Assert.Equal(!closes, w.Cameras.Target == w.Cameras.HeadSearch);
    }

    [Fact]
    public void A_tree_replaced_by_the_physics_tree_keeps_its_place_scale_and_rotation_in_its_parent()
    {
        using var w = new WinchLevel();
        var parent = w.Engine.CreateObject("Stand");
        // The parent is moved, turned and scaled so that local and world values differ; a copy
        // that mixed them up would fail the comparisons below.
        parent.Placement.Position = w.Hook.Position + new Vector3(3f, -1f, 4f);
        parent.Placement.LocalRotation = Mirehaul.Platform.Mathematics.Angles.FromEuler(0f, 30f, 0f);
        parent.Placement.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var tree = w.PlaceTree(8f);
        tree.Placement.SetParent(parent.Placement);
        tree.Placement.LocalPosition = new Vector3(1f, 0.2f, -2f);
        tree.Placement.LocalEulerAngles = new Vector3(4f, 123f, 2f);
        tree.Placement.LocalScale = new Vector3(0.8f, 1.2f, 0.8f);
        // These values and the capsules are taken before the swap, because the tree is dead one
        // frame after it.
        var (position, angles, scale) = (tree.Placement.LocalPosition, tree.Placement.LocalEulerAngles, tree.Placement.LocalScale);
        // The trunk and, up where the truck cannot reach, the crown.
        var crown = tree.AddComponent<CapsuleCollider>();
        crown.Radius = 1.5f;
        crown.Height = 5.2f;
        crown.Center = new Vector3(0f, 6.4f, 0f);
        var capsules = tree.GetComponents<CapsuleCollider>();

        w.Changer.ChangeTree(tree);
        // Out of the world at once, before the copy's first step.
        Assert.All(capsules, c => Assert.False(c.Enabled));
        var brand = w.Changer.BrandTree!;
        w.Frames(1);
        Assert.False(tree.IsAlive);
        Assert.All(capsules, c => Assert.False(c.IsAlive));
        Assert.Same(parent.Placement, brand.Placement.Parent);
        Assert.True(Vector3.Distance(position, brand.Placement.LocalPosition) < 1e-4f, $"{brand.Placement.LocalPosition}");
        Assert.True(Vector3.Distance(angles, brand.Placement.LocalEulerAngles) < 1e-2f, $"{brand.Placement.LocalEulerAngles}");
        Assert.True(Vector3.Distance(scale, brand.Placement.LocalScale) < 1e-5f, $"{brand.Placement.LocalScale}");
        Assert.True(brand.ActiveInHierarchy);
        Assert.NotNull(brand.Placement.GetChild(0).Object.GetComponent<RigidBody>());
    }

    [Fact]
    public void Pulled_in_neutral_the_truck_rolls_to_the_tree_and_the_cable_lets_go_under_3_units_with_nothing_thrown()
    {
        using var w = new WinchLevel();
        var tree = w.PlaceTree(9f);
        var start = w.Car.Placement.Position;
        var controls = Mirehaul.Game.Levels.OnScreenControls.Find(w.Engine, Mirehaul.Game.Controls.ControlSource.Bot)!;
        // The knob is set before hooking so that the truck is free to roll when the cable pulls.
        Assert.True(controls.SetKnob(2));
        w.HookTo(tree);
        var foot = w.Winch.Tree!.Position;
        w.Winch.Power!.Value = 1f;
        float closest = float.MaxValue, fastest = 0f;
        // Gives the pull at most 1200 frames, about 20 seconds, and stops as soon as the cable
        // lets go. The Free check after the loop tells a release from running out of time.
        for (int i = 0; i < 60 * 20 && w.Winch.Connected; i++)
        {
            w.Frames(1);
            var body = w.Car.rigid!;
            // A NaN or infinity in any of the six components makes the sum non-finite, so one test
            // covers them all.
            Assert.True(float.IsFinite(body.Position.X + body.Position.Y + body.Position.Z + body.Velocity.X + body.Velocity.Y + body.Velocity.Z));
            closest = MathF.Min(closest, Vector3.Distance(w.Hook.Position, w.Winch.Tree.Position));
            fastest = MathF.Max(fastest, body.Velocity.Length());
        }
        Assert.Equal(WinchState.Free, w.Winch.State);
        Assert.InRange(closest, 2f, 3f); // let go as it came under 3
        // The tree starts 9 units from the hook and the cable goes under 3, so the truck should
        // cover about 6; more than 4 is enough here.
        Assert.True(Vector3.Distance(start, w.Car.Placement.Position) > 4f, $"moved {Vector3.Distance(start, w.Car.Placement.Position):F2}");
        Assert.True(fastest < 8f, $"thrown at {fastest:F1} m/s");
        // Three more seconds without the cable give a late jump or a shifting tree time to show.
        // The winch's Tree is still read after the release, so it must keep its value.
        w.Run(3f);
        var truck = w.Car.Placement.Position;
        Assert.True(MathF.Abs(truck.Y - start.Y) < 1f, $"the truck left the ground: {start.Y:F2} -> {truck.Y:F2}");
        Assert.True(Vector3.Distance(foot, w.Winch.Tree.Position) < 0.01f, "the tree's foot stays where it stood");
        Assert.Equal(0, w.Engine.FaultCount);
    }

    /// <summary>
    /// The first string also picks the breakage in the test's if statements, so a changed wording
    /// has to be changed there as well.
    /// </summary>
    public static TheoryData<string, string> BadParts => new()
    {
        // what is broken before the level's first frame, what the one log line says
        { "no hook point", "no object tagged \"HookPoint\"" },
        { "a marker without its Targetter", "TreeMarker has no Targetter" },
        { "a tree template without a body", "RigidTree has no rigid body on its first child" },
    };

    [Theory]
    [MemberData(nameof(BadParts))]
    public void A_level_with_a_broken_winch_part_says_so_once_naming_the_scene_and_plays_on_with_the_winch_free(string broken, string said)
    {
        using var engine = Mirehaul.Tests.Levels.StageDrive.Load(1, 0);
        var canvas = engine.Find("Canvas")!;
        var winch = canvas.GetComponent<Hooker>()!;
        var finder = canvas.GetComponent<TreeHookFinder>()!;
        var changer = canvas.GetComponent<TreeChanger>()!;
        Assert.Null(winch.Hook); // not started yet: the part can still go
        if (broken == "no hook point") engine.FindWithTag("HookPoint")!.Tag = "Untagged";
        if (broken == "a marker without its Targetter") finder.TargetterObj = engine.CreateObject("TreeMarker");
        int stored = engine.Store.Count;
        for (int i = 0; i < 60; i++) engine.RunFrame(Mirehaul.Tests.Levels.StageDrive.Frame);
        // The template's body is removed only after the level has run 60 frames, and the extra
        // frame lets the removal take effect before the tree is hooked.
        if (broken == "a tree template without a body")
        {
            engine.Destroy(changer.RigidTree!.Placement.GetChild(0).Object.GetComponent<Mirehaul.Platform.Physics.RigidBody>());
            engine.RunFrame(Mirehaul.Tests.Levels.StageDrive.Frame);
        }
        // With the hook point untagged the player's placement stands in, so a tree still ends up 8
        // units ahead.
        var hook = engine.FindWithTag("HookPoint")?.Placement ?? engine.FindWithTag("Player")!.Placement;
        var tree = engine.CreateObject("Conifer");
        tree.Tag = "Tree";
        tree.Placement.Position = hook.Position + hook.Forward * 8f;
        tree.AddComponent<CapsuleCollider>();

        finder.TreeSearchButton();
        engine.RunFrame(Mirehaul.Tests.Levels.StageDrive.Frame);
        for (int i = 0; i < finder.ShownCount; i++) finder.ShownMarker(i)!.Connect();
        // Without markers there is nothing to tap; the others refuse even a direct hook.
        if (broken != "a marker without its Targetter") winch.ConnectMe(tree);
        for (int i = 0; i < 60; i++) engine.RunFrame(Mirehaul.Tests.Levels.StageDrive.Frame);

        Assert.Equal(WinchState.Free, winch.State);
        // A refused hook must leave the tree as it was, alive and with its collider, since the
        // swap for a physics tree would destroy it.
        Assert.True(tree.IsAlive);
        Assert.NotNull(tree.GetComponent<CapsuleCollider>());
        // Exactly one line may match, although the frames, the search and the direct hook give the
        // fault several chances to be reported.
        Assert.Single(engine.Log.Recent, l => l.Contains(said) && l.Contains("'Level1'"));
        Assert.Equal(stored, engine.Store.Count);
        Assert.Equal(0, engine.FaultCount);
    }
}
