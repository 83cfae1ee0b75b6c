/*
 * Synthesises mono one-shot clips: each recipe fills an empty buffer, fades its ends, scales its
 * peak and wraps the samples in an AudioClip. Synth.Strike and Synth.NoiseBurst add to what the
 * buffer holds, so overlapping layers mix, and whatever would ring past the end is cut because
 * wrapping stays off. Fade comes before Normalize, since fading can lower the loudest sample.
 * Noise seeds are fixed, so a recipe gives the same samples on each call, but adding or reordering
 * a draw changes the ones after it.
 */
using Mirehaul.Platform.Audio;

namespace Mirehaul.Content.Sounds;

/// <summary>One-shot sounds: the starter, gear clunks, impacts, interface clicks.</summary>
internal static class HitSounds
{
    /// <summary>The starter cranks against compression, the engine catches, flares and settles to idle.</summary>
    public static AudioClip EngineStart()
    {
        int frames = Synth.Frames(2f);
        var noise = new SoundNoise(6001);
        var clip = new float[frames];
        int crankEnd = Synth.Frames(0.9f);
        var whirr = new OnePole();
        for (int i = 0; i < crankEnd; i++)
        {
            float t = (float)i / Synth.Rate;
            // Swings between 0.1 and 1, 8.5 times a second, and drives both the loudness and the
            // pitch of the motor.
            float compression = 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * 8.5f * t);
            float motor = MathF.Sin(2f * MathF.PI * (240f + 40f * compression) * t) + 0.4f * noise.Next();
            // Assigns rather than adds, so the cranking has to be written before the firings are
            // mixed in.
            clip[i] = 0.35f * compression * whirr.LowPass(motor, 1200f, Synth.Rate);
        }
        // firing starts slow and ragged, flares past idle, then settles
        double phase = 0;
        // Firing begins at 0.75 s while cranking lasts until 0.9 s, so the two overlap for 0.15 s.
        for (int i = Synth.Frames(0.75f); i < frames; i++)
        {
            float t = (float)i / Synth.Rate;
            // Firings per second: 12 at 0.75 s, 36 at 0.975 s, a peak of 60 at 1.2 s, then down to
            // 42 by 1.7 s, which equals LoopSounds.IdleFiringHz.
            float rate = t < 1.2f ? 12f + (t - 0.75f) / 0.45f * 48f : 60f - 18f * MathF.Min(1f, (t - 1.2f) / 0.5f);
            phase += rate / Synth.Rate;
            if (phase < 1) continue;
            // Keeps the remainder instead of zeroing it, so rounding to whole frames does not slow
            // the firing rate.
            phase -= 1;
            float a = noise.Range(0.8f, 1.1f) * MathF.Min(1f, (t - 0.75f) / 0.2f);
            // Same partials and decays as a firing in LoopSounds.Engine; change both together or
            // the start no longer matches the running loop.
            Synth.Strike(clip, i, a, [68f, 137f, 211f], [1f, 0.55f, 0.25f], [0.012f, 0.008f, 0.005f]);
            Synth.NoiseBurst(clip, i, 0.4f * a, 0.004f, 1400f, 0.6f, noise);
        }
        // Filters the finished mix in one forward pass, as the filter carries its state from
        // sample to sample.
        var muffler = new StateVariableFilter();
        for (int i = 0; i < frames; i++)
        {
            muffler.Process(clip[i], 1100f, 1.2f, Synth.Rate);
            clip[i] = muffler.Low;
        }
        Synth.Fade(clip, 0.01f, 0.25f);
        return new AudioClip("engine_start", Synth.Normalize(clip, 0.8f), 1, Synth.Rate);
    }

    /// <summary>A gear going in: a metallic clack and the dull clunk of the selector, twice.</summary>
    public static AudioClip GearShift()
    {
        var clip = new float[Synth.Frames(0.35f)];
        var noise = new SoundNoise(7001);
        // Start in seconds and level of each clack; the second follows 70 ms later at 0.55 of the
        // strength.
        foreach (var (at, a) in new[] { (0f, 1f), (0.07f, 0.55f) })
        {
            int f = Synth.Frames(at);
            Synth.Strike(clip, f, a, [95f, 620f, 1470f, 2330f], [1f, 0.4f, 0.25f, 0.15f], [0.04f, 0.03f, 0.02f, 0.015f]);
            Synth.NoiseBurst(clip, f, 0.6f * a, 0.003f, 2200f, 0.8f, noise);
        }
        Synth.Fade(clip, 0.001f, 0.05f);
        return new AudioClip("gear_shift", Synth.Normalize(clip, 0.7f), 1, Synth.Rate);
    }

    /// <summary>A hard hit on the truck's body: a low boom, a crash of noise, bending sheet metal and falling debris.</summary>
    public static AudioClip Crash(bool heavy)
    {
        float seconds = heavy ? 1.4f : 0.6f;
        var clip = new float[Synth.Frames(seconds)];
        var noise = new SoundNoise(heavy ? 8001u : 8002u);
        // Shortens the decays of the light crash: its lowest partial decays over 0.1125 s instead
        // of 0.25 s.
        float size = heavy ? 1f : 0.45f;
        Synth.Strike(clip, 0, 1f, [heavy ? 48f : 90f, heavy ? 310f : 520f, heavy ? 770f : 1210f, heavy ? 1290f : 2150f],
            [1f, 0.5f, 0.35f, 0.25f], [0.25f * size, 0.2f * size, 0.15f * size, 0.1f * size]);
        Synth.NoiseBurst(clip, 0, 1.2f, 0.3f * size, heavy ? 1800f : 3500f, 1.4f, noise);
        int debris = heavy ? 25 : 8;
        for (int d = 0; d < debris; d++)
        {
            float t = noise.Range(0.05f, seconds * 0.75f);
            // Later debris is quieter: in the heavy crash a piece at 0.7 s gets half its drawn
            // level, and the latest, at 1.05 s, a quarter.
            float a = noise.Range(0.1f, 0.4f) * (1f - t / seconds);
            Synth.Strike(clip, Synth.Frames(t), a, [noise.Range(900f, 3500f)], [1f], [noise.Range(0.004f, 0.015f)]);
        }
        Synth.Fade(clip, 0.001f, 0.1f);
        return new AudioClip(heavy ? "crash_heavy" : "crash_light", Synth.Normalize(clip, 0.9f), 1, Synth.Rate);
    }

    /// <summary>An axle snapping: a sharp crack of steel, the heavy clunk of the hub dropping and a short grinding rattle.</summary>
    public static AudioClip AxleCrack()
    {
        var clip = new float[Synth.Frames(1.1f)];
        var noise = new SoundNoise(8101);
        Synth.Strike(clip, 0, 1f, [1850f, 3100f, 4700f], [1f, 0.6f, 0.35f], [0.02f, 0.015f, 0.01f]);
        Synth.NoiseBurst(clip, 0, 1f, 0.006f, 7000f, 1.1f, noise);
        // The crack's longest partial is computed for 0.14 s, so the clunk at 0.09 s lands on its
        // tail.
        int clunk = Synth.Frames(0.09f);
        Synth.Strike(clip, clunk, 1f, [55f, 140f, 410f, 980f], [1f, 0.6f, 0.35f, 0.2f], [0.3f, 0.18f, 0.1f, 0.06f]);
        Synth.NoiseBurst(clip, clunk, 0.7f, 0.08f, 1400f, 1.3f, noise);
        for (int r = 0; r < 14; r++)
        {
            // The jitter of up to 20 ms is less than the 45 ms step, so the rattles stay in order;
            // the last begins by about 0.785 s.
            float t = 0.18f + r * 0.045f + noise.Range(0f, 0.02f);
            Synth.Strike(clip, Synth.Frames(t), 0.35f * (1f - r / 16f), [noise.Range(600f, 2400f)], [1f], [noise.Range(0.006f, 0.02f)]);
        }
        Synth.Fade(clip, 0.0005f, 0.15f);
        return new AudioClip("axle_crack", Synth.Normalize(clip, 0.9f), 1, Synth.Rate);
    }

    /// <summary>Wood struck: a few hollow, quickly damped body modes and a soft click.</summary>
    public static AudioClip WoodKnock()
    {
        var clip = new float[Synth.Frames(0.45f)];
        var noise = new SoundNoise(9001);
        Synth.Strike(clip, 0, 1f, [210f, 460f, 830f, 1350f], [1f, 0.6f, 0.35f, 0.2f], [0.09f, 0.05f, 0.03f, 0.02f]);
        Synth.NoiseBurst(clip, 0, 0.5f, 0.002f, 1800f, 1f, noise);
        // The lowest partial would ring for 0.63 s but the clip holds 0.45 s, so the fade brings
        // the cut tail to zero.
        Synth.Fade(clip, 0.0005f, 0.05f);
        return new AudioClip("wood_knock", Synth.Normalize(clip, 0.8f), 1, Synth.Rate);
    }

    /// <summary>Stone struck: a sharp crack, bright short modes, a thud and a scatter of grit.</summary>
    public static AudioClip StoneHit()
    {
        var clip = new float[Synth.Frames(0.4f)];
        var noise = new SoundNoise(10001);
        Synth.Strike(clip, 0, 1f, [120f, 850f, 1720f, 2900f, 4100f], [0.8f, 1f, 0.6f, 0.4f, 0.25f], [0.04f, 0.05f, 0.03f, 0.02f, 0.015f]);
        Synth.NoiseBurst(clip, 0, 0.8f, 0.002f, 5000f, 1.2f, noise);
        // Each grain lasts about 21 ms and starts by 0.25 s, so the grit is over before the
        // fade-out begins at 0.35 s.
        for (int g = 0; g < 6; g++)
            Synth.Strike(clip, Synth.Frames(noise.Range(0.03f, 0.25f)), noise.Range(0.05f, 0.2f), [noise.Range(2500f, 6000f)], [1f], [0.003f]);
        Synth.Fade(clip, 0.0005f, 0.05f);
        return new AudioClip("stone_hit", Synth.Normalize(clip, 0.8f), 1, Synth.Rate);
    }

    /// <summary>An interface button: a tiny tick.</summary>
    public static AudioClip Click()
    {
        var clip = new float[Synth.Frames(0.06f)];
        Synth.Strike(clip, 0, 1f, [2200f, 4100f], [1f, 0.4f], [0.008f, 0.004f]);
        Synth.NoiseBurst(clip, 0, 0.4f, 0.001f, 6000f, 1f, new SoundNoise(11001));
        Synth.Fade(clip, 0.0005f, 0.01f);
        return new AudioClip("click", Synth.Normalize(clip, 0.5f), 1, Synth.Rate);
    }

    /// <summary>Money counted up: a bright two-note ding.</summary>
    public static AudioClip Coin()
    {
        var clip = new float[Synth.Frames(0.3f)];
        Synth.Strike(clip, 0, 0.8f, [1975.5f, 3951f], [1f, 0.25f], [0.05f, 0.03f]);
        // Starts over the first note's tail. Its lower partial is still at about 7 % when the
        // fade-out begins at 0.27 s, so without that fade the clip would end in a click.
        Synth.Strike(clip, Synth.Frames(0.06f), 1f, [2637f, 5274f], [1f, 0.25f], [0.08f, 0.04f]);
        Synth.Fade(clip, 0.0005f, 0.03f);
        return new AudioClip("coin", Synth.Normalize(clip, 0.5f), 1, Synth.Rate);
    }
}
