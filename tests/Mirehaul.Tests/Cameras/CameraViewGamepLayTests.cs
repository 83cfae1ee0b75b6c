/*
 * Exercises the camera mover that takes a camera from view to view through a list of targets. Each
 * test builds its own Rig, an engine holding the view points and the mover, so no state passes
 * between tests. Time advances only by RunFrame in steps of 0.02 s, which makes the delays exact
 * to a frame. The tests drive the mover through ExitMove, MoveToTarget and BackFromExitMove, then
 * read its current view, its count, its placement and whether the indoor camera object is active.
 */
using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Cameras;

public class CameraViewGamepLayTests
{
    private const float Frame = 0.02f;

    private sealed class Rig
    {
        public Rig(float speed = 2f)
        {
            var e = Engine;
            e.BeginBatch();
            Sol = Point("CamSolPos", new(0f, 3f, -8f), 0f);
            Head = Point("CamHeadPos", new(1f, 2f, -3f), 30f);
            Indoor = Point("indoorcamera", new(-0.5f, 2.4f, 1.3f), 0f);
            var three = Point("Spare", new(9f, 9f, 9f), 0f);
            Four = Point("BackA", new(4f, 5f, -12f), 10f);
            Five = Point("BackB", new(-4f, 6f, -14f), 20f);
            Mover = e.CreateObject("Camera").AddComponent<CameraViewGamepLay>();
            Mover.transitionSpeed = speed;
            Mover.delay = 1f;
            // The first three slots stay null for the mover to fill. The first test expects Sol,
            // Head and Indoor there, and the rig hands them over in no way other than creating
            // them under their names.
            Mover.Target = [null, null, null, three, Four, Five];
            e.EndBatch();
            e.RunFrame(Frame);
        }

        public Engine Engine { get; } = new();

        public SceneObject Sol { get; }

        public SceneObject Head { get; }

        public SceneObject Indoor { get; }

        public SceneObject Four { get; }

        public SceneObject Five { get; }

        public CameraViewGamepLay Mover { get; }

        private SceneObject Point(string name, Vector3 at, float yaw)
        {
            var o = Engine.CreateObject(name);
            o.Placement.SetPositionAndRotation(at, Angles.FromEuler(0f, yaw, 0f));
            return o;
        }

        public void Run(float seconds)
        {
            // Rounding comes before the cast so that a quotient a hair under a whole number does
            // not lose a frame: 0.9 s must give 45 frames, not 44.
            for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) Engine.RunFrame(Frame);
        }
    }

    [Fact]
    public void It_starts_on_the_first_view_with_the_cab_camera_off()
    {
        var rig = new Rig();
        Assert.Same(rig.Sol, rig.Mover.Target[0]);
        Assert.Same(rig.Head, rig.Mover.Target[1]);
        Assert.Same(rig.Indoor, rig.Mover.Target[2]);
        Assert.Same(rig.Sol, rig.Mover.currentView);
        Assert.False(rig.Indoor.ActiveSelf);
    }

    [Fact]
    public void Three_steps_go_to_the_second_view_then_switch_the_cab_camera_on_then_back_to_the_first()
    {
        var rig = new Rig();
        var seen = new List<(int count, SceneObject? view, bool indoor)>();
        for (int i = 0; i < 4; i++)
        {
            rig.Mover.ExitMove();
            seen.Add((rig.Mover.count, rig.Mover.currentView, rig.Indoor.ActiveSelf));
        }
        // The second step leaves the view on Head and only turns the indoor camera on; the third
        // turns it off and wraps the count to 0. The fourth shows that the cycle repeats.
        Assert.Equal([(1, rig.Head, false), (2, rig.Head, true), (0, rig.Sol, false), (1, rig.Head, false)], seen);
    }

    [Fact]
    public void A_speed_that_covers_the_frame_lands_on_the_view_in_one_frame()
    {
        // Speed times frame time is 50 x 0.02 = 1, a full blend, so one frame has to close the
        // whole distance and the whole 30 degree turn.
        var rig = new Rig(speed: 1f / Frame);
        rig.Mover.MoveToTarget(1);
        rig.Engine.RunFrame(Frame);
        Assert.True(Vector3.Distance(rig.Mover.Placement.Position, rig.Head.Placement.Position) < 1e-4f);
        Assert.Equal(30f, rig.Mover.Placement.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(90f, 180f, 0.5f, 135f)]
    public void An_angle_turns_the_short_way_round(float from, float to, float t, float expected)
    {
        // Halfway from 350 to 10 is 10 degrees on, at 360, which Wrap360 brings to 0; a plain mean
        // would give 180.
        Assert.Equal(expected, Angles.Wrap360(CameraViewGamepLay.Toward(from, to, t)), 3);
    }

    [Fact]
    public void The_back_out_path_visits_its_two_points_a_delay_apart_and_ends_on_the_first_view()
    {
        var rig = new Rig();
        // One step first puts the count at 1, so a back-out that reset it to 0 would be noticed at
        // the end.
        rig.Mover.ExitMove();
        rig.Mover.BackFromExitMove();
        Assert.Same(rig.Five, rig.Mover.currentView);
        rig.Run(0.9f);
        Assert.Same(rig.Five, rig.Mover.currentView);
        rig.Run(0.2f);
        Assert.Same(rig.Four, rig.Mover.currentView);
        rig.Run(1f);
        Assert.Same(rig.Sol, rig.Mover.currentView);
        // The cycle goes on from where it was before the back-out.
        Assert.Equal(1, rig.Mover.count);
        rig.Mover.ExitMove();
        Assert.True(rig.Indoor.ActiveSelf);
    }

    [Fact]
    public void Two_back_outs_in_quick_succession_each_set_their_views_at_their_own_times()
    {
        var rig = new Rig();
        rig.Mover.BackFromExitMove();
        rig.Run(0.8f);
        // The second back-out starts at 0.8 s, so with a delay of 1 s its own changes fall at 1.8
        // s and 2.8 s.
        rig.Mover.BackFromExitMove();
        Assert.Same(rig.Five, rig.Mover.currentView);
        rig.Run(0.3f);   // 1.1 s: the first has gone on to its second point
        Assert.Same(rig.Four, rig.Mover.currentView);
        rig.Run(1f);     // 2.1 s: the first has ended on the first view
        Assert.Same(rig.Sol, rig.Mover.currentView);
        // Moves the view off Sol, so that finding Sol again at 2.9 s can only be the work of the
        // second back-out.
        rig.Mover.MoveToTarget(3);
        rig.Run(0.8f);   // 2.9 s: the second ends there too, at its own time
        Assert.Same(rig.Sol, rig.Mover.currentView);
    }
}
