/*
 * Runs the test truck with the game's sounds and checks which audio sources it makes, when they
 * play, and how volume and pitch follow the wheels. WithSound builds the rig and sets the sound
 * options while the truck is being configured, and Source finds a source by its path below the
 * truck. Volumes are compared with values worked out from the wheel speed at that moment, so the
 * tests don't depend on an exact speed.
 */
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Vehicle;

public sealed class SoundTests
{
    private static TruckRig WithSound(bool shared = false, string ground = "Default", bool startSound = true) =>
        new(new TruckSetup
        {
            GroundMaterial = ground,
            BeforeBuild = TestSounds.Install,
            Configure = c =>
            {
                c.VLKSettingsInstance!.useSharedAudioSources = shared;
                c.VLKSettingsInstance.gearShiftingClips = new[] { "sounds/gear_shift" };
                // An empty clip name leaves out the start sound, which would otherwise keep the
                // one-shot source busy and hide a shift sound.
                if (!startSound) c.engineStartClip = "";
            },
        });

    private static AudioSource Source(TruckRig rig, string path) =>
        rig.Truck.Placement.Find(path)?.Object.GetComponent<AudioSource>() ?? throw new InvalidOperationException("no source at " + path);

    [Fact]
    public void The_truck_makes_its_sources_under_its_sound_group_and_plays_the_start_sound()
    {
        using var rig = WithSound();
        rig.Step();
        var engineOn = Source(rig, "All Audio Sources/Engine Sound On AudioSource");
        Assert.Same(rig.Engine.Assets.Load<AudioClip>("sounds/engine"), engineOn.clip);
        Assert.True(engineOn.loop && engineOn.IsPlaying);
        Assert.Equal(1f, engineOn.spatialBlend);
        Assert.True(rig.Controller.OneShotSource!.IsPlaying);
        // Without sharing, each wheel owns a source of this name, so they are counted over the
        // whole scene and must match the number of wheels.
        int skid = rig.Engine.Objects.Count(o => o.Name == "Skid Sound AudioSource" && o.GetComponent<AudioSource>() != null);
        Assert.Equal(rig.Wheels.Count, skid);
    }

    [Fact]
    public void A_gear_change_plays_a_shift_sound()
    {
        using var rig = WithSound(startSound: false);
        rig.Settle(1.5f);
        var oneShots = rig.Controller.OneShotSource!;
        // Silence here proves that the sound heard after the gear change comes from the change
        // itself.
        Assert.False(oneShots.IsPlaying);
        rig.Controller.GearKnob(3);
        Assert.True(oneShots.IsPlaying);
    }

    [Fact]
    public void Shared_sources_give_all_wheels_one_skid_source_under_the_trucks_sound_group()
    {
        using var rig = WithSound(shared: true);
        Assert.Single(rig.Engine.Objects, o => o.Name == "Skid Sound AudioSource");
        var source = Source(rig, "All Audio Sources/Skid Sound AudioSource");
        Assert.All(rig.Wheels, w => Assert.Same(source, w.audioSource));
    }

    [Fact]
    public void Reversing_plays_the_reversing_sound_by_the_rear_wheel_speed()
    {
        using var rig = WithSound();
        rig.Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        var reversing = Source(rig, "All Audio Sources/Reverse Sound AudioSource");
        Assert.False(reversing.IsPlaying);
        cc.GearKnob(1);
        cc.gasInput = 1f;
        rig.StepSeconds(3f);
        Assert.True(reversing.IsPlaying);
        float rpm = MathF.Abs(cc.RearRightWheelCollider!.wheelCollider.Rpm);
        Assert.True(rpm > 10f);
        // The volume is the rear right wheel's rpm over 100, so 50 rpm gives 0.5. The check above
        // for more than 10 rpm keeps this from passing on a wheel that hardly turns.
        Assert.Equal(rpm / 100f, reversing.volume, 1);
        // The throttle stays down, so it is leaving reverse, not slowing down, that must silence
        // the source within one step.
        cc.GearKnob(3);
        rig.Step();
        Assert.False(reversing.IsPlaying);
        Assert.Equal(0f, reversing.volume);
    }

    [Fact]
    public void A_wheel_churning_mud_plays_the_surface_sound_louder_with_its_speed_and_fades_out_of_mud()
    {
        using var rig = WithSound(ground: "Mud");
        rig.Surfaces.frictions[2].groundSound = "sounds/mud";
        rig.Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(3f);
        var wheel = cc.RearLeftWheelCollider!;
        var voice = wheel.audioSource!;
        Assert.Same(rig.Engine.Assets.Load<AudioClip>("sounds/mud"), voice.clip);
        Assert.True(voice.IsPlaying);
        float rpm = MathF.Abs(wheel.wheelCollider.Rpm);
        Assert.Equal(rpm / 160f, voice.volume, 1);
        // A louder voice is also a little deeper: 80 rpm gives volume 0.5 and pitch 0.9, and from
        // volume 1 upwards the pitch stays at 0.8.
        Assert.Equal(1f - 0.2f * MathHelpers.Clamp01(voice.volume), voice.pitch, 2);

        // Changing the material under the truck takes it out of the mud without moving it. Two
        // seconds then leave time for the fade, which must end with the source stopped and not
        // just quiet.
        rig.GroundCollider.Material = TruckRig.Material("Road");
        cc.gasInput = 0f;
        rig.StepSeconds(2f);
        Assert.False(voice.IsPlaying);
        Assert.True(voice.volume <= 0.05f);
    }
}
