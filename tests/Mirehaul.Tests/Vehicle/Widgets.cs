using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Vehicle;

/// <summary>A text label standing in for the dashboard's warning slot.</summary>
internal sealed class FakeLabel : Component, ITextSlot
{
    public string text { get; set; } = "";
}

#pragma warning disable CS8981 // the pulse keeps the game's own lower-case name
/// <summary>Stands in for the dashboard's attention pulse; the truck finds it by this name.</summary>
internal sealed class buttondikkat : Component
{
}
#pragma warning restore CS8981

/// <summary>Records what the truck asks the audio system for.</summary>
internal sealed class FakeSoundOutput : IVehicleSoundOutput
{
    public List<string> OneShots { get; } = new();

    public List<FakeVoice> Sources { get; } = new();

    public ISoundVoice CreateSource(SceneObject host, string? clip, bool loop, bool positional, float minDistance, float maxDistance, float volume)
    {
        var v = new FakeVoice { clip = clip, volume = volume, Host = host.Name };
        Sources.Add(v);
        return v;
    }

    public void PlayOneShot(string name, Placement at, string clip, float volume, bool positional, float minDistance, float maxDistance) => OneShots.Add(name + ":" + clip);
}

internal sealed class FakeVoice : ISoundVoice
{
    public string Host { get; init; } = "";

    public string? clip { get; set; }

    public float volume { get; set; }

    public float pitch { get; set; }

    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;
}

/// <summary>Receives the collision sound message on "Audier".</summary>
internal sealed class SoundPlayerProbe : Component
{
    public List<int> played = new();

    public void PlaySound(int which) => played.Add(which);
}
