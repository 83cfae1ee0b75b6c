using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>Something drawn in a rectangle of a canvas: an image, a raw image or a text.</summary>
public abstract class Widget : Component
{
    public Color color = Color.White;

    /// <summary>False lets the pointer pass through this widget.</summary>
    public bool raycastTarget = true;

    private RectPlacement? rect;

    /// <summary>Multiplied into the colour by the control that owns this widget (pressed, disabled).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectPlacement Rect => rect is { IsAlive: true } ? rect : rect = RectPlacement.For(Object);

    protected internal override void Awake() => rect = RectPlacement.For(Object);

    /// <summary>Draws with <paramref name="toScreen"/> taking this object's local points to window pixels.</summary>
    internal abstract void Draw(UiPainter painter, in Matrix4x4 toScreen, float alpha);

    internal Color DrawColor(float alpha)
    {
        var c = color * Tint;
        return c with { A = c.A * alpha };
    }
}
