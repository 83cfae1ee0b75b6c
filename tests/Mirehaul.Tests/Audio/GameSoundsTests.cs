/*
 * Builds the game's sounds from GameSounds.Recipes and measures their samples, with no mixer
 * involved. Theories take their rows from the recipe table itself: names in Loops must join end to
 * start, and the rest must fade out. The engine sound is also tested for its firing rate, and the
 * last test goes through Install and the asset loader.
 */
using Mirehaul.Content.Sounds;
using Mirehaul.Platform.Audio;
using Mirehaul.Tests.Core;

namespace Mirehaul.Tests.Audio;

public class GameSoundsTests
{
    public static TheoryData<string> All => new(GameSounds.Recipes.Keys);

    public static TheoryData<string> LoopNames => new(GameSounds.Loops);

    /// <summary>
    /// Whatever is not named in Loops counts as a one-shot, so a new looping recipe left out of
    /// that list is held to the fade-out test.
    /// </summary>
    public static TheoryData<string> OneShots => new(GameSounds.Recipes.Keys.Where(n => !GameSounds.Loops.Contains(n)));

    /// <summary>
    /// Runs the recipe anew on each call, which lets a test compare two builds. An unknown name
    /// throws.
    /// </summary>
    private static AudioClip Make(string name) => GameSounds.Recipes[name]();

    [Theory]
    [MemberData(nameof(All))]
    public void Every_sound_is_the_same_each_time_audible_and_never_clips(string name)
    {
        // Two separate builds must agree sample for sample, so a recipe that uses noise has to
        // draw it from a repeatable sequence.
        var a = Make(name);
        var b = Make(name);
        Assert.Equal(a.Samples, b.Samples);
        float peak = a.Samples.Max(MathF.Abs);
        Assert.True(peak is > 0.3f and <= 1f, $"{name} peaks at {peak}");
        Assert.All(a.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(a.Length, 0.03f, 8f);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void A_loop_runs_from_its_end_into_its_start_without_a_step(string name)
    {
        var clip = Make(name);
        int ch = clip.Channels, n = clip.Frames;
        for (int c = 0; c < ch; c++)
        {
            // The jump from the last frame to the first is held against the largest jump between
            // neighbours inside the clip, channel by channel. With a largest step of 0.04, the
            // seam may be at most 0.0301.
            float largestStep = 0f;
            for (int i = 1; i < n; i++) largestStep = MathF.Max(largestStep, MathF.Abs(clip.Samples[i * ch + c] - clip.Samples[(i - 1) * ch + c]));
            float seam = MathF.Abs(clip.Samples[c] - clip.Samples[(n - 1) * ch + c]);
            Assert.True(seam <= largestStep * 0.75f + 1e-4f, $"{name} channel {c}: seam {seam}, largest step inside {largestStep}");
        }
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("wind")]
    [InlineData("rain")]
    [InlineData("mud")]
    [InlineData("winch")]
    public void A_steady_loop_ends_at_the_level_it_starts_with(string name)
    {
        var clip = Make(name);
        // A tenth of a second, counted in samples over the channels. Dividing before multiplying
        // keeps it to whole frames: 44100 Hz in stereo gives 8820.
        int window = clip.SampleRate / 10 * clip.Channels;
        double Rms(int from) => Math.Sqrt(clip.Samples.Skip(from).Take(window).Sum(s => (double)s * s) / window);
        double start = Rms(0), end = Rms(clip.Samples.Length - window);
        Assert.InRange(end / start, 0.6, 1.6);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_dies_away_to_silence(string name)
    {
        var clip = Make(name);
        Assert.Equal(0f, clip.Samples[^1], 1e-3f);
        // At 44100 Hz this is 220 samples, 5 ms of a mono clip, and none of them may reach 0.05.
        int tail = clip.SampleRate / 200;
        Assert.True(clip.Samples.TakeLast(tail).Max(MathF.Abs) < 0.05f);
    }

    [Fact]
    public void The_engine_fires_42_times_a_second_so_its_pitch_maps_to_rpm()
    {
        var s = Make("engine").Samples;
        // Compares the loop with itself shifted by lag samples, wrapping at the end as the loop
        // does. Dividing by the signal's own energy makes a perfect match 1.
        double Correlation(int lag)
        {
            double xy = 0, xx = 0;
            for (int i = 0; i < s.Length; i++)
            {
                xy += s[i] * s[(i + lag) % s.Length];
                xx += s[i] * s[i];
            }
            return xy / xx;
        }
        // 44100 / 42 gives 1050 samples from one firing to the next. The shift by half of that,
        // 525, must match clearly worse, or a sound that resembles itself at any shift would pass.
        int firing = (int)Math.Round(44100 / 42.0);
        Assert.True(Correlation(firing) > 0.6, $"one firing apart: {Correlation(firing)}");
        Assert.True(Correlation(firing / 2) < Correlation(firing) - 0.3, $"half a firing apart: {Correlation(firing / 2)}");
    }

    [Fact]
    public void Installed_sounds_load_by_path_once_and_are_shared()
    {
        using var world = new TestWorld();
        GameSounds.Install(world.Engine);
        var a = world.Engine.Assets.Load<AudioClip>("sounds/gear_shift");
        Assert.NotNull(a);
        Assert.Same(a, world.Engine.Assets.Load<AudioClip>("sounds/gear_shift"));
        Assert.Equal("gear_shift", a.Name);
    }
}
