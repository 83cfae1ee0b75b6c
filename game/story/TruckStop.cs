using Mirehaul.Game.Vehicle;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Story;

/// <summary>
/// A zone on the road where the engine dies: the first time the truck drives in, the engine is
/// killed, the controls are taken, smoke rises from the truck and Ulvi and Boran talk it over in
/// the dialog box (five lines, 13 s of scaled time in all). Then the portrait goes and the zone's
/// first child (the repair spot) is switched on. The two stops differ in their lines and in how
/// they put the smoke on the truck.
/// </summary>
public abstract class TruckStop : Component, IRepairable
{
    /// <summary>Set once the stop has run; it runs once per scene load.</summary>
    public bool once;

    /// <summary>Who speaks each line, in order.</summary>
    public static readonly Speaker[] Speakers = [Speaker.Ulvi, Speaker.Boran, Speaker.Ulvi, Speaker.Boran, Speaker.Ulvi];

    /// <summary>Seconds of scaled time each line stays up, in order.</summary>
    public static readonly float[] Holds = [2f, 2f, 2f, 2f, 4f];

    /// <summary>Seconds before the first line.</summary>
    public const float LeadIn = 1f;

    /// <summary>The copy of the smoke put on the truck; null until the stop has run.</summary>
    public SceneObject? SmokeCopy { get; private set; }

    /// <summary>String keys of the five lines.</summary>
    public abstract IReadOnlyList<string> LineKeys { get; }

    protected abstract SceneObject? SmokeTemplate { get; }

    /// <summary>Whether the smoke goes on after the portrait is set rather than before.</summary>
    protected virtual bool SmokeAfterPortrait => false;

    /// <summary>Copies the smoke template onto the truck; both ways end at the truck's origin.</summary>
    protected abstract SceneObject AttachSmoke(SceneObject template, Placement truck);

    // The zone is invisible in play.
    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (once || !other.Object.CompareTag("Player")) return;
        once = true;
        var truck = Engine.FindWithTag("Player");
        var car = truck?.GetComponent<VLK_CarControllerV3>();
        if (car != null)
        {
            car.KillEngine();
            car.canControl = false;
        }
        var box = typeWriter._instance(Engine) ?? Engine.Find(typeWriter.DialogBoxName)?.GetComponent<typeWriter>();
        if (box == null) Engine.Log.Warning($"{Object.Path}: no dialog box \"{typeWriter.DialogBoxName}\"; the stop runs without its lines");
        if (!SmokeAfterPortrait) Smoke(truck);
        if (box != null)
        {
            if (box.avatar != null) box.avatar.sprite = box.Ulvi;
            box.Name = typeWriter.PrefixOf(Speaker.Ulvi);
        }
        if (SmokeAfterPortrait) Smoke(truck);
        StartRoutine(Conversation(box, car));
    }

    private void Smoke(SceneObject? truck)
    {
        var template = SmokeTemplate;
        if (truck == null) return;
        if (template == null)
        {
            Engine.Log.Warning($"{Object.Path}: no smoke template; the truck stops without smoke");
            return;
        }
        SmokeCopy = AttachSmoke(template, truck.Placement);
    }

    private IEnumerator<Wait> Conversation(typeWriter? box, VLK_CarControllerV3? car)
    {
        yield return Wait.ForSeconds(LeadIn);
        box?.avatar?.Object.SetActive(true);
        var lines = LineKeys;
        for (int i = 0; i < lines.Count; i++)
        {
            box?.Say(Speakers[i], Strings.Of(Engine).Text(lines[i]));
            yield return Wait.ForSeconds(Holds[i]);
        }
        // The last line stays up; only the portrait goes.
        box?.avatar?.Object.SetActive(false);
        RoadsideRepair.SwitchOnFirstChild(this, car);
    }

    /// <summary>The repaired engine stops smoking.</summary>
    public void Repaired(VLK_CarControllerV3 car)
    {
        if (SmokeCopy != null && SmokeCopy.IsAlive) SmokeCopy.GetComponent<EngineSmoke>()?.Stop();
    }
}

/// <summary>The stop where water got into the engine.</summary>
public sealed class Stage4TruckStop : TruckStop
{
    public SceneObject? smoke;

    private static readonly string[] Keys = ["event.stage4.1", "event.stage4.2", "event.stage4.3", "event.stage4.4", "event.stage4.5"];

    public override IReadOnlyList<string> LineKeys => Keys;

    protected override SceneObject? SmokeTemplate => smoke;

    // At the truck's position with the world's axes, then parented keeping that placement.
    protected override SceneObject AttachSmoke(SceneObject template, Placement truck)
    {
        var copy = Engine.Instantiate(template, truck.Position, System.Numerics.Quaternion.Identity);
        copy.Placement.SetParent(truck, keepWorld: true);
        return copy;
    }
}

/// <summary>The stop where the engine gives out again.</summary>
public sealed class Stage16TruckStop : TruckStop
{
    public SceneObject? uralsmoke;

    private static readonly string[] Keys = ["event.stage16.1", "event.stage16.2", "event.stage16.3", "event.stage16.4", "event.stage16.5"];

    public override IReadOnlyList<string> LineKeys => Keys;

    protected override SceneObject? SmokeTemplate => uralsmoke;

    protected override bool SmokeAfterPortrait => true;

    // At the world's origin, parented, then moved onto the truck's origin.
    protected override SceneObject AttachSmoke(SceneObject template, Placement truck)
    {
        var copy = Engine.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        copy.Placement.SetParent(truck, keepWorld: true);
        copy.Placement.LocalPosition = System.Numerics.Vector3.Zero;
        return copy;
    }
}
