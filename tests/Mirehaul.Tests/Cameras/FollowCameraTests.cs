using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.Levels;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Cameras;

/// <summary>The follow camera of the shipped levels, with the truck they carry.</summary>
public class FollowCameraTests
{
    private const float Frame = StageDrive.Frame;

    /// <summary>The truck's solid boxes, each as its placement and its box in that placement's frame.</summary>
    private static (Placement Frame, Vector3 Min, Vector3 Max)[] Body(SceneObject truck)
    {
        var rigid = truck.GetComponent<RigidBody>()!;
        return truck.GetComponentsInChildren<BoxCollider>()
            .Where(b => !b.IsTrigger && ReferenceEquals(b.AttachedRigidBody, rigid))
            .Select(b => (b.Placement, b.Center - b.Size / 2f, b.Center + b.Size / 2f))
            .ToArray();
    }

    /// <summary>The truck's overall extent in its own frame: what the camera must stay out of.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject truck)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (frame, lo, hi) in Body(truck))
            for (int c = 0; c < 8; c++)
            {
                var p = truck.Placement.InverseTransformPoint(frame.TransformPoint(new Vector3((c & 1) != 0 ? hi.X : lo.X, (c & 2) != 0 ? hi.Y : lo.Y, (c & 4) != 0 ? hi.Z : lo.Z)));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        return (min, max);
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max, float grow) =>
        p.X > min.X - grow && p.X < max.X + grow && p.Y > min.Y - grow && p.Y < max.Y + grow && p.Z > min.Z - grow && p.Z < max.Z + grow;

    private static Quaternion Tilt(float pitch, float roll) => Angles.FromEuler(pitch, 0f, roll);

    public static TheoryData<float, float> Banks() => new()
    {
        { 0f, 35f },
        { 0f, -35f },
        { 35f, 0f },
        { -35f, 0f },
        { 20f, 30f },
    };

