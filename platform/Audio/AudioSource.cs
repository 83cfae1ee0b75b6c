using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Audio;

/// <summary>
/// Plays clips from an object: one main clip (looping or not) started by <see cref="Play"/>, and
/// any number of overlapping one-shots. Flat (spatialBlend 0) or heard from the object's position
/// (spatialBlend 1), fading from minDistance to silence at maxDistance. Playback state does not
/// depend on a sound device: without one the source plays silently and reports the same state.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots a source keeps at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    public AudioClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    /// <summary>Playback rate: 2 plays an octave up and twice as fast (0..3).</summary>
    public float pitch = 1f;

    public bool loop;

    /// <summary>Starts the clip whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>0 flat, 1 positional.</summary>
    public float spatialBlend;

    public float minDistance = 1f;

    public float maxDistance = 500f;

    /// <summary>Silent but still playing.</summary>
    public bool mute;

    private readonly VoiceId[] oneShots = new VoiceId[MaxOneShots];
    private readonly float[] oneShotScales = new float[MaxOneShots];
    private int nextOneShot;
    private VoiceId main;
    private AudioSystem? system;

    internal bool Registered { get; set; }

    private AudioSystem System => system ??= AudioSystem.Of(Engine);

    private AudioMixer Mixer => System.Mixer;

    /// <summary>The clip or a one-shot is playing (a paused source is not; the global pause does not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (system == null) return false;
            if (Mixer.IsActive(main) && !Mixer.IsPaused(main)) return true;
            foreach (var id in oneShots)
                if (Mixer.IsActive(id) && !Mixer.IsPaused(id)) return true;
            return false;
        }
    }

    /// <summary>Position in the main clip in seconds; 0 when it is not playing.</summary>
    public float Time
    {
        get => system == null ? 0f : Mixer.GetTime(main);
        set
        {
            if (system != null) Mixer.SetTime(main, value);
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning (restarting it when it plays).</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Mixer.Stop(main);
        main = System.StartVoice(this, clip, loop);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at volume × volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        int slot = nextOneShot;
        nextOneShot = (nextOneShot + 1) % MaxOneShots;
        Mixer.Stop(oneShots[slot]);
        oneShotScales[slot] = float.IsFinite(volumeScale) ? MathF.Max(volumeScale, 0f) : 0f;
        oneShots[slot] = System.StartVoice(this, oneShot, loop: false);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (system == null) return;
        Mixer.Stop(main);
        main = VoiceId.None;
        for (int i = 0; i < oneShots.Length; i++)
        {
            Mixer.Stop(oneShots[i]);
            oneShots[i] = VoiceId.None;
        }
    }

    /// <summary>Holds playback where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    protected internal override void OnEnabled()
    {
        System.AddSource(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        System.RemoveSource(this);
    }

    /// <summary>Applies this frame's volume, pitch, loop flag and position to every voice of the source.</summary>
    internal void UpdateVoices(in ListenerPose listener)
    {
        Spatializer.Compute(listener, Placement.Position, mute ? 0f : volume, spatialBlend, minDistance, maxDistance,
            out float left, out float right);
        Mixer.SetVoice(main, left, right, pitch, loop);
        for (int i = 0; i < oneShots.Length; i++)
        {
            float scale = oneShotScales[i];
            Mixer.SetVoice(oneShots[i], left * scale, right * scale, pitch, loop: false);
        }
    }

    private void SetPaused(bool paused)
    {
        if (system == null) return;
        Mixer.SetPaused(main, paused);
        foreach (var id in oneShots) Mixer.SetPaused(id, paused);
    }
}
