using System.Numerics;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Vehicle;

/// <summary>The winch crank model: it slides back along its local z as the player pulls the power lever.</summary>
public sealed class VisualCracnk : Component
{
    public Hooker? myh;

    protected override void Start() => myh = Engine.Find("Canvas")?.GetComponent<Hooker>();

    protected override void Tick()
    {
        var power = myh?.Power;
        Placement.LocalPosition = new Vector3(0f, 0f, -5f * (power != null ? power.Value : 0f));
    }
}
