using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cockpit;

/// <summary>Spins its object about its own z axis at 180 degrees per second of game time.</summary>
public sealed class UIFan : Component
{
    protected override void Tick()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 180f * Engine.Time.DeltaTime * (MathF.PI / 180f));
        Placement.LocalRotation = Quaternion.Normalize(Placement.LocalRotation * turn);
    }
}
