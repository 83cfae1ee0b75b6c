/*
 * Drives the view selector Camer and the follow camera SmoothFollow on a small truck scene,
 * stepping the engine by hand. Each test builds a Rig, picks a view through CamChanger or
 * ActiveSelector, or drags the pointer, then runs frames and reads parents, positions, angles and
 * lens. Expected angles and times are worked out from the fixed frame length, so changing it
 * changes how many steps a test takes. The Rig owns the engine and must be disposed.
 */
using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Cameras;

public class CamerTests
{
    private const float Frame = 0.02f;

    /// <summary>A truck with its rig points, the rig "CamObj" (pivot, "CamFollower"), the main camera and "Canvas".</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The scene is put together between BeginBatch and EndBatch, with the selector's follow
        /// camera set before the batch closes. Camer is not handed the Cam...Pos points and has to
        /// find them itself, so their names matter. The head is switched off after the batch, and
        /// one frame runs so that a test starts with the first view already chosen.
        /// </summary>
        public Rig(bool driver = true, bool headActive = true)
        {
            Engine = new Engine();
            var e = Engine;
            Engine.BeginBatch();
            Truck = e.CreateObject("Truck");
            Truck.Placement.Position = new Vector3(10f, 0f, 5f);
            Point("CamSolPos", new Vector3(0f, 3f, -7f));
            Point("CamHeadPos", new Vector3(0f, 2f, -4f));
            Point("CamSearchPos", new Vector3(0f, 12f, -2f));
            var cab = e.CreateObject("Cab", Truck.Placement);
            cab.Placement.LocalPosition = new Vector3(0f, 2f, 1f);
            Head = e.CreateObject("DriverHeadCamera", cab.Placement);
            Head.Placement.LocalPosition = new Vector3(-0.4f, 0.6f, 0f);
            if (driver) e.CreateObject("Driver", cab.Placement).Tag = "Driver";
            CamObj = e.CreateObject("CamObj", Truck.Placement);
            Pivot = e.CreateObject("Pivot", CamObj.Placement);
            e.CreateObject("CamFollower", Pivot.Placement).Placement.LocalPosition = new Vector3(0f, 0f, 1f);
            var cam = e.CreateObject("Main Camera");
            cam.Tag = Mirehaul.Platform.Rendering.Camera.MainTag;
            cam.AddComponent<Mirehaul.Platform.Rendering.Camera>();
            Follow = cam.AddComponent<SmoothFollow>();
            Follow.distance = 6f;
            Follow.height = 2f;
            Follow.rotationDamping = 100f;
            Follow.heightDamping = 100f;
            Selector = e.CreateObject("Canvas").AddComponent<Camer>();
            Selector.smooth = Follow;
            // With no object tagged "Driver" in the scene, the selector is given the head by hand.
            if (!driver) Selector.DriverHead = Head;
            Engine.EndBatch();
            if (!headActive) Head.SetActive(false);
            Run(Frame);
        }

        public Engine Engine { get; }

        public SceneObject Truck { get; }

        public SceneObject Head { get; }

        public SceneObject CamObj { get; }

        public SceneObject Pivot { get; }

        public SmoothFollow Follow { get; }

        public Camer Selector { get; }

        public Placement Camera => Follow.Placement;

        private void Point(string name, Vector3 local) => Engine.CreateObject(name, Truck.Placement).Placement.LocalPosition = local;

