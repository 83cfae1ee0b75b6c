namespace Mirehaul.Platform.Audio;

/// <summary>A voice of the mixer; stale once the voice ends (its slot may be reused).</summary>
public readonly record struct VoiceId(int Slot, int Generation)
{
    public static VoiceId None => default;

    public bool IsNone => Generation == 0;
}

/// <summary>
/// Mixes playing clips into interleaved stereo floats. Knows nothing about devices or scenes:
/// the audio system sets each voice's gains and pitch once a frame and either renders blocks for
/// the sound device or, without one, only advances the voices by the elapsed time so that
/// playback state stays the same with or without sound.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputChannels = 2;

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position; // in clip frames
        public int Generation;
        public bool Active;
        public bool Loop;
        public bool Paused;
        public bool Fresh; // gains not set yet: the first parameters apply at once, without a ramp
        public float Pitch;
        public float GainLeft, GainRight;
        public float TargetLeft, TargetRight;
    }

    private readonly Voice[] voices;
    private float masterVolume = 1f;

    public AudioMixer(int sampleRate = 44100, int capacity = 64)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        SampleRate = sampleRate;
        voices = new Voice[capacity];
    }

    public int SampleRate { get; }

    public int Capacity => voices.Length;

    /// <summary>Global pause: the output is silent and every voice stands still until resumed.</summary>
    public bool Paused { get; set; }

    /// <summary>Scales the whole mix, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in voices.AsSpan()) if (v.Active) n++;
            return n;
        }
    }

    /// <summary>Starts a clip from its beginning; <see cref="VoiceId.None"/> when every voice is busy.</summary>
    public VoiceId Start(AudioClip clip, bool loop)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Active) continue;
            int generation = v.Generation + 1;
            v = new Voice { Clip = clip, Active = true, Loop = loop, Fresh = true, Pitch = 1f, Generation = generation };
            return new VoiceId(i, generation);
        }
        return VoiceId.None;
    }

    public bool IsActive(VoiceId id) => Find(id) >= 0;

    public void Stop(VoiceId id)
    {
        int i = Find(id);
        if (i >= 0) Release(ref voices[i]);
    }

    /// <summary>Holds one voice where it is (the global pause is separate).</summary>
    public void SetPaused(VoiceId id, bool paused)
    {
        int i = Find(id);
        if (i >= 0) voices[i].Paused = paused;
    }

    public bool IsPaused(VoiceId id)
    {
        int i = Find(id);
        return i >= 0 && voices[i].Paused;
    }

    /// <summary>Gains per output channel (0..), pitch as a playback-rate factor (0..3) and looping.</summary>
    public void SetVoice(VoiceId id, float gainLeft, float gainRight, float pitch, bool loop)
    {
        int i = Find(id);
        if (i < 0) return;
        ref var v = ref voices[i];
        v.TargetLeft = Sanitize(gainLeft, 4f);
        v.TargetRight = Sanitize(gainRight, 4f);
        v.Pitch = Sanitize(pitch, 3f);
        v.Loop = loop;
        if (v.Fresh)
        {
            v.GainLeft = v.TargetLeft;
            v.GainRight = v.TargetRight;
            v.Fresh = false;
        }
    }

    /// <summary>Playback position in seconds of the clip; 0 for a voice that has ended.</summary>
    public float GetTime(VoiceId id)
    {
        int i = Find(id);
        return i < 0 ? 0f : (float)(voices[i].Position / voices[i].Clip!.SampleRate);
    }

    public void SetTime(VoiceId id, float seconds)
    {
        int i = Find(id);
        if (i < 0 || !float.IsFinite(seconds)) return;
        ref var v = ref voices[i];
        v.Position = Math.Clamp(seconds * (double)v.Clip!.SampleRate, 0.0, v.Clip.Frames - 1);
    }

    /// <summary>Mixes the next frames into <paramref name="output"/> (interleaved stereo, overwritten).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        if (Paused) return;
        int frames = output.Length / OutputChannels;
        if (frames == 0) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Active && !v.Paused) Mix(ref v, output, frames);
        }
        float master = masterVolume;
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * master, -1f, 1f);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> output frames without mixing (no device).</summary>
    public void Advance(int frames)
    {
        if (Paused || frames <= 0) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Paused) continue;
            v.GainLeft = v.TargetLeft;
            v.GainRight = v.TargetRight;
            var clip = v.Clip!;
            v.Position += Step(in v) * frames;
            if (v.Position < clip.Frames) continue;
            if (v.Loop) v.Position %= clip.Frames;
            else Release(ref v);
        }
    }

    private void Mix(ref Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip!;
        var samples = clip.Samples;
        int length = clip.Frames;
        bool stereo = clip.Channels == 2;
        double step = Step(in v);
        double pos = v.Position;
        float left = v.GainLeft, right = v.GainRight;
        // gain changes are spread over the block so volume and pan moves do not click
        float dLeft = (v.TargetLeft - left) / frames, dRight = (v.TargetRight - right) / frames;
        for (int f = 0; f < frames; f++)
        {
            left += dLeft;
            right += dRight;
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            bool hasNext = i1 < length || v.Loop;
            if (i1 >= length) i1 = 0;
            float l, r;
            if (stereo)
            {
                float a = samples[2 * i0], b = hasNext ? samples[2 * i1] : 0f;
                l = a + (b - a) * frac;
                a = samples[2 * i0 + 1];
                b = hasNext ? samples[2 * i1 + 1] : 0f;
                r = a + (b - a) * frac;
            }
            else
            {
                float a = samples[i0], b = hasNext ? samples[i1] : 0f;
                l = r = a + (b - a) * frac;
            }
            output[2 * f] += l * left;
            output[2 * f + 1] += r * right;
            pos += step;
            if (pos < length) continue;
            if (!v.Loop)
            {
                Release(ref v);
                return;
            }
            pos -= length;
            if (pos >= length) pos %= length;
        }
        v.Position = pos;
        v.GainLeft = v.TargetLeft;
        v.GainRight = v.TargetRight;
    }

    private double Step(in Voice v) => v.Pitch * (double)v.Clip!.SampleRate / SampleRate;

    private int Find(VoiceId id)
    {
        if (id.IsNone || (uint)id.Slot >= (uint)voices.Length) return -1;
        ref readonly var v = ref voices[id.Slot];
        return v.Active && v.Generation == id.Generation ? id.Slot : -1;
    }

    private static void Release(ref Voice v)
    {
        v.Active = false;
        v.Clip = null;
    }

    private static float Sanitize(float value, float max) => float.IsFinite(value) ? Math.Clamp(value, 0f, max) : 0f;
}
