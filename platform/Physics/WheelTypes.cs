using System.Numerics;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// Tyre grip against slip: zero at zero slip, a smooth rise to the extremum (flat there), a
/// smooth run to the asymptote, flat after it; symmetric for negative slip.
/// </summary>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;

    /// <summary>Multiplies the curve's value (the surface table sets it; mud is below 1).</summary>
    public float Stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static FrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    public static FrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The curve's value at a slip (without stiffness).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= es)
        {
            // Rises with slope and flattens at the extremum: 1 - (1 - t)^2.
            float t = s / es;
            return ExtremumValue * t * (2f - t);
        }
        float asl = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s >= asl) return AsymptoteValue;
        float u = (s - es) / (asl - es);
        float smooth = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * smooth;
    }

    /// <summary>The largest value the curve reaches.</summary>
    public readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue);
}

/// <summary>The suspension of a wheel.</summary>
public struct SuspensionSpring
{
    /// <summary>N per metre of compression.</summary>
    public float Spring;

    /// <summary>N per metre per second of compression speed.</summary>
    public float Damper;

    /// <summary>Where the spring is relaxed along the travel: 0 full droop, 1 fully compressed.</summary>
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>What a wheel stands on after the last step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>The suspension load pressing the wheel on the ground, N.</summary>
    public float Force;

    /// <summary>(wheel surface speed - forward ground speed) / ground speed; positive while spinning faster than the ground.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians; positive while the tyre slides toward the wheel's right.</summary>
    public float SidewaysSlip;

    public Collider Collider;
}
