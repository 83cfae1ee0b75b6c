using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>A coloured rectangle, optionally with a sprite, rounded corners and a fill amount.</summary>
public sealed class Image : Widget
{
    /// <summary>Asset path of the sprite, or null for plain colour.</summary>
    public string? sprite;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Where filling starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    public float fillAmount = 1f;

    public bool fillClockwise = true;

    /// <summary>Corner radius in canvas units (0 for square corners; radial fills stay square).</summary>
    public float rounded;

    private readonly List<Vector2> outline = new(48);
    private readonly SpriteSlot slot = new();

    /// <summary>The outline drawn now, in this object's own space.</summary>
    public void BuildOutline(List<Vector2> output) =>
        Shapes.Fill(Rect.Rect, fillMethod, fillOrigin, fillAmount, fillClockwise, rounded, output);

    /// <summary>The sprite asset, or null for plain colour.</summary>
    public Sprite? CurrentSprite => slot.Get(Engine, sprite);

    // A plain image's rim is its outline grown; a sprite's keeps the shifted copies, which show its own silhouette.
    private protected override bool DrawRim(UiPainter painter, in Matrix4x4 toScreen, Color rim, ref Color own)
    {
        if (CurrentSprite != null) return false;
        BuildOutline(outline);
        return DrawOutlineRim(painter, outline, toScreen, rim, ref own);
    }

    internal override void DrawShape(UiPainter painter, in Matrix4x4 toScreen, Color color)
    {
        BuildOutline(outline);
        painter.FillPolygon(outline, toScreen, color, CurrentSprite, Rect.Rect, new Vector4(0f, 0f, 1f, 1f));
    }
}

/// <summary>A texture shown through a rectangle of texture coordinates.</summary>
public sealed class RawImage : Widget
{
    /// <summary>Asset path of the texture (a sprite asset), or null for plain colour.</summary>
    public string? texture;

    /// <summary>Texture coordinates shown: x, y (from the bottom left), width, height.</summary>
    public Vector4 uvRect = new(0f, 0f, 1f, 1f);

    private readonly List<Vector2> outline = new(4);
    private readonly SpriteSlot slot = new();

    private protected override bool DrawRim(UiPainter painter, in Matrix4x4 toScreen, Color rim, ref Color own)
    {
        if (slot.Get(Engine, texture) != null) return false;
        Shapes.RoundedRect(Rect.Rect, 0f, outline);
        return DrawOutlineRim(painter, outline, toScreen, rim, ref own);
    }

    internal override void DrawShape(UiPainter painter, in Matrix4x4 toScreen, Color color)
    {
        Shapes.RoundedRect(Rect.Rect, 0f, outline);
        painter.FillPolygon(outline, toScreen, color, slot.Get(Engine, texture), Rect.Rect, uvRect);
    }
}

/// <summary>Remembers the sprite behind a path field, asking the assets again only when the path changes.</summary>
internal sealed class SpriteSlot
{
    private string? path;
    private Sprite? sprite;

    public Sprite? Get(Engine engine, string? wanted)
    {
        if (string.IsNullOrEmpty(wanted)) return null;
        if (!string.Equals(wanted, path, StringComparison.Ordinal))
        {
            path = wanted;
            sprite = engine.Assets.Load<Sprite>(wanted) ?? Sprite.Missing(wanted);
        }
        return sprite;
    }
}