        public void Run(float seconds)
        {
            // Rounding matters: a quotient such as 2.9 / 0.02 can land just under 145 in floating
            // point, and a bare cast would drop a frame.
            for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) Engine.RunFrame(Frame);
        }

        /// <summary>
        /// The pointer is placed before StartCounting so that the first frame sees a move of
        /// pixelsPerFrame and not a jump from wherever it was. It is not kept on the screen: 400
        /// frames of -30 end at x = 640 - 12000.
        /// </summary>
        public void Drag(float pixelsPerFrame, float seconds)
        {
            var input = Engine.Input;
            input.SetPointer(new Vector2(640f, 300f));
            Selector.StartCounting();
            for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
            {
                input.SetPointer(input.PointerPosition + new Vector2(pixelsPerFrame, 0f));
                Engine.RunFrame(Frame);
            }
            Selector.StopCount();
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_camera_button_steps_through_views_0_1_3_and_back_to_0()
    {
        using var rig = new Rig();
        var s = rig.Selector;
        Assert.Equal(0, s.lastState);
        Assert.Same(s.CamSol, s.Target);

        s.CamChanger();
        Assert.Equal(1, s.lastState);
        Assert.Same(s.CamTop, s.Target);
        Assert.Equal((1.5f, 0.5f), (rig.Follow.distance, rig.Follow.height));

        s.CamChanger();
        // View 2 is skipped. In view 3 nothing is followed: the camera hangs from the pivot and
        // the whole rig from the driver's head, so it moves with the cab.
        Assert.Equal(3, s.lastState);
        Assert.Null(s.Target);
        Assert.False(rig.Follow.Enabled);
        Assert.Same(rig.Pivot.Placement, rig.Camera.Parent);
        Assert.Same(rig.Head.Placement, rig.CamObj.Placement.Parent);
        rig.Run(0.1f);
        Assert.True(Vector3.Distance(rig.Head.Placement.Position, rig.Camera.Position) < 1e-4f);

        // Going back to view 0 has to undo each of those changes: the camera is freed from the
        // pivot, following is on again and the rig is under the truck.
        s.CamChanger();
        Assert.Equal(0, s.lastState);
        Assert.Same(s.CamSol, s.Target);
        Assert.Null(rig.Camera.Parent);
        Assert.True(rig.Follow.Enabled);
        Assert.Same(rig.Truck.Placement, rig.CamObj.Placement.Parent);
    }

    [Fact]
    public void During_a_tree_search_the_button_changes_nothing()
    {
        using var rig = new Rig();
        rig.Selector.CamChanger();
        rig.Selector.ActiveSelector(Camer.SearchView);
        rig.Selector.CamChanger();
        // The search view is not written to lastState, which still holds the 1 chosen before the
        // search.
        Assert.Same(rig.Selector.HeadSearch, rig.Selector.Target);
        Assert.Equal(1, rig.Selector.lastState);
    }

    [Fact]
    public void The_rig_glides_to_its_point_and_snaps_there_without_oscillating()
    {
        using var rig = new Rig();
        var target = rig.Selector.CamSol!.Placement;
        // The largest float lets the first frame pass. From then on the distance may shrink or
        // stay but not grow, which a rig that overshoots would break.
        float last = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            rig.Run(Frame);
            float d = Vector3.Distance(rig.CamObj.Placement.Position, target.Position);
            Assert.True(d <= last, $"frame {i}: {d} after {last}");
            last = d;
        }
        // Compared without a tolerance: easing alone would only come close, so the rig must be set
        // exactly on its point at the end.
        Assert.Equal(target.Position, rig.CamObj.Placement.Position);
        Assert.Equal(target.Rotation, rig.CamObj.Placement.Rotation);
    }

    [Theory]
    [InlineData(true, 35f)]   // drag the pointer right: the head turns left and stops at 35
    [InlineData(false, 325f)] // and the other way at -35
    public void In_the_driver_view_a_long_drag_stops_the_head_at_35_degrees(bool left, float expected)
    {
        using var rig = new Rig();
        rig.Selector.ActiveSelector(Camer.DriverView);
        // 200 frames of 10 pixels make 2000 pixels of drag. Angles read back in the range 0 to
        // 360, so a head at -35 shows as 325.
        rig.Drag(left ? -10f : 10f, 4f);
        Assert.Equal(expected, rig.Pivot.Placement.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void In_view_0_a_drag_turns_the_pivot_through_a_full_circle()
    {
        using var rig = new Rig();
        // 30 px a frame at 0.02 s turns 0.6 degrees a frame: 400 frames pass 240 degrees.
        rig.Drag(-30f, 8f);
        // The 35 degree stop of the driver view does not apply here. Zero decimals allow for the
        // rounding gathered over 400 small turns.
        Assert.Equal(240f, rig.Pivot.Placement.LocalEulerAngles.Y, 0);
    }

    [Theory]
    [InlineData(-50f, 1.2f)] // 1 degree a frame for 60 frames: 60, back through 0
    [InlineData(50f, 1.2f)]  // 300, back through 360
    public void After_a_drag_the_pivot_holds_three_seconds_then_returns_at_40_degrees_a_second(float pixels, float dragSeconds)
    {
        using var rig = new Rig();
        rig.Drag(pixels, dragSeconds);
        float start = rig.Pivot.Placement.LocalEulerAngles.Y;
        Assert.Equal(pixels < 0 ? 60f : 300f, start, 1);
        // 2.9 s is still inside the hold, so the yaw must not have moved.
        rig.Run(2.9f);
        Assert.Equal(start, rig.Pivot.Placement.LocalEulerAngles.Y, 3);
        rig.Run(1.1f);
        // 1 s of returning (plus the frame that used up the hold): about 40 degrees nearer home.
        float now = rig.Pivot.Placement.LocalEulerAngles.Y;
        // From 60 the pivot comes down to about 20, and from 300 it goes up to about 340, which is
        // also 20 from home. A frame of returning is 0.8 degrees, so the range forgives one frame
        // either way.
        Assert.InRange(pixels < 0 ? now : 360f - now, 19f, 21f);
        rig.Run(1f);
        float home = rig.Pivot.Placement.LocalEulerAngles.Y;
        // The last 20 degrees take half a second. Home may read as just above 0 or just below 360,
        // and both count.
        Assert.True(home < 1e-3f || home > 360f - 1e-3f, $"yaw {home}");
    }

    [Theory]
    [InlineData(true, "DriverHeadCamera", 0f)]
    [InlineData(false, "headyedek", -0.4f)]
    public void Without_a_driver_the_driver_view_hangs_on_the_scene_head_or_the_spare_below_it(bool headActive, string parent, float drop)
    {
        using var rig = new Rig(driver: false, headActive: headActive);
        // No frame runs after the choice, so the rig must be in place as soon as the call returns.
        // "headyedek" is not built by the Rig: with the head inactive, Camer has to supply that
        // spare itself, 0.4 m lower.
        rig.Selector.ActiveSelector(Camer.DriverView);
        Assert.Equal(parent, rig.CamObj.Placement.Parent!.Object.Name);
        var expected = rig.Head.Placement.Position + new Vector3(0f, drop, 0f);
        Assert.True(Vector3.Distance(expected, rig.CamObj.Placement.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(70f, 70f)]
    [InlineData(0f, 58f)] // no driver's lens set: the camera keeps its own
    public void The_driver_view_looks_through_its_own_lens_and_every_other_view_through_the_cameras(float driverLens, float seen)
    {
        using var rig = new Rig();
        var lens = rig.Camera.Object.GetComponent<Mirehaul.Platform.Rendering.Camera>()!;
        // Set after the rig's first frame; this is the value that has to come back when the driver
        // view is left.
        lens.fieldOfView = 58f;
        rig.Selector.driverFieldOfView = driverLens;
        rig.Selector.ActiveSelector(Camer.DriverView);
        Assert.Equal(seen, lens.fieldOfView);
        // Chosen twice in a row (the "x" key), the camera's own lens is still the one put back.
        rig.Selector.ActiveSelector(Camer.DriverView);
        // The first view leaves the driver's and puts the lens back. The ones after it show that
        // changing between other views does not disturb it.
        foreach (int view in new[] { Camer.SearchView, 0, 1 })
        {
            rig.Selector.ActiveSelector(view);
            Assert.Equal(58f, lens.fieldOfView);
        }
    }

    [Fact]
    public void The_follow_camera_sits_behind_and_above_its_target_looking_at_it()
    {
        using var rig = new Rig();
        rig.Truck.Placement.EulerAngles = new Vector3(0f, 90f, 0f);
        // Three seconds give the camera time to swing round to the truck's new heading before it
        // is measured.
        rig.Run(3f);
        var follower = rig.Engine.Find("CamFollower")!.Placement;
        var camera = rig.Camera;
        var offset = camera.Position - follower.Position;
        // Measured from the follow point and not from the truck: 2 up and 6 back are the height
        // and distance set in the Rig.
        Assert.Equal(2f, offset.Y, 2);
        // Truck facing +X: the camera trails along -X.
        Assert.Equal(-6f, offset.X, 2);
        Assert.Equal(0f, offset.Z, 2);
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(-offset)) > 0.999f);
    }
}
