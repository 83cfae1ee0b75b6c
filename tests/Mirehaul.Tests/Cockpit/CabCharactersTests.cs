/*
 * Checks the driver and passenger of the real first level: where hands and heads are, what the
 * driver's view shows, and how both react to a gear change and a camera zone. Every test loads its
 * own engine through Level, finds the characters by tag or name, and reads bone positions after
 * running a number of frames. Hand targets come from the driver's IKControl, views are chosen
 * through the Camer on the Canvas object, and the passenger's reaction is read from
 * BorakIkControl. The caller of Level owns the engine and disposes it.
 */
using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.Cockpit;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Cockpit;

/// <summary>The shipped truck's driver and passenger in a shipped level.</summary>
public class CabCharactersTests
{
    /// <summary>Level 1 at the best quality: below it the cab characters are switched off.</summary>
    private static Engine Level()
    {
        var e = StageDrive.Install();
        // The quality is stored before the scene is loaded, so the level already comes up with it.
        e.Store.SetInt(StoredKeys.Qlty, 3);
        Assert.True(e.Scenes.LoadNow("Level1"), e.Scenes.LastError);
        // Past the reach for the knob that setting the knob at the start plays.
        for (int i = 0; i < 90; i++) e.RunFrame(StageDrive.Frame);
        return e;
    }

    private static Placement Bone(SceneObject character, string bone) => character.GetComponent<Animator>()!.Bone(bone)!;

    [Fact]
    public void The_driver_holds_the_wheel_and_the_passenger_sits_beside_him()
    {
        using var e = Level();
        var ulvi = e.FindWithTag("Driver")!;
        var ik = ulvi.GetComponent<IKControl>()!;
        Assert.True(ulvi.GetComponent<Animator>()!.IsReady);
        Assert.True(Vector3.Distance(Bone(ulvi, "HandL").Position, ik.leftHandObj!.Placement.Position) < 0.002f);
        Assert.True(Vector3.Distance(Bone(ulvi, "HandR").Position, ik.rightHandObj!.Placement.Position) < 0.002f);
        var boran = e.Find("Boran_Decimated")!;
        Assert.True(boran.GetComponent<Animator>()!.IsReady);
        var truck = e.FindWithTag("Player")!.Placement;
        // Both heads under the roof, above the window sills, on their own side of the cab.
        foreach (var (who, side) in new[] { (ulvi, -1f), (boran, 1f) })
        {
            var head = truck.InverseTransformPoint(Bone(who, "Head").Position);
            Assert.InRange(head.Y, 2.15f, 2.8f);
            Assert.InRange(head.X * side, 0.3f, 0.8f);
            Assert.InRange(head.Z, 0.9f, 1.6f);
        }
        Assert.DoesNotContain(e.Log.Recent, l => l.Contains("error"));
    }

    [Fact]
    public void A_gear_change_takes_the_right_hand_to_the_knob_and_back()
    {
        using var e = Level();
        var ulvi = e.FindWithTag("Driver")!;
        var ik = ulvi.GetComponent<IKControl>()!;
        ik.ChangeGear();
        for (int i = 0; i < 45; i++) e.RunFrame(StageDrive.Frame);
        // After 45 frames the reach must still be on the knob, with 2 cm allowed; 60 frames later
        // the hand must be back on the wheel to within 2 mm.
        Assert.True(Vector3.Distance(Bone(ulvi, "HandR").Position, ik.GearKnob!.Placement.Position) < 0.02f,
            $"hand {Bone(ulvi, "HandR").Position}, knob {ik.GearKnob.Placement.Position}");
        for (int i = 0; i < 60; i++) e.RunFrame(StageDrive.Frame);
        Assert.True(Vector3.Distance(Bone(ulvi, "HandR").Position, ik.rightHandObj!.Placement.Position) < 0.002f);
    }

