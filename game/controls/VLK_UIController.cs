using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// One on-screen button (throttle, brake, left, right, handbrake, boost): its value rises while
/// it is held and falls when released. Pressing it ends an attention pulse put on it.
/// </summary>
[UpdateOrder(UpdateOrder.Controls)]
public sealed class VLK_UIController : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public VLK_Settings? VLKSettingsInstance;
    public float input;
    public bool pressing;

    /// <summary>The vehicle settings carrying the rise and fall rates (the run's shared ones unless set).</summary>
    public VLK_Settings Settings => VLKSettingsInstance ??= VehicleData.Settings(Engine);

    public void OnPointerDown(PointerData pointer) => OnPress(true);

    public void OnPointerUp(PointerData pointer) => pressing = false;

    /// <summary>For controls that report a press state rather than pointer events.</summary>
    public void OnPress(bool isPressed)
    {
        pressing = isPressed;
        RemovePulse();
    }

    protected override void Tick()
    {
        float dt = Engine.Time.DeltaTime;
        input += pressing ? dt * Settings.UIButtonSensitivity : -dt * Settings.UIButtonGravity;
        input = Math.Clamp(input, 0f, 1f);
    }

    protected override void OnDisabled()
    {
        pressing = false;
        input = 0f;
    }

    private void RemovePulse()
    {
        var pulse = GetComponent<buttondikkat>();
        if (pulse != null) Engine.Destroy(pulse);
    }
}