    /// <summary>
    /// The truck stands tilted on a bank, the player steps through every view back to the default
    /// one, drags the view round and then reverses in a curve: the follow camera stays out of the
    /// truck's bounds (by more than its near clip) in every frame the follow behaviour runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Banks))]
    public void The_follow_camera_never_enters_the_truck_on_a_bank_and_while_reversing(float pitch, float roll)
    {
        using var engine = StageDrive.Load(1, 0);
        for (int i = 0; i < 60; i++) engine.RunFrame(Frame);
        var truck = engine.FindWithTag("Player")!;
        truck.GetComponent<RigidBody>()!.IsKinematic = true;
        var (min, max) = Bounds(truck);
        var camera = Camera.Main(engine)!;
        var follow = camera.GetComponent<SmoothFollow>()!;
        var selector = engine.FindComponent<Camer>()!;
        float yaw = truck.Placement.EulerAngles.Y;
        var place = truck.Placement.Position;
        int checkedFrames = 0;

        void Run(float seconds, float speed, float yawRate)
        {
            for (int i = 0; i < (int)(seconds / Frame); i++)
            {
                yaw += yawRate * Frame;
                var rotation = Angles.FromEuler(0f, yaw, 0f) * Tilt(pitch, roll);
                place += Vector3.Transform(Vector3.UnitZ, rotation) * speed * Frame;
                truck.Placement.SetPositionAndRotation(place, rotation);
                engine.RunFrame(Frame);
                if (!follow.Enabled) continue;
                var local = truck.Placement.InverseTransformPoint(camera.Placement.Position);
                Assert.False(Inside(local, min, max, camera.nearClipPlane),
                    $"camera at {local} in the truck's frame, bounds {min}..{max}, {engine.Time.Time:F2} s");
                checkedFrames++;
            }
        }

        Run(2f, 0f, 0f);
        for (int view = 0; view < 3; view++)
        {
            selector.CamChanger();
            Run(1.5f, 0f, 0f);
        }
        Assert.Equal(0, selector.lastState);
        var input = engine.Input;
        input.SetPointer(new Vector2(640f, 300f));
        selector.StartCounting();
        for (int i = 0; i < 60; i++)
        {
            input.SetPointer(input.PointerPosition + new Vector2(-12f, 0f));
            Run(Frame, 0f, 0f);
        }
        selector.StopCount();
        Run(1f, 0f, 0f);
        Run(6f, -4f, 25f);
        Run(3f, -4f, -40f);
        Assert.True(checkedFrames > 500, $"{checkedFrames} frames checked");
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>After the truck swings round in a moment the camera is back behind it within a second.</summary>
    [Theory]
    [InlineData(150f)]
    [InlineData(-120f)]
    public void The_follow_camera_is_behind_the_truck_again_within_a_second(float turn)
    {
        using var engine = StageDrive.Load(1, 0);
        SkipTheLookAlongTheRoad(engine);
        for (int i = 0; i < 120; i++) engine.RunFrame(Frame);
        var truck = engine.FindWithTag("Player")!;
        truck.GetComponent<RigidBody>()!.IsKinematic = true;
        // The swing clear of scenery the camera brushes on its way round is a rule of its own.
        Camera.Main(engine)!.Object.GetComponent<CamCover>()!.work = false;
        var p = truck.Placement;
        p.Rotation = Angles.FromEuler(0f, p.EulerAngles.Y + turn, 0f);
        for (int i = 0; i < (int)(1f / Frame); i++) engine.RunFrame(Frame);
        var camera = Camera.Main(engine)!.Placement;
        var behind = p.Position - camera.Position;
        float off = MathHelpers.Angle(new Vector3(behind.X, 0f, behind.Z), new Vector3(p.Forward.X, 0f, p.Forward.Z));
        Assert.True(off < 10f, $"camera {off:F1} degrees off the truck's line after 1 s");
    }

    /// <summary>A level's first stage opens with a flight along the road; the player's first key ends it.</summary>
    private static void SkipTheLookAlongTheRoad(Engine engine)
    {
        engine.RunFrame(Frame);
        engine.Input.SetKey(Key.F1, true);
        engine.RunFrame(Frame);
        engine.Input.SetKey(Key.F1, false);
    }

    public static TheoryData<int, int> StageStarts()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 2; level++)
            foreach (int stage in StageDrive.Stages(level)) data.Add(level, stage);
        return data;
    }

    /// <summary>
    /// At a stage's start, in the default view, the road 15, 20 and 25 m ahead along the route is
    /// on screen and no box of the truck's body stands between it and the camera. Stages whose road
    /// bends away within those 25 m are no straight and are left out; on a start that descends the
    /// road 15 m ahead is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageStarts))]
    public void The_default_view_shows_the_road_ahead_past_the_truck(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        SkipTheLookAlongTheRoad(engine);
        // The swing clear of scenery the camera brushes on its way round is a rule of its own.
        Camera.Main(engine)!.Object.GetComponent<CamCover>()!.work = false;
        for (int i = 0; i < 180; i++) engine.RunFrame(Frame);
        var truck = engine.FindWithTag("Player")!;
        var camera = Camera.Main(engine)!;
        var route = StageRoute.Active(engine)!;
        var heading = new Vector3(truck.Placement.Forward.X, 0f, truck.Placement.Forward.Z);
        var eye = camera.Placement.Position;
        foreach (float metres in new[] { 15f, 20f, 25f })
        {
            var road = AlongRoute(route, truck.Placement.Position, heading, metres);
            var to = road - truck.Placement.Position;
            if (MathHelpers.Angle(new Vector3(to.X, 0f, to.Z), heading) > 20f) return;
            // Where the road falls away ahead of a stage's start (a descent of more than 3 degrees), the
            // nearest stretch is below the cab's line from any chase camera; the farther points still count.
            if (metres < 20f && to.Y < -MathF.Tan(3f * MathF.PI / 180f) * new Vector2(to.X, to.Z).Length()) continue;
            var view = camera.WorldToViewportPoint(road);
            Assert.True(view.Z > 0f && view.X is > 0f and < 1f && view.Y is > 0f and < 1f, $"road {metres} m ahead at {road}: viewport {view}");
            foreach (var (frame, min, max) in Body(truck))
                Assert.False(SegmentHitsBox(frame.InverseTransformPoint(eye), frame.InverseTransformPoint(road), min, max),
                    $"{frame.Object.Name} hides the road {metres} m ahead ({road}) from the camera at {eye}");
        }
    }

    /// <summary>The route's point the given distance on from the truck, along its waypoints ahead of it.</summary>
    private static Vector3 AlongRoute(StageRoute route, Vector3 from, Vector3 heading, float metres)
    {
        var last = from;
        foreach (var w in route.waypoints)
        {
            if (Vector3.Dot(w - from, heading) <= 0f) continue;
            float step = Vector3.Distance(last, w);
            if (step >= metres) return last + (w - last) * (metres / step);
            metres -= step;
            last = w;
        }
        return last;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float ta = (min[axis] - o) / v, tb = (max[axis] - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
