/*
 * Each frame turns the state of the player's truck into the text on the same object, using two
 * references looked up once in Start.
 */
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Cockpit;

/// <summary>The gear letter: P, R, H (four-wheel drive), N, or D with the forward gear.</summary>
public sealed class GearInfo : Component
{
    public Text? txt;
    public VLK_CarControllerV3? myc;

    private readonly NumberTexts driveGears = NumberTexts.DriveGear().Prefill(1, 12);

    protected override void Start()
    {
        txt = GetComponent<Text>();
        myc = CockpitLookup.Player(Engine);
    }

    protected override void Tick()
    {
        if (txt == null || myc == null) return;
        // The first true flag wins, so P hides R, H and N; with none set, currentGear 0 shows
        // "D1".
        txt.text = myc.ParkPos ? "P"
            : myc.reversele ? "R"
            : myc.applyEngineTorqueToExtraRearWheelColliders ? "H"
            : myc.NullPos ? "N"
            : driveGears.For(myc.currentGear + 1);
    }
}
