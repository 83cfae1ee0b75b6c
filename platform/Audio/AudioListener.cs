using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Audio;

/// <summary>The ears of the scene; put one on the main camera. The most recently enabled one is used.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => AudioSystem.Of(Engine).AddListener(this);

    protected internal override void OnDisabled() => AudioSystem.Of(Engine).RemoveListener(this);

    internal ListenerPose Pose => new(Placement.Position, Placement.Right);
}
