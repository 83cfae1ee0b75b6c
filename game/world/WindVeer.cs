using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.World;

/// <summary>The way the wind blows: its object's heading swings slowly about a base heading in gusts.</summary>
public sealed class WindVeer : Component
{
    public float baseYaw;
    public float swing = 35f;
    public float period = 23f;

    protected override void Tick()
    {
        float t = (float)Engine.Time.Time * MathF.Tau / period;
        // Two swings of unrelated periods, so the gusts do not repeat at once.
        float yaw = baseYaw + swing * (0.7f * MathF.Sin(t) + 0.3f * MathF.Sin(t * 2.71f + 1f));
        Placement.Rotation = Angles.FromEuler(0f, yaw, 0f);
    }
}
