/*
 * Decides which steering control is visible, combines the controls' values and hands the result to
 * the trucks a player drives. Start either records where the brake button sits or, when the
 * controller type is not Mobile, hides the controls and disables the component. Tick settles the
 * steering control before it reads any input, because that choice can clear the tilt flag the
 * reading depends on. The truck list is a snapshot, refilled on enabling and when a player truck
 * of this engine spawns.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Gathers the on-screen controls every frame and writes them into every player-driven
/// controller. Shows the steering control the settings' steering flags choose.
/// </summary>
[UpdateOrder(UpdateOrder.ControlGatherers)]
public sealed class VLK_MobileButtons : Component
{
    public VLK_Settings? VLKSettingsInstance;
    public VLK_CarControllerV3[] carControllers = Array.Empty<VLK_CarControllerV3>();
    public VLK_UIController? gasButton;
    public VLK_UIController? brakeButton;
    public VLK_UIController? leftButton;
    public VLK_UIController? rightButton;
    public VLK_UISteeringWheelController? steeringWheel;
    public VLK_UIController? handbrakeButton;
    public VLK_UIController? NOSButton;
    public SceneObject? gearButton;
    public float gasInput;
    public float brakeInput;
    public float leftInput;
    public float rightInput;
    public float steeringWheelInput;
    public float handbrakeInput;
    public float NOSInput;
    public float gyroInput;
    public Vector3 orgBrakeButtonPos;

    private Action<VLK_CarControllerV3>? onSpawned;

    public VLK_Settings Settings => VLKSettingsInstance ??= VehicleData.Settings(Engine);

    protected override void Start()
    {
        if (Settings.controllerType == ControllerType.Mobile)
        {
            // The controls may not have been laid out yet in their first frame.
            GetComponentInParent<Canvas>()?.RootCanvas.LayoutNow();
            // ReturnBrakeHome uses this position after tilt steering has moved the brake, so it
            // must be taken once the layout is done.
            if (brakeButton != null) orgBrakeButtonPos = brakeButton.Placement.Position;
            return;
        }
        SwitchOff(gasButton);
        SwitchOff(leftButton);
        SwitchOff(rightButton);
        SwitchOff(brakeButton);
        SwitchOff(steeringWheel);
        SwitchOff(handbrakeButton);
        SwitchOff(NOSButton);
        gearButton?.SetActive(false);
        Enabled = false;
    }

    protected override void OnEnabled()
    {
        // Kept in a field so that OnDisabled removes the very delegate that is added to the static
        // event here.
        onSpawned ??= Spawned;
        VLK_CarControllerV3.OnVLKPlayerSpawned += onSpawned;
        // A truck that spawned while this component was disabled raised the event unheard, so the
        // list is rebuilt.
        FillControllers();
    }

    protected override void OnDisabled()
    {
        if (onSpawned != null) VLK_CarControllerV3.OnVLKPlayerSpawned -= onSpawned;
    }

    protected override void Tick()
    {
        ChooseSteeringControl();
        // A hidden button or wheel adds nothing to these values, as each clears its input in its
        // own OnDisabled.
        gasInput = gasButton != null ? gasButton.input : 0f;
        brakeInput = brakeButton != null ? brakeButton.input : 0f;
        leftInput = leftButton != null ? leftButton.input : 0f;
        rightInput = rightButton != null ? rightButton.input : 0f;
        if (steeringWheel != null) steeringWheelInput = steeringWheel.input;
        gyroInput = Settings.useAccelerometerForSteering ? Engine.Input.Acceleration.X * Settings.gyroSensitivity : 0f;
        handbrakeInput = handbrakeButton != null ? handbrakeButton.input : 0f;
        // Boost rests at 1, not 0: a button value of 0.4 or less still gives 1, 0.6 gives 1.5 and
        // a full press gives 2.5.
        NOSInput = Math.Clamp((NOSButton != null ? NOSButton.input : 0f) * 2.5f, 1f, 2.5f);
        float steer = -leftInput + rightInput + steeringWheelInput + gyroInput;
        foreach (var car in carControllers)
        {
            // The snapshot can hold destroyed trucks and AI trucks, since FillControllers does not
            // filter what it finds.
            if (car == null || !car.IsAlive || !car.canControl || car.AIController) continue;
            car.gasInput = gasInput;
            car.brakeInput = brakeInput;
            car.steerInput = steer;
            car.handbrakeInput = handbrakeInput;
            car.boostInput = NOSInput;
        }
    }

    /// <summary>Lets go of every button and of the wheel for one source; the others' holds stay.</summary>
    public void LetGo(ControlSource source)
    {
        // Buttons lose only this source's hold; once nothing else holds them, their values sink
        // over the following ticks instead of dropping to 0.
        gasButton?.Hold(source, false);
        brakeButton?.Hold(source, false);
        leftButton?.Hold(source, false);
        rightButton?.Hold(source, false);
        handbrakeButton?.Hold(source, false);
        NOSButton?.Hold(source, false);
        steeringWheel?.LetGo(source);
    }

    private void ChooseSteeringControl()
    {
        var s = Settings;
        if (s.useSteeringWheelForSteering)
        {
            // With both flags set the wheel wins, and tilt is cleared in the settings object
            // itself, so switching the wheel off later leads to the buttons, not back to tilt.
            if (s.useAccelerometerForSteering) s.useAccelerometerForSteering = false;
            if (steeringWheel != null && !steeringWheel.Object.ActiveSelf)
            {
                steeringWheel.Object.SetActive(true);
                ReturnBrakeHome();
            }
            SwitchOff(leftButton);
            SwitchOff(rightButton);
        }
        else if (s.useAccelerometerForSteering)
        {
            if (s.useSteeringWheelForSteering) s.useSteeringWheelForSteering = false;
            // Tilt hides the left button, so the brake takes its place until another steering mode
            // sends it home.
            if (brakeButton != null && leftButton != null) MoveTo(brakeButton, leftButton.Placement.Position);
            SwitchOff(steeringWheel);
            SwitchOff(leftButton);
            SwitchOff(rightButton);
        }
        else
        {
            SwitchOff(steeringWheel);
            // An inactive left button marks the change from another mode; only then does the brake
            // need to go home.
            if (leftButton != null && !leftButton.Object.ActiveSelf)
            {
                ReturnBrakeHome();
                leftButton.Object.SetActive(true);
            }
            if (rightButton != null && !rightButton.Object.ActiveSelf) rightButton.Object.SetActive(true);
        }
    }

    private void ReturnBrakeHome()
    {
        if (brakeButton != null) MoveTo(brakeButton, orgBrakeButtonPos);
    }

    private static void MoveTo(Component c, Vector3 position)
    {
        if (c.Placement.Position != position) c.Placement.Position = position;
    }

    private static void SwitchOff(Component? c)
    {
        if (c != null && c.Object.ActiveSelf) c.Object.SetActive(false);
    }

    private void Spawned(VLK_CarControllerV3 car)
    {
        // The event is shared by every engine in the process; only this scene's trucks count.
        if (!car.AIController && car.IsAlive && ReferenceEquals(car.Engine, Engine)) FillControllers();
    }

    private void FillControllers() => carControllers = Engine.FindComponents<VLK_CarControllerV3>();
}
