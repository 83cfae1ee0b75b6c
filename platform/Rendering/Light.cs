using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>The sun: parallel light shining along its object's forward, plus the scene's ambient light.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    /// <summary>Light that reaches every surface from all sides (sky and bounce).</summary>
    public Color ambientColor = new(0.42f, 0.46f, 0.52f);

    public bool shadows = true;

    /// <summary>The direction the light travels (towards the ground for a sun above).</summary>
    public Vector3 Direction => Placement.Forward;

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
