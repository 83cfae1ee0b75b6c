using Mirehaul.Platform.Audio;

namespace Mirehaul.Content.Sounds;

/// <summary>Sounds that loop seamlessly: the engine, the weather, mud, the winch, the reversing beeper.</summary>
internal static class LoopSounds
{
    /// <summary>Idle firing rate of the six-cylinder diesel at pitch 1 (840 rpm); 42 firings make one loop.</summary>
    public const float IdleFiringHz = 42f;

    /// <summary>
    /// Diesel at idle: a firing thump per cylinder (each cylinder a little different), the
    /// injection clatter on top, the half-order rumble of an uneven crank, all through a muffler.
    /// The source's pitch follows the rpm.
    /// </summary>
    public static AudioClip Engine()
    {
        int frames = Synth.Rate; // one second, 42 firings
        var noise = new SoundNoise(1001);
        var pulses = new float[frames];
        Span<float> cylinder = stackalloc float[6];
        for (int c = 0; c < 6; c++) cylinder[c] = noise.Range(0.8f, 1.15f);
        int firings = (int)IdleFiringHz;
        for (int k = 0; k < firings; k++)
        {
            int at = k * frames / firings;
            float a = cylinder[k % 6];
            Synth.Strike(pulses, at, a, [68f, 137f, 211f], [1f, 0.55f, 0.25f], [0.012f, 0.008f, 0.005f], wrap: true);
            Synth.NoiseBurst(pulses, at + Synth.Frames(0.004f), 0.35f * a, 0.004f, 1400f, 0.6f, noise, wrap: true);
        }
        var hiss = noise.Table(frames);
        var muffler = new StateVariableFilter();
        var clip = Synth.Loop(frames, 1, (i, o) =>
        {
            float t = (float)i / Synth.Rate;
            float crank = 0.22f * MathF.Sin(2f * MathF.PI * IdleFiringHz / 2f * t)
                + 0.3f * MathF.Sin(2f * MathF.PI * IdleFiringHz * t)
                + 0.12f * MathF.Sin(2f * MathF.PI * IdleFiringHz * 2f * t + 0.7f);
            muffler.Process(pulses[i] + crank + 0.04f * hiss[i], 900f, 1.2f, Synth.Rate);
            o[0] = muffler.Low;
        });
        return new AudioClip("engine", Synth.Normalize(clip, 0.8f), 1, Synth.Rate);
    }

    /// <summary>Wind: band-limited noise whose colour and strength drift in gusts; left and right differ.</summary>
    public static AudioClip Wind()
    {
        const float seconds = 6f;
        int frames = Synth.Frames(seconds);
        var left = new SoundNoise(2001).Table(frames);
        var right = new SoundNoise(2002).Table(frames);
        var filters = new StateVariableFilter[2];
        var rumble = new OnePole[2];
        var soften = new OnePole[2]; // the band's upper skirt would hiss
        var clip = Synth.Loop(frames, 2, (i, o) =>
        {
            float phase = 2f * MathF.PI * i / frames;
            for (int c = 0; c < 2; c++)
            {
                float offset = c * 1.9f;
                float gust = 0.55f + 0.25f * MathF.Sin(phase + offset) + 0.15f * MathF.Sin(3f * phase + 2f * offset) + 0.05f * MathF.Sin(7f * phase);
                float centre = 260f + 380f * gust;
                float x = c == 0 ? left[i] : right[i];
                filters[c].Process(x, centre, 0.5f, Synth.Rate);
                o[c] = gust * (soften[c].LowPass(filters[c].Band, 1200f, Synth.Rate) + 0.6f * rumble[c].LowPass(x, 90f, Synth.Rate));
            }
        });
        return new AudioClip("wind", Synth.Normalize(clip, 0.6f), 2, Synth.Rate);
    }

