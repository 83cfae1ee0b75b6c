/*
 * Keeps a hinge jiggling by switching its motor on and off: Tick starts a run whenever shake is
 * false, and the run clears that flag at its end.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Flow;

/// <summary>A menu decoration on a motorised hinge that jiggles without end.</summary>
public sealed class MenuShaker : Component
{
    public HingeJoint? mh;
    public bool shake;

    protected override void Start()
    {
        mh = GetComponent<HingeJoint>();
        if (mh != null) return;
        Engine.Log.Error($"'{Object.Path}': MenuShaker needs a HingeJoint on its object; it stays still");
        // Shake uses mh without a null check, so the component turns itself off.
        Enabled = false;
    }

    protected override void Tick()
    {
        if (!shake) StartRoutine(Shake());
    }

    /// <summary>Starts one extra shake.</summary>
    public void salla() => StartRoutine(Shake());

    private IEnumerator<Wait> Shake()
    {
        var hinge = mh!;
        shake = true;
        hinge.UseMotor = true;
        yield return Wait.ForSeconds(Pause());
        hinge.UseMotor = false;
        yield return Wait.ForSeconds(Pause());
        shake = false;
    }

    /// <summary>
    /// NextSingle stays below 1, so a pause lasts 0.01 to 0.02 seconds.
    /// </summary>
    private float Pause() => 0.01f + 0.01f * Engine.Random.NextSingle();
}
