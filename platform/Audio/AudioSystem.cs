using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Audio;

/// <summary>
/// The engine's sound: one per engine (<see cref="Of"/>). Each frame it sets every source's gains
/// from the listener and either feeds the sound device or, without one, moves playback on by the
/// frame's real duration, so sources behave the same with or without sound. Also holds the sound
/// generators behind the asset registry's clip paths ("sounds/engine").
/// </summary>
public sealed class AudioSystem : IPresentationSystem, IDisposable
{
    public const int SampleRate = 44100;

    private readonly Engine engine;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly Dictionary<string, Func<AudioClip>> generators = new(StringComparer.Ordinal);
    private RaylibAudioOutput? output;
    private double frameCarry;
    private bool warnedFull;
    private bool warnedNoListener;

    internal AudioSystem(Engine engine)
    {
        this.engine = engine;
        engine.Assets.Register(MakeClip);
    }

    /// <summary>The engine's audio system (the engine makes it with itself, silent until a host opens a device).</summary>
    public static AudioSystem Of(Engine engine) => engine.Audio;

    public AudioMixer Mixer { get; } = new(SampleRate);

    /// <summary>The global pause: all sound stops where it is and goes on when cleared.</summary>
    public bool Paused
    {
        get => Mixer.Paused;
        set => Mixer.Paused = value;
    }

    /// <summary>0..1 over everything.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>True while a sound device plays the mix.</summary>
    public bool HasDevice => output != null;

    /// <summary>Makes the clip at <paramref name="path"/> when it is first loaded through the asset registry.</summary>
    public void AddGenerator(string path, Func<AudioClip> generate) => generators[path] = generate;

    /// <summary>
    /// Opens the sound device (desktop host only). Without one, logs a single line and the game
    /// runs silent; returns whether sound is on.
    /// </summary>
    public bool OpenDevice()
    {
        output ??= RaylibAudioOutput.TryOpen(SampleRate, engine.Log);
        return output != null;
    }

    public void Present()
    {
        var pose = ListenerPose();
        for (int i = 0; i < sources.Count; i++) sources[i].UpdateVoices(pose);
        if (output != null)
        {
            output.Pump(Mixer, engine.Time.UnscaledDeltaTime);
            return;
        }
        frameCarry += engine.Time.UnscaledDeltaTime * (double)SampleRate;
        int frames = (int)frameCarry;
        frameCarry -= frames;
        Mixer.Advance(frames);
    }

    public void Dispose()
    {
        output?.Dispose();
        output = null;
    }

    internal VoiceId StartVoice(AudioSource source, AudioClip clip, bool loop)
    {
        AddSource(source);
        var id = Mixer.Start(clip, loop);
        if (id.IsNone && !warnedFull)
        {
            warnedFull = true;
            engine.Log.Warning($"too many sounds at once ({Mixer.Capacity}): '{clip.Name}' and later ones are dropped while all voices are busy");
        }
        return id;
    }

    internal void AddSource(AudioSource source)
    {
        if (source.Registered) return;
        source.Registered = true;
        sources.Add(source);
    }

    internal void RemoveSource(AudioSource source)
    {
        if (!source.Registered) return;
        source.Registered = false;
        sources.Remove(source);
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    private ListenerPose ListenerPose()
    {
        if (listeners.Count > 0) return listeners[^1].Pose;
        if (!warnedNoListener && AnyPositional())
        {
            warnedNoListener = true;
            engine.Log.Warning("no audio listener in the scene: positional sounds are heard from the world origin");
        }
        return Audio.ListenerPose.Origin;
    }

    private bool AnyPositional()
    {
        foreach (var s in sources)
            if (s.spatialBlend > 0f && s.IsPlaying) return true;
        return false;
    }

    private AudioClip? MakeClip(string path) =>
        generators.TryGetValue(path, out var generate) ? generate() : throw new FileNotFoundException($"no sound is made under '{path}'");
}
