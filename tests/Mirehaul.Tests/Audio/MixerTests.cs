/*
 * Tests the AudioMixer on its own with small computed clips, so that expected output can be worked
 * out sample by sample. Playing starts a voice and sets its gains and pitch; Render or Advance
 * then moves it on, and the tests read the interleaved stereo block, GetTime and IsActive. Render
 * produces sound while Advance moves the position alone, and both must keep voices at the same
 * place.
 */
using Mirehaul.Platform.Audio;

namespace Mirehaul.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// At 1000 frames a second one frame is a millisecond, so 300 frames read as 0.3 s.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// The second channel has half the height of the first, so swapped or blended channels would
    /// show in the output.
    /// </summary>
    private static AudioClip Sine(int frames, int period, int channels = 1)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = MathF.Sin(2f * MathF.PI * i / period) * (c == 0 ? 1f : 0.5f);
        return new AudioClip("sine", s, channels, Rate);
    }

    private static AudioClip Constant(int frames, float value = 0.5f) => new("dc", Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    /// <summary>
    /// Gains are set before the first render and are expected in full from frame 0, without a ramp.
    /// The voice id belongs to the mixer returned with it.
    /// </summary>
    private static (AudioMixer mixer, VoiceId voice) Playing(AudioClip clip, bool loop, float pitch = 1f, float left = 1f, float right = 1f)
    {
        var mixer = new AudioMixer(Rate);
        var id = mixer.Start(clip, loop);
        mixer.SetVoice(id, left, right, pitch, loop);
        return (mixer, id);
    }

    [Fact]
    public void A_looping_clip_runs_on_across_the_seam_without_a_jump()
    {
        var clip = Sine(100, 100);
        var (mixer, id) = Playing(clip, loop: true);
        var out_ = new float[2 * 350];
        mixer.Render(out_);
        for (int f = 0; f < 350; f++)
            Assert.Equal(MathF.Sin(2f * MathF.PI * (f % 100) / 100), out_[2 * f], 1e-4f);
        Assert.True(mixer.IsActive(id));
        Assert.Equal(0.05f, mixer.GetTime(id), 1e-4f); // 350 frames into a 100-frame loop
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Pitch_scales_the_playback_rate_and_the_length(float pitch)
    {
        var clip = Sine(400, 40);
        var (mixer, id) = Playing(clip, loop: false, pitch);
        // 400 clip frames last 800, 400 or 200 output frames at pitch 0.5, 1 and 2. The first
        // render stops one frame short, and the two extra frames go past the end.
        int expected = (int)(400 / pitch);
        var out_ = new float[2 * (expected - 1)];
        mixer.Render(out_);
        Assert.True(mixer.IsActive(id));
        // At pitch 0.5 odd output frames fall between two clip frames, so the values are compared
        // with a tolerance of 0.01.
        for (int f = 0; f < expected - 1; f += 7)
            Assert.Equal(MathF.Sin(2f * MathF.PI * f * pitch / 40), out_[2 * f], 0.01f);
        mixer.Render(new float[2 * 2]);
        Assert.False(mixer.IsActive(id));
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_its_voice_is_free_again()
    {
        // With room for one voice, a second Start gets the empty id and leaves the first voice
        // playing.
        var mixer = new AudioMixer(Rate, capacity: 1);
        var first = mixer.Start(Constant(10), loop: false);
        Assert.True(mixer.Start(Constant(10), loop: false).IsNone);
        mixer.Advance(10);
        Assert.False(mixer.IsActive(first));
        var second = mixer.Start(Constant(10), loop: false);
        Assert.False(second.IsNone);
        Assert.False(mixer.IsActive(first)); // a stale id does not see the new voice in its slot
    }

    [Fact]
    public void Advancing_without_a_device_keeps_the_same_playback_position_as_rendering()
    {
        var clip = Sine(1000, 50);
        // The uneven pitch makes small differences add up: 9 blocks of 256 frames at 1.37 are
        // 3156.48 clip frames, three times round the loop and 156.48 into it.
        var (rendered, a) = Playing(clip, loop: true, pitch: 1.37f);
        var (advanced, b) = Playing(clip, loop: true, pitch: 1.37f);
        for (int block = 0; block < 9; block++)
        {
            rendered.Render(new float[2 * 256]);
            advanced.Advance(256);
        }
        Assert.Equal(rendered.GetTime(a), advanced.GetTime(b), 1e-4f);
    }

    public static TheoryData<string> Silencers => new() { "volume", "master", "pause" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void Zero_volume_a_silent_master_or_the_global_pause_give_silence(string how)
    {
        var (mixer, id) = Playing(Constant(1000), loop: true, left: how == "volume" ? 0f : 1f, right: how == "volume" ? 0f : 1f);
        if (how == "master") mixer.MasterVolume = 0f;
        if (how == "pause") mixer.Paused = true;
        var out_ = new float[2 * 200];
        mixer.Render(out_);
        Assert.All(out_, s => Assert.Equal(0f, s));
        Assert.True(mixer.IsActive(id));
    }

    [Fact]
    public void The_global_pause_holds_every_voice_where_it_is()
    {
        var (mixer, id) = Playing(Sine(1000, 50), loop: false);
        mixer.Advance(300);
        mixer.Paused = true;
        // The clip does not loop and has 1000 frames. Had the two paused calls counted, 300 + 500
        // + 500 would have run past its end.
        mixer.Advance(500);
        mixer.Render(new float[2 * 500]);
        Assert.Equal(0.3f, mixer.GetTime(id), 1e-4f);
        mixer.Paused = false;
        mixer.Advance(100);
        Assert.Equal(0.4f, mixer.GetTime(id), 1e-4f);
    }

    [Fact]
    public void Gains_apply_per_channel_and_the_mix_never_exceeds_full_scale()
    {
        var mixer = new AudioMixer(Rate);
        for (int i = 0; i < 4; i++)
        {
            // The voices must share one mixer to be summed, so Playing, which makes a new one each
            // time, does not fit. Left goes over full scale and is cut to 1, while right stays
            // below it and must come out untouched.
            var id = mixer.Start(Constant(100, 0.6f), loop: true);
            mixer.SetVoice(id, 1f, 0.25f, 1f, true);
        }
        var out_ = new float[2 * 10];
        mixer.Render(out_);
        Assert.Equal(1f, out_[0]); // 2.4 clamped
        Assert.Equal(0.6f, out_[1], 1e-4f); // 4 x 0.6 x 0.25
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels()
    {
        var (mixer, _) = Playing(Sine(100, 20, channels: 2), loop: true);
        var out_ = new float[2 * 20];
        mixer.Render(out_);
        // Indexes 10 and 11 are the left and right samples of frame 5, a quarter of the 20-frame
        // period, where the sine peaks: 1 and 0.5.
        Assert.Equal(MathF.Sin(2f * MathF.PI * 5 / 20), out_[10], 1e-4f);
        Assert.Equal(0.5f * MathF.Sin(2f * MathF.PI * 5 / 20), out_[11], 1e-4f);
    }

    [Fact]
    public void A_gain_change_is_spread_over_the_block_instead_of_jumping()
    {
        var (mixer, id) = Playing(Constant(1000, 1f), loop: true);
        // A first short block plays at full gain, so that the change below has a level to come
        // down from. The clip is a constant 1, so the output is the gain itself: it must fall with
        // each frame and reach 0 by the last of the block.
        mixer.Render(new float[2 * 10]);
        mixer.SetVoice(id, 0f, 0f, 1f, true);
        var out_ = new float[2 * 100];
        mixer.Render(out_);
        for (int f = 1; f < 100; f++) Assert.True(out_[2 * f] < out_[2 * (f - 1)]);
        Assert.Equal(0f, out_[2 * 99], 1e-4f);
    }
}
