using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Cockpit;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Vehicle;

namespace Mirehaul.Tests.Controls;

/// <summary>
/// The shipped TruckHud prefab on the "Canvas" of a small test truck, with the truck's own
/// settings object and a fixed button tuning. Everything is driven through the HUD's controls.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public const float Rise = 2f;
    public const float Fall = 4f;
    public const float Gyro = 1.5f;

    public HudRig(Vehicle.TruckSetup? spec = null, Action<HudRig>? beforeStart = null)
    {
        Truck = new TruckRig(spec);
        var engine = Truck.Engine;
        GameSounds.Install(engine);
        Truck.Canvas.AddComponent<Canvas>();
        var level = Truck.Canvas.AddComponent<GameEngine>();
        level.FanTexture = "textures/ui/fan";
        level.TempTexture = "textures/ui/thermometer";
        Hud = ContentFiles.Install(engine, ContentAssets.TypeAssemblies).Prefabs.Instantiate("TruckHud", Truck.Canvas.Placement);
        Ui = UiSystem.Of(engine);
        Buttons = Hud.GetComponent<VLK_MobileButtons>()!;
        Buttons.VLKSettingsInstance = Truck.Settings;
        Truck.Settings.UIButtonSensitivity = Rise;
        Truck.Settings.UIButtonGravity = Fall;
        Truck.Settings.gyroSensitivity = Gyro;
        foreach (var b in Hud.GetComponentsInChildren<VLK_UIController>(includeInactive: true)) b.VLKSettingsInstance = Truck.Settings;
        Wheel.VLKSettingsInstance = Truck.Settings;
        beforeStart?.Invoke(this);
        Step();
    }

    public TruckRig Truck { get; }

    public SceneObject Hud { get; }

    public UiSystem Ui { get; }

    public VLK_MobileButtons Buttons { get; }

    public VLK_CarControllerV3 Car => Truck.Controller;

    public Engine Engine => Truck.Engine;

    public InputState Input => Truck.Engine.Input;

    public VLK_UISteeringWheelController Wheel => Hud.Placement.Find("SteeringWheel")!.Object.GetComponent<VLK_UISteeringWheelController>()!;

    public Slider GearKnob => Part("GearKnob").GetComponent<Slider>()!;

    public Slider DriveSelector => Part("TorqShift").GetComponent<Slider>()!;

    public VLK_UIController Button(string name) => Part(name).GetComponent<VLK_UIController>()!;

    public SceneObject Part(string path) => Hud.Placement.Find(path)?.Object ?? throw new InvalidOperationException($"no '{path}' in the HUD");

    public void Step(int frames = 1) => Truck.Step(frames);

    public void StepSeconds(float seconds) => Truck.StepSeconds(seconds);

    /// <summary>Holds keys for one frame each time it is called; release with <see cref="Keys"/>(false, ...).</summary>
    public void Keys(bool down, params Key[] keys)
    {
        foreach (var k in keys) Input.SetKey(k, down);
    }

    public void Dispose() => Truck.Dispose();
}

/// <summary>Stands in for the level controller on "Canvas": the dashboard takes its icons from here.</summary>
internal sealed class GameEngine : Component, ILevelIcons
{
    public string FanTexture = "";
    public string TempTexture = "";

    string? ILevelIcons.FanTexture => FanTexture;

    string? ILevelIcons.TempTexture => TempTexture;
}

/// <summary>A driver in the cab that counts its reaches for the levers.</summary>
internal sealed class ReachCounter : Component, IDriverAnimation
{
    public int reaches;

    public bool ikActive { get; set; } = true;

    public void ChangeGear() => reaches++;
}
