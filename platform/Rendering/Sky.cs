using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>A sky behind everything: a gradient from the horizon to the zenith and a sun disc where the sun light comes from.</summary>
public sealed class Sky : Component
{
    public Color zenithColor = new(0.24f, 0.45f, 0.78f);
    public Color horizonColor = new(0.72f, 0.8f, 0.88f);
    public Color groundColor = new(0.36f, 0.38f, 0.36f);
    public Color sunColor = new(1f, 0.95f, 0.8f);

    /// <summary>Angular radius of the sun disc in degrees.</summary>
    public float sunSize = 1.6f;

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
