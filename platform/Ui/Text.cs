using System.Numerics;
using System.Text;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to text that does not fit.</summary>
public enum TextOverflow
{
    /// <summary>Words wrap at the rectangle's width; lines below its bottom are not shown.</summary>
    Wrap,

    /// <summary>No wrapping; each line is cut at the width and lines below the bottom are not shown.</summary>
    Truncate,

    /// <summary>No wrapping and no cutting.</summary>
    Overflow,
}

/// <summary>A text in a rectangle, drawn with a TrueType font.</summary>
public sealed class Text : Widget
{
    public string text = "";

    /// <summary>Font asset path.</summary>
    public string font = "fonts/RobotoCondensed-Regular";

    /// <summary>Size in canvas units (ascender to descender).</summary>
    public float fontSize = 24f;

    public TextAlignment alignment = TextAlignment.UpperLeft;

    public TextOverflow overflow = TextOverflow.Wrap;

    /// <summary>Line advance as a multiple of the font's own line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Picks the largest whole size between <see cref="minSize"/> and <see cref="maxSize"/> at which the text fits.</summary>
    public bool bestFit;

    public float minSize = 10f;

    public float maxSize = 40f;

    private readonly List<TextLine> lines = new();
    private Font? loadedFont;
    private string? loadedFontPath;
    private LayoutKey key;
    private float usedSize;

    public Text() => raycastTarget = false;

    /// <summary>The font asset (the fallback when it cannot be loaded).</summary>
    public Font Font
    {
        get
        {
            if (loadedFont == null || !string.Equals(font, loadedFontPath, StringComparison.Ordinal))
            {
                loadedFontPath = font;
                loadedFont = Engine.Assets.Load<Font>(font) ?? Font.Fallback(font);
            }
            return loadedFont;
        }
    }

    /// <summary>The lines shown, after wrapping and cutting.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get { Relayout(); return lines; }
    }

    /// <summary>The size the text is drawn at (differs from <see cref="fontSize"/> with best fit).</summary>
    public float UsedSize
    {
        get { Relayout(); return usedSize; }
    }

    /// <summary>Width of the whole text on one line at <see cref="fontSize"/>, canvas units.</summary>
    public float PreferredWidth => Font.MeasureWidth(text ?? "", fontSize);

    internal override void DrawShape(UiPainter painter, in Matrix4x4 toScreen, Color color)
    {
        Relayout();
        if (lines.Count == 0) return;
        var r = Rect.Rect;
        var f = Font;
        float lineHeight = LineHeight(f, usedSize);
        float block = lineHeight * (lines.Count - 1) + usedSize;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + block * 0.5f, _ => r.YMin + block };
        var origin = Vector3.Transform(Vector3.Zero, toScreen);
        var across = Vector3.Transform(Vector3.UnitX, toScreen) - origin;
        var down = Vector3.Transform(-Vector3.UnitY, toScreen) - origin;
        float pixelScale = new Vector2(down.X, down.Y).Length();
        float turn = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch { 0 => r.XMin, 1 => r.Center.X - line.Width * 0.5f, _ => r.XMax - line.Width };
            float y = top - i * lineHeight;
            var p = Vector3.Transform(new Vector3(x, y, 0f), toScreen);
            painter.DrawText(f, line.Utf8, new Vector2(p.X, p.Y), turn, usedSize * pixelScale, color);
        }
    }

    private float LineHeight(Font f, float size) => size * (1f + f.LineGap) * lineSpacing;

    private void Relayout()
    {
        var r = Rect.Rect;
        var f = Font;
        var now = new LayoutKey(text ?? "", f, fontSize, r.Width, r.Height, overflow, lineSpacing, bestFit, minSize, maxSize);
        if (now == key) return;
        key = now;
        usedSize = bestFit ? FitSize(f, now) : Math.Max(0f, fontSize);
        lines.Clear();
        TextLayout.Break(f, now.Text, usedSize, r.Width, overflow, lines);
        DropLinesBelow(f, r.Height);
    }

    private float FitSize(Font f, in LayoutKey k)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1f, k.MinSize)), hi = (int)MathF.Floor(MathF.Max(k.MinSize, k.MaxSize));
        var scratch = new List<TextLine>();
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            scratch.Clear();
            TextLayout.Break(f, k.Text, mid, k.Width, k.Overflow == TextOverflow.Overflow ? TextOverflow.Wrap : k.Overflow, scratch);
            if (TextLayout.Fits(f, scratch, mid, k.LineSpacing, k.Width, k.Height)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private void DropLinesBelow(Font f, float height)
    {
        if (overflow == TextOverflow.Overflow) return;
        float lineHeight = LineHeight(f, usedSize);
        int fit = lineHeight > 0f ? (int)MathF.Floor((height - usedSize) / lineHeight + 1e-4f) + 1 : lines.Count;
        if (height < usedSize - 1e-4f) fit = 0;
        if (fit < lines.Count) lines.RemoveRange(Math.Max(0, fit), lines.Count - Math.Max(0, fit));
    }

    private readonly record struct LayoutKey(string Text, Font? Font, float Size, float Width, float Height, TextOverflow Overflow,
        float LineSpacing, bool BestFit, float MinSize, float MaxSize);
}

