using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Vehicle;

#pragma warning disable CS8981 // the pulse keeps the game's own lower-case name
/// <summary>Stands in for the dashboard's attention pulse; the truck finds it by this name.</summary>
internal sealed class buttondikkat : Component
{
}
#pragma warning restore CS8981

/// <summary>Receives the collision sound message on "Audier".</summary>
internal sealed class SoundPlayerProbe : Component
{
    public List<int> played = new();

    public void PlaySound(int which) => played.Add(which);
}
