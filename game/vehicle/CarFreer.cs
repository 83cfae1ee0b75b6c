using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Vehicle;

/// <summary>Detaches the truck from whatever it was authored under, so it moves on its own.</summary>
public sealed class CarFreer : Component
{
    protected override void Start() => Engine.FindWithTag("Player")?.Placement.SetParent(null);
}
