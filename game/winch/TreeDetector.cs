using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Winch;

/// <summary>A standing tree the truck can knock over: the truck driving into its trigger puts the physics tree in its place, once.</summary>
public sealed class TreeDetector : Component
{
    public bool Once;

    protected override void OnTriggerEntered(Collider other)
    {
        if (Once || !other.Object.CompareTag("Player")) return;
        Engine.Find("Canvas")?.GetComponent<TreeChanger>()?.ChangeTree(Object);
        Once = true;
    }
}
