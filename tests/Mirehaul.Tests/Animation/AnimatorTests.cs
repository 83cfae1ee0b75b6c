/*
 * Checks the animator on a small skeleton by running real engine frames and reading the bones
 * afterwards. Rig builds the character with three clips and a Goals component, Run advances it,
 * and Bone looks up the joints to measure. Goals hands its fields to the animator in the IK pass,
 * so a test changes a field and then runs a frame to see the effect. Its hand weight starts at 1,
 * so tests of the clips alone set it to 0.
 */
using System.Numerics;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Sets fixed goals in the IK pass, as the characters' components do.</summary>
    private sealed class Goals : Component
    {
        /// <summary>
        /// Within the arm's reach: in the rest pose the right shoulder is at (0.19, 1.45, 0), about
        /// 0.47 from this point, and the arm is 0.57 long.
        /// </summary>
        public Vector3 right = new(0.2f, 1.3f, 0.45f);
        public float weight = 1f;
        public Vector3 look = new(0f, 1.6f, 3f);
        public float lookWeight;

        protected override void OnIkPass(int layer)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(IkGoal.RightHand, right);
            a.SetIKPositionWeight(IkGoal.RightHand, weight);
            a.SetLookAtPosition(look);
            a.SetLookAtWeight(lookWeight);
        }
    }

    /// <summary>
    /// Passing false for clips leaves the animator's clip list unassigned. A left-out bone is not
    /// created, and its children hang from the character instead.
    /// </summary>
    private static (Engine engine, SceneObject character) Rig(string? leaveOut = null, bool clips = true)
    {
        var e = new Engine();
        e.BeginBatch();
        var character = TestCharacter.Build(e, "Character", leaveOut);
        var animator = character.AddComponent<Animator>();
        if (clips) animator.clips = [Breathing(), Lean(), Slump()];
        character.AddComponent<Goals>();
        e.EndBatch();
        return (e, character);
    }

    /// <summary>
    /// First in the rig's clip list, and the one the cross-fade test expects to be fading out.
    /// </summary>
    private static AnimationClip Breathing() => new()
    {
        name = "Breathe", length = 4f,
        tracks = [new AnimationTrack { bone = "Chest", keys = [new() { time = 0f }, new() { time = 2f, rotation = new(-4f, 0f, 0f) }] }],
    };

    /// <summary>
    /// A single key holds the roll at 10 degrees whatever the clip time, so the hips' angle depends
    /// on the weight alone.
    /// </summary>
    private static AnimationClip Lean() => new()
    {
        name = "Lean", length = 1f, additive = true,
        tracks = [new AnimationTrack { bone = "Hips", keys = [new() { time = 0f, rotation = new(0f, 0f, 10f) }] }],
    };

    /// <summary>
    /// Constant as well: once fully faded in, the chest pitch must read 20 degrees at any moment.
    /// </summary>
    private static AnimationClip Slump() => new()
    {
        name = "Slump", length = 1f,
        tracks = [new AnimationTrack { bone = "Chest", keys = [new() { time = 0f, rotation = new(20f, 0f, 0f) }] }],
    };

    private static void Run(Engine e, int frames)
    {
        for (int i = 0; i < frames; i++) e.RunFrame(Frame);
    }

    private static Placement Bone(SceneObject character, string name) => character.GetComponent<Animator>()!.Bone(name)!;

    [Fact]
    public void Weight_one_puts_the_hand_on_the_goal_within_a_millimetre()
    {
        var (e, c) = Rig();
        Run(e, 10);
        var goal = c.GetComponent<Goals>()!.right;
        Assert.True(Vector3.Distance(Bone(c, "HandR").Position, goal) < 0.001f, $"hand at {Bone(c, "HandR").Position}");
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void Weight_zero_leaves_the_clip_pose()
    {
        var (e, c) = Rig();
        var goals = c.GetComponent<Goals>()!;
        goals.weight = 0f;
        Run(e, 10);
        var withGoal = Bone(c, "HandR").Position;
        goals.right = new Vector3(5f, 5f, 5f);
        // A frame of zero length evaluates the pose again without moving the clips on. The hand
        // can then be compared exactly, and only the moved goal could have shifted it.
        e.RunFrame(0f);
        Assert.Equal(withGoal, Bone(c, "HandR").Position);
        // The clips alone: the hand hangs below the shoulder, turned with the chest and the lean.
        Assert.True(Bone(c, "HandR").Position.Y < Bone(c, "UpperArmR").Position.Y - 0.5f);
    }

    [Fact]
    public void The_head_turns_to_the_look_point_but_not_through_the_body()
    {
        var (e, c) = Rig();
        var goals = c.GetComponent<Goals>()!;
        goals.lookWeight = 1f;
        // Roughly 53 degrees to the side, inside the 75 degree limit, so the head must face the
        // point itself.
        goals.look = new Vector3(2f, 1.6f, 1.5f);
        Run(e, 5);
        var head = Bone(c, "Head");
        var toLook = goals.look - head.Position;
        Assert.True(MathHelpers.Angle(head.Forward, toLook) < 1f, $"head forward {head.Forward}");
        // Directly behind the character. The head stops at the limit, measured from the chest's
        // forward direction because the chest is turned by the clips too.
        goals.look = new Vector3(0f, 1.6f, -3f);
        Run(e, 1);
        Assert.Equal(75f, MathHelpers.Angle(Bone(c, "Chest").Forward, head.Forward), 1);
    }

    [Fact]
    public void Cross_fading_blends_the_base_clips_over_the_given_time()
    {
        var (e, c) = Rig();
        var a = c.GetComponent<Animator>()!;
        c.GetComponent<Goals>()!.weight = 0f;
        Run(e, 1);
        a.CrossFade(a.ClipIndex("Slump"), 1f);
        // 30 frames are 0.5 s, half of the 1 s fade. The 40 frames further on bring it to about
        // 1.17 s, past the end, where the weights must be exactly 1 and 0.
        Run(e, 30);
        Assert.Equal(0.5f, a.GetWeight(a.ClipIndex("Slump")), 2);
        Assert.Equal(0.5f, a.GetWeight(a.ClipIndex("Breathe")), 2);
        Run(e, 40);
        Assert.Equal(1f, a.GetWeight(a.ClipIndex("Slump")));
        Assert.Equal(0f, a.GetWeight(a.ClipIndex("Breathe")));
        Assert.Equal(20f, Angles.ToEuler(Bone(c, "Chest").LocalRotation).X, 1);
    }

    [Fact]
    public void An_additive_clip_scales_with_its_weight_either_way()
    {
        var (e, c) = Rig();
        var a = c.GetComponent<Animator>()!;
        c.GetComponent<Goals>()!.weight = 0f;
        a.SetWeight(a.ClipIndex("Lean"), -0.5f);
        Run(e, 1);
        // Half of the 10 degree lean, reversed. DeltaAngle yields a signed difference, so an Euler
        // angle of 355 also reads as -5.
        Assert.Equal(-5f, MathHelpers.DeltaAngle(0f, Angles.ToEuler(Bone(c, "Hips").LocalRotation).Z), 2);
    }

    /// <summary>
    /// Each row gives the bone to leave out, whether clips are assigned, and the text expected in
    /// the log.
    /// </summary>
    public static TheoryData<string?, bool, string> BadRigs => new()
    {
        { "LowerArmR", true, "needs the bone 'LowerArmR'" },
        { "Chest", true, "no bone named 'Chest'" },
        { null, false, "has no clips" },
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void A_rig_without_a_bone_or_clips_says_so_once_and_holds_its_rest_pose(string? leaveOut, bool clips, string line)
    {
        var (e, c) = Rig(leaveOut, clips);
        var goals = c.GetComponent<Goals>()!;
        goals.weight = 0f;
        // The lean clip rolls the hips whenever the clips play.
        var hips = c.Placement.GetChild(0);
        // The missing forearm is only reported when a hand goal carries weight, so this row alone
        // turns it back on.
        if (leaveOut == "LowerArmR") goals.weight = 1f;
        Run(e, 30);
        Assert.Equal(Quaternion.Identity, hips.LocalRotation);
        // Assert.Single over 30 frames proves that the complaint is not repeated on each frame.
        Assert.Single(e.Log.Recent, l => l.Contains(line) && l.Contains("'Character'"));
        Assert.Equal(0, e.FaultCount);
    }

    /// <summary>
    /// The skeleton is just the hips, the one bone the lean clip drives, and no component sets an
    /// IK goal. Missing arm bones must therefore go unreported as faults.
    /// </summary>
    [Fact]
    public void A_rig_without_arms_animates_when_nothing_asks_for_a_hand()
    {
        var e = new Engine();
        e.BeginBatch();
        var bird = e.CreateObject("Bird");
        e.CreateObject("Hips", bird.Placement);
        bird.AddComponent<Animator>().clips = [Lean()];
        e.EndBatch();
        Run(e, 3);
        Assert.Equal(0, e.FaultCount);
        Assert.Equal(10f, Angles.ToEuler(bird.Placement.GetChild(0).LocalRotation).Z, 2);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_goal_that_is_not_a_number_is_reported_once_and_the_rest_pose_holds(float bad)
    {
        var (e, c) = Rig();
        var goals = c.GetComponent<Goals>()!;
        // Good frames come first, so the clips have already posed the bones and the check below
        // shows a return to rest.
        Run(e, 3);
        goals.right = new Vector3(bad, 1f, 0f);
        Run(e, 20);
        Assert.Single(e.Log.Recent, l => l.Contains("not a finite number") && l.Contains("'Character'"));
        var skeleton = c.GetComponent<Animator>()!.Skeleton!;
        for (int i = 0; i < skeleton.Count; i++) Assert.Equal(skeleton.RestRotation(i), skeleton[i].LocalRotation);
        // A finite goal must bring the animation back on the very next frame.
        goals.right = new Vector3(0.2f, 1.3f, 0.45f);
        Run(e, 1);
        Assert.True(Vector3.Distance(Bone(c, "HandR").Position, goals.right) < 0.001f);
    }
}
