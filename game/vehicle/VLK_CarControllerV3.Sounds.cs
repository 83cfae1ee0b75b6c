using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Vehicle;

// The truck's own sound sources. Without an audio system (or a clip) each sound is skipped.
public sealed partial class VLK_CarControllerV3
{
    private ISoundVoice? engineSoundOn;
    private ISoundVoice? engineSoundIdle;
    private ISoundVoice? reversingSound;
    private ISoundVoice? windSound;
    private ISoundVoice? sharedSkidSound;

    /// <summary>The child that groups the truck's sound sources; made on first use.</summary>
    private SceneObject AudioSourcesRoot()
    {
        var found = Placement.Find("All Audio Sources");
        return found != null ? found.Object : Engine.CreateObject("All Audio Sources", Placement);
    }

    private void CreateSounds()
    {
        var output = Engine.GetSystem<IVehicleSoundOutput>();
        if (output == null) return;
        var root = AudioSourcesRoot().Placement;
        engineSoundOn = Loop(output, root, "Engine Sound On AudioSource", engineClipOn, 5f, 100f);
        engineSoundIdle = Loop(output, root, "Engine Sound Idle AudioSource", engineClipIdle, 5f, 50f);
        reversingSound = Loop(output, root, "Reverse Sound AudioSource", reversingClip, 1f, 10f);
        windSound = Loop(output, root, "Wind Sound AudioSource", windClip, 1f, 10f);
        reversingSound?.Stop();
    }

    private ISoundVoice? Loop(IVehicleSoundOutput output, Placement root, string name, string clip, float min, float max)
    {
        if (string.IsNullOrEmpty(clip)) return null;
        var host = Engine.CreateObject(name, root);
        var voice = output.CreateSource(host, clip, loop: true, positional: true, min, max, volume: 0f);
        voice.Play();
        return voice;
    }

    private void PlayOneShot(string name, string? clip, float volume, bool positional, float min, float max)
    {
        if (string.IsNullOrEmpty(clip)) return;
        Engine.GetSystem<IVehicleSoundOutput>()?.PlayOneShot(name, Placement, clip, volume, positional, min, max);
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
    internal ISoundVoice SharedSkidSound(IVehicleSoundOutput output)
    {
        if (sharedSkidSound != null) return sharedSkidSound;
        var root = AudioSourcesRoot().Placement;
        var host = root.Find("Skid Sound AudioSource")?.Object ?? Engine.CreateObject("Skid Sound AudioSource", root);
        sharedSkidSound = output.CreateSource(host, null, loop: true, positional: true, 5f, 50f, volume: 0f);
        sharedSkidSound.Play();
        return sharedSkidSound;
    }
}
