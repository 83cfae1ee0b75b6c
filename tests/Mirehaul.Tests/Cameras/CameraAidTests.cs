/*
 * Tests the helpers around the main camera: CamCaster fades trees that hide the truck, CamCover
 * swings the follow point aside on contact, CamCast flies along a path, and RouteFlyThrough and
 * CrewShot open a stage. Simple cases use hand-built scenes stepped at 0.02 s, and the rest load
 * level 1 through StageDrive and step at 60 frames a second. The opening shots switch the follow
 * camera off while they run and hand it back when they end or are skipped. Timings are counted in
 * frames, so the waits in a test depend on its step length.
 */
using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Cameras;

public class CameraAidTests
{
    private const float Frame = 0.02f;

    /// <summary>A truck at the origin facing +z, a camera 20 m behind it, and trees on the line between.</summary>
    private static (Engine Engine, SceneObject Camera, SceneObject[] Trees) Line(params float[] treeZ)
    {
        // The engine is handed to the caller, who has to dispose it.
        var e = new Engine();
        var truck = e.CreateObject("Truck");
        truck.Tag = "Player";
        var camera = e.CreateObject("Main Camera");
        camera.Placement.Position = new Vector3(0f, 1f, -20f);
        // The camera object carries no Camera component, so the caster has to work from its
        // placement alone.
        camera.AddComponent<CamCaster>();
        var trees = treeZ.Select(z =>
        {
            var tree = e.CreateObject("Conifer");
            tree.Tag = "Tree";
            tree.Placement.Position = new Vector3(0f, -2f, z);
            var c = tree.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f;
            c.Height = 6f;
            return tree;
        }).ToArray();
        return (e, camera, trees);
    }

    [Fact]
    public void A_tree_in_the_view_is_marked_within_0_3_s_and_the_next_cast_finds_the_tree_behind_it()
    {
        // Seen from the camera at z = -20, the tree at -14 is 6 m away and the one at -8 is 12 m
        // away, so trees[1] is hit first.
        var (engine, _, trees) = Line(-8f, -14f);
        using var _ = engine;
        for (int i = 0; i < 14; i++) engine.RunFrame(Frame); // 0.28 s: no cast yet
        Assert.All(trees, t => Assert.Null(t.GetComponent<TreeMatChanger>()));
        // Two frames, to 0.32 s: the fifteenth alone may add up to a hair under 0.3 s in floating
        // point.
        engine.RunFrame(Frame);
        engine.RunFrame(Frame);
        Assert.NotNull(trees[1].GetComponent<TreeMatChanger>()); // the nearer of the two to the camera
        // Off the raycast layer, this tree no longer stops the ray, which is how the next cast
        // reaches the one behind it.
        Assert.Equal(Layers.IgnoreRaycast, trees[1].Layer);
        Assert.Null(trees[0].GetComponent<TreeMatChanger>());
        for (int i = 0; i < 16; i++) engine.RunFrame(Frame); // the next check, 0.3 s on
        Assert.NotNull(trees[0].GetComponent<TreeMatChanger>());
        Assert.Equal(Layers.IgnoreRaycast, trees[0].Layer);
        // The later cast must not mark the first tree a second time.
        Assert.Single(trees[1].GetComponents<TreeMatChanger>());
    }

    [Fact]
    public void Scenery_that_is_not_a_tree_is_left_alone()
    {
        var (engine, _, trees) = Line(-8f);
        using var _ = engine;
        trees[0].Tag = "Untagged";
        // 0.8 s is long enough for two casts, so the post without the tag has been in the ray's
        // way when it is checked.
        for (int i = 0; i < 40; i++) engine.RunFrame(Frame);
        Assert.Null(trees[0].GetComponent<TreeMatChanger>());
        Assert.Equal(Layers.Default, trees[0].Layer);
    }

