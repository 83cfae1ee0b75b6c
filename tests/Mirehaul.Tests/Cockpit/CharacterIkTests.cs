/*
 * Tests the driver's hand and head control on a small built character, without loading a level.
 * Cab places grips, knob, crank, hand proxy and look point as plain objects, wires them into
 * IKControl beside an Animator, and runs the first frame. The tests then call ChangeGear,
 * HoldCrank or ReleaseCrank, or move the proxy by hand, and advance time in frames of 0.02 s.
 * Results are read from the control's Target and Changing, from bone positions and from the
 * Animator's goal weights.
 */
using System.Numerics;
using Mirehaul.Game.Cockpit;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Tests.Animation;

namespace Mirehaul.Tests.Cockpit;

public class CharacterIkTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// Gives the winch's connected state as a field that a test sets, so the hooked case needs no
    /// winch or rope.
    /// </summary>
    private sealed class FakeHook : Component, IWinchHook
    {
        public bool connected;

        public bool Connected => connected;
    }

    /// <summary>
    /// The clip has a single key and only for the hips, so it moves neither hands nor head; where
    /// those go is up to the IK under test.
    /// </summary>
    private static readonly AnimationClip Still = new() { name = "Still", tracks = [new AnimationTrack { bone = "Hips", keys = [new()] }] };

    /// <summary>A driver in a cab: grips on a wheel, a knob and a crank, the hand proxy and a look point.</summary>
    private sealed class Cab
    {
        public Cab()
        {
            var e = Engine;
            e.BeginBatch();
            Hook = e.CreateObject("Canvas").AddComponent<FakeHook>();
            WheelLeft = Point("GripL", new(-0.2f, 1.35f, 0.45f));
            WheelRight = Point("GripR", new(0.2f, 1.35f, 0.45f));
            Knob = Point("Knob", new(0.35f, 1.1f, 0.35f));
            Crank = Point("Crank", new(0.4f, 1.2f, 0.3f));
            Follow = Point("Follow", new(0f, 0f, 0f));
            Look = Point("Look", new(0f, 1.6f, 5f));
            var driver = TestCharacter.Build(e, "Ulvi");
            driver.Tag = "Driver";
            Animator = driver.AddComponent<Animator>();
            Animator.clips = [Still];
            Ik = driver.AddComponent<IKControl>();
            Ik.rightHandObj = WheelRight;
            Ik.leftHandObj = WheelLeft;
            Ik.RightHandFollow = Follow;
            Ik.GearKnob = Knob;
            Ik.Crank = Crank;
            Ik.lookObj = Look;
            // The batch is closed only after every reference is assigned, and the first frame
            // comes after that, so the control never runs a frame half wired.
            e.EndBatch();
            Run(Frame);
        }

        public Engine Engine { get; } = new();

        public FakeHook Hook { get; }

        public SceneObject WheelLeft { get; }

        public SceneObject WheelRight { get; }

        public SceneObject Knob { get; }

        public SceneObject Crank { get; }

        public SceneObject Follow { get; }

        public SceneObject Look { get; }

        public Animator Animator { get; }

        public IKControl Ik { get; }

        public Vector3 Hand(string bone) => Animator.Bone(bone)!.Position;

        private SceneObject Point(string name, Vector3 at)
        {
            var o = Engine.CreateObject(name);
            o.Placement.Position = at;
            return o;
        }

        public void Run(float seconds)
        {
            // Rounded before the cast, so that 0.44 s is 22 frames even if the float quotient
            // falls just short of 22.
            for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) Engine.RunFrame(Frame);
        }
    }

    [Fact]
    public void The_hands_sit_on_the_wheel_grips_and_the_head_looks_at_the_look_point()
    {
        var cab = new Cab();
        cab.Run(0.1f);
        Assert.True(Vector3.Distance(cab.Hand("HandL"), cab.WheelLeft.Placement.Position) < 0.001f);
        Assert.True(Vector3.Distance(cab.Hand("HandR"), cab.WheelRight.Placement.Position) < 0.001f);
        var head = cab.Animator.Bone("Head")!;
        Assert.True(MathHelpers.Angle(head.Forward, cab.Look.Placement.Position - head.Position) < 1f);
        Assert.Equal(0, cab.Engine.FaultCount);
    }

    /// <summary>
    /// The second change comes at 0.5 s. At 0.94 s the first reach is still on, and at 1.04 s it is
    /// over; a reach restarted by the second call would last until 1.5 s. The last check, at 1.94
    /// s, shows that the second call was not queued to play afterwards either.
    /// </summary>
    [Fact]
    public void Two_gear_changes_within_a_second_play_one_reach_that_ends_a_second_after_the_first()
    {
        var cab = new Cab();
        cab.Ik.ChangeGear();
        Assert.Same(cab.Knob, cab.Ik.Target);
        cab.Run(0.5f);
        cab.Ik.ChangeGear();
        cab.Run(0.44f);
        Assert.Same(cab.Knob, cab.Ik.Target);
        Assert.True(cab.Ik.Changing);
        Assert.True(Vector3.Distance(cab.Hand("HandR"), cab.Knob.Placement.Position) < 0.06f, "the hand reached the knob");
        cab.Run(0.1f);
        Assert.Same(cab.WheelRight, cab.Ik.Target);
        Assert.False(cab.Ik.Changing);
        cab.Run(0.9f);
        Assert.Same(cab.WheelRight, cab.Ik.Target);
        Assert.True(Vector3.Distance(cab.Hand("HandR"), cab.WheelRight.Placement.Position) < 0.001f, "the hand is back on the wheel");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_gear_change_the_hand_goes_back_to_the_crank_while_hooked(bool hooked)
    {
        var cab = new Cab();
        cab.Hook.connected = hooked;
        if (hooked) cab.Ik.HoldCrank();
        cab.Ik.ChangeGear();
        // Runs past the end of the one-second reach, so Target shows where the hand was sent back
        // to.
        cab.Run(1.1f);
        Assert.Same(hooked ? cab.Crank : cab.WheelRight, cab.Ik.Target);
        // Release sends the hand to the wheel even though the hook still reports connected; in the
        // unhooked case, where the crank was never held, the target simply stays on the wheel.
        cab.Ik.ReleaseCrank();
        Assert.Same(cab.WheelRight, cab.Ik.Target);
    }

    [Fact]
    public void With_IK_off_only_the_right_hand_and_look_weights_drop_and_the_left_goal_stays()
    {
        var cab = new Cab();
        cab.Ik.ikActive = false;
        // An arbitrary goal and a weight of 0.7 are set by hand, so that any write to the left
        // hand by the control would show.
        var left = new Vector3(1f, 2f, 3f);
        cab.Animator.SetIKPosition(IkGoal.LeftHand, left);
        cab.Animator.SetIKPositionWeight(IkGoal.LeftHand, 0.7f);
        cab.Run(Frame);
        Assert.Equal(0f, cab.Animator.GetIKPositionWeight(IkGoal.RightHand));
        Assert.Equal(0f, cab.Animator.GetIKRotationWeight(IkGoal.RightHand));
        Assert.Equal(0f, cab.Animator.LookAtWeight);
        Assert.Equal(0.7f, cab.Animator.GetIKPositionWeight(IkGoal.LeftHand));
        Assert.Equal(left, cab.Animator.GetIKPosition(IkGoal.LeftHand));
    }

    [Theory]
    [InlineData(0.3f, false)]  // far: glides by 5 x frame time
    [InlineData(0.04f, true)]  // within 0.05: takes the target at once
    public void The_hand_proxy_glides_and_snaps_within_five_centimetres(float gap, bool snaps)
    {
        var cab = new Cab();
        var target = cab.WheelRight.Placement;
        var follow = cab.Follow.Placement;
        // The proxy is turned by 40 degrees as well as moved, so that taking over the target's
        // rotation can be told apart from leaving it alone.
        follow.SetPositionAndRotation(target.Position + new Vector3(gap, 0f, 0f), Angles.FromEuler(0f, 40f, 0f));
        cab.Run(Frame);
        float left = Vector3.Distance(follow.Position, target.Position);
        // One frame closes 5 x 0.02 = 0.1 of the gap, so 0.3 m shrinks to 0.27 m, while 0.04 m is
        // under the limit of 0.05 and becomes 0.
        Assert.Equal(snaps ? 0f : gap * (1f - 5f * Frame), left, 5);
        if (snaps) Assert.Equal(target.Rotation, follow.Rotation);
    }

    [Fact]
    public void The_hand_proxy_does_not_move_when_it_is_on_its_target()
    {
        var cab = new Cab();
        var follow = cab.Follow.Placement;
        var turned = Angles.FromEuler(0f, 40f, 0f);
        // Position matches the target but rotation does not. The position alone decides that the
        // proxy has arrived, so the turn must survive and the version must not change.
        follow.SetPositionAndRotation(cab.WheelRight.Placement.Position, turned);
        int version = follow.Version;
        cab.Run(Frame);
        Assert.Equal(version, follow.Version);
        Assert.Equal(turned, follow.Rotation);
    }
}
