using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// Turns a UI rectangle as a swinging body turns about its Z axis, so a screen decoration can
/// hang on a physics hinge that lives outside the canvas.
/// </summary>
public sealed class SwingMirror : Component
{
    public Placement? body;
    public RectPlacement? target;

    protected override void LateTick()
    {
        if (body == null || target == null) return;
        float z = body.EulerAngles.Z;
        target.rotation = z > 180f ? z - 360f : z;
    }
}
