/*
 * Builds the missing dashboard widgets once in Start, then refreshes the readings from the
 * player's truck each frame. The new texts are copies of the speed text and share its parent, as
 * do the two icons. The warning goes to the truck and the drive text to the wheel selector, and
 * Tick writes to neither. Tick has a parked and a driving branch, which set the gain text,
 * thermometer colour and fan together.
 */
using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Cockpit;

/// <summary>
/// The dashboard: heat and engine-speed bars, road speed, heat gain next to a thermometer, the
/// fan while parked, and the warning and drive texts it makes at start and hands to their owners.
/// </summary>
public sealed class RPMCanvas : Component
{
    public VLK_CarControllerV3? myc;
    public Image? Heat;
    public Image? RPM;
    public Text? speed;
    public Text? headMultipler;
    public SceneObject? fano;
    public RawImage? temper;

    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private const string ParkedGain = "- 5";
    private const string OwnFan = "textures/ui/fan", OwnThermometer = "textures/ui/thermometer";

    private readonly NumberTexts speeds = NumberTexts.Whole().Prefill(-60, 200);
    /// <summary>
    /// Keys are tenths, so this range covers -10.0 to 10.0; other values are made and cached when
    /// first shown.
    /// </summary>
    private readonly NumberTexts gains = NumberTexts.SignedTenths("+").Prefill(-100, 100);

    protected override void Start()
    {
        myc = CockpitLookup.Player(Engine);
        // The speed text is the one widget Start cannot do without; the throw comes before
        // anything is created.
        var model = speed ?? throw new InvalidOperationException("the dashboard has no speed text to copy its texts from");
        var parent = model.Placement.Parent;

        headMultipler = CopyText(model, parent, new Vector3(61f, -510f, 0f), 0f);
        headMultipler.fontSize = 140f;

        var warning = CopyText(model, parent, new Vector3(599f, -37f, 0f), 40f);
        warning.Object.AddComponent<buttondikkat>();
        var car = CockpitLookup.Player(Engine);
        if (car != null) car.dangerText = warning;
        warning.text = "";
        warning.fontSize = 200f;
        warning.color = Red;

        var drive = CopyText(model, parent, new Vector3(1206f, -126f, 0f), 0f);
        drive.fontSize = 200f;
        // Cleared before the selector is called, so that this cannot wipe a text ChangeCekerText
        // puts there.
        drive.text = "";
        var selector = Engine.Find("TorqShift")?.GetComponent<WheelSelector>();
        if (selector != null)
        {
            selector.ckct = drive;
            selector.ChangeCekerText();
        }

        var fan = Icon("Fan", parent, CockpitLookup.LevelTexture(Engine, nameof(ILevelIcons.FanTexture), static l => l.FanTexture, OwnFan), new Color(1f, 1f, 1f, 0.5f), 3f, new Vector3(412f, -297f, 0f));
        fan.Object.AddComponent<UIFan>();
        fano = fan.Object;
        temper = Icon("Thermometer", parent, CockpitLookup.LevelTexture(Engine, nameof(ILevelIcons.TempTexture), static l => l.TempTexture, OwnThermometer), White, 2.737487f, new Vector3(-285f, -514f, 0f));
    }

    protected override void Tick()
    {
        if (myc == null) return;
        // A heat of 500 fills the bar and 250 fills half of it.
        if (Heat != null) Heat.fillAmount = myc.EngineHeat / 500f;
        if (RPM != null) RPM.fillAmount = myc.engineRPM / myc.maxEngineRPM;
        // Floor rounds down, so 12.9 shows 12 and -0.5 shows -1; the clamp keeps large values
        // within int range for the cast.
        if (speed != null) speed.text = speeds.For((int)MathF.Floor(Math.Clamp(myc.speed, -1e6f, 1e6f)));
        // Parked shows a fixed gain in green and returns, so the driving values below cannot
        // overwrite it.
        if (myc.ParkPos)
        {
            SetGain(ParkedGain, Green);
            if (fano != null && !fano.ActiveSelf) fano.SetActive(true);
            if (temper != null) temper.color = Green;
            return;
        }
        var heatColor = myc.applyEngineTorqueToExtraRearWheelColliders ? Red : White;
        // A product of 1.25 becomes key 13 and shows "+1.3"; 0.5 shows "+.5".
        SetGain(gains.For(NumberTexts.Tenths(myc.Heater * myc.gasInput)), heatColor);
        // SetActive is called only when the state has to change, not every frame.
        if (fano != null && fano.ActiveSelf) fano.SetActive(false);
        if (temper != null) temper.color = heatColor;
    }

    private void SetGain(string text, Color color)
    {
        if (headMultipler == null) return;
        headMultipler.text = text;
        headMultipler.color = color;
    }

    private Text CopyText(Text model, Placement? parent, Vector3 localPosition, float turn)
    {
        var copy = Engine.Instantiate(model.Object, model.Placement.Position, Quaternion.Identity);
        copy.Placement.SetParent(parent);
        // Local values are written after SetParent, so they are measured in the new parent's
        // space.
        var p = copy.Placement;
        p.LocalScale = Vector3.One;
        p.LocalRotation = Angles.FromEuler(0f, 0f, turn);
        p.LocalPosition = localPosition;
        return copy.GetComponent<Text>()!;
    }

    private RawImage Icon(string name, Placement? parent, string texture, Color color, float scale, Vector3 localPosition)
    {
        var o = Engine.CreateObject(name, parent);
        var image = o.AddComponent<RawImage>();
        image.color = color;
        image.texture = texture;
        var p = o.Placement;
        p.LocalScale = new Vector3(scale);
        p.LocalRotation = Quaternion.Identity;
        p.LocalPosition = localPosition;
        return image;
    }
}
