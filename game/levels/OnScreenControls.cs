using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Levels;

/// <summary>
/// The HUD's controls worked by name as a finger would: buttons pressed and released through
/// their own handlers, the gear knob and drive selector moved by their sliders (raising their
/// change events), the steering wheel turned by a virtual finger going round its centre.
/// Names are the HUD objects': "Gas", "Brake", "Left", "Right", "Handbrake", "Boost".
/// </summary>
public sealed class OnScreenControls
{
    private readonly VLK_MobileButtons buttons;
    private readonly Slider? knob;
    private readonly Slider? selector;
    private bool fingerOnWheel;

    private OnScreenControls(VLK_MobileButtons buttons, Slider? knob, Slider? selector)
    {
        this.buttons = buttons;
        this.knob = knob;
        this.selector = selector;
    }

    /// <summary>The controls of the scene's HUD, or null while there is none.</summary>
    public static OnScreenControls? Find(Engine engine)
    {
        var buttons = engine.FindComponent<VLK_MobileButtons>();
        if (buttons == null) return null;
        return new OnScreenControls(buttons, engine.FindComponent<GearScript>()?.GearSlider, engine.FindComponent<WheelSelector>()?.mys);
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
        _ => null,
    };

    /// <summary>Presses or releases a named button; false when there is no such button or it is hidden.</summary>
    public bool Hold(string name, bool down)
    {
        var b = Button(name);
        if (b == null || !b.IsAlive || (down && !b.IsActiveAndEnabled)) return false;
        if (b.pressing != down) b.OnPress(down);
        return true;
    }

    public void Hold(VLK_UIController? button, bool down)
    {
        if (button != null && button.IsAlive && button.pressing != down && (!down || button.IsActiveAndEnabled)) button.OnPress(down);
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
    /// Steers from -1 (full left) to 1 (full right): the wheel's finger goes that far round, or,
    /// when the HUD steers with buttons, the left or right button is held past a small dead band.
    /// </summary>
    public void Steer(float amount)
    {
        amount = Math.Clamp(amount, -1f, 1f);
        var wheel = buttons.steeringWheel;
        if (wheel != null && wheel.IsActiveAndEnabled && wheel.steeringWheelRect != null)
        {
            Hold(buttons.leftButton, false);
            Hold(buttons.rightButton, false);
            if (!fingerOnWheel)
            {
                fingerOnWheel = true;
                wheel.OnPointerDown(PointOnWheel(wheel, 0f));
            }
            wheel.OnDrag(PointOnWheel(wheel, amount * wheel.steeringWheelMaximumsteerAngle));
            return;
        }
        LiftFinger();
        Hold(buttons.leftButton, amount < -0.15f);
        Hold(buttons.rightButton, amount > 0.15f);
    }

    /// <summary>Lets go of every button and of the wheel.</summary>
    public void ReleaseAll()
    {
        Hold(buttons.gasButton, false);
        Hold(buttons.brakeButton, false);
        Hold(buttons.leftButton, false);
        Hold(buttons.rightButton, false);
        Hold(buttons.handbrakeButton, false);
        Hold(buttons.NOSButton, false);
        LiftFinger();
    }

    private void LiftFinger()
    {
        if (!fingerOnWheel) return;
        fingerOnWheel = false;
        var wheel = buttons.steeringWheel;
        if (wheel != null && wheel.IsAlive) wheel.OnEndDrag();
    }

    // On a circle round the wheel's centre outside its dead zone; degrees from up, clockwise.
    private static Vector2 PointOnWheel(VLK_UISteeringWheelController wheel, float degrees)
    {
        float radius = MathF.Max(wheel.steeringWheelCenterDeadZoneRadius + 1f, wheel.steeringWheelRect!.Size.X * 0.5f);
        float a = degrees * (MathF.PI / 180f);
        return wheel.steeringWheelCenter + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }
}
