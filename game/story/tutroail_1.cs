using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

#pragma warning disable CS8981 // the tutorials keep the game's own names

/// <summary>
/// The first stage's lesson: the winch and drive selector wait locked while a hand swipes the gear
/// knob from park to drive; drive sends the hint away and sets the accelerator pulsing; at this
/// object's zone the drive selector comes alive with its own hint and explanation.
/// </summary>
public sealed class tutroail_1 : Component
{
    public const string PlayerTag = "Player";
    public const string GasName = "Gas";
    public const string SelectorName = "TorqShift";

    private static readonly Vector3 GearHintScale = Vector3.One;
    private static readonly Vector3 DriveHintScale = new(2.692329f, 1f, 1f);

    public Slider? Gear;
    public Slider? wrench;
    public Slider? ceker;
    public Button? wrenchb;
    public SceneObject? Handlegear;
    public SceneObject? HandleTorq;
    public SceneObject? GearStartPos;
    public SceneObject? GearEndPos;
    public SceneObject? torqtutostart;
    public SceneObject? torqtutotarget;
    public SceneObject? gho;
    public SceneObject? torqanlat;
    public bool once;

    protected override void Start()
    {
        Lock(wrenchb);
        Lock(wrench);
        Lock(ceker);
        gho = SwipeHint.Place(this, Handlegear, GearStartPos, GearEndPos, GearHintScale);
    }

    protected override void Tick()
    {
        if (Gear == null || Gear.Value != 3f || gho == null || !gho.IsAlive || gho.IsDestroyRequested) return;
        Engine.Destroy(gho);
        gho = null;
        Engine.Find(GasName)?.AddComponent<buttondikkat>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || once) return;
        once = true;
        torqanlat?.SetActive(true);
        var selector = Engine.Find(SelectorName)?.GetComponent<WheelSelector>();
        if (selector != null) selector.Tutorial = true;
        if (ceker != null) ceker.interactable = true;
        SwipeHint.Place(this, HandleTorq, torqtutostart, torqtutotarget, DriveHintScale);
    }

    internal static void Lock(Selectable? control)
    {
        if (control != null) control.interactable = false;
    }
}
#pragma warning restore CS8981
