using Mirehaul.Game.Story;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>
/// A breakdown on the road: when the truck's own body enters the zone the rear axle breaks. The
/// rear wheels splay out and drop onto their hubs, the engine loses its pull, the controls go, the
/// truck is held where it stopped and Ulvi says what happened. Then the zone's first child (the
/// repair spot) is switched on. It runs once per scene load.
/// </summary>
public sealed class l2s6zilboz : Component, IRepairable
{
    public VLK_CarControllerV3? carc;
    public bool once;
    public string crashSound = "";

    /// <summary>Camber of a broken wheel, degrees.</summary>
    public const float BrokenCamber = 20f;

    /// <summary>Radius of a broken wheel's physics collider: it sits on its hub.</summary>
    public const float BrokenRadius = 0.2f;

    /// <summary>The line Ulvi says, by key.</summary>
    public const string LineKey = "m29";

    private readonly List<(VLK_WheelCollider Wheel, float Camber, float Radius, float StartRadius)> broken = new();
    private float torque;

    protected override void Start()
    {
        carc = Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (once || carc == null || other.Object != carc.Object) return;
        once = true;
        StartRoutine(carboz());
    }

    public IEnumerator<Wait> carboz()
    {
        var car = carc!;
        var source = GetComponent<AudioSource>();
        if (source != null && crashSound.Length > 0) source.PlayOneShot(Engine.Assets.Load<AudioClip>(crashSound));
        BreakAxle(car);
        yield return Wait.ForSeconds(2f);
        car.canControl = false;
        yield return Wait.ForSeconds(2f);
        if (car.rigid != null) car.rigid.IsKinematic = true;
        yield return Wait.ForSeconds(1f);
        var box = Engine.Find(typeWriter.DialogBoxName)?.GetComponent<typeWriter>();
        if (box != null)
        {
            if (box.avatar != null) box.avatar.sprite = box.Ulvi;
            box.Name = typeWriter.PrefixOf(Speaker.Ulvi);
            box.Object.SendMessage("LangThis", LineKey);
        }
        else Engine.Log.Warning($"{Object.Path}: no dialog box \"{typeWriter.DialogBoxName}\" for Ulvi's line");
        yield return Wait.ForSeconds(4f);
        RoadsideRepair.SwitchOnFirstChild(this, car);
    }

    // The rear pair and the first two extra rear wheels; a truck with fewer breaks what it has.
    private void BreakAxle(VLK_CarControllerV3 car)
    {
        broken.Clear();
        Break(car.RearLeftWheelCollider);
        Break(car.RearRightWheelCollider);
        var extra = car.ExtraRearWheelsCollider;
        if (extra.Length < 2)
            Engine.Log.Warning($"{Object.Path}: the truck '{car.Object.Path}' has {extra.Length} extra rear wheels, the breakdown expects 2; it breaks the wheels there are");
        for (int i = 0; i < extra.Length && i < 2; i++) Break(extra[i]);
        torque = car.engineTorque;
        car.engineTorque = 0f;
    }

    private void Break(VLK_WheelCollider? wheel)
    {
        if (wheel == null || !wheel.IsAlive || wheel.GetComponent<WheelCollider>() is not { } physics) return;
        broken.Add((wheel, wheel.camber, physics.Radius, wheel.startRadius));
        wheel.camber = BrokenCamber;
        physics.Radius = BrokenRadius;
        // The wheel grows back to its rest radius off the mud; a broken one stays on its hub.
        wheel.startRadius = BrokenRadius;
    }

    /// <summary>The axle is mended: the wheels stand straight at their own size, the engine pulls and the truck rolls again.</summary>
    public void Repaired(VLK_CarControllerV3 car)
    {
        foreach (var (wheel, camber, radius, startRadius) in broken)
        {
            if (!wheel.IsAlive) continue;
            wheel.camber = camber;
            wheel.startRadius = startRadius;
            if (wheel.GetComponent<WheelCollider>() is { } physics) physics.Radius = radius;
        }
        broken.Clear();
        if (once) car.engineTorque = torque;
        if (car.rigid != null) car.rigid.IsKinematic = false;
    }
}
