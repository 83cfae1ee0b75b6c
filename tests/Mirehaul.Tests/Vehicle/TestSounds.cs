using Mirehaul.Content.Sounds;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Vehicle;

/// <summary>The game's own sounds for the test truck (no device: the mixer runs silent).</summary>
internal static class TestSounds
{
    public static void Install(Engine engine) => GameSounds.Install(engine);

    /// <summary>Only crashes play one-shots: no start sound, no shift sounds.</summary>
    public static void OnlyCrashes(VLK_CarControllerV3 c)
    {
        c.engineStartClip = "";
        c.VLKSettingsInstance!.gearShiftingClips = Array.Empty<string>();
        c.VLKSettingsInstance.crashClips = new[] { "sounds/crash_heavy" };
    }
}
