using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Platform.Animation;

/// <summary>The hand goals of the IK pass.</summary>
public enum IkGoal
{
    LeftHand = 0,
    RightHand = 1,
}

/// <summary>
/// A character's animation controller. Each animated frame it lays its clips onto the bones
/// (base clips blended by weight, additive clips on top), then asks the IK pass for goals and
/// solves them: the hands reach for their goals with the elbows bent the way the clip had
/// them, and the neck and head turn to the look-at point, never further than
/// <see cref="lookLimit"/> from the chest's forward. Goals and weights stay as last set.
/// Bones are found by name below this object when it starts; a missing bone, a goal that is
/// not a finite number or no clips at all is logged once and the character holds its rest pose.
/// </summary>
public sealed class Animator : Component
{
    public AnimationClip[] clips = Array.Empty<AnimationClip>();

    /// <summary>Starting weight of each clip; without one, the first base clip and every additive clip weigh 1.</summary>
    public float[] weights = Array.Empty<float>();

    /// <summary>Playback speed of every clip.</summary>
    public float speed = 1f;

    public string chestBone = "Chest";
    public string neckBone = "Neck";
    public string headBone = "Head";
    public string leftUpperArmBone = "UpperArmL";
    public string leftLowerArmBone = "LowerArmL";
    public string leftHandBone = "HandL";
    public string rightUpperArmBone = "UpperArmR";
    public string rightLowerArmBone = "LowerArmR";
    public string rightHandBone = "HandR";

    /// <summary>Degrees the head may turn away from the chest's forward.</summary>
    public float lookLimit = 75f;

    /// <summary>Share of a head turn the neck takes.</summary>
    public float neckShare = 0.4f;

    private Skeleton? skeleton;
    private float[] clipWeights = Array.Empty<float>();
    private float[] fadeTargets = Array.Empty<float>();
    private float fadeRate;
    private int[][] trackBones = Array.Empty<int[]>();
    private Quaternion[] blendTurns = Array.Empty<Quaternion>();
    private Vector3[] blendShifts = Array.Empty<Vector3>();
    private float[] blendWeights = Array.Empty<float>();
    private float time;
    private bool clipsMissing;
    private bool badGoalReported;
    private int chest = -1, neck = -1, head = -1;
    private bool missingIkBoneReported;
    private readonly int[] upperArm = [-1, -1], lowerArm = [-1, -1], hand = [-1, -1];
    private readonly Vector3[] goalPositions = new Vector3[2];
    private readonly Quaternion[] goalRotations = [Quaternion.Identity, Quaternion.Identity];
    private readonly float[] positionWeights = new float[2];
    private readonly float[] rotationWeights = new float[2];
    private Vector3 lookPosition;
    private float lookWeight;

    /// <summary>True once every bone was found: the character animates.</summary>
    public bool IsReady => skeleton != null;

    public Skeleton? Skeleton => skeleton;

    // ---- clips ------------------------------------------------------------------------

