using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>A ribbon through two or more points that always faces the camera (a cable, a rope).</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];
    public float width = 0.05f;
    public Color color = new(0.1f, 0.1f, 0.1f);

    /// <summary>The ribbon is never drawn thinner than this many pixels of the window, however far away it is.</summary>
    public float minScreenWidth;

    /// <summary>A stripe down the middle of the ribbon (a cable's sheen), this share of its width; none when 0.</summary>
    public float coreWidth;

    public Color coreColor = new(1f, 1f, 1f);

    /// <summary>Points are world positions; else local to the object.</summary>
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value != positions.Length) Array.Resize(ref positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>A point in world space, whichever space the line keeps them in.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? positions[index] : Placement.TransformPoint(positions[index]);

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
