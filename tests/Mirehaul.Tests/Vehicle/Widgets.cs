using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Vehicle;

/// <summary>Receives the collision sound message on "Audier".</summary>
internal sealed class SoundPlayerProbe : Component
{
    public List<int> played = new();

    public void PlaySound(int which) => played.Add(which);
}
