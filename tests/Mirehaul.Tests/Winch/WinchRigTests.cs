using System.Numerics;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Winch;

/// <summary>The winch's bounds and forces, on the smallest rig that has them.</summary>
public class WinchRigTests
{
    /// <summary>A point <paramref name="distance"/> ahead that the hook sees at exactly 75 degrees as it measures angles.</summary>
    private static Vector3 AtConeEdge(float distance)
    {
        var p = new Vector3(MathF.Sin(75f * MathF.PI / 180f), 0f, MathF.Cos(75f * MathF.PI / 180f)) * distance;
        // Step through neighbouring floats until the measured angle is the bound itself.
        for (int i = 0; i < 2000 && MathHelpers.Angle(Vector3.UnitZ, p) != WinchRules.Cone; i++)
            p.Z = MathHelpers.Angle(Vector3.UnitZ, p) < WinchRules.Cone ? MathF.BitDecrement(p.Z) : MathF.BitIncrement(p.Z);
        Assert.Equal(WinchRules.Cone, MathHelpers.Angle(Vector3.UnitZ, p));
        return p;
    }

    public static TheoryData<string, int, int> Bounds => new()
    {
        // where, markers made, markers left after a frame
        { "10 ahead", 1, 1 },
        { "19.9 ahead", 1, 1 },
        { "22 ahead", 1, 0 },
        { "25 ahead", 0, 0 },
        { "10 at 74", 1, 1 },
        { "10 at 75", 0, 0 },
        { "10 at 120", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Markers_go_to_trees_nearer_than_25_and_less_than_75_degrees_off_and_stay_within_20(string where, int made, int left)
    {
        using var rig = new WinchRig();
        var parts = where.Split(' ');
        float d = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        if (parts[1] == "at" && parts[2] == "75") rig.Tree(AtConeEdge(d));
        else rig.Tree(d, parts[1] == "at" ? float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 0f);
        rig.Finder.SearchForTrees();
        Assert.Equal(made, rig.Points.Placement.ChildCount);
        rig.Frames(2);
        Assert.Equal(left, rig.Points.Placement.ChildCount);
    }

    [Fact]
    public void A_marker_hides_while_its_tree_is_behind_the_camera_and_shows_again_in_front()
    {
        using var rig = new WinchRig();
        var camera = rig.Engine.CreateObject("Camera").AddComponent<Mirehaul.Platform.Rendering.Camera>();
        // Looking the hook's way from ahead of it: the tree 10 ahead is in view, the one 5 away at 70 degrees is behind.
        camera.Placement.Position = new Vector3(0f, 2f, 4f);
        var ahead = rig.Tree(10f, 0f);
        var beside = rig.Tree(5f, 70f);
        rig.Finder.SearchForTrees();
        rig.Frames(2);
        var markers = Enumerable.Range(0, rig.Points.Placement.ChildCount).Select(i => rig.Points.Placement.GetChild(i).Object.GetComponent<Targetter>()!).ToArray();
        var behind = markers.Single(m => m.WorldObject == beside);

        Assert.Equal(2, markers.Length);
        Assert.False(behind.OnScreen);
        Assert.False(behind.GetComponent<Image>()!.Enabled);
        Assert.Equal(1, rig.Finder.ShownCount);
        Assert.Same(ahead, rig.Finder.ShownMarker(0)!.WorldObject);

        camera.Placement.Position = new Vector3(0f, 2f, -6f);
        rig.Frames(1);
        Assert.True(behind.OnScreen);
        Assert.True(behind.GetComponent<Image>()!.Enabled);
        Assert.Equal(2, rig.Finder.ShownCount);
        // On the right of the screen, where the tree stands, not mirrored to the left.
        Assert.True(behind.UI_Element!.anchoredPosition.X > 0f);
    }

    public static TheoryData<string, bool> Releases => new()
    {
        { "2.9 ahead", true },
        { "3 ahead", false },
        { "25 ahead", false },
        { "25.1 ahead", true },
        { "10 at 75", false },
        { "10 at 76", true },
        { "10 at 180", true },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void The_cable_lets_go_shorter_than_3_longer_than_25_or_more_than_75_degrees_off(string where, bool releases)
    {
        using var rig = new WinchRig();
        var parts = where.Split(' ');
        float d = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        var tree = parts[1] == "at" && parts[2] == "75" ? rig.Tree(AtConeEdge(d))
            : rig.Tree(d, parts[1] == "at" ? float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 0f);
        rig.Winch.ConnectMe(tree);
        rig.Frames(20);
        // Hooked at the end of the delay; a tree out of bounds is let go in that first hooked frame.
        Assert.Equal(releases ? WinchState.Free : WinchState.Hooked, rig.Winch.State);
    }

    [Fact]
    public void The_pull_grows_with_the_cable_twice_as_strong_at_20_as_at_10_and_pulls_the_tree_back()
    {
        float At(float distance, out Vector3 tree)
        {
            using var rig = new WinchRig();
            rig.HookTo(rig.Tree(distance, 0f));
            rig.Winch.Power!.Value = 1f;
            rig.Frames(1); // the lever is read in the frame step, the pull acts from the next physics step
            var v0 = rig.TruckBody.Velocity;
            var tree0 = rig.Winch.Trunk!.Velocity;
            rig.Frames(1);
            tree = rig.Winch.Trunk!.Velocity;
            tree -= tree0;
            return (rig.TruckBody.Velocity - v0).Z;
        }
        float ten = At(10f, out var tree10), twenty = At(20f, out _);
        Assert.True(ten > 0f, $"pulled {ten}");
        Assert.Equal(2f, twenty / ten, 3);
        // The tree is pulled toward the truck with the same force.
        Assert.True(tree10.Z < 0f, $"tree moved {tree10}");
        Assert.Equal(-ten * 4000f / 1000f, tree10.Z, 3);
    }

    [Fact]
    public void With_the_lever_at_0_there_is_no_pull_and_a_free_winch_holds_the_lever_at_0()
    {
        using var rig = new WinchRig();
        rig.Winch.Power!.Value = 0.8f;
        rig.Frames(1);
        Assert.Equal(0f, rig.Winch.Power.Value); // free: held at 0
        rig.HookTo(rig.Tree(12f, 10f));
        Assert.Equal(0f, rig.Winch.Power.Value); // so every hook starts without pull
        rig.Frames(20);
        Assert.Equal(Vector3.Zero, rig.TruckBody.Velocity);
        Assert.Equal(Vector3.Zero, rig.Winch.Trunk!.Velocity);
        rig.Winch.Power.Value = 0.5f;
        rig.Frames(2);
        Assert.True(rig.TruckBody.Velocity.Z > 0f);
        Assert.Equal(0.5f, rig.Winch.Multipler);
    }

    [Fact]
    public void A_tree_detector_fires_once_and_only_for_the_player()
    {
        using var rig = new WinchRig();
        var tree = rig.Tree(new Vector3(0f, 0f, 10f));
        var trigger = tree.AddComponent<SphereCollider>();
        trigger.Radius = 1.5f;
        trigger.IsTrigger = true;
        var detector = tree.AddComponent<TreeDetector>();

        // A loose prop rolling into it changes nothing.
        var prop = rig.Engine.CreateObject("Crate");
        prop.Placement.Position = new Vector3(0f, 0f, 6f);
        var propBody = prop.AddComponent<RigidBody>();
        propBody.UseGravity = false;
        prop.AddComponent<BoxCollider>();
        propBody.Velocity = new Vector3(0f, 0f, 5f);
        rig.Frames(60);
        Assert.True(tree.IsAlive);
        Assert.False(detector.Once);
        Assert.Null(rig.Changer.BrandTree);

        // The truck driving in puts one physics tree in its place.
        rig.TruckBody.Velocity = new Vector3(0f, 0f, 6f);
        rig.Frames(120);
        Assert.False(tree.IsAlive);
        Assert.True(detector.Once);
        Assert.Single(rig.Engine.Objects, o => o.IsAlive && o.Name == "RigidTree(Clone)");
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    /// <summary>The driver's hand as the winch moves it, written down.</summary>
    private sealed class Hands : Component, IWinchHands
    {
        public readonly List<string> Calls = new();

        public void HoldCrank() => Calls.Add("crank");

        public void ReleaseCrank() => Calls.Add("wheel");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_driver_s_hand_goes_to_the_crank_on_hooking_and_back_on_each_release_and_without_a_driver_nothing_breaks(bool driver)
    {
        using var rig = new WinchRig();
        var hands = rig.Engine.CreateObject("Driver").AddComponent<Hands>();
        if (driver) hands.Object.Tag = "Driver";
        var tree = rig.Tree(10f, 0f);

        rig.HookTo(tree);
        rig.Finder.TreeSearchButton(); // the button lets go
        rig.HookTo(rig.Tree(12f, 5f));
        rig.Truck.Placement.LocalEulerAngles = new Vector3(0f, 120f, 0f); // the tree falls behind: the cable lets go
        rig.Frames(2);

        Assert.Equal(WinchState.Free, rig.Winch.State);
        Assert.Equal(driver ? new[] { "crank", "wheel", "crank", "wheel" } : [], hands.Calls);
        Assert.Equal(0, rig.Engine.FaultCount);
    }
}
