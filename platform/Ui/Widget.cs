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
        var own = DrawColor(alpha);
        if (RimOf(own, out var rim) && !DrawRim(painter, toScreen, rim, ref own))
        {
            var offsets = Shapes.RimOffsets;
            for (int i = 0; i < offsets.Length; i++)
            {
                var o = offsets[i] * outlineWidth;
                var shifted = Matrix4x4.CreateTranslation(o.X, o.Y, 0f) * toScreen;
                DrawShape(painter, shifted, rim);
            }
        }
        DrawShape(painter, toScreen, own);
    }

    /// <summary>The rim's colour drawn at a canvas group's <paramref name="alpha"/>; false when it shows no rim.</summary>
    public bool RimColor(float alpha, out Color rim) => RimOf(DrawColor(alpha), out rim);

    private bool RimOf(Color own, out Color rim)
    {
        rim = outlineColor with { A = outlineColor.A * own.A };
        return rim.A > 0f && outlineWidth > 0f;
    }

    /// <summary>
    /// Draws the rim in one go, as the shape drawn at each of <see cref="Shapes.RimOffsets"/>
    /// would look; it may change the colour the widget is then drawn in (to show what the copies
    /// under a see-through shape showed). False leaves the rim to those copies.
    /// </summary>
    private protected virtual bool DrawRim(UiPainter painter, in Matrix4x4 toScreen, Color rim, ref Color own) => false;

    /// <summary>The rim of a plain (untextured) outline: its bands, and the copies' colour mixed into a see-through inside.</summary>
    private protected bool DrawOutlineRim(UiPainter painter, List<Vector2> outline, in Matrix4x4 toScreen, Color rim, ref Color own)
    {
        var (quads, bands) = (painter.RimQuads, painter.RimBands);
        if (!Shapes.RimBands(outline, outlineWidth, quads, bands)) return false;
        painter.FillRimBands(quads, bands, toScreen, rim);
        if (own.A < 1f) own = RimColors.OverCopies(own, rim);
        return true;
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
