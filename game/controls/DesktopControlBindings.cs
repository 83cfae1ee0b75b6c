using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Keyboard and gamepad work the same on-screen controls a finger does: buttons are held and let
/// go as the keys' own source, the steering wheel is held at the angle the keys have turned it to,
/// and the levers' sliders are set (which raises their change events). So the buttons' rise and
/// fall, the pulses ending on a press and the levers' clicks all happen as on a touch screen. The
/// mouse and fingers keep working beside them. The key and gamepad fields are the defaults; the
/// player's own bindings (<see cref="KeyBindings"/>) are written over them when the HUD wakes and
/// whenever the player changes one.
/// </summary>
[UpdateOrder(UpdateOrder.InputCollectors)]
public sealed class DesktopControlBindings : Component
{
    public VLK_MobileButtons? buttons;
    public Slider? gearKnob;
    public Slider? driveSelector;

    public Key[] throttleKeys = { Key.W, Key.Up };
    public Key[] brakeKeys = { Key.S, Key.Down };
    public Key[] leftKeys = { Key.A, Key.Left };
    public Key[] rightKeys = { Key.D, Key.Right };
    public Key[] handbrakeKeys = { Key.Space };
    public Key[] boostKeys = { Key.LeftShift };

    /// <summary>Keys for the knob positions park, reverse, neutral, drive, by index.</summary>
    public Key[] gearKnobKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4 };

    /// <summary>A second set of keys for the knob positions, by index: G (go) for drive, as D steers right and F works the winch.</summary>
    public Key[] gearKnobLetterKeys = { Key.P, Key.R, Key.N, Key.G };

    public Key[] driveSelectorKeys = { Key.Q };

    /// <summary>The winch's search button: opens and closes the tree search, lets go of a hooked tree.</summary>
    public Button? searchButton;

    /// <summary>The winch's power lever.</summary>
    public Slider? powerLever;

    public Key[] searchKeys = { Key.F };

    /// <summary>Picks the next tree marker, nearest first.</summary>
    public Key[] markerStepKeys = { Key.Tab };

    /// <summary>Hooks the picked marker's tree.</summary>
    public Key[] markerHookKeys = { Key.Enter };

    /// <summary>The repair button a roadside stop shows; held to get the truck going again.</summary>
    public VLK_UIController? repairButton;

    /// <summary>E for the engine: R already picks reverse.</summary>
    public Key[] repairKeys = { Key.E };
    public PadButton repairPad = PadButton.LeftBumper;

    public Key[] powerUpKeys = { Key.Y };
    public Key[] powerDownKeys = { Key.H };

    /// <summary>Lever travel per second while a power key is held.</summary>
    public float powerKeySpeed = 0.8f;

    public PadButton searchPad = PadButton.East;
    public PadButton markerStepPad = PadButton.DPadRight;
    public PadButton markerHookPad = PadButton.RightBumper;

    /// <summary>While a tree is hooked this trigger works the power lever instead of the brake.</summary>
    public PadAxis powerAxis = PadAxis.LeftTrigger;

    public PadAxis throttleAxis = PadAxis.RightTrigger;
    public PadAxis brakeAxis = PadAxis.LeftTrigger;
    public PadAxis steeringAxis = PadAxis.LeftX;
    public PadButton handbrakePad = PadButton.South;
    public PadButton boostPad = PadButton.West;
    public PadButton driveSelectorPad = PadButton.North;

    /// <summary>Moves the knob one position toward park.</summary>
    public PadButton gearKnobUpPad = PadButton.DPadUp;

    /// <summary>Moves the knob one position toward drive.</summary>
    public PadButton gearKnobDownPad = PadButton.DPadDown;

    /// <summary>A trigger past this counts as a held pedal.</summary>
    public float triggerPress = 0.3f;

    /// <summary>Stick values inside this steer nothing.</summary>
    public float stickDeadZone = 0.2f;

    /// <summary>Degrees per second the wheel turns while a steering key is held.</summary>
    public float keyTurnSpeed = 360f;

    private const ControlSource Source = ControlSource.Keys;
    private bool onWheel;
    private float wheelAngle;
    private TreeHookFinder? search;
    private Hooker? winch;
    private float lastPowerTrigger;

    protected override void Awake() => KeyBindings.Of(Engine).ApplyTo(this);

    protected override void Start()
    {
        var canvas = Engine.Find("Canvas");
        search = canvas?.GetComponent<TreeHookFinder>();
        winch = canvas?.GetComponent<Hooker>();
    }

    protected override void Tick()
    {
        var input = Engine.Input;
        var b = buttons;
        if (b == null) return;
        // Under the pause menu (or a full-screen advert) the keys leave the truck alone.
        if (Engine.Time.Scale == 0f)
        {
            OnDisabled();
            return;
        }
        Hold(b.gasButton, AnyHeld(input, throttleKeys) || input.PadValue(throttleAxis) > triggerPress);
        bool triggerWinches = winch != null && winch.IsAlive && winch.Connected && powerAxis == brakeAxis;
        Hold(b.brakeButton, AnyHeld(input, brakeKeys) || (!triggerWinches && input.PadValue(brakeAxis) > triggerPress));
        Hold(b.handbrakeButton, AnyHeld(input, handbrakeKeys) || input.PadHeld(handbrakePad));
        Hold(b.NOSButton, AnyHeld(input, boostKeys) || input.PadHeld(boostPad));
        Steer(input, b);
        Levers(input);
        Winch(input);
        Hold(repairButton, AnyHeld(input, repairKeys) || input.PadHeld(repairPad));
    }

    protected override void OnDisabled()
    {
        onWheel = false;
        if (buttons != null && buttons.IsAlive) buttons.LetGo(Source);
        Hold(repairButton, false);
    }

    private static void Hold(VLK_UIController? button, bool down)
    {
        if (button != null && button.IsAlive) button.Hold(Source, down);
    }

    private void Steer(InputState input, VLK_MobileButtons b)
    {
        float stick = input.PadValue(steeringAxis);
        if (MathF.Abs(stick) < stickDeadZone) stick = 0f;
        bool keyLeft = AnyHeld(input, leftKeys), keyRight = AnyHeld(input, rightKeys);
        var wheel = b.steeringWheel;
        bool wheelMode = wheel != null && wheel.IsActiveAndEnabled && wheel.Settings.useSteeringWheelForSteering && wheel.steeringWheelRect != null;
        if (wheelMode)
        {
            Hold(b.leftButton, false);
            Hold(b.rightButton, false);
            TurnWheel(wheel!, (keyRight ? 1f : 0f) - (keyLeft ? 1f : 0f), stick);
            return;
        }
        LetGoOfWheel();
        Hold(b.leftButton, keyLeft || stick < 0f);
        Hold(b.rightButton, keyRight || stick > 0f);
    }

    private void TurnWheel(VLK_UISteeringWheelController wheel, float keys, float stick)
    {
        if (keys == 0f && stick == 0f)
        {
            LetGoOfWheel();
            return;
        }
        float lockAngle = wheel.steeringWheelMaximumsteerAngle;
        // The keys take the wheel where it is, as a finger grabbing it would.
        if (!onWheel) wheelAngle = wheel.steeringWheelAngle;
        onWheel = true;
        wheelAngle = keys != 0f
            ? Math.Clamp(wheelAngle + keys * keyTurnSpeed * Engine.Time.DeltaTime, -lockAngle, lockAngle)
            : stick * lockAngle;
        wheel.HoldAt(Source, wheelAngle);
    }

    private void LetGoOfWheel()
    {
        if (!onWheel) return;
        onWheel = false;
        var wheel = buttons?.steeringWheel;
        if (wheel != null && wheel.IsAlive) wheel.LetGo(Source);
    }

    private void Levers(InputState input)
    {
        if (Usable(gearKnob))
        {
            for (int i = 0; i < gearKnobKeys.Length; i++)
                if (input.KeyDown(gearKnobKeys[i])) gearKnob!.Value = i;
            for (int i = 0; i < gearKnobLetterKeys.Length; i++)
                if (input.KeyDown(gearKnobLetterKeys[i])) gearKnob!.Value = i;
            if (input.PadDown(gearKnobUpPad)) gearKnob!.Value = gearKnob.Value - 1f;
            if (input.PadDown(gearKnobDownPad)) gearKnob!.Value = gearKnob.Value + 1f;
        }
        if (Usable(driveSelector) && (AnyDown(input, driveSelectorKeys) || input.PadDown(driveSelectorPad)))
            driveSelector!.Value = driveSelector.Value >= driveSelector.maxValue ? driveSelector.minValue : driveSelector.maxValue;
    }

    private void Winch(InputState input)
    {
        if (AnyDown(input, searchKeys) || input.PadDown(searchPad)) ScreenButtons.Press(searchButton);
        if (search != null && search.IsAlive)
        {
            if (AnyDown(input, markerStepKeys) || input.PadDown(markerStepPad)) search.HighlightNext();
            if (AnyDown(input, markerHookKeys) || input.PadDown(markerHookPad))
            {
                var picked = search.HighlightedMarker ?? search.ShownMarker(0);
                if (picked != null) ScreenButtons.Press(picked.GetComponent<Button>());
            }
        }
        if (!ScreenButtons.Usable(powerLever))
        {
            lastPowerTrigger = 0f;
            return;
        }
        var lever = powerLever!;
        float keys = (AnyHeld(input, powerUpKeys) ? 1f : 0f) - (AnyHeld(input, powerDownKeys) ? 1f : 0f);
        if (keys != 0f) lever.Value = Math.Clamp(lever.Value + keys * powerKeySpeed * (lever.maxValue - lever.minValue) * Engine.Time.DeltaTime, lever.minValue, lever.maxValue);
        // The trigger moves the lever when it moves, so a mouse drag is not undone by a resting trigger.
        float trigger = input.PadValue(powerAxis);
        if (trigger != lastPowerTrigger) lever.Value = lever.minValue + trigger * (lever.maxValue - lever.minValue);
        lastPowerTrigger = trigger;
    }

    // A lever the player could not work with a finger (hidden or locked by a tutorial) is not worked by keys either.
    private static bool Usable(Slider? s) => ScreenButtons.Usable(s);

    private static bool AnyHeld(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (input.KeyHeld(keys[i])) return true;
        return false;
    }

    private static bool AnyDown(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (input.KeyDown(keys[i])) return true;
        return false;
    }
}
