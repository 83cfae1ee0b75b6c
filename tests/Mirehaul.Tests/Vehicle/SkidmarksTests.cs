/*
 * Checks skid marks in two ways: directly, by laying marks at chosen points and reading the mesh
 * they write, and through a whole truck whose tyres slip, lay marks or throw mud. A track is made
 * by handing the index returned for one mark to the next call as its last index, and -1 starts a
 * new track. Each index owns four vertices and six triangle indices in a row, so index * 4 and
 * index * 6 find its quad. The truck tests step the rig before they read anything, as slip only
 * builds up over simulated time.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Vehicle;

public sealed class SkidmarksTests
{
    private static Skidmarks Manager(Engine engine, int capacity)
    {
        // The capacity is set before the batch ends, so the mesh is sized by it: 8 marks give the
        // 32 vertices that the ring test expects.
        engine.BeginBatch();
        var skid = engine.CreateObject("Skidmarks").AddComponent<Skidmarks>();
        skid.maxMarks = capacity;
        engine.EndBatch();
        return skid;
    }

    [Fact]
    public void A_track_joins_each_mark_to_the_last_and_lies_flat_just_above_the_ground_at_tyre_width()
    {
        using var engine = new Engine();
        var skid = Manager(engine, 16);
        int first = skid.AddSkidMark(new Vector3(0f, 1f, 0f), Vector3.UnitY, 0.4f, -1);
        int second = skid.AddSkidMark(new Vector3(0f, 1f, 1f), Vector3.UnitY, 1f, first);
        // The normal of length 3 and the intensity of 2 are out of range on purpose: the height
        // must still be one groundOffset above the ground, and the opacity must stop at
        // maxOpacity.
        int third = skid.AddSkidMark(new Vector3(0.5f, 1f, 2f), Vector3.UnitY * 3f, 2f, second);
        Assert.Equal((0, 1, 2), (first, second, third));
        Assert.Equal((-1, first, second), (skid.PreviousOf(first), skid.PreviousOf(second), skid.PreviousOf(third)));

        var mesh = skid.Mesh!;
        var quad = mesh.Positions.Slice(third * 4, 4).ToArray();
        Assert.All(quad, p => Assert.Equal(1f + skid.groundOffset, p.Y, 5));
        // The new quad starts where the previous one ended, also round a bend.
        Assert.Equal(mesh.Positions.Slice(second * 4 + 2, 2).ToArray(), quad[..2]);
        // Vertices 0 and 1 are the edge taken over from the previous mark and 2 and 3 the new
        // edge, so the distance between 2 and 3 is the tyre width even in a bend.
        Assert.Equal(skid.markWidth, Vector3.Distance(quad[2], quad[3]), 4);
        // The opacity runs along the quad: the second mark's near edge has the 0.4 of the first
        // mark, while the third's far edge has its own 2, cut to 1.
        Assert.Equal(0.4f * skid.maxOpacity, mesh.Colors[second * 4].A, 4);
        Assert.Equal(skid.maxOpacity, mesh.Colors[third * 4 + 2].A, 4);
        // Both triangles face up, along the ground normal.
        var tris = mesh.Triangles();
        for (int t = third * 6; t < third * 6 + 6; t += 3)
        {
            // With the corners taken in index order, a cross product that points up proves the
            // winding; swapping two indices would turn the sign.
            var (a, b, c) = (mesh.Positions[tris[t]], mesh.Positions[tris[t + 1]], mesh.Positions[tris[t + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
        // The first mark of a track is only a point, so nothing shows before the second.
        Assert.All(mesh.Colors.Slice(first * 4, 4).ToArray(), c => Assert.Equal(0f, c.A));
    }

    [Fact]
    public void The_ring_wraps_onto_its_oldest_quad_without_growing_the_mesh()
    {
        using var engine = new Engine();
        var skid = Manager(engine, 8);
        var mesh = skid.Mesh!;
        int vertices = mesh.VertexCount;
        int last = -1;
        var laid = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            int next = skid.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
            // This must hold across the wrap too: at i = 8 the mark lands in slot 0, and its
            // previous mark is slot 7.
            if (last >= 0) Assert.Equal(last, skid.PreviousOf(next));
            laid.Add(next);
            last = next;
        }
        // Twenty marks in eight slots run 0 to 7 twice and then 0 to 3.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 8), laid);
        Assert.Equal((8, vertices, 32), (skid.Capacity, mesh.VertexCount, vertices));
        // The marks are laid at z = i, so mark 19, in slot 3, must have its far edge (vertex 14)
        // at z = 19, in place of the mark from i = 11.
        Assert.Equal(19f, mesh.Positions[(19 % 8) * 4 + 2].Z, 4);
    }

    [Fact]
    public void A_mark_too_close_to_the_last_keeps_the_last_index()
    {
        using var engine = new Engine();
        var skid = Manager(engine, 8);
        int first = skid.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        Assert.Equal(first, skid.AddSkidMark(new Vector3(0f, 0f, skid.minDistance * 0.5f), Vector3.UnitY, 1f, first));
        // The distance is again measured from the first mark, and the index is only one higher, so
        // the refused mark used up no slot.
        Assert.Equal(first + 1, skid.AddSkidMark(new Vector3(0f, 0f, skid.minDistance * 2f), Vector3.UnitY, 1f, first));
    }

    [Fact]
    public void A_new_mark_sends_only_its_own_four_vertices_up_again()
    {
        using var engine = new Engine();
        var skid = Manager(engine, 64);
        var mesh = skid.Mesh!;
        int last = -1;
        for (int i = 0; i < 10; i++) last = skid.AddSkidMark(new Vector3(i, 0f, 0f), Vector3.UnitY, 1f, last);
        var chunk = Assert.Single(mesh.Chunks);
        // Ten marks have already dirtied the chunk; clearing it here leaves only what the next
        // mark touches.
        mesh.ClearDirty();
        int topology = mesh.TopologyVersion;

        int index = skid.AddSkidMark(new Vector3(10f, 0f, 0f), Vector3.UnitY, 0.5f, last);
        Assert.Equal(topology, mesh.TopologyVersion);
        // The end is exclusive: the eleventh mark has index 10 and dirties vertices 40 up to 44.
        Assert.Equal((index * 4, index * 4 + 4), (chunk.DirtyFirst, chunk.DirtyEnd));
        Assert.True(chunk.ColorsDirty);
        Assert.Same(chunk, Assert.Single(mesh.Chunks));
    }

    [Fact]
    public void A_spinning_wheel_lays_joined_marks_and_the_same_wheel_rolling_lays_none()
    {
        using var rig = new TruckRig(new TruckSetup
        {
            BeforeBuild = e => e.CreateObject("Skidmarks").AddComponent<Skidmarks>(),
            Configure = c => c.VLKSettingsInstance!.dontUseSkidmarks = false,
        }).Settle();
        var skid = rig.Engine.FindComponent<Skidmarks>()!;
        // The component is created before the truck is built, and each wheel must have picked up
        // that same one.
        Assert.All(rig.Wheels, w => Assert.Same(skid, w.skidmarks));
        var cc = rig.Controller;
        // ChangeWheel(1) selects four-wheel drive and GearKnob(1) reverse.
        cc.ChangeWheel(1);
        cc.GearKnob(1);
        cc.gasInput = 1f;

        // Full throttle from a stand spins the tyres.
        var wheel = rig.Wheels[^1];
        int joins = 0, last = wheel.lastSkidmark;
        for (int f = 0; f < 100; f++)
        {
            rig.Step();
            int now = wheel.lastSkidmark;
            // Only a change from one valid index to another is a join. An unchanged index means no
            // new mark, and -1 on either side means that a track began or ended.
            if (now >= 0 && last >= 0 && now != last)
            {
                Assert.Equal(last, skid.PreviousOf(now));
                joins++;
            }
            last = now;
        }
        Assert.True(joins >= 5, $"{joins} joined marks");

        // Once the truck is rolling the slip stays under the threshold and the track ends.
        rig.StepSeconds(2f);
        // The whole vertex array is copied, so a mark from any wheel in the next 50 steps would
        // show up, not just one from the wheel watched above.
        var before = skid.Mesh!.Positions.ToArray();
        for (int f = 0; f < 50; f++)
        {
            rig.Step();
            Assert.All(rig.Wheels, w => Assert.Equal(-1, w.lastSkidmark));
        }
        Assert.Equal(before, skid.Mesh.Positions.ToArray());
    }

    [Fact]
    public void Mud_is_thrown_while_the_tyre_slips_past_the_mud_threshold_and_stops_when_it_grips()
    {
        using var rig = new TruckRig(new TruckSetup
        {
            GroundMaterial = "Mud",
            BeforeBuild = e => e.Assets.Register<SceneObject>(path =>
            {
                // The particle system sits on a child of the template, so the wheel has to look
                // below the root to find it.
                var template = e.CreateObject(path);
                e.CreateObject("Spray", template.Placement).AddComponent<ParticleSystem>().maxParticles = 500;
                return template;
            }),
        });
        const int mud = 2;
        // Spray needs a forward slip above this threshold of 2, which a truck at rest doesn't
        // reach; hence no particles after settling.
        rig.Surfaces.frictions[mud].slip = 2f;
        rig.Settle();
        var wheel = rig.Wheels[^1];
        var spray = wheel.allWheelParticles[mud]!;
        Assert.False(spray.emitting);
        Assert.Equal(0, spray.ParticleCount);

        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(1);
        cc.gasInput = 1f;
        int seen = rig.StepUntil(() => wheel.wheelSlipAmountForward > 2f, 3f);
        Assert.True(seen > 0, "the tyre never spun");
        rig.StepSeconds(0.2f);
        Assert.True(spray.ParticleCount > 0);
        // Entry 0 belongs to another surface, so it must stay empty while the mud entry sprays.
        Assert.Equal(0, wheel.allWheelParticles[0]!.ParticleCount);

        // Waiting for a slip below 1 puts the tyre well under the threshold of 2; the extra step
        // lets the wheel act on that slip.
        rig.StepUntil(() => wheel.wheelSlipAmountForward < 1f, 5f);
        rig.Step();
        Assert.False(spray.emitting);
    }
}
