using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>Something drawn in a rectangle of a canvas: an image, a raw image or a text.</summary>
public abstract class Widget : Component
{
    public Color color = Color.White;

    /// <summary>False lets the pointer pass through this widget.</summary>
    public bool raycastTarget = true;

    /// <summary>A dark rim drawn around the shape so it reads on light and dark ground alike; none while transparent.</summary>
    public Color outlineColor = new(0f, 0f, 0f, 0f);

    /// <summary>How far the rim reaches beyond the shape, canvas units.</summary>
    public float outlineWidth = 2f;

    // The rim is the shape drawn again at these unit offsets, under it.
    private static readonly Vector2[] rimOffsets =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private RectPlacement? rect;

    /// <summary>Multiplied into the colour by the control that owns this widget (pressed, disabled).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Share (0..1) by which the control that owns this widget lightens it toward white (hover, pressed); a clear widget shows it as a faint light.</summary>
    public float Lighten { get; set; }

    public RectPlacement Rect => rect is { IsAlive: true } ? rect : rect = RectPlacement.For(Object);

    protected internal override void Awake() => rect = RectPlacement.For(Object);

    /// <summary>
    /// Draws the rim (when it has one), then the widget itself, with <paramref name="toScreen"/>
    /// taking this object's local points to window pixels.
    /// </summary>
    internal void Draw(UiPainter painter, in Matrix4x4 toScreen, float alpha)
    {
        if (outlineColor.A > 0f && outlineWidth > 0f)
        {
            var own = DrawColor(alpha);
            var rim = outlineColor with { A = outlineColor.A * own.A };
            for (int i = 0; i < rimOffsets.Length; i++)
            {
                var o = rimOffsets[i] * outlineWidth;
                var shifted = Matrix4x4.CreateTranslation(o.X, o.Y, 0f) * toScreen;
                DrawShape(painter, shifted, rim);
            }
        }
        DrawShape(painter, toScreen, DrawColor(alpha));
    }

    /// <summary>Draws this widget's shape in one colour.</summary>
    internal abstract void DrawShape(UiPainter painter, in Matrix4x4 toScreen, Color color);

    internal Color DrawColor(float alpha)
    {
        var c = color * Tint;
        if (Lighten > 0f)
        {
            float k = Math.Clamp(Lighten, 0f, 1f);
            c = new Color(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, MathF.Max(c.A, k));
        }
        return c with { A = c.A * alpha };
    }
}
