namespace Mirehaul.Content.Sounds;

/// <summary>Seeded noise: the same seed always makes the same sound.</summary>
internal sealed class SoundNoise
{
    private uint state;

    public SoundNoise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Uniform in lo..hi.</summary>
    public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);

    public int Below(int n) => Math.Min((int)((Next() * 0.5f + 0.5f) * n), n - 1);

    public float[] Table(int length)
    {
        var t = new float[length];
        for (int i = 0; i < length; i++) t[i] = Next();
        return t;
    }
}

/// <summary>State-variable filter (low, band and high outputs at once); cheap to retune every sample.</summary>
internal struct StateVariableFilter
{
    private float low, band;

    public float Low, Band, High;

    /// <summary>One sample through a filter at <paramref name="cutoff"/> Hz; <paramref name="damping"/> 2 is gentle, 0.2 ringing.</summary>
    public void Process(float x, float cutoff, float damping, int sampleRate)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, sampleRate / 6f) / sampleRate);
        low += f * band;
        float high = x - low - damping * band;
        band += f * high;
        Low = low;
        Band = band;
        High = high;
    }
}

/// <summary>One-pole low-pass, for smoothing and muffling.</summary>
internal struct OnePole
{
    private float y;

    public float LowPass(float x, float cutoff, int sampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        y += a * (x - y);
        return y;
    }
}

/// <summary>Shared steps of the sound recipes.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Adds decaying sine partials (a struck body) starting at frame <paramref name="at"/>; wraps round for loops.</summary>
    public static void Strike(float[] buffer, int at, float amplitude, ReadOnlySpan<float> frequencies, ReadOnlySpan<float> amplitudes,
        ReadOnlySpan<float> decays, bool wrap = false, int channels = 1, int channel = 0)
    {
        int frames = buffer.Length / channels;
        for (int p = 0; p < frequencies.Length; p++)
        {
            int length = Math.Min(Frames(decays[p] * 7f), frames);
            float w = 2f * MathF.PI * frequencies[p] / Rate;
            float k = 1f / (decays[p] * Rate);
            for (int i = 0; i < length; i++)
            {
                int f = at + i;
                if (f >= frames)
                {
                    if (!wrap) break;
                    f -= frames;
                }
                buffer[f * channels + channel] += amplitude * amplitudes[p] * MathF.Exp(-i * k) * MathF.Sin(w * i);
            }
        }
    }

    /// <summary>Adds a burst of filtered noise with an exponential decay.</summary>
    public static void NoiseBurst(float[] buffer, int at, float amplitude, float decay, float cutoff, float damping, SoundNoise noise,
        bool wrap = false, int channels = 1, int channel = 0)
    {
        int frames = buffer.Length / channels;
        int length = Math.Min(Frames(decay * 7f), frames);
        var filter = new StateVariableFilter();
        float k = 1f / (decay * Rate);
        for (int i = 0; i < length; i++)
        {
            int f = at + i;
            if (f >= frames)
            {
                if (!wrap) break;
                f -= frames;
            }
            filter.Process(noise.Next(), cutoff, damping, Rate);
            buffer[f * channels + channel] += amplitude * MathF.Exp(-i * k) * filter.Band;
        }
    }

    /// <summary>Short linear fades so a one-shot neither starts nor ends with a click.</summary>
    public static void Fade(float[] buffer, float inSeconds, float outSeconds)
    {
        int n = buffer.Length;
        int fin = Math.Min(Frames(inSeconds), n), fout = Math.Min(Frames(outSeconds), n);
        for (int i = 0; i < fin; i++) buffer[i] *= (float)i / fin;
        for (int i = 0; i < fout; i++) buffer[n - 1 - i] *= (float)i / fout;
    }

    /// <summary>Scales so the loudest sample is exactly <paramref name="peak"/> (below 1: never clips).</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= g;
        }
        return buffer;
    }

    /// <summary>
    /// Makes a seamless loop: <paramref name="step"/> is called for two full periods with the frame
    /// index inside the period and keeps its filter state between calls; only the second period is
    /// kept, so the filters have settled and the end runs straight into the beginning.
    /// </summary>
    public static float[] Loop(int frames, int channels, LoopStep step)
    {
        var buffer = new float[frames * channels];
        Span<float> frame = stackalloc float[channels];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < frames; i++)
            {
                step(i, frame);
                if (pass == 1)
                    for (int c = 0; c < channels; c++) buffer[i * channels + c] = frame[c];
            }
        }
        return buffer;
    }

    internal delegate void LoopStep(int frame, Span<float> output);
}