    public int ClipIndex(string clipName)
    {
        for (int i = 0; i < clips.Length; i++)
            if (string.Equals(clips[i].name, clipName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public float GetWeight(int clip) => clip >= 0 && clip < clipWeights.Length ? clipWeights[clip] : 0f;

    /// <summary>Sets a clip's weight now (an additive clip's weight may be negative: the same move the other way).</summary>
    public void SetWeight(int clip, float weight)
    {
        if (clip < 0 || clip >= clipWeights.Length || !float.IsFinite(weight)) return;
        clipWeights[clip] = weight;
        fadeTargets[clip] = weight;
    }

    /// <summary>Blends over <paramref name="seconds"/> from the base clips playing now to base clip <paramref name="clip"/> alone.</summary>
    public void CrossFade(int clip, float seconds)
    {
        if (clip < 0 || clip >= clips.Length || clips[clip].additive) return;
        for (int i = 0; i < clips.Length; i++)
            if (!clips[i].additive) fadeTargets[i] = i == clip ? 1f : 0f;
        fadeRate = seconds > 0f ? 1f / seconds : float.PositiveInfinity;
    }

    // ---- IK goals ------------------------------------------------------------------------

    public void SetIKPosition(IkGoal goal, Vector3 position) => goalPositions[(int)goal] = position;

    public void SetIKRotation(IkGoal goal, Quaternion rotation) => goalRotations[(int)goal] = rotation;

    public void SetIKPositionWeight(IkGoal goal, float weight) => positionWeights[(int)goal] = weight;

    public void SetIKRotationWeight(IkGoal goal, float weight) => rotationWeights[(int)goal] = weight;

    public Vector3 GetIKPosition(IkGoal goal) => goalPositions[(int)goal];

    public Quaternion GetIKRotation(IkGoal goal) => goalRotations[(int)goal];

    public float GetIKPositionWeight(IkGoal goal) => positionWeights[(int)goal];

    public float GetIKRotationWeight(IkGoal goal) => rotationWeights[(int)goal];

    public void SetLookAtPosition(Vector3 position) => lookPosition = position;

    public void SetLookAtWeight(float weight) => lookWeight = weight;

    public Vector3 LookAtPosition => lookPosition;

    public float LookAtWeight => lookWeight;

    /// <summary>The placement of an animated bone by name, once the animator has started; null when it has none.</summary>
    public Placement? Bone(string name)
    {
        int i = skeleton?.Find(name) ?? -1;
        return i < 0 ? null : skeleton![i];
    }

    // ---- lifecycle -----------------------------------------------------------------------

    protected internal override void Awake()
    {
        var valid = new List<AnimationClip>(clips.Length);
        foreach (var c in clips) if (c != null) valid.Add(c);
        clips = valid.ToArray();
        clipWeights = new float[clips.Length];
        fadeTargets = new float[clips.Length];
        bool firstBase = true;
        for (int i = 0; i < clips.Length; i++)
        {
            float w = i < weights.Length ? weights[i] : clips[i].additive || firstBase ? 1f : 0f;
            if (!clips[i].additive) firstBase = false;
            clipWeights[i] = fadeTargets[i] = float.IsFinite(w) ? w : 0f;
        }
    }

    protected internal override void Start()
    {
        var s = new Skeleton(Placement);
        trackBones = new int[clips.Length][];
        string? missing = null;
        for (int c = 0; c < clips.Length; c++)
        {
            trackBones[c] = new int[clips[c].tracks.Length];
            for (int t = 0; t < trackBones[c].Length; t++)
                trackBones[c][t] = Need(s, clips[c].tracks[t].bone, ref missing);
        }
        if (missing != null)
        {
            Engine.Log.Error($"Animator on '{Object.Path}': no bone named '{missing}' below it; the character holds its rest pose");
            return;
        }
        // The IK bones may be missing on a rig that takes no goals (a bird); a goal for them is reported when it comes.
        chest = s.IndexOf(chestBone);
        neck = s.IndexOf(neckBone);
        head = s.IndexOf(headBone);
        string[] upper = [leftUpperArmBone, rightUpperArmBone], lower = [leftLowerArmBone, rightLowerArmBone], hands = [leftHandBone, rightHandBone];
        for (int side = 0; side < 2; side++)
        {
            upperArm[side] = s.IndexOf(upper[side]);
            lowerArm[side] = s.IndexOf(lower[side]);
            hand[side] = s.IndexOf(hands[side]);
        }
        clipsMissing = clips.Length == 0;
        if (clipsMissing) Engine.Log.Error($"Animator on '{Object.Path}' has no clips; the character holds its rest pose");
        blendTurns = new Quaternion[s.Count];
        blendShifts = new Vector3[s.Count];
        blendWeights = new float[s.Count];
        skeleton = s;
        AnimationSystem.Of(Engine).Add(this);
    }

    private static int Need(Skeleton s, string name, ref string? missing)
    {
        int i = s.IndexOf(name);
        if (i < 0) missing ??= name;
        return i;
    }

    protected internal override void OnDestroyed()
    {
        Engine.GetSystem<AnimationSystem>()?.Remove(this);
    }

    // ---- the animated frame (called by the animation system) ----------------------------------

    /// <summary>Lays the clips onto the bones for a frame of <paramref name="dt"/> seconds.</summary>
    internal void Pose(float dt)
    {
        var s = skeleton!;
        s.ResetToRest();
        if (clipsMissing) return;
        Fade(dt);
        time += dt * speed;
        for (int b = 0; b < s.Count; b++)
        {
            blendTurns[b] = Quaternion.Identity;
            blendShifts[b] = Vector3.Zero;
            blendWeights[b] = 0f;
        }
        float baseTotal = 0f;
        for (int c = 0; c < clips.Length; c++)
        {
            float w = clipWeights[c];
            var clip = clips[c];
            if (clip.additive || w <= 0f) continue;
            baseTotal += w;
            float at = MathHelpers.Repeat(time, clip.length);
            var tracks = clip.tracks;
            var bones = trackBones[c];
            for (int t = 0; t < tracks.Length; t++)
            {
                tracks[t].Sample(at, clip.length, out var turn, out var shift);
                int b = bones[t];
                blendWeights[b] += w;
                blendTurns[b] = Quaternion.Slerp(blendTurns[b], turn, w / blendWeights[b]);
                blendShifts[b] += shift * w;
            }
        }
        // A bone without a track in a base clip holds its rest there: fold that into its blend.
        for (int b = 0; b < s.Count && baseTotal > 0f; b++)
        {
            if (blendWeights[b] <= 0f) continue;
            blendTurns[b] = Quaternion.Slerp(Quaternion.Identity, blendTurns[b], blendWeights[b] / baseTotal);
            blendShifts[b] /= baseTotal;
        }
        for (int c = 0; c < clips.Length; c++)
        {
            float w = clipWeights[c];
            var clip = clips[c];
            if (!clip.additive || w == 0f) continue;
            float at = MathHelpers.Repeat(time, clip.length);
            var tracks = clip.tracks;
            var bones = trackBones[c];
            for (int t = 0; t < tracks.Length; t++)
            {
                tracks[t].Sample(at, clip.length, out var turn, out var shift);
                int b = bones[t];
                blendTurns[b] *= IkSolver.Scale(turn, w);
                blendShifts[b] += shift * w;
            }
        }
        for (int b = 0; b < s.Count; b++)
        {
            var bone = s[b];
            bone.LocalRotation = s.RestRotation(b) * blendTurns[b];
            bone.LocalPosition = s.RestPosition(b) + blendShifts[b];
        }
    }

    private void Fade(float dt)
    {
        if (fadeRate <= 0f) return;
        bool moving = false;
        for (int i = 0; i < clipWeights.Length; i++)
        {
            if (clips[i].additive || clipWeights[i] == fadeTargets[i]) continue;
            clipWeights[i] = float.IsPositiveInfinity(fadeRate) ? fadeTargets[i] : MathHelpers.MoveTowards(clipWeights[i], fadeTargets[i], fadeRate * dt);
            moving |= clipWeights[i] != fadeTargets[i];
        }
        if (!moving) fadeRate = 0f;
    }

    /// <summary>Solves the goals the IK pass set, on top of the clip pose.</summary>
    internal void SolveIk()
    {
        var s = skeleton!;
        if (!GoalsFinite())
        {
            if (!badGoalReported) Engine.Log.Error($"Animator on '{Object.Path}': an IK goal is not a finite number; the character holds its rest pose");
            badGoalReported = true;
            s.ResetToRest();
            return;
        }
        string? missing = MissingIkBone();
        if (missing != null)
        {
            if (!missingIkBoneReported) Engine.Log.Error($"Animator on '{Object.Path}': an IK goal needs the bone '{missing}', which is not below it; the character holds its rest pose");
            missingIkBoneReported = true;
            s.ResetToRest();
            return;
        }
        if (lookWeight > 0f) LookAt(s);
        for (int side = 0; side < 2; side++) Reach(s, side);
    }

    /// <summary>The name of a bone a goal with weight needs and the rig lacks; null when all are there.</summary>
    private string? MissingIkBone()
    {
        if (lookWeight > 0f)
        {
            if (chest < 0) return chestBone;
            if (neck < 0) return neckBone;
            if (head < 0) return headBone;
        }
        for (int side = 0; side < 2; side++)
        {
            if (positionWeights[side] <= 0f && rotationWeights[side] <= 0f) continue;
            if (upperArm[side] < 0) return side == 0 ? leftUpperArmBone : rightUpperArmBone;
            if (lowerArm[side] < 0) return side == 0 ? leftLowerArmBone : rightLowerArmBone;
            if (hand[side] < 0) return side == 0 ? leftHandBone : rightHandBone;
        }
        return null;
    }

    private bool GoalsFinite()
    {
        if (!float.IsFinite(lookWeight) || (lookWeight > 0f && !Finite(lookPosition))) return false;
        for (int side = 0; side < 2; side++)
        {
            float pw = positionWeights[side], rw = rotationWeights[side];
            if (!float.IsFinite(pw) || !float.IsFinite(rw)) return false;
            if (pw > 0f && !Finite(goalPositions[side])) return false;
            var q = goalRotations[side];
            if (rw > 0f && !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f)) return false;
        }
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void LookAt(Skeleton s)
    {
        var headBoneAt = s[head];
        var neckBoneAt = s[neck];
        float w = MathHelpers.Clamp01(lookWeight);
        var bodyForward = s[chest].Forward;
        var wanted = IkSolver.LimitDirection(bodyForward, lookPosition - headBoneAt.Position, lookLimit);
        var headForward = headBoneAt.Forward;
        var turn = IkSolver.Scale(IkSolver.FromTo(headForward, wanted), w);
        var finalForward = Vector3.Transform(headForward, turn);
        neckBoneAt.Rotation = IkSolver.Scale(turn, neckShare) * neckBoneAt.Rotation;
        headBoneAt.Rotation = IkSolver.FromTo(headBoneAt.Forward, finalForward) * headBoneAt.Rotation;
    }

    private void Reach(Skeleton s, int side)
    {
        float pw = MathHelpers.Clamp01(positionWeights[side]);
        float rw = MathHelpers.Clamp01(rotationWeights[side]);
        if (pw <= 0f && rw <= 0f) return;
        var upper = s[upperArm[side]];
        var lower = s[lowerArm[side]];
        var end = s[hand[side]];
        if (pw > 0f)
        {
            var root = upper.Position;
            var mid = lower.Position;
            IkSolver.TwoBone(root, mid, end.Position, goalPositions[side], mid, out var upperDelta, out var lowerDelta);
            var upperWas = upper.Rotation;
            var lowerWas = lower.Rotation;
            var lowerSolved = lowerDelta * upperDelta * lowerWas;
            upper.Rotation = pw >= 1f ? upperDelta * upperWas : Quaternion.Slerp(upperWas, upperDelta * upperWas, pw);
            lower.Rotation = pw >= 1f ? lowerSolved : Quaternion.Slerp(lowerWas, lowerSolved, pw);
        }
        if (rw > 0f) end.Rotation = rw >= 1f ? goalRotations[side] : Quaternion.Slerp(end.Rotation, goalRotations[side], rw);
    }
}