    [Fact]
    public void From_the_drivers_eyes_his_head_is_hidden_and_his_hands_are_not()
    {
        using var e = Level();
        var ulvi = e.FindWithTag("Driver")!;
        e.Find("Canvas")!.GetComponent<Camer>()!.ActiveSelector(Camer.DriverView);
        e.RunFrame(StageDrive.Frame);
        var camera = Camera.Main(e)!.Placement.Position;
        Assert.True(Vector3.Distance(camera, e.Find("DriverHeadCamera")!.Placement.Position) < 0.001f);
        // Only the head's own renderer may be off. The hands are checked as well because hiding
        // the whole character would also hide the head.
        Assert.False(Bone(ulvi, "Head").Object.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Bone(ulvi, "HandL").Object.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Bone(ulvi, "HandR").Object.GetComponent<MeshRenderer>()!.Enabled);
        // Leaving the driver's view has to bring the head back, or the driver would stay headless
        // in the outside views; five frames are allowed for it.
        e.Find("Canvas")!.GetComponent<Camer>()!.ActiveSelector(0);
        for (int i = 0; i < 5; i++) e.RunFrame(StageDrive.Frame);
        Assert.True(Bone(ulvi, "Head").Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// Both sizes have the same 16:9 shape, so the cases differ in pixel count and not in the
    /// proportions of the picture.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void From_the_drivers_eyes_the_wheel_both_hands_and_the_knob_in_a_shift_are_in_sight_clear_of_the_controls(int width, int height)
    {
        using var e = Level();
        (e.Screen.Width, e.Screen.Height) = (width, height);
        var ulvi = e.FindWithTag("Driver")!;
        var ik = ulvi.GetComponent<IKControl>()!;
        e.Find("Canvas")!.GetComponent<Camer>()!.ActiveSelector(Camer.DriverView);
        e.RunFrame(StageDrive.Frame);
        var camera = Camera.Main(e)!;
        void InSight(string what, Vector3 world)
        {
            var v = camera.WorldToViewportPoint(world);
            // Z is the depth in front of the camera and has to clear the near plane. The 0.02
            // margin keeps the point off the very edge, about 26 pixels at a width of 1280.
            Assert.True(v.Z > camera.nearClipPlane && v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f, $"{what} at {v}");
            // Only the look-around area, behind every control, may lie over it.
            var over = UiSystem.Of(e).HitTest(new Vector2(v.X * width, (1f - v.Y) * height));
            Assert.True(over == null || over.Name == "LookAround", $"{what} lies under {over?.Path}");
        }
        InSight("the wheel", e.Find("SteeringWheel")!.Placement.Position);
        InSight("the left hand", Bone(ulvi, "HandL").Position);
        InSight("the right hand on the wheel", Bone(ulvi, "HandR").Position);
        ik.ChangeGear();
        for (int i = 0; i < 30; i++) e.RunFrame(StageDrive.Frame);
        // Confirms that the hand is on the knob at this frame; otherwise the sight check below
        // could pass with the hand still at the wheel.
        Assert.True(Vector3.Distance(Bone(ulvi, "HandR").Position, ik.GearKnob!.Placement.Position) < 0.02f);
        InSight("the right hand on the knob", Bone(ulvi, "HandR").Position);
        InSight("the left hand in the shift", Bone(ulvi, "HandL").Position);
        // The road ahead shows above the dashboard: a point on it 20 m out.
        var truck = e.FindWithTag("Player")!.Placement;
        // The X of -0.55 lies on the driver's side, so the point is straight ahead of his seat and
        // not of the truck's middle.
        InSight("the road ahead", truck.TransformPoint(new Vector3(-0.55f, 0f, 20f)));
    }

    [Fact]
    public void Passing_a_camera_zone_turns_the_passengers_head_to_the_driver()
    {
        using var e = Level();
        var boran = e.Find("Boran_Decimated")!.GetComponent<BorakIkControl>()!;
        Assert.False(boran.Once);
        var zone = e.FindWithTag("CamTrigger")!;
        var truck = e.FindWithTag("Player")!.Placement;
        // Puts the truck into the zone directly, 1.5 m above its position and turned like it, so
        // the test does not depend on driving there.
        truck.SetPositionAndRotation(zone.Placement.Position + new Vector3(0f, 1.5f, 0f), zone.Placement.Rotation);
        for (int i = 0; i < 80; i++) e.RunFrame(StageDrive.Frame);
        Assert.True(boran.Once);
        Assert.Same(boran.LookDriver, boran.Target);
        var head = boran.GetComponent<Animator>()!.Bone("Head")!;
        // The target has already switched by now; these frames give the head time to turn before
        // its direction is measured, with 25 degrees allowed.
        for (int i = 0; i < 60; i++) e.RunFrame(StageDrive.Frame);
        var toDriver = e.FindWithTag("Driver")!.GetComponent<Animator>()!.Bone("Head")!.Position - head.Position;
        Assert.True(MathHelpers.Angle(head.Forward, toDriver) < 25f, $"looks {head.Forward}, driver {toDriver}");
    }
}