    /// <summary>
    /// Level 1 at the rainy start of stage 1, the follow camera held where a roadside tree of the
    /// kind stands between it and the point ahead of the truck: the ray passes the tree at
    /// <paramref name="height"/> metres up its trunk (scaled by the tree), <paramref name="aside"/>
    /// metres to one side of the trunk. A crown, not only the trunk, hides the truck.
    /// </summary>
    [Theory]
    [InlineData("Conifer", 3f, 0f)]      // through the trunk under the crown
    [InlineData("Conifer", 5.5f, 1.1f)]  // through the crown, clear of the trunk
    [InlineData("Birch", 5.5f, 1.1f)]
    public void A_roadside_tree_of_level_1_between_the_camera_and_the_truck_fades_within_a_second_and_comes_back(string kind, float height, float aside)
    {
        using var engine = StageDrive.Load(1, 1);
        engine.RunFrame(1f / 60f);
        // A key ends the look at the crew the stage opens with.
        engine.Input.SetKey(Mirehaul.Platform.Input.Key.Space, true);
        engine.RunFrame(1f / 60f);
        // Released again so that the key is not held through the rest of the test.
        engine.Input.SetKey(Mirehaul.Platform.Input.Key.Space, false);
        var camera = Camera.Main(engine)!.Object;
        Assert.NotNull(camera.GetComponent<CamCover>());
        Assert.NotNull(camera.GetComponent<CamCaster>());
        // Otherwise the follow camera would move away from the spot chosen below.
        camera.GetComponent<SmoothFollow>()!.Enabled = false;
        var truck = engine.FindWithTag("Player")!.Placement;
        var ahead = truck.Position + 3f * truck.Forward;
        // The roadside tree of the kind nearest the truck, drawn on its own; the camera goes behind it.
        var tree = engine.FindAllWithTag("Tree").Where(t => t.Name == kind && t.GetComponent<MeshRenderer>() != null)
            .OrderBy(t => Vector3.Distance(t.Placement.Position, truck.Position)).First();
        // The height up the trunk is scaled with the tree; the offset to the side is in plain
        // metres.
        float scale = tree.Placement.LocalScale.Y;
        var foot = tree.Placement.Position;
        var flat = Vector3.Normalize(new Vector3(foot.X - ahead.X, 0f, foot.Z - ahead.Z));
        // (-flat.Z, 0, flat.X) is the level direction turned a quarter: with flat = (0, 0, 1) it
        // is (-1, 0, 0), so 1.1 aside moves the point 1.1 m along -X.
        var through = foot + new Vector3(0f, height * scale, 0f) + new Vector3(-flat.Z, 0f, flat.X) * aside;
        // Going 3 m further along the same line keeps the aim point, the chosen spot on the tree
        // and the camera in a row.
        camera.Placement.Position = through + Vector3.Normalize(through - ahead) * 3f;
        var own = tree.GetComponent<MeshRenderer>()!;
        Assert.All(own.sharedMaterials, m => Assert.Equal(1f, m.Color.A));

        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f); // a second: the cast (0.3 s) and the fade
        Assert.NotNull(tree.GetComponent<TreeMatChanger>());
        Assert.Equal(Layers.IgnoreRaycast, tree.Layer);
        // Faded to about a quarter, not hidden: the tree stays visible.
        Assert.All(own.sharedMaterials, m => Assert.InRange(m.Color.A, 0.2f, 0.3f));
        // Faded, it still stops the truck; the passenger's camera zones still let the truck through.
        var world = PhysicsWorld.Of(engine);
        // The layer change that hides the tree from rays must not take it out of collisions with
        // the truck.
        Assert.True(world.LayersCollide(truck.Object.Layer, tree.Layer));
        var zone = engine.FindAllWithTag("CamTrigger").First();
        Assert.False(world.LayersCollide(truck.Object.Layer, zone.Layer));
        // The ray starts 10 m above the zone and is 7.4 m long, so it ends 2.6 m above the zone's
        // position and must meet nothing on the way.
        Assert.False(world.Raycast(zone.Placement.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var down, 7.4f),
            $"a ray from above stopped on {down.Collider?.Object.Path}");
        // The other trees of its kind keep their opaque materials.
        var other = engine.FindAllWithTag("Tree").First(t => t != tree && t.Name == tree.Name && t.GetComponent<MeshRenderer>() != null);
        // Fading has to work on materials of the tree's own. If it changed a shared one, this
        // neighbour would fade too.
        Assert.All(other.GetComponent<MeshRenderer>()!.sharedMaterials, m => Assert.Equal(1f, m.Color.A));

