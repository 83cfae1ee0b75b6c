using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging a handle
/// or pressing on the track; with whole numbers it snaps. <see cref="onValueChanged"/> is raised
/// once for each change of the value, never when it is set to what it already is.
/// </summary>
public sealed class Slider : Selectable, IDragReceiver
{
    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    /// <summary>The scene's value. Code changes it through <see cref="Value"/>, which raises the event.</summary>
    [Persist] private float value;

    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectPlacement? fillRect;

    /// <summary>Moved along the track to the value; its parent's rectangle is the track.</summary>
    public RectPlacement? handleRect;

    public GameEvent<float> onValueChanged = new();

    private float grabOffset;

    public float Value
    {
        get => Snap(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        value = Snap(value);
        UpdateVisuals();
    }

    protected internal override void LateTick()
    {
        base.LateTick();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerData pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable) return;
        grabOffset = 0f;
        if (handleRect != null && handleRect.IsAlive && handleRect.Contains(pointer.Position))
            grabOffset = AlongTrack(handleRect.WorldCenter) - AlongTrack(pointer.Position);
        SetFromPointer(pointer.Position);
    }

    public void OnDrag(PointerData pointer)
    {
        if (IsInteractable) SetFromPointer(pointer.Position);
    }

    private void SetFromPointer(Vector2 canvasPoint) => NormalizedValue = AlongTrack(canvasPoint) + grabOffset;

    // Fraction 0..1 along the track of a point in canvas units, before clamping.
    private float AlongTrack(Vector2 canvasPoint)
    {
        var track = Track();
        var r = track.Rect;
        var local = track.CanvasToLocal(canvasPoint);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0f ? (local.Y - r.YMin) / r.Height : 0f) : (r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f);
        return direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - t : t;
    }

    private RectPlacement Track()
    {
        var moved = handleRect is { IsAlive: true } ? handleRect : fillRect is { IsAlive: true } ? fillRect : null;
        return moved?.Placement.Parent?.Object.GetComponent<RectPlacement>() ?? RectPlacement.For(Object);
    }

    private float Snap(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void Set(float v, bool notify)
    {
        float snapped = Snap(v);
        if (snapped == value) return;
        value = snapped;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(snapped);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (fillRect != null && fillRect.IsAlive)
        {
            float from = reversed ? 1f - n : 0f, to = reversed ? 1f : n;
            fillRect.anchorMin = vertical ? new Vector2(0f, from) : new Vector2(from, 0f);
            fillRect.anchorMax = vertical ? new Vector2(1f, to) : new Vector2(to, 1f);
        }
        if (handleRect != null && handleRect.IsAlive)
        {
            float at = reversed ? 1f - n : n;
            handleRect.anchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            handleRect.anchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }
}
