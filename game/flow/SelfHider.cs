using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Flow;

/// <summary>Lets a control of a panel hide the panel's object (a close button, a one-time offer).</summary>
public sealed class SelfHider : Component
{
    public void Hide() => Object.SetActive(false);
}