        // The camera moves off; 9 s after the fade began the tree is opaque again, and after 10 it can be marked anew.
        camera.Placement.Position = truck.Position + new Vector3(0f, 40f, 0f);
        // With the second already run, the fade is now 8.7 to 9 s old, depending on when within
        // 0.3 s the cast fell. The component doing the fade is still there.
        for (int i = 0; i < 8 * 60; i++) engine.RunFrame(1f / 60f);
        Assert.NotNull(own.GetComponent<MatChangeScr>());
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);
        Assert.Null(own.GetComponent<MatChangeScr>());
        Assert.All(own.sharedMaterials, m => Assert.Equal(1f, m.Color.A));
        // The mark outlives the fade by a second, and until it goes the tree stays off the raycast
        // layer.
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);
        Assert.Null(tree.GetComponent<TreeMatChanger>());
        Assert.Equal(Layers.Default, tree.Layer);
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>A truck with its follow point, the main camera with <see cref="CamCover"/> and a fence post beside it.</summary>
    private sealed class CoverRig : IDisposable
    {
        /// <summary>
        /// The truck and its follow point exist before CamCover is added, and it is not handed
        /// either of them. The post stands 10 m behind the camera, so nothing touches at the start.
        /// The short run lets the component set itself up before a test uses it.
        /// </summary>
        public CoverRig()
        {
            Engine = new Engine();
            var e = Engine;
            Truck = e.CreateObject("Truck");
            Truck.Tag = "Player";
            Truck.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 6f);
            Follower = e.CreateObject("CamFollower", Truck.Placement).Placement;
            Camera = e.CreateObject("Main Camera");
            Camera.Placement.Position = new Vector3(0f, 1f, -30f);
            Cover = Camera.AddComponent<CamCover>();
            Post = e.CreateObject("wood fence");
            Post.Placement.Position = new Vector3(0f, 1f, -40f);
            Post.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            Run(0.1f);
        }

        public Engine Engine { get; }

        public SceneObject Truck { get; }

        public Placement Follower { get; }

        public SceneObject Camera { get; }

        public CamCover Cover { get; }

        public SceneObject Post { get; }

        public void Run(float seconds)
        {
            // The slack of 1e-4 keeps rounding from adding a frame: five steps of 0.02 may sum to
            // just under 0.1, and the loop would run a sixth.
            for (float t = 0f; t < seconds - 1e-4f; t += Frame) Engine.RunFrame(Frame);
        }

        /// <summary>Moves the camera into something and out again.</summary>
        public void Brush(Vector3 at)
        {
            Camera.Placement.Position = at;
            // Three frames of contact. The camera is then moved back with no frame run, so the
            // contact ends in the caller's next Run.
            Run(0.06f);
            Camera.Placement.Position = new Vector3(0f, 1f, -30f);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Brushing_scenery_swings_the_follow_point_aside_for_3_s_and_then_gives_it_back()
    {
        using var rig = new CoverRig();
        Assert.True(rig.Cover.work);
        // The rig adds no body to the camera, so CamCover must have brought the one it needs for
        // contacts.
        Assert.NotNull(rig.Camera.GetComponent<RigidBody>());
        // The post reaches 0.5 m from its centre, so the camera's own point stays 0.2 m outside
        // and its collider makes the contact.
        rig.Brush(rig.Post.Placement.Position + new Vector3(0.7f, 0f, 0f));
        // The countdown starts at 3 and may already have lost the few frames of the brush.
        Assert.InRange(rig.Cover.timer, 2.8f, 3f);
        rig.Run(2.5f);
        // About half a second of the countdown is left, so the point is still out at its full
        // swing of about 2.5 m.
        Assert.InRange(rig.Follower.LocalPosition.X, 2.4f, 2.5f);
        // The countdown runs out early in these 4 s, and the rest is for gliding home. The glide
        // only comes close to zero, hence the tolerance.
        rig.Run(4f);
        Assert.True(rig.Follower.LocalPosition.Length() < 0.01f, $"{rig.Follower.LocalPosition}");
        Assert.Equal(0f, rig.Cover.timer, 1);
    }

    [Theory]
    [InlineData("truck")]
    [InlineData("tree")]
    [InlineData("dialog zone")]
    public void The_truck_a_tree_or_a_dialog_zone_do_not_swing_the_camera(string what)
    {
        using var rig = new CoverRig();
        var target = rig.Post;
        // Either the camera goes to the truck itself, or the post is turned into the thing to be
        // ignored by its tag or by a component.
        if (what == "truck") target = rig.Truck;
        else if (what == "tree") rig.Post.Tag = "Tree";
        else rig.Post.AddComponent<TextTrigger>();
        rig.Brush(target.Placement.Position + new Vector3(0.7f, 0f, 0f));
        // Exactly zero: the countdown was never started, rather than started and already over.
        Assert.Equal(0f, rig.Cover.timer);
        rig.Run(1f);
        Assert.Equal(Vector3.Zero, rig.Follower.LocalPosition);
    }

    [Fact]
    public void After_the_camera_button_the_follow_point_stays_home()
    {
        using var rig = new CoverRig();
        rig.Brush(rig.Post.Placement.Position + new Vector3(0.7f, 0f, 0f));
        rig.Run(0.5f);
        // Makes sure the swing is under way, so that turning it off has something to undo.
        Assert.True(rig.Follower.LocalPosition.X > 0.3f);
        rig.Cover.work = false;
        // One frame must bring the point exactly home; here it does not glide.
        rig.Run(Frame);
        Assert.Equal(Vector3.Zero, rig.Follower.LocalPosition);
        // With work off, a new contact must not start the countdown either.
        rig.Brush(rig.Post.Placement.Position + new Vector3(0.7f, 0f, 0f));
        rig.Run(1f);
        Assert.Equal(Vector3.Zero, rig.Follower.LocalPosition);
        Assert.Equal(0f, rig.Cover.timer);
    }

    [Fact]
    public void The_camera_button_of_level_1_turns_the_swing_off()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(1f / 60f);
        var cover = Camera.Main(engine)!.Object.GetComponent<CamCover>()!;
        Assert.True(cover.work);
        // The cover found the follow point by itself in the loaded level.
        Assert.Equal(SmoothFollow.FollowerName, cover.myf!.Name);
        // No frame runs before the check, so the button has to switch the cover off within the
        // call.
        engine.Find("Canvas")!.GetComponent<Camer>()!.CamChanger();
        Assert.False(cover.work);
    }

    /// <summary>
    /// Speed is the share of the path covered in a second: 0.25 * 4 s = 1, the end of the path,
    /// while 0 stays at the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    public void A_fly_through_moves_along_its_path_at_its_speed(float speed, float after4s)
    {
        using var engine = new Engine();
        var points = new[] { new Vector3(0f, 5f, 0f), new Vector3(10f, 5f, 0f), new Vector3(20f, 8f, 10f) }
            .Select((p, i) =>
            {
                var o = engine.CreateObject($"point {i}");
                o.Placement.Position = p;
                return o.Placement;
            }).ToArray();
        var target = engine.CreateObject("Truck").Placement;
        target.Position = new Vector3(5f, 0f, 5f);
        var cast = engine.CreateObject("Fly camera").AddComponent<CamCast>();
        // The path is assigned after the component is added but before the first frame, which is
        // early enough for it to be used.
        cast.Path = points;
        cast.speed = speed;
        cast.LookAtTarget = target;
        for (int i = 0; i < 200; i++) engine.RunFrame(Frame);
        Assert.Equal(after4s, cast.percent, 3);
        // The expected point comes from the path function with the same points and share, so the
        // test does not depend on the shape of the curve.
        var expected = Mirehaul.Platform.Mathematics.PathMath.PointOnPath(points.Select(p => p.Position).ToArray(), after4s);
        Assert.True(Vector3.Distance(expected, cast.Placement.Position) < 1e-3f, $"{cast.Placement.Position}, not {expected}");
        Assert.True(Vector3.Dot(cast.Placement.Forward, Vector3.Normalize(target.Position - cast.Placement.Position)) > 0.9999f);
    }

    [Fact]
    public void A_fly_through_without_a_path_says_so_once_and_stays_put()
    {
        using var engine = new Engine();
        var cast = engine.CreateObject("Fly camera").AddComponent<CamCast>();
        cast.Placement.Position = new Vector3(1f, 2f, 3f);
        for (int i = 0; i < 20; i++) engine.RunFrame(Frame);
        // Twenty frames give just one line: the complaint is not repeated each frame. It names the
        // object, so it can be found in the scene.
        var line = Assert.Single(engine.Log.Recent, l => l.Contains("Fly camera"));
        Assert.Contains("CamCast does nothing", line);
        Assert.Equal(new Vector3(1f, 2f, 3f), cast.Placement.Position);
        Assert.Equal(0, engine.FaultCount);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("tap")]
    [InlineData("none")]
    [InlineData("search")] // the tree search opened by the replay or the bot, with no key or tap
    public void The_first_stage_opens_with_a_look_along_the_road_that_any_key_or_tap_ends(string skip)
    {
        using var engine = StageDrive.Load(1, 0);
        // Three seconds in, the flight has to be still running if nobody has touched anything.
        for (int i = 0; i < 180; i++) engine.RunFrame(1f / 60f);
        var camera = Camera.Main(engine)!.Object;
        var flight = camera.GetComponent<CamCast>()!;
        var fly = engine.FindComponents<RouteFlyThrough>().Single();
        Assert.True(fly.Flying);
        Assert.False(camera.GetComponent<SmoothFollow>()!.Enabled);
        // No trees are faded while the camera is on its flight.
        Assert.False(camera.GetComponent<CamCaster>()!.Enabled);
        var truck = engine.FindWithTag("Player")!.Placement.Position;
        Assert.True(Vector3.Distance(camera.Placement.Position, truck) > 20f); // half way along, well ahead of the truck
        if (skip == "key") engine.Input.SetKey(Mirehaul.Platform.Input.Key.Space, true);
        else if (skip == "tap") engine.Input.SetPointerButton(0, true);
        else if (skip == "search") engine.Find("Canvas")!.GetComponent<Camer>()!.ActiveSelector(Camer.SearchView);
        // A skip gets three frames to take effect. Without one, the flight has to end by itself
        // within 6.5 s of the start.
        float seconds = skip == "none" ? 3.5f : 0.05f;
        for (int i = 0; i < seconds * 60f; i++) engine.RunFrame(1f / 60f);
        // The flight component is removed at the end, not merely stopped, and the follow camera
        // with its two helpers is on again however the flight ended.
        Assert.False(flight.IsAlive);
        Assert.False(fly.Flying);
        Assert.True(camera.GetComponent<SmoothFollow>()!.Enabled);
        Assert.True(camera.GetComponent<CamCaster>()!.Enabled);
        Assert.True(camera.GetComponent<CamCover>()!.Enabled);
        Assert.Equal(0, engine.FaultCount);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("tap")]
    [InlineData("none")]
    [InlineData("search")]
    public void A_later_stage_opens_on_the_crew_through_the_windscreen_then_swings_behind(string skip)
    {
        using var engine = StageDrive.Load(1, 2);
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);
        var camera = Camera.Main(engine)!.Object;
        // Later stages have no flight on the camera; the crew shot is what holds it.
        Assert.Null(camera.GetComponent<CamCast>());
        var shot = engine.FindComponents<CrewShot>().Single();
        Assert.True(shot.Showing);
        Assert.False(camera.GetComponent<SmoothFollow>()!.Enabled);
        var truck = engine.FindWithTag("Player")!.Placement;
        Assert.True(Ahead(camera, truck) > 4f, $"camera {Ahead(camera, truck):F1} m ahead of the truck");
        // Looking back at the cab: the camera faces against the truck.
        Assert.True(Vector3.Dot(camera.Placement.Forward, truck.Forward) < -0.5f);

        if (skip == "key") engine.Input.SetKey(Mirehaul.Platform.Input.Key.W, true);
        else if (skip == "tap") engine.Input.SetPointerButton(0, true);
        else if (skip == "search") engine.Find("Canvas")!.GetComponent<Camer>()!.ActiveSelector(Camer.SearchView);
        // One frame is enough for a key, a tap or the search view to end the shot. Left alone, it
        // is still showing after this frame.
        engine.RunFrame(1f / 60f);
        Assert.Equal(skip != "none", !shot.Showing);
        // Five seconds after the start the shot is over in the untouched case too.
        for (int i = 0; i < 4 * 60; i++) engine.RunFrame(1f / 60f);
        Assert.False(shot.Showing);
        Assert.True(camera.GetComponent<CamCaster>()!.Enabled);
        // The search view has chosen a place of its own for the camera, so where it ends up is not
        // checked in that case.
        if (skip != "search")
        {
            // The follow camera took over where the shot stood and swung round behind.
            Assert.True(camera.GetComponent<SmoothFollow>()!.Enabled);
            Assert.True(Ahead(camera, truck) < -8f, $"camera {Ahead(camera, truck):F1} m ahead of the truck");
        }
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void The_first_stage_has_its_look_along_the_road_and_no_crew_shot()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(1f / 60f);
        // Inactive objects are included because the shots of other stages are in the scene but
        // switched off; none may be active in this stage. The next check keeps this one from
        // passing on an empty list.
        Assert.DoesNotContain(engine.FindComponents<CrewShot>(includeInactive: true), c => c.Object.ActiveInHierarchy);
        Assert.NotEmpty(engine.FindComponents<CrewShot>(includeInactive: true)); // the later stages have theirs
    }

    /// <summary>
    /// Signed distance along the truck's heading: positive in front, negative behind. A camera 10 m
    /// straight behind gives -10, and moving it sideways or up changes nothing.
    /// </summary>
    private static float Ahead(SceneObject camera, Placement truck) => Vector3.Dot(camera.Placement.Position - truck.Position, truck.Forward);

    /// <summary>Stands in for the story code's dialog zone, which the camera knows only by name.</summary>
    private sealed class TextTrigger : Component;
}
