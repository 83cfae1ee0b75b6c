using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// One on-screen button (throttle, brake, left, right, handbrake, boost): its value rises while
/// it is held and falls when released. Pressing it ends an attention pulse put on it. Fingers
/// press it through pointer events, the keys, the bot and the replay through <see cref="Hold"/>;
/// it stays pressed while any of them holds it, and looks pressed (lit) whoever holds it.
/// </summary>
[UpdateOrder(UpdateOrder.Controls)]
public sealed class VLK_UIController : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public VLK_Settings? VLKSettingsInstance;
    public float input;
    public bool pressing;

    /// <summary>How far the button's image lights up toward white while it is held.</summary>
    public float pressedLighten = 0.4f;

    private int fingers;
    private int sources;
    private Widget? look;

    /// <summary>The vehicle settings carrying the rise and fall rates (the run's shared ones unless set).</summary>
    public VLK_Settings Settings => VLKSettingsInstance ??= VehicleData.Settings(Engine);

    public void OnPointerDown(PointerData pointer)
    {
        fingers++;
        OnPress(true);
    }

    public void OnPointerUp(PointerData pointer)
    {
        if (fingers > 0) fingers--;
        pressing = fingers > 0 || sources != 0;
    }

    /// <summary>For controls that report a press state rather than pointer events: it overrides every hold.</summary>
    public void OnPress(bool isPressed)
    {
        pressing = isPressed;
        if (!isPressed) fingers = sources = 0;
        RemovePulse();
    }

    /// <summary>
    /// Holds or lets go of the button for one source, as a finger would press and lift it; a hidden
    /// button takes no new hold. Holding again is nothing new, so a source may call this every frame.
    /// </summary>
    public void Hold(ControlSource source, bool down)
    {
        int bit = 1 << (int)source;
        if (down == ((sources & bit) != 0) || (down && !IsActiveAndEnabled)) return;
        if (down)
        {
            sources |= bit;
            OnPress(true);
            return;
        }
        sources &= ~bit;
        pressing = fingers > 0 || sources != 0;
    }

    protected override void Tick()
    {
        float dt = Engine.Time.DeltaTime;
        input += pressing ? dt * Settings.UIButtonSensitivity : -dt * Settings.UIButtonGravity;
        input = Math.Clamp(input, 0f, 1f);
        ShowPressed();
    }

    protected override void OnDisabled()
    {
        pressing = false;
        input = 0f;
        fingers = sources = 0;
        ShowPressed();
    }

    private void ShowPressed()
    {
        look ??= GetComponent<Widget>();
        if (look != null) look.Lighten = pressing ? pressedLighten : 0f;
    }

    private void RemovePulse()
    {
        var pulse = GetComponent<buttondikkat>();
        if (pulse != null) Engine.Destroy(pulse);
    }
}