/// <summary>One shown line of a text: its characters, width in canvas units and UTF-8 bytes for drawing.</summary>
public sealed class TextLine
{
    public TextLine(string value, float width)
    {
        Value = value;
        Width = width;
        Utf8 = Encoding.UTF8.GetBytes(value + "\0");
    }

    public string Value { get; }

    public float Width { get; }

    internal byte[] Utf8 { get; }
}

/// <summary>Breaks text into lines by words (or cuts lines) for a width.</summary>
public static class TextLayout
{
    public static void Break(Font font, string text, float size, float width, TextOverflow overflow, List<TextLine> output)
    {
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var paragraph = text.AsSpan(start, end - start).TrimEnd('\r');
            switch (overflow)
            {
                case TextOverflow.Wrap: Wrap(font, paragraph, size, width, output); break;
                case TextOverflow.Truncate: output.Add(Cut(font, paragraph, size, width)); break;
                default: output.Add(new TextLine(paragraph.ToString(), font.MeasureWidth(paragraph, size))); break;
            }
            start = end + 1;
        }
    }

    /// <summary>True when the lines fit the width and height at this size.</summary>
    public static bool Fits(Font font, List<TextLine> lines, float size, float lineSpacing, float width, float height)
    {
        float height1 = size * (1f + font.LineGap) * lineSpacing * (lines.Count - 1) + size;
        if (height1 > height + 1e-3f) return false;
        foreach (var l in lines) if (l.Width > width + 1e-3f) return false;
        return true;
    }

    private static void Wrap(Font font, ReadOnlySpan<char> text, float size, float width, List<TextLine> output)
    {
        if (text.IsEmpty) { output.Add(new TextLine("", 0f)); return; }
        int lineStart = 0;
        while (lineStart < text.Length)
        {
            float w = 0f;
            int lastBreak = -1, i = lineStart;
            for (; i < text.Length; i++)
            {
                float a = font.Advance(text[i]) * size;
                if (text[i] == ' ') lastBreak = i;
                if (w + a > width + 1e-3f && i > lineStart && text[i] != ' ') break;
                w += a;
            }
            int end = i;
            if (i < text.Length && lastBreak > lineStart) end = lastBreak;
            var line = text[lineStart..end].TrimEnd(' ');
            output.Add(new TextLine(line.ToString(), font.MeasureWidth(line, size)));
            lineStart = end;
            while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
        }
    }

    private static TextLine Cut(Font font, ReadOnlySpan<char> text, float size, float width)
    {
        float w = 0f;
        int i = 0;
        for (; i < text.Length; i++)
        {
            float a = font.Advance(text[i]) * size;
            if (w + a > width + 1e-3f) break;
            w += a;
        }
        return new TextLine(text[..i].ToString(), w);
    }
}
