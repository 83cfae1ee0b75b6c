using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Vehicle;

public sealed class SoundTests
{
    private static (TruckRig rig, FakeSoundOutput sound) WithSound(bool shared = false, string ground = "Default")
    {
        var sound = new FakeSoundOutput();
        var rig = new TruckRig(new TruckSetup
        {
            GroundMaterial = ground,
            BeforeBuild = e => e.AddSystem(sound),
            Configure = c =>
            {
                c.VLKSettingsInstance!.useSharedAudioSources = shared;
                c.VLKSettingsInstance.gearShiftingClips = new[] { "sfx/clunk" };
            },
        });
        return (rig, sound);
    }

    [Fact]
    public void The_truck_makes_its_sources_and_plays_the_start_and_shift_sounds()
    {
        var (rig, sound) = WithSound();
        using var _ = rig;
        Assert.Contains("Engine Start AudioSource:sounds/truck/engine_start", sound.OneShots);
        Assert.Equal(rig.Wheels.Count, sound.Sources.Count(v => v.Host == "Skid Sound AudioSource"));
        Assert.Contains(sound.Sources, v => v.clip == "sounds/truck/engine_on");
        rig.Settle(1.5f);
        rig.Controller.GearKnob(3);
        Assert.Contains("Gear Shifting AudioSource:sfx/clunk", sound.OneShots);
    }

    [Fact]
    public void Shared_sources_give_all_wheels_one_skid_source_under_the_trucks_sound_group()
    {
        var (rig, sound) = WithSound(shared: true);
        using var _ = rig;
        Assert.Single(sound.Sources, v => v.Host == "Skid Sound AudioSource");
        Assert.NotNull(rig.Truck.Placement.Find("All Audio Sources/Skid Sound AudioSource"));
        Assert.All(rig.Wheels, w => Assert.Same(rig.Wheels[0].audioSource, w.audioSource));
    }

    [Fact]
    public void Reversing_plays_the_reversing_sound_by_the_rear_wheel_speed()
    {
        var (rig, sound) = WithSound();
        using var _ = rig;
        rig.Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        var reversing = sound.Sources.Single(v => v.clip == cc.reversingClip);
        Assert.False(reversing.isPlaying);
        cc.GearKnob(1);
        cc.gasInput = 1f;
        rig.StepSeconds(3f);
        Assert.True(reversing.isPlaying);
        float rpm = MathF.Abs(cc.RearRightWheelCollider!.wheelCollider.Rpm);
        Assert.True(rpm > 10f);
        Assert.Equal(rpm / 100f, reversing.volume, 1);
        cc.GearKnob(3);
        rig.Step();
        Assert.False(reversing.isPlaying);
        Assert.Equal(0f, reversing.volume);
    }

    [Fact]
    public void A_wheel_churning_mud_plays_the_surface_sound_louder_with_its_speed_and_fades_out_of_mud()
    {
        var (rig, sound) = WithSound(ground: "Mud");
        using var _ = rig;
        rig.Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(3f);
        var wheel = cc.RearLeftWheelCollider!;
        var voice = (FakeVoice)wheel.audioSource!;
        Assert.Equal("sfx/mud", voice.clip);
        Assert.True(voice.isPlaying);
        float rpm = MathF.Abs(wheel.wheelCollider.Rpm);
        Assert.Equal(rpm / 160f, voice.volume, 1);
        Assert.Equal(1f - 0.2f * MathHelpers.Clamp01(voice.volume), voice.pitch, 2);

        rig.GroundCollider.Material = TruckRig.Material("Road");
        cc.gasInput = 0f;
        rig.StepSeconds(2f);
        Assert.False(voice.isPlaying);
        Assert.True(voice.volume <= 0.05f);
    }
}
