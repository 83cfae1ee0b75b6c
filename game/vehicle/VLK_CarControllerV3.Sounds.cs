using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Vehicle;

// The truck's own sound sources, all under its "All Audio Sources" group. A clip that does not
// load leaves its source silent; driving goes on.
public sealed partial class VLK_CarControllerV3
{
    private AudioSource? engineSoundOn;
    private AudioSource? engineSoundIdle;
    private AudioSource? reversingSound;
    private AudioSource? windSound;
    private AudioSource? sharedSkidSound;
    private AudioSource? oneShotSound;

    /// <summary>The child that groups the truck's sound sources; made on first use.</summary>
    private SceneObject AudioSourcesRoot()
    {
        var found = Placement.Find("All Audio Sources");
        return found != null ? found.Object : Engine.CreateObject("All Audio Sources", Placement);
    }

    private void CreateSounds()
    {
        var root = AudioSourcesRoot().Placement;
        engineSoundOn = Loop(root, "Engine Sound On AudioSource", engineClipOn, 5f, 100f);
        engineSoundIdle = Loop(root, "Engine Sound Idle AudioSource", engineClipIdle, 5f, 50f);
        reversingSound = Loop(root, "Reverse Sound AudioSource", reversingClip, 1f, 10f);
        windSound = Loop(root, "Wind Sound AudioSource", windClip, 1f, 10f);
        reversingSound?.Stop();
        oneShotSound = Source(root, "One Shot AudioSource", null, loop: false, 5f, 20f);
    }

    /// <summary>A positional source on a child of <paramref name="root"/> (the prefab's own when it has one by that name).</summary>
    internal AudioSource Source(Placement root, string name, string? clip, bool loop, float min, float max)
    {
        var host = root.Find(name)?.Object ?? Engine.CreateObject(name, root);
        var source = host.GetComponent<AudioSource>() ?? host.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        source.spatialBlend = 1f;
        source.minDistance = min;
        source.maxDistance = max;
        source.volume = 0f;
        source.clip = Clip(clip);
        return source;
    }

    private AudioSource? Loop(Placement root, string name, string clip, float min, float max)
    {
        if (string.IsNullOrEmpty(clip)) return null;
        var source = Source(root, name, clip, loop: true, min, max);
        source.Play();
        return source;
    }

    /// <summary>A clip by asset path; null for none or one the game cannot load (the registry logs it once).</summary>
    internal AudioClip? Clip(string? path) =>
        string.IsNullOrEmpty(path) || !Engine.Assets.CanLoad(typeof(AudioClip)) ? null : Engine.Assets.Load<AudioClip>(path);

    /// <summary>The source the truck's one-shot sounds (start, shifts, crashes) play from.</summary>
    public AudioSource? OneShotSource => oneShotSound;

    private void PlayOneShot(string? clip, float volume)
    {
        if (oneShotSound == null || string.IsNullOrEmpty(clip)) return;
        oneShotSound.volume = 1f;
        oneShotSound.PlayOneShot(Clip(clip), volume);
    }

    /// <summary>Engine pitch follows the engine speed, the load sound the drive torque a wheel applied.</summary>
    public void UpdateEngineSound(float motorTorque)
    {
        if (engineSoundOn == null && engineSoundIdle == null) return;
        float rpm = maxEngineRPM > 0f ? MathHelpers.Clamp01(engineRPM / maxEngineRPM) : 0f;
        float pitch = MathHelpers.Lerp(minEngineSoundPitch, maxEngineSoundPitch, rpm);
        float load = engineTorque > 0f ? MathHelpers.Clamp01(MathF.Abs(motorTorque) / engineTorque) : 0f;
        float running = engineRunning ? 1f : 0f;
        if (engineSoundOn != null)
        {
            engineSoundOn.pitch = pitch;
            engineSoundOn.volume = running * MathHelpers.Lerp(minEngineSoundVolume, maxEngineSoundVolume, MathF.Max(load, _gasInput));
        }
        if (engineSoundIdle != null)
        {
            engineSoundIdle.pitch = pitch;
            engineSoundIdle.volume = running * MathHelpers.Lerp(maxEngineSoundVolume, minEngineSoundVolume, _gasInput);
        }
    }

    /// <summary>The one skid source all wheels share when the settings ask for shared sources.</summary>
    internal AudioSource SharedSkidSound()
    {
        if (sharedSkidSound != null) return sharedSkidSound;
        sharedSkidSound = Source(AudioSourcesRoot().Placement, "Skid Sound AudioSource", null, loop: true, 5f, 50f);
        return sharedSkidSound;
    }
}
