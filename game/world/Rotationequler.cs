using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>Holds its object at another's world rotation (a vane's arrow on its turning mast).</summary>
public sealed class Rotationequler : Component
{
    public Placement? ornek;

    protected override void Tick()
    {
        if (ornek != null && ornek.Object.IsAlive) Placement.Rotation = ornek.Rotation;
    }
}
