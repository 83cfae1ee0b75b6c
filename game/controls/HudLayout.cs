using System.Numerics;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Full-size touch controls or a compact desktop set: the same controls, smaller and drawn in
/// toward the bottom corners they are anchored to, so the road stays in view. The stored choice
/// "HudSize" picks one (<see cref="Auto"/> follows the last input: keys or the gamepad make the
/// set compact, the mouse or a finger pressing one of the controls brings it back to full size).
/// </summary>
[UpdateOrder(UpdateOrder.InputCollectors - 10)]
public sealed class HudLayout : Component
{
    public const int Auto = 0;
    public const int Full = 1;
    public const int Compact = 2;

    /// <summary>The controls that shrink, each about the corner it is anchored to.</summary>
    public RectPlacement[] controls = [];

    public VLK_MobileButtons? buttons;

    /// <summary>Size of the compact set against the full one.</summary>
    public float compactScale = 0.6f;

    /// <summary>How far around a control (canvas units) a press still counts as using it.</summary>
    public float pressMargin = 30f;

    /// <summary>A stick or trigger past this counts as gamepad use.</summary>
    public float padUse = 0.3f;

    private float current = 1f;
    // Until the keys or the gamepad are used the set is full size, as a touch screen wants it.
    private bool lastUsedKeys;
    private Canvas? canvas;

    /// <summary>The set is drawn compact now.</summary>
    public bool IsCompact => current != 1f;

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        Apply();
    }

    protected override void Tick()
    {
        var input = Engine.Input;
        if (PressedOnControl(input)) lastUsedKeys = false;
        else if (KeysOrPadUsed(input)) lastUsedKeys = true;
        Apply();
    }

    private void Apply()
    {
        int choice = Engine.Store.GetInt(StoredKeys.HudSize);
        bool compact = choice == Compact || (choice == Auto && lastUsedKeys);
        float wanted = compact ? compactScale : 1f;
        if (wanted == current || !(wanted > 0f)) return;
        Resize(wanted / current);
        current = wanted;
    }

    // Every control's offset from its anchor and its size scale together, so each group closes in
    // on its corner. What other parts did to a control (the brake moved for tilt steering, a
    // pulse on the throttle) is scaled along rather than undone.
    private void Resize(float ratio)
    {
        var brake = buttons?.brakeButton;
        Vector2 brakeHomeOffset = default;
        if (brake != null)
        {
            var r = RectPlacement.For(brake.Object);
            var home = buttons!.orgBrakeButtonPos;
            brakeHomeOffset = r.anchoredPosition + new Vector2(home.X, home.Y) - r.Position;
        }
        foreach (var c in controls)
        {
            if (c == null) continue;
            c.anchoredPosition *= ratio;
            c.scale *= ratio;
            ScalePulses(c.Object, ratio);
        }
        canvas?.LayoutNow();
        if (brake != null)
        {
            var shift = brakeHomeOffset * (ratio - 1f);
            buttons!.orgBrakeButtonPos += new Vector3(shift, 0f);
        }
        var wheel = buttons?.steeringWheel;
        if (wheel != null && wheel.steeringWheelRect != null) wheel.steeringWheelCenter = wheel.steeringWheelRect.Position;
    }

    private static void ScalePulses(SceneObject o, float ratio)
    {
        var pulse = o.GetComponent<buttondikkat>();
        if (pulse != null) (pulse.x, pulse.y, pulse.z) = (pulse.x * ratio, pulse.y * ratio, pulse.z * ratio);
        var brief = o.GetComponent<dikkatGecici>();
        if (brief != null)
        {
            (brief.x, brief.y, brief.z) = (brief.x * ratio, brief.y * ratio, brief.z * ratio);
            brief.sp *= ratio;
        }
    }

    private bool PressedOnControl(InputState input)
    {
        if (canvas == null) return false;
        if (input.PointerDown() && Over(canvas.ScreenToCanvas(input.PointerPosition))) return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (Over(canvas.ScreenToCanvas(input.Touch(i).Position))) return true;
        return false;
    }

    private bool Over(Vector2 point)
    {
        foreach (var c in controls)
        {
            if (c == null || !c.Object.ActiveInHierarchy) continue;
            var b = c.CanvasBounds;
            if (point.X > b.XMin - pressMargin && point.X < b.XMax + pressMargin && point.Y > b.YMin - pressMargin && point.Y < b.YMax + pressMargin) return true;
        }
        return false;
    }

    // The function keys (full screen, screenshots, the debug view) and Escape say nothing about how the truck is driven.
    private bool KeysOrPadUsed(InputState input)
    {
        for (var k = Key.A; k < Key.Escape; k++)
            if (input.KeyDown(k)) return true;
        for (var b = (PadButton)0; b <= PadButton.DPadRight; b++)
            if (input.PadDown(b)) return true;
        for (var a = (PadAxis)0; a <= PadAxis.RightTrigger; a++)
            if (MathF.Abs(input.PadValue(a)) > padUse) return true;
        return false;
    }
}
