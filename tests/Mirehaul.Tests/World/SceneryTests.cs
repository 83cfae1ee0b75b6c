/*
 * Drives scenery through the engine one frame at a time and checks knock sounds, prop names, tree
 * fades, falling chips, path movers, wind vanes and turning boards. Some tests load a real level
 * with StageDrive.Load; others build a tiny scene, either with Tree for the fades or with PathRig
 * for the path movers. Time passes only through RunFrame, so loop counts are durations: 50 frames
 * of Frame make one second. Component state changes inside those frames, which is why a test adds
 * or sets things first, runs frames, and only then asserts. Several tests end by checking that the
 * engine's FaultCount is still 0.
 */
using System.Numerics;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.World;

public class SceneryTests
{
    /// <summary>
    /// Seconds per frame. Loop counts below are worked out from it, so changing it shifts the
    /// moments at which timers are checked.
    /// </summary>
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(7, false)]
    public void The_knock_is_wood_for_2_and_stone_for_anything_else(int x, bool wood)
    {
        using var engine = StageDrive.Load(1, 0);
        // One frame lets the scene's components start before their fields are read.
        engine.RunFrame(Frame);
        var audier = engine.Find("Audier")!;
        var player = audier.GetComponent<SoundPlayer>()!;
        Assert.Same(engine.FindWithTag("Player")!.Placement, audier.Placement.Parent);
        // Put at the world's origin under the truck, which has barely settled since.
        Assert.True(audier.Placement.Position.Length() < 0.05f, $"{audier.Placement.Position}");
        Assert.Equal(2, player.Woods.Length);
        Assert.Equal(2, player.Stones.Length);
        // Repeated so that a pick that varies between the two clips of a set is checked many
        // times; a single call could match by luck.
        for (int i = 0; i < 20; i++)
        {
            player.PlaySound(x);
            Assert.Contains(player.LastPlayed!, wood ? player.Woods : player.Stones);
        }
        var source = audier.GetComponent<Mirehaul.Platform.Audio.AudioSource>()!;
        Assert.Equal(0f, source.spatialBlend);
        Assert.False(source.loop);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Props_are_named_for_the_knock_they_make(int level)
    {
        using var engine = StageDrive.Load(level, 0);
        var props = engine.Find("Props")!.Placement;
        // Guards the loop below from passing on an empty or nearly empty parent.
        Assert.True(props.ChildCount > 8);
        for (int i = 0; i < props.ChildCount; i++)
        {
            string name = props.GetChild(i).Object.Name;
            // A "stack" counts as wood. The exclusive or then rejects a name that fits neither
            // kind, and also one that fits both, such as a name holding "wood" and "rock".
            bool wood = name.Contains("wood") || name.Contains("stack"), stone = name.Contains("rock");
            Assert.True(wood ^ stone, name);
        }
    }

    /// <summary>A tree of two drawn parts, one of which already fades.</summary>
    private static (Engine Engine, SceneObject Tree, MeshRenderer[] Parts, MatChangeScr Earlier) Tree()
    {
        // Ownership passes to the caller, which has to dispose the engine it gets in the tuple.
        var engine = new Engine();
        var tree = engine.CreateObject("Conifer");
        tree.Tag = "Tree";
        // Starts on a layer other than Default, so that the later check for Default proves a
        // change was made.
        tree.Layer = Layers.IgnoreRaycast;
        var parts = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var part = engine.CreateObject(i == 0 ? "trunk" : "crown", tree.Placement);
            parts[i] = part.AddComponent<MeshRenderer>();
            parts[i].sharedMaterials = [new Material("Lit"), new Material("Lit")]; // bark and foliage
        }
        // The crown gets its fade, and a frame to start it, before the tree changer exists. The
        // changer therefore meets one part that is already fading and one that is not.
        var earlier = parts[1].Object.AddComponent<MatChangeScr>();
        engine.RunFrame(Frame);
        tree.AddComponent<TreeMatChanger>();
        // The changer's first frame, in which it reaches the parts. Tests count their time from
        // here, with 0.02 s already gone.
        engine.RunFrame(Frame);
        return (engine, tree, parts, earlier);
    }

    [Fact]
    public void A_marked_tree_fades_within_a_second_and_its_mark_goes_after_10_real_seconds_even_paused()
    {
        var (engine, tree, parts, earlier) = Tree();
        using var _ = engine;
        // The changer must not stack a second fade on a part that has one: the count stays at one
        // and it is the same instance as before.
        Assert.Single(parts[1].Object.GetComponents<MatChangeScr>());
        Assert.Same(earlier, parts[1].GetComponent<MatChangeScr>());
        var fade = parts[0].GetComponent<MatChangeScr>()!;
        // 50 frames of 0.02 s are the one second the fade may take.
        for (int i = 0; i < 50; i++) engine.RunFrame(Frame);
        Assert.Equal(2, parts[0].sharedMaterials.Length);
        // Both slots are checked, bark and foliage, since fading only the first would leave half
        // the part opaque.
        Assert.All(parts[0].sharedMaterials, m => Assert.InRange(m.Color.A, 0.2f, 0.21f));
        Assert.Same(fade.TempMaterial, parts[0].sharedMaterial);

        // Scaled time stands still from here, so whatever still counts down does so in real time.
        engine.Time.Scale = 0f;
        for (int i = 0; i < 440; i++) engine.RunFrame(Frame); // 8.8 real seconds more
        // About 0.02 + 1 + 8.8 = 9.82 s have passed, just short of 10. The 20 frames that follow
        // bring it to 10.22 s, past the limit.
        Assert.NotNull(tree.GetComponent<TreeMatChanger>());
        for (int i = 0; i < 20; i++) engine.RunFrame(Frame);
        Assert.Null(tree.GetComponent<TreeMatChanger>());
        Assert.Equal(Layers.Default, tree.Layer);
        Assert.NotNull(parts[0].GetComponent<MatChangeScr>()); // its 9 s are scaled: still waiting
        // The mark's removal must not end the fade early: the part still wears the faint material.
        Assert.True(parts[0].sharedMaterial!.Color.A < 0.25f);
    }

    [Fact]
    public void A_fade_lasts_9_scaled_seconds_then_gives_back_the_opaque_material()
    {
        var (engine, _, parts, _) = Tree();
        using var e = engine;
        // Taken while the fade is still attached, because the component is gone by the time the
        // material is compared.
        var material = parts[0].GetComponent<MatChangeScr>()!.StabilMaterial!;
        for (int i = 0; i < 440; i++) engine.RunFrame(Frame); // 8.8 s since it started
        Assert.NotNull(parts[0].GetComponent<MatChangeScr>());
        // 0.3 s more brings the total to about 9.1 s, past the 9 s limit.
        for (int i = 0; i < 15; i++) engine.RunFrame(Frame);
        Assert.Null(parts[0].GetComponent<MatChangeScr>());
        // Compares references: the renderer must get back the very material it had, not an opaque
        // copy.
        Assert.Same(material, parts[0].sharedMaterial);
        Assert.All(parts[0].sharedMaterials, m => Assert.Equal(1f, m.Color.A));
        Assert.Equal(Layers.Default, parts[0].Object.Layer);
    }

    [Fact]
    public void A_chip_drops_after_5_to_19_seconds_and_is_gone_3_seconds_later()
    {
        var lifetimes = new List<float>();
        for (int seed = 0; seed < 12; seed++)
        {
            // Fixed seeds make the waits differ between rounds yet repeat from run to run. A new
            // engine also starts its clock at 0, so its time can be compared directly with the
            // chip's wait.
            using var engine = new Engine { Random = new Random(seed) };
            var stump = engine.CreateObject("wood stump");
            var chip = engine.CreateObject("wood chip", stump.Placement);
            chip.Placement.LocalPosition = new Vector3(0f, 1f, 0f);
            chip.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.05f);
            var script = chip.AddComponent<ChipScript>();
            engine.RunFrame(Frame);
            float wait = script.waitTimer;
            Assert.InRange(wait, 5f, 19f);
            // Equal to its own rounding, so the wait is a whole number of seconds.
            Assert.Equal(MathF.Round(wait), wait);
            long dropBytes = 0;
            // Losing its parent is the sign that the chip has dropped. The 30 s limit ends the
            // loop if that never happens, and the range check below then fails.
            while (chip.Placement.Parent != null && engine.Time.Time < 30f)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame(Frame);
                // Overwritten each frame, so after the loop it holds only the cost of the frame in
                // which the chip dropped.
                dropBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.InRange((float)engine.Time.Time, wait, wait + 0.05f);
            // Held on its prop until then, its body made long before.
            Assert.Equal(1f, chip.Placement.Position.Y, 3);
            Assert.NotNull(chip.GetComponent<RigidBody>());
            if (seed > 0) Assert.Equal(0, dropBytes); // the first run also pays for the runtime's first calls
            float y = chip.Placement.Position.Y;
            // Holds the starting count first and the difference afterwards, so the measurement
            // needs no second variable.
            long fallBytes = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame(0.1f);
            engine.RunFrame(0.1f);
            fallBytes = GC.GetAllocatedBytesForCurrentThread() - fallBytes;
            Assert.True(chip.Placement.Position.Y < y, "the chip does not fall");
            if (seed > 0) Assert.Equal(0, fallBytes);
            while (chip.IsAlive && engine.Time.Time < 30f) engine.RunFrame(Frame);
            lifetimes.Add((float)engine.Time.Time);
            // Measured from the drop, not from the start: with a wait of 7 s the chip is gone
            // between 10 and 10.1 s.
            Assert.InRange((float)engine.Time.Time - wait, 3f, 3.1f);
        }
        // The extremes follow from the ranges above: 5 + 3 = 8 s at the earliest, 19 + 3.1 = 22.1
        // s at the latest.
        Assert.All(lifetimes, t => Assert.InRange(t, 8f, 22.1f));
    }

    [Fact]
    public void The_chips_of_level_1_all_fall_within_22_seconds()
    {
        using var engine = StageDrive.Load(1, 0);
        int chips = engine.FindComponents<ChipScript>().Length;
        Assert.True(chips >= 15, $"{chips} chips");
        for (int i = 0; i < 60 * 7; i++) engine.RunFrame(1f / 60f);
        // At 7 s some chips may already have dropped, but none can have vanished, since the
        // earliest drop at 5 s is followed by 3 s of life.
        Assert.Equal(chips, engine.FindComponents<ChipScript>().Length); // none before 5 s
        // Brings the total to 23 s, beyond the latest end of about 22.1 s.
        for (int i = 0; i < 60 * 16; i++) engine.RunFrame(1f / 60f);
        Assert.Empty(engine.FindComponents<ChipScript>());
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>A path spot with a drawn marker, a template and a main camera that can look at it or away.</summary>
    private sealed class PathRig : IDisposable
    {
        /// <summary>
        /// Runs no frame itself, so the spot has its path and template before its first frame. The
        /// number of points is free, so a path too short to run can be built too.
        /// </summary>
        public PathRig(int points)
        {
            Engine = new Engine();
            var e = Engine;
            Camera = e.CreateObject("Main Camera");
            Camera.Tag = Mirehaul.Platform.Rendering.Camera.MainTag;
            Camera.AddComponent<Mirehaul.Platform.Rendering.Camera>();
            var spot = e.CreateObject("birds path");
            // Straight ahead of the camera, which stays at the origin looking along +Z. Turning
            // the camera half round puts the spot behind it.
            spot.Placement.Position = new Vector3(0f, 0f, 20f);
            var path = new Placement[points];
            for (int k = 0; k < points; k++)
            {
                var p = e.CreateObject($"point {k}", spot.Placement);
                // Waypoints run along x, 10 m apart and 5 m up, so progress along the path can be
                // read from X alone.
                p.Placement.LocalPosition = new Vector3(k * 10f, 5f, 0f);
                path[k] = p.Placement;
            }
            var marker = e.CreateObject("snag", spot.Placement);
            var mesh = new Mesh("post");
            mesh.SetVertices([new(-1f, 0f, 0f), new(1f, 0f, 0f), new(0f, 2f, 0f)]);
            mesh.SetTriangles([0, 1, 2]);
            // The bounds come from the vertices, so this has to follow SetVertices.
            mesh.RecalculateBounds();
            marker.AddComponent<MeshRenderer>().mesh = mesh;
            marker.AddComponent<TabelaFoot>();
            Template = e.CreateObject("Flock", spot.Placement);
            Template.AddComponent<TabelaObj>();
            // Switched off so that the template neither runs nor is counted among the running
            // copies.
            Template.SetActive(false);
            Spot = spot.AddComponent<Tabela>();
            Spot.Path = path;
            Spot.TabelaObjer = Template;
        }

        public Engine Engine { get; }

        public SceneObject Camera { get; }

        public SceneObject Template { get; }

        public Tabela Spot { get; }

        /// <summary>
        /// Counts active movers only: the inactive template and copies that have ended their run
        /// are left out, so it can fall back to 0.
        /// </summary>
        public int Running => Engine.FindComponents<TabelaObj>().Length;

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_path_starts_a_copy_at_most_every_2_seconds_and_only_while_its_spot_is_on_screen()
    {
        using var rig = new PathRig(3);
        var starts = new List<double>();
        int last = 0;
        // Records the time whenever the start counter moves. At one start every 2 s, 10 s hold
        // five starts, or six if one falls on each end.
        for (int i = 0; i < 500; i++) // 10 s looking at the spot
        {
            rig.Engine.RunFrame(Frame);
            if (rig.Spot.Started != last) starts.Add(rig.Engine.Time.Time);
            last = rig.Spot.Started;
        }
        Assert.InRange(starts.Count, 5, 6);
        // The small allowance covers rounding in the summed frame times.
        for (int k = 1; k < starts.Count; k++) Assert.True(starts[k] - starts[k - 1] >= 2f - 1e-4, $"copies at {starts[k - 1]:F2} and {starts[k]:F2} s");
        // 4.85 / 2 is about 2.4, so two or three runs overlap at any moment once the path is busy.
        Assert.InRange(rig.Running, 2, 3); // each runs 4.85 s

        rig.Camera.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // looking away
        rig.Engine.RunFrame(Frame);
        int away = rig.Spot.Started;
        // The spot was seen since the last copy: that earns one more, then nothing.
        for (int i = 0; i < 110; i++) rig.Engine.RunFrame(Frame);
        Assert.InRange(rig.Spot.Started, away, away + 1);
        int more = rig.Spot.Started;
        // 6 s is longer than one run of 4.85 s, so the last copy has ended before the running ones
        // are counted.
        for (int i = 0; i < 300; i++) rig.Engine.RunFrame(Frame);
        Assert.Equal(more, rig.Spot.Started);
        Assert.Equal(0, rig.Running);
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    [Fact]
    public void A_copy_on_two_waypoints_runs_between_them_and_goes_at_97_percent()
    {
        using var rig = new PathRig(2);
        rig.Engine.RunFrame(Frame); // drawn: the spot may send
        rig.Engine.RunFrame(Frame);
        var copy = rig.Engine.FindComponents<TabelaObj>().Single();
        Assert.Same(rig.Spot, copy.myt);
        var seen = new List<Vector3>();
        // A finished copy is switched off rather than destroyed, which is why it can still be read
        // after the loop.
        while (copy.Object.ActiveSelf)
        {
            seen.Add(copy.Placement.Position);
            rig.Engine.RunFrame(Frame);
        }
        // 4.85 s is 97 percent of a 5 s run; the margin takes in the frames before the copy was
        // sent.
        Assert.InRange(rig.Engine.Time.Time, 4.8, 4.9);
        Assert.All(seen, p => Assert.InRange(p.X, 0f, 10f));
        // 97 percent of the 10 m is 9.7 m. The last position is taken before the frame that ends
        // the run, so it lies a little short of the final waypoint.
        Assert.True(seen[^1].X < 9.8f && seen[^1].X > 9.4f, $"last at {seen[^1]}");
        Assert.Equal(Vector3.UnitX, copy.Placement.Forward, new Vector3Near(1e-3f));
    }

    [Fact]
    public void A_spot_sends_the_copies_that_ended_their_run_again_instead_of_new_ones()
    {
        using var rig = new PathRig(2);
        // Collects distinct copies, so a copy sent again adds nothing; the set's size is the
        // number of objects ever made to run.
        var seen = new HashSet<TabelaObj>();
        for (int i = 0; i < 50 * 30; i++) // 30 s looking at the spot
        {
            rig.Engine.RunFrame(Frame);
            seen.UnionWith(rig.Engine.FindComponents<TabelaObj>());
        }
        Assert.True(rig.Spot.Started >= 10, $"{rig.Spot.Started} copies sent");
        // A run lasts 4.85 s and one starts every 2 s: three copies carry every run.
        Assert.InRange(seen.Count, 1, 3);
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    [Fact]
    public void Sending_copies_along_a_path_allocates_nothing()
    {
        // The first spot in a process pays for the runtime's first calls; the second is measured.
        long used = 0;
        int sent = 0;
        for (int play = 0; play < 2; play++)
        {
            using var rig = new PathRig(3);
            rig.Engine.RunFrame(Frame); // the spot starts and makes its copies
            // Counts only what this thread allocates, so work on other threads does not show here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50 * 12; i++) rig.Engine.RunFrame(Frame); // six copies sent, three of them again
            // Each play overwrites it, so the assertion after the loop sees the second play alone.
            used = GC.GetAllocatedBytesForCurrentThread() - before;
            sent = rig.Spot.Started;
            Assert.Equal(0, rig.Engine.FaultCount);
        }
        Assert.True(sent >= 6, $"{sent} copies sent");
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_path_of_one_waypoint_says_so_once_and_sends_nothing()
    {
        using var rig = new PathRig(1);
        // 4 s cover two sending intervals, enough for a repeated message or a stray copy to show.
        for (int i = 0; i < 200; i++) rig.Engine.RunFrame(Frame);
        var line = Assert.Single(rig.Engine.Log.Recent, l => l.Contains("birds path"));
        Assert.Contains("at least 2 waypoints, got 1", line);
        Assert.Equal(0, rig.Spot.Started);
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    [Theory]
    [InlineData(1, "birds")]
    [InlineData(2, "log")]
    [InlineData(3, "log")]
    public void The_path_movers_of_the_levels_run_while_the_truck_is_near(int level, string kind)
    {
        using var engine = StageDrive.Load(level, 0);
        var spot = engine.FindComponents<Tabela>().First(t => t.Object.Name.StartsWith(kind));
        // Stops as soon as two copies have started, and gives up after 6 s.
        for (int i = 0; i < 60 * 6 && spot.Started < 2; i++) engine.RunFrame(1f / 60f);
        Assert.True(spot.Started >= 2, $"{spot.Started} copies of the {kind}");
        var copy = engine.FindComponents<TabelaObj>().First(c => c.myt == spot);
        Assert.True(copy.Object.GetComponentInChildren<MeshRenderer>() != null);
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void A_vane_holds_the_winds_heading_and_a_board_turns_to_the_truck()
    {
        using var engine = StageDrive.Load(1, 0);
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f);
        var truck = engine.FindWithTag("Player")!.Placement;
        // The level has several of each; the ones beside the first stage's road are nearest its start.
        var vane = engine.FindComponents<Rotationequler>().MinBy(v => Vector3.Distance(v.Placement.Position, truck.Position))!;
        Assert.Equal("Wind", vane.ornek!.Object.Name);
        float d = Quaternion.Dot(vane.Placement.Rotation, vane.ornek.Rotation);
        // A rotation and its negated quaternion are the same turn, so the sign is dropped. 0.9999
        // allows about 1.6 degrees between the two.
        Assert.True(MathF.Abs(d) > 0.9999f);
        var board = engine.FindComponents<lookat>().MinBy(b => Vector3.Distance(b.Placement.Position, truck.Position))!;
        Assert.Same(truck, board.lookto);
        var toTruck = Vector3.Normalize(truck.Position - board.Placement.Position);
        // Both vectors have length 1, so the dot product is the cosine of the angle; 0.999 allows
        // about 2.6 degrees.
        Assert.True(Vector3.Dot(board.Placement.Forward, toTruck) > 0.999f);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves for them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