    /// <summary>Rain: a bright hiss, a soft body of patter and many small droplet ticks.</summary>
    public static AudioClip Rain()
    {
        const float seconds = 4f;
        int frames = Synth.Frames(seconds);
        var noise = new SoundNoise(3001);
        var drops = new float[frames * 2];
        for (int d = 0; d < 1400; d++)
        {
            int at = noise.Below(frames);
            float f = noise.Range(1800f, 6000f);
            float a = noise.Range(0.05f, 0.35f);
            Synth.Strike(drops, at, a, [f], [1f], [noise.Range(0.0015f, 0.004f)], wrap: true, channels: 2, channel: noise.Below(2));
        }
        var hissL = noise.Table(frames);
        var hissR = noise.Table(frames);
        var hiss = new StateVariableFilter[2];
        var body = new StateVariableFilter[2];
        var clip = Synth.Loop(frames, 2, (i, o) =>
        {
            for (int c = 0; c < 2; c++)
            {
                float x = c == 0 ? hissL[i] : hissR[i];
                hiss[c].Process(x, 5000f, 1.4f, Synth.Rate);
                body[c].Process(x, 500f, 1.2f, Synth.Rate);
                o[c] = 0.25f * hiss[c].Band + 0.3f * body[c].Low + drops[i * 2 + c];
            }
        });
        return new AudioClip("rain", Synth.Normalize(clip, 0.5f), 2, Synth.Rate);
    }

    /// <summary>Mud churning under a spinning tyre: a thick low rumble in lumps, with squelches and bubbles.</summary>
    public static AudioClip Mud()
    {
        const float seconds = 2f;
        int frames = Synth.Frames(seconds);
        var noise = new SoundNoise(4001);
        var squelch = new float[frames];
        for (int b = 0; b < 22; b++)
        {
            int at = noise.Below(frames);
            int length = Synth.Frames(noise.Range(0.04f, 0.09f));
            float from = noise.Range(140f, 260f), to = from * noise.Range(1.5f, 2.6f);
            float a = noise.Range(0.3f, 0.8f);
            double phase = 0;
            for (int i = 0; i < length; i++)
            {
                float u = (float)i / length;
                phase += 2 * Math.PI * (from + (to - from) * u) / Synth.Rate;
                squelch[(at + i) % frames] += a * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u) * (float)Math.Sin(phase);
            }
        }
        var raw = noise.Table(frames);
        var lumps = new float[12];
        for (int k = 0; k < lumps.Length; k++) lumps[k] = noise.Range(0.5f, 1f);
        var filter = new StateVariableFilter();
        var clip = Synth.Loop(frames, 1, (i, o) =>
        {
            float u = (float)i / frames * lumps.Length;
            int lump = (int)u;
            float churn = lumps[lump] * (0.55f + 0.45f * MathF.Sin(2f * MathF.PI * u));
            filter.Process(raw[i], 180f + 160f * churn, 0.9f, Synth.Rate);
            o[0] = churn * filter.Low + 0.6f * squelch[i];
        });
        return new AudioClip("mud", Synth.Normalize(clip, 0.7f), 1, Synth.Rate);
    }

    /// <summary>The winch's electric motor: a buzzing fundamental, the gear whine and brush noise, with a slow wobble.</summary>
    public static AudioClip Winch()
    {
        int frames = Synth.Rate;
        var brushes = new SoundNoise(5001).Table(frames);
        var brush = new StateVariableFilter();
        var tone = new OnePole();
        var clip = Synth.Loop(frames, 1, (i, o) =>
        {
            float t = (float)i / Synth.Rate;
            float saw = 0f;
            for (int h = 1; h <= 8; h++) saw += MathF.Sin(2f * MathF.PI * 110f * h * t) / h;
            float whine = MathF.Sin(2f * MathF.PI * 740f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 1480f * t);
            float wobble = 1f + 0.15f * MathF.Sin(2f * MathF.PI * 9f * t);
            brush.Process(brushes[i], 3200f, 1f, Synth.Rate);
            o[0] = wobble * (0.5f * tone.LowPass(saw, 1500f, Synth.Rate) + 0.25f * whine) + 0.15f * brush.Band;
        });
        return new AudioClip("winch", Synth.Normalize(clip, 0.6f), 1, Synth.Rate);
    }

    /// <summary>The reversing beeper: half a second on, half a second off.</summary>
    public static AudioClip ReverseBeep()
    {
        int frames = Synth.Rate;
        var clip = new float[frames];
        int on = frames / 2, edge = Synth.Frames(0.005f);
        for (int i = 0; i < on; i++)
        {
            float t = (float)i / Synth.Rate;
            float env = MathF.Min(1f, MathF.Min(i, on - 1 - i) / (float)edge);
            clip[i] = env * (MathF.Sin(2f * MathF.PI * 1000f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 3000f * t));
        }
        return new AudioClip("reverse_beep", Synth.Normalize(clip, 0.5f), 1, Synth.Rate);
    }
}
