using System.Numerics;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>On "Audier": the truck's knocks against wood (2) and stone (anything else), flat and overlapping.</summary>
public sealed class SoundPlayer : Component
{
    public const int Wood = 2;

    public AudioClip[] Woods = [];
    public AudioClip[] Stones = [];

    private AudioSource? source;

    /// <summary>The clip the last call played (null when its list was empty).</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected override void Start()
    {
        var truck = Engine.FindWithTag(RainStarter.PlayerTag);
        if (truck != null) Placement.SetParent(truck.Placement);
        Placement.Position = Vector3.Zero;
        source = Object.AddComponent<AudioSource>();
        source.volume = 1f;
        source.spatialBlend = 0f;
        source.loop = false;
        source.playOnAwake = false;
    }

    public void PlaySound(int x)
    {
        var clips = x == Wood ? Woods : Stones;
        LastPlayed = clips.Length == 0 ? null : clips[Engine.Random.Next(clips.Length)];
        if (LastPlayed != null) source?.PlayOneShot(LastPlayed);
    }
}
