/*
 * Checks what a wheel does to its surroundings as it turns or slips: mud on the tyre materials,
 * clumps, ground particles and skid marks, and last the keyboard input of the truck. Each test
 * changes the truck's setup first, lets the rig settle so that the wheels pick it up, then drives
 * through the controller and compares the state before and after. FakeSkidmarks takes the place of
 * the real mark ring and records how the wheels call it.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Vehicle;

public sealed class WheelEffectsTests
{
    [Fact]
    public void Tyres_get_muddy_while_they_turn_in_mud_and_clean_sixty_times_slower()
    {
        using var rig = new TruckRig(new TruckSetup { GroundMaterial = "Mud" });
        var cc = rig.Controller;
        var model = cc.RearLeftWheelTransform!;
        var shared = new Material("Blend 2 Textures", "tyre");
        shared.SetFloat("_Blend", 0.4f);
        // This material has a _Blend value too, but must stay out of myWheelMats: having the
        // property isn't enough to be treated as a tyre.
        var lit = new Material("Lit", "paint");
        lit.SetFloat("_Blend", 0.4f);
        var body = model.Object.AddComponent<MeshRenderer>();
        body.sharedMaterials = new[] { shared, lit };
        // The tread is a child of the wheel model, so the wheel must also gather materials from
        // renderers below it.
        var tread = rig.Engine.CreateObject("Tread", model).AddComponent<MeshRenderer>();
        tread.sharedMaterials = new[] { shared };
        rig.Settle();
        var wheel = cc.RearLeftWheelCollider!;
        // The materials are read back only after settling, since by then the wheel has put its own
        // copies into the renderers.
        var (tyre, paint, treadMaterial) = (body.sharedMaterials[0], body.sharedMaterials[1], tread.sharedMaterials[0]);
        Assert.Equal(new[] { tyre, treadMaterial }, wheel.myWheelMats);
        // Each renderer blends its own copy; the shared material stays clean.
        Assert.NotSame(shared, tyre);
        Assert.NotSame(tyre, treadMaterial);

        // GearKnob(0) is park: the wheel stands in mud without turning, so a second must leave the
        // blend at 0.4.
        cc.GearKnob(0);
        rig.StepSeconds(1f);
        Assert.Equal(0.4f, tyre.GetFloat("_Blend"), 2);

        cc.ChangeWheel(1);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(4f);
        float muddy = tyre.GetFloat("_Blend");
        Assert.True(muddy > 0.6f, $"blend {muddy}");
        // Both tyre copies get the same blend in each step, so they must be exactly equal, while
        // the paint and the shared material keep their 0.4.
        Assert.Equal(muddy, treadMaterial.GetFloat("_Blend"));
        Assert.Equal(0.4f, paint.GetFloat("_Blend"));
        Assert.Equal(0.4f, shared.GetFloat("_Blend"));

        rig.GroundCollider.Material = TruckRig.Material("Default");
        // The speed is taken as the truck leaves the mud, because the cleaning depends on it and
        // the wheel's speed changes during the next second.
        float rpm = MathF.Abs(wheel.wheelCollider.Rpm);
        rig.StepSeconds(1f);
        float cleaned = muddy - tyre.GetFloat("_Blend");
        Assert.True(cleaned > 0f);
        // Cleaning runs at 1/60 per second at 80 rpm and in proportion to the speed, with half as
        // much again allowed for speed changes: at 80 rpm the limit for this second is 0.025.
        Assert.True(cleaned < 1f / 60f * 1.5f * rpm / 80f, $"cleaned {cleaned} at {rpm} rpm");
    }

    [Fact]
    public void Spinning_wheels_throw_mud_clumps_and_a_still_wheel_does_not_grow_them()
    {
        using var rig = new TruckRig(new TruckSetup { GroundMaterial = "Mud" });
        var template = rig.Engine.CreateObject("Clump");
        // The template is itself an object in the scene, so it is parked 50 units down, out of the
        // truck's way.
        template.Placement.LocalPosition = new Vector3(0f, -50f, 0f);
        foreach (var w in rig.Wheels) w.Camur = new[] { template };
        rig.Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(4f);
        // Copies carry the (Clone) suffix, so the template itself isn't counted.
        int clumps = rig.Engine.Objects.Count(o => o.Name == "Clump(Clone)");
        Assert.True(clumps >= rig.Wheels.Count, $"{clumps} clumps");
        Assert.Contains(rig.Engine.Objects, o => o.Name == "Clump(Clone)" && o.Placement.Parent != null);

        cc.gasInput = 0f;
        cc.GearKnob(0);
        rig.StepSeconds(3f);
        // The scales are compared as whole arrays, so a clump that is added or dropped in the last
        // second fails the test just as one that grows does.
        var growing = rig.Wheels.Select(w => w.CurrentCamur).Where(c => c != null).Select(c => c!.Placement.LocalScale).ToArray();
        rig.StepSeconds(1f);
        var later = rig.Wheels.Select(w => w.CurrentCamur).Where(c => c != null).Select(c => c!.Placement.LocalScale).ToArray();
        Assert.Equal(growing, later);
    }

    [Fact]
    public void Each_surface_gets_its_own_ground_particles_on_every_wheel_unless_particles_are_off()
    {
        using var rig = new TruckRig(new TruckSetup { BeforeBuild = RegisterParticleTemplates });
        foreach (var w in rig.Wheels)
        {
            Assert.Equal(rig.Surfaces.frictions.Length, w.allWheelParticles.Count);
            Assert.All(w.allWheelParticles, p =>
            {
                Assert.NotNull(p);
                Assert.False(p.emitting);
                Assert.Same(w.Placement, p.Placement.Parent);
            });
        }

        using var plain = new TruckRig(new TruckSetup
        {
            BeforeBuild = RegisterParticleTemplates,
            Configure = c => c.VLKSettingsInstance!.dontUseAnyParticleEffects = true,
        });
        // With particles off the list must be empty, not filled with null entries.
        Assert.All(plain.Wheels, w => Assert.Empty(w.allWheelParticles));
    }

    [Fact]
    public void Locked_wheels_lay_chained_skid_marks()
    {
        var marks = new List<int>();
        using var rig = new TruckRig(new TruckSetup
        {
            BeforeBuild = e => e.CreateObject("Skidmarks").AddComponent<FakeSkidmarks>().Marks = marks,
            Configure = c =>
            {
                c.VLKSettingsInstance!.dontUseSkidmarks = false;
                // The strong brake lets the handbrake lock the rear wheels at the speed reached,
                // which is what makes them slide.
                c.brakeTorque = 8000f;
            },
        }).Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(5f);
        // Marks laid while pulling away are thrown out, so the ones checked below come from
        // braking.
        marks.Clear();
        cc.gasInput = 0f;
        cc.handbrakeInput = 1f;
        rig.StepSeconds(1f);
        Assert.NotEmpty(marks);
        // The list holds the last index passed in each call: -1 would start a track, so a value of
        // 0 or more shows a mark joined to an earlier one.
        Assert.Contains(marks, last => last >= 0);
    }

    [Fact]
    public void In_keyboard_mode_the_truck_reads_the_keys()
    {
        using var rig = new TruckRig(new TruckSetup { Configure = c => c.VLKSettingsInstance!.controllerType = ControllerType.Keyboard }).Settle(1f);
        var cc = rig.Controller;
        var input = rig.Engine.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        input.SetKey(Key.Space, true);
        rig.Step();
        Assert.Equal(1f, cc.gasInput);
        Assert.Equal(1f, cc.steerInput);
        Assert.Equal(1f, cc.handbrakeInput);
        // W has to be released as well, so that S alone decides: it gives both a throttle of -1
        // and a full brake.
        input.SetKey(Key.W, false);
        input.SetKey(Key.S, true);
        rig.Step();
        Assert.Equal(-1f, cc.gasInput);
        Assert.Equal(1f, cc.brakeInput);
        Assert.True(cc.engineRunning);
        input.SetKey(Key.I, true);
        rig.Step();
        Assert.False(cc.engineRunning);
    }

    private static void RegisterParticleTemplates(Engine engine)
    {
        engine.Assets.Register<SceneObject>(path =>
        {
            var template = engine.CreateObject(path);
            // The template emits from the start, so a wheel whose particles don't emit must have
            // switched them off itself.
            template.AddComponent<ParticleSystem>().emitting = true;
            return template;
        });
    }
}

/// <summary>
/// Records the last index of each call and returns the position of that entry, so the first call
/// gives 0 and the next 1. The wheel gets a valid, rising index to pass on, just as it needs for a
/// chain.
/// </summary>
internal sealed class FakeSkidmarks : Component, ISkidmarks
{
    public List<int> Marks = new();

    public int AddSkidMark(Vector3 point, Vector3 normal, float intensity, int lastIndex)
    {
        Marks.Add(lastIndex);
        return Marks.Count - 1;
    }
}
