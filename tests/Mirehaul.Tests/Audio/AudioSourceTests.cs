/*
 * Drives audio sources in a TestWorld and checks when they play, where their time stands and how
 * loud they come out. World steps of 1/60 s move the playback on, so lengths turn into frame
 * counts: half a second is 30 steps, with no sound device needed. Source sets up a playing object
 * from a Tone, and Levels renders a block straight from the engine's mixer to measure left and
 * right. State is read from the source itself and from the mixer's count of active voices, which
 * also covers one-shots.
 */
using System.Numerics;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Tests.Core;

namespace Mirehaul.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Makes a mono 440 Hz sine that peaks at 0.5, so its RMS level is 0.5 / √2, about 0.354, which
    /// the flat-sound check relies on.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 44100)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / rate);
        return new AudioClip("tone", s, 1, rate);
    }

    /// <summary>
    /// The object is switched off while the component is added and filled in, because switching it
    /// on triggers play on awake and the clip and loop flag must be there by then. With a null clip
    /// nothing starts.
    /// </summary>
    private static AudioSource Source(TestWorld world, AudioClip? clip, bool loop = false, string name = "speaker")
    {
        var o = world.Engine.CreateObject(name);
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        o.SetActive(true);
        return source;
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void A_clip_plays_for_its_length_divided_by_pitch_without_any_sound_device(float pitch, int frames)
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(0.5f));
        source.pitch = pitch;
        Assert.True(source.IsPlaying); // play on awake
        // One frame before the computed end the clip must still play. The two steps that follow go
        // one frame past the end, which leaves room for rounding.
        world.Step(frames - 1);
        Assert.True(source.IsPlaying);
        world.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(0.25f), loop: true);
        world.Step(100);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.25f);
        // The operators run left to right: 100 / 60 is 1.667 s, and after six whole passes of 0.25
        // s there is 0.167 s left.
        Assert.Equal(100f / 60f % 0.25f, source.Time, 0.002f);
    }

    [Fact]
    public void One_shots_overlap_and_stop_reporting_playing_when_they_end()
    {
        using var world = new TestWorld();
        var source = Source(world, null);
        Assert.False(source.IsPlaying);
        source.PlayOneShot(Tone(0.2f), 0.5f);
        // A 0.2 s tone lasts 12 frames, so the first shot covers frames 0 to 12 and the second 6
        // to 18. The counts are read at frames 6, 13 and 19, which gives two voices, one and none.
        world.Step(6);
        source.PlayOneShot(Tone(0.2f));
        Assert.Equal(2, AudioSystem.Of(world.Engine).Mixer.ActiveVoices);
        world.Step(7); // the first has ended
        Assert.Equal(1, AudioSystem.Of(world.Engine).Mixer.ActiveVoices);
        Assert.True(source.IsPlaying);
        world.Step(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(world.Engine).Mixer.ActiveVoices);
    }

    [Fact]
    public void The_global_pause_freezes_time_but_sources_still_count_as_playing()
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(1f));
        var audio = AudioSystem.Of(world.Engine);
        world.Step(12);
        float before = source.Time;
        audio.Paused = true;
        // 120 frames are two seconds, longer than the whole clip, so a pause that did not hold
        // would have ended it.
        world.Step(120);
        Assert.True(source.IsPlaying);
        Assert.Equal(before, source.Time);
        audio.Paused = false;
        world.Step(6);
        Assert.Equal(before + 0.1f, source.Time, 0.002f);
    }

    [Fact]
    public void Sound_runs_on_real_time_so_a_zero_time_scale_does_not_stop_it()
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(1f));
        world.Engine.Time.Scale = 0f;
        world.Step(30);
        Assert.Equal(0.5f, source.Time, 0.002f);
    }

    [Fact]
    public void A_copy_of_a_template_plays_its_own_voice()
    {
        using var world = new TestWorld();
        var template = Source(world, Tone(1f), loop: true);
        // The template is moved half a second in before it is copied, so a time of 0 on the copy
        // shows that it starts afresh and does not take over the position.
        world.Step(30);
        var copy = world.Engine.Instantiate(template.Object).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        Assert.Equal(2, AudioSystem.Of(world.Engine).Mixer.ActiveVoices);
        template.Stop();
        Assert.True(copy.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_source_and_UnPause_goes_on_from_there()
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(1f));
        world.Step(30);
        // Unlike the global pause, pausing one source makes IsPlaying false. Its time stays at 0.5
        // s through the next 30 frames, and 15 more after UnPause bring it to 0.75 s.
        source.Pause();
        Assert.False(source.IsPlaying);
        world.Step(30);
        Assert.Equal(0.5f, source.Time, 0.002f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        world.Step(15);
        Assert.Equal(0.75f, source.Time, 0.002f);
    }

    [Fact]
    public void Play_restarts_Stop_ends_and_switching_the_object_off_silences_it()
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(1f), loop: true);
        world.Step(30);
        source.Play();
        Assert.Equal(0f, source.Time);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        // The looping clip and the one-shot are separate voices, so the count of 0 below shows
        // that switching the object off ends both kinds.
        source.PlayOneShot(Tone(0.5f));
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(world.Engine).Mixer.ActiveVoices);
        source.Play(); // an inactive source does not play
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_play_on_awake_waits_for_Play()
    {
        using var world = new TestWorld();
        // Built by hand because Source switches the object on itself, and playOnAwake has to be
        // false before that happens.
        var o = world.Engine.CreateObject("quiet");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.clip = Tone(1f);
        source.playOnAwake = false;
        o.SetActive(true);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Returns the RMS level of each channel over 4410 frames; the block is interleaved, left at
    /// even indexes and right at odd ones. Rendering moves the voices on as well, so callers use
    /// looping tones that cannot run out between measurements.
    /// </summary>
    private static (float left, float right) Levels(TestWorld world)
    {
        var block = new float[2 * 4410];
        AudioSystem.Of(world.Engine).Mixer.Render(block);
        double l = 0, r = 0;
        for (int i = 0; i < block.Length; i += 2)
        {
            l += block[i] * block[i];
            r += block[i + 1] * block[i + 1];
        }
        return ((float)Math.Sqrt(l / 4410), (float)Math.Sqrt(r / 4410));
    }

    [Fact]
    public void The_listener_hears_a_positional_source_on_its_right_in_the_right_channel_and_fainter_far_away()
    {
        using var world = new TestWorld();
        var ears = world.Engine.CreateObject("camera");
        ears.AddComponent<AudioListener>();
        ears.Placement.Position = new Vector3(10f, 0f, 10f);
        var source = Source(world, Tone(1f), loop: true);
        source.spatialBlend = 1f;
        source.minDistance = 2f;
        source.maxDistance = 50f;
        source.Placement.Position = new Vector3(13f, 0f, 10f);
        // A step is needed after each change of position or blend before Levels is called, so that
        // the source passes its new gains to the mixer. The source is 3 to the right of the
        // listener here and 20 in the second measurement.
        world.Step();
        var (nearL, nearR) = Levels(world);
        Assert.True(nearR > 2f * nearL, $"left {nearL} right {nearR}");

        source.Placement.Position = new Vector3(30f, 0f, 10f);
        world.Step();
        var (farL, farR) = Levels(world);
        Assert.True(farR < 0.5f * nearR, $"near {nearR} far {farR}");

        source.spatialBlend = 0f; // flat: position no longer matters
        world.Step();
        var (flatL, flatR) = Levels(world);
        Assert.Equal(flatL, flatR, 1e-4f);
        Assert.Equal(0.5f / MathF.Sqrt(2f), flatL, 0.01f);
    }

    /// <summary>
    /// Silence must come from the gains alone: both channels are exactly zero, while the voice
    /// keeps running and IsPlaying stays true.
    /// </summary>
    [Theory]
    [InlineData("mute")]
    [InlineData("volume")]
    public void A_muted_or_silent_source_renders_nothing_but_still_plays(string how)
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(1f), loop: true);
        if (how == "mute") source.mute = true;
        else source.volume = 0f;
        world.Step();
        var (l, r) = Levels(world);
        Assert.Equal(0f, l);
        Assert.Equal(0f, r);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Clips_come_from_the_registered_generators_and_an_unknown_path_is_one_clear_log_line()
    {
        using var world = new TestWorld();
        // Counts the generator's runs. Two loads of one path must give the same clip from a single
        // run.
        int made = 0;
        AudioSystem.Of(world.Engine).AddGenerator("sounds/beep", () => { made++; return Tone(0.1f); });
        var a = world.Engine.Assets.Load<AudioClip>("sounds/beep");
        var b = world.Engine.Assets.Load<AudioClip>("sounds/beep");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(1, made);
        Assert.Null(world.Engine.Assets.Load<AudioClip>("sounds/nothing"));
        Assert.Single(world.Engine.Log.Recent, l => l.Contains("sounds/nothing"));
    }

    [Fact]
    public void Without_a_listener_positional_sounds_are_heard_from_the_origin_and_that_is_logged_once()
    {
        using var world = new TestWorld();
        var source = Source(world, Tone(1f), loop: true);
        source.spatialBlend = 1f;
        source.Placement.Position = new Vector3(-3f, 0f, 0f);
        // Three steps and not one, so that a message repeated in each frame would show up as more
        // than one log line. The source lies to the left of the origin, hence the louder left
        // channel.
        world.Step(3);
        var (l, r) = Levels(world);
        Assert.True(l > r);
        Assert.Single(world.Engine.Log.Recent, line => line.Contains("no audio listener"));
    }
}
