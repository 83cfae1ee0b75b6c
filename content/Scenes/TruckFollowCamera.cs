using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Content.Scenes;

/// <summary>
/// A plain chase camera for test grounds: stays <see cref="distance"/> behind and
/// <see cref="height"/> above the truck tagged "Player", easing after it, and looks at a point
/// above its roof.
/// </summary>
public sealed class TruckFollowCamera : Component
{
    public Placement? target;
    public float distance = 11f;
    public float height = 4.5f;
    public float lookHeight = 1.8f;

    /// <summary>How quickly the camera closes the gap to where it should be, per second.</summary>
    public float follow = 3f;

    /// <summary>Metres to the truck's right, so the truck sits a little left of the picture's centre.</summary>
    public float sideOffset = 2.5f;

    protected override void Start()
    {
        target ??= Engine.FindWithTag("Player")?.Placement;
        if (target != null) Placement.Position = Wanted(target);
    }

    protected override void LateTick()
    {
        if (target == null || !target.Object.IsAlive) return;
        float k = 1f - MathF.Exp(-follow * Engine.Time.DeltaTime);
        Placement.Position = MathHelpers.Lerp(Placement.Position, Wanted(target), k);
        Placement.LookAt(target.Position + Vector3.UnitY * lookHeight);
    }

    private Vector3 Wanted(Placement truck)
    {
        var forward = truck.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return truck.Position - forward * distance + right * sideOffset + Vector3.UnitY * height;
    }
}
