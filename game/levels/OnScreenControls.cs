using Mirehaul.Game.Controls;
using Mirehaul.Game.Story;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Levels;

/// <summary>
/// The HUD's controls worked by name for one source (the bot, the replay) as a finger would:
/// buttons held and let go, the gear knob and drive selector moved by their sliders (raising
/// their change events), the steering wheel held at an angle. Names are the HUD objects':
/// "Gas", "Brake", "Left", "Right", "Handbrake", "Boost", "Repair" (shown after a roadside stop); the winch's are its search button
/// "WinchButton", the tree markers (by index, nearest tree first) and its power lever; the camera
/// button "CamButton" steps the views.
/// </summary>
public sealed class OnScreenControls
{
    private readonly VLK_MobileButtons buttons;
    private readonly Slider? knob;
    private readonly Slider? selector;
    private readonly ControlSource source;
    private readonly Button? searchButton;
    private readonly Button? cameraButton;
    private readonly TreeHookFinder? search;
    private readonly Hooker? winch;
    private readonly RepairPanel? repair;

    private OnScreenControls(VLK_MobileButtons buttons, Slider? knob, Slider? selector, ControlSource source, Engine engine)
    {
        this.buttons = buttons;
        this.knob = knob;
        this.selector = selector;
        this.source = source;
        var canvas = engine.Find("Canvas");
        search = canvas?.GetComponent<TreeHookFinder>();
        winch = canvas?.GetComponent<Hooker>();
        searchButton = engine.Find("WinchButton")?.GetComponent<Button>();
        cameraButton = engine.Find("CamButton")?.GetComponent<Button>();
        repair = engine.FindComponent<RepairPanel>();
    }

    /// <summary>The controls of the scene's HUD worked as <paramref name="source"/>, or null while there is none.</summary>
    public static OnScreenControls? Find(Engine engine, ControlSource source)
    {
        var buttons = engine.FindComponent<VLK_MobileButtons>();
        if (buttons == null) return null;
        return new OnScreenControls(buttons, engine.FindComponent<GearScript>()?.GearSlider, engine.FindComponent<WheelSelector>()?.mys, source, engine);
    }

    public bool IsAlive => buttons.IsAlive;

    /// <summary>The knob's position: 0 park, 1 reverse, 2 neutral, 3 drive; -1 without a knob.</summary>
    public int Knob => knob == null ? -1 : (int)MathF.Round(knob.Value);

    /// <summary>The selector's position: 0 two-wheel, 1 all-wheel drive; -1 without a selector.</summary>
    public int Selector => selector == null ? -1 : (int)MathF.Round(selector.Value);

    public VLK_UIController? Button(string name) => name switch
    {
        "Gas" => buttons.gasButton,
        "Brake" => buttons.brakeButton,
        "Left" => buttons.leftButton,
        "Right" => buttons.rightButton,
        "Handbrake" => buttons.handbrakeButton,
        "Boost" => buttons.NOSButton,
        "Repair" => repair?.button,
        _ => null,
    };

    /// <summary>Holds or lets go of a named button; false when there is no such button or it is hidden.</summary>
    public bool Hold(string name, bool down)
    {
        var b = Button(name);
        if (b == null || !b.IsAlive || (down && !b.IsActiveAndEnabled)) return false;
        b.Hold(source, down);
        return true;
    }

    private void Hold(VLK_UIController? button, bool down)
    {
        if (button != null && button.IsAlive) button.Hold(source, down);
    }

    public bool SetKnob(int position) => Move(knob, position);

    public bool SetSelector(int position) => Move(selector, position);

    private static bool Move(Slider? s, int position)
    {
        if (s == null || !s.IsAlive || !s.Object.ActiveInHierarchy || !s.IsInteractable) return false;
        if ((int)MathF.Round(s.Value) != position) s.Value = position;
        return true;
    }

    /// <summary>
    /// Steers from -1 (full left) to 1 (full right): the wheel is held that far round, or, when the
    /// HUD steers with buttons, the left or right button is held past a small dead band.
    /// </summary>
    public void Steer(float amount)
    {
        amount = Math.Clamp(amount, -1f, 1f);
        var wheel = buttons.steeringWheel;
        if (wheel != null && wheel.IsActiveAndEnabled && wheel.Settings.useSteeringWheelForSteering)
        {
            Hold(buttons.leftButton, false);
            Hold(buttons.rightButton, false);
            wheel.HoldAt(source, amount * wheel.steeringWheelMaximumsteerAngle);
            return;
        }
        buttons.steeringWheel?.LetGo(source);
        Hold(buttons.leftButton, amount < -0.15f);
        Hold(buttons.rightButton, amount > 0.15f);
    }

    /// <summary>The winch: free, attaching or hooked; free in a scene without one.</summary>
    public WinchState Winch => winch != null && winch.IsAlive ? winch.State : WinchState.Free;

    /// <summary>The winch lever's value, 0 without a winch.</summary>
    public float Power => winch?.Power != null && winch.Power.IsAlive ? winch.Power.Value : 0f;

    /// <summary>How many tree markers are shown.</summary>
    public int Markers => search != null && search.IsAlive ? search.ShownCount : 0;

    /// <summary>The tree of the shown marker at <paramref name="index"/>, nearest tree first.</summary>
    public SceneObject? MarkerTree(int index) => search != null && search.IsAlive ? search.ShownMarker(index)?.WorldObject : null;

    /// <summary>Taps the winch's search button: opens or closes the tree search, or lets go of a hooked tree.</summary>
    public bool PressSearch() => ScreenButtons.Press(searchButton);

    /// <summary>Taps the camera button: the next camera view (follow, from above, the driver's eyes).</summary>
    public bool PressCamera() => ScreenButtons.Press(cameraButton);

    /// <summary>Taps the shown marker at <paramref name="index"/> (nearest tree first); false when there is none.</summary>
    public bool HookMarker(int index)
    {
        var marker = search != null && search.IsAlive ? search.ShownMarker(index) : null;
        return marker != null && ScreenButtons.Press(marker.GetComponent<Button>());
    }

    /// <summary>Moves the winch lever, 0 to 1 of its travel; false while it is hidden (the winch is free).</summary>
    public bool SetPower(float amount)
    {
        var lever = winch?.Power;
        if (!ScreenButtons.Usable(lever)) return false;
        lever!.Value = lever.minValue + Math.Clamp(amount, 0f, 1f) * (lever.maxValue - lever.minValue);
        return true;
    }

    /// <summary>Lets go of every button and of the wheel.</summary>
    public void ReleaseAll() => buttons.LetGo(source);
}
