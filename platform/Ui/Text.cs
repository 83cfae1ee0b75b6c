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

    private readonly List<TextLine> lines = new(4);
    private readonly List<TextLine> spare = new(4);
    private readonly List<TextLine> trial = new(4);
    private Font? loadedFont;
    private int shownCount = -1;
    private string? shownFor;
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

    /// <summary>
    /// Draws only the first <paramref name="count"/> characters of the current text (negative:
    /// all of it), laid out as the whole text is, so a line typed out character by character
    /// needs no new string per character and its words stay on their rows. A new text shows whole.
    /// </summary>
    public void ShowFirst(int count)
    {
        shownCount = count;
        shownFor = text;
    }

    /// <summary>How many of the text's characters are drawn.</summary>
    public int ShownCharacters
    {
        get
        {
            int length = text?.Length ?? 0;
            return shownCount >= 0 && ReferenceEquals(text, shownFor) ? Math.Min(shownCount, length) : length;
        }
    }

    /// <summary>The characters drawn, line by line joined by line breaks (a new string each call: for tests and tools).</summary>
    public string ShownText
    {
        get
        {
            Relayout();
            int shown = ShownCharacters;
            var rows = new List<string>();
            foreach (var line in lines)
            {
                int chars = shown - line.Start;
                if (chars < 0 || (chars == 0 && line.Length > 0)) break;
                rows.Add(line.Value[..Math.Min(chars, line.Length)]);
            }
            return string.Join('\n', rows);
        }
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
        int shown = ShownCharacters;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int chars = shown - line.Start;
            if (chars < 0 || (chars == 0 && line.Length > 0)) break;
            float x = column switch { 0 => r.XMin, 1 => r.Center.X - line.Width * 0.5f, _ => r.XMax - line.Width };
            float y = top - i * lineHeight;
            var p = Vector3.Transform(new Vector3(x, y, 0f), toScreen);
            int bytes = chars >= line.Length ? -1 : line.BytesOf(chars);
            painter.DrawText(f, line.Utf8, bytes, new Vector2(p.X, p.Y), turn, usedSize * pixelScale, color);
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
        Spare(lines, 0);
        TextLayout.Break(f, now.Text, usedSize, r.Width, overflow, lines, spare);
        DropLinesBelow(f, r.Height);
    }

    /// <summary>Puts a list's lines from <paramref name="keep"/> on aside for the next layout.</summary>
    private void Spare(List<TextLine> from, int keep)
    {
        for (int i = from.Count - 1; i >= keep; i--) spare.Add(from[i]);
        from.RemoveRange(keep, from.Count - keep);
    }

    private float FitSize(Font f, in LayoutKey k)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1f, k.MinSize)), hi = (int)MathF.Floor(MathF.Max(k.MinSize, k.MaxSize));
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            Spare(trial, 0);
            TextLayout.Break(f, k.Text, mid, k.Width, k.Overflow == TextOverflow.Overflow ? TextOverflow.Wrap : k.Overflow, trial, spare);
            if (TextLayout.Fits(f, trial, mid, k.LineSpacing, k.Width, k.Height)) lo = mid; else hi = mid - 1;
        }
        Spare(trial, 0);
        return lo;
    }

    private void DropLinesBelow(Font f, float height)
    {
        if (overflow == TextOverflow.Overflow) return;
        float lineHeight = LineHeight(f, usedSize);
        int fit = lineHeight > 0f ? (int)MathF.Floor((height - usedSize) / lineHeight + 1e-4f) + 1 : lines.Count;
        if (height < usedSize - 1e-4f) fit = 0;
        if (fit < lines.Count) Spare(lines, Math.Max(0, fit));
    }

    private readonly record struct LayoutKey(string Text, Font? Font, float Size, float Width, float Height, TextOverflow Overflow,
        float LineSpacing, bool BestFit, float MinSize, float MaxSize);
}

/// <summary>
/// One shown line of a text: a stretch of its characters, width in canvas units and UTF-8 bytes
/// for drawing. A text lays out again into the lines it had, so a new text makes no new ones.
/// </summary>
public sealed class TextLine
{
    private string source = "";
    private string? value;
    // Room for a name or a number from the start, so most texts never grow it.
    private byte[] utf8 = new byte[32];

    internal TextLine() { }

    /// <summary>The line's characters (made on first use; the drawing goes by the UTF-8 bytes).</summary>
    public string Value => value ??= Start == 0 && Length == source.Length ? source : source.Substring(Start, Length);

    /// <summary>Where the line starts in its text.</summary>
    public int Start { get; private set; }

    /// <summary>How many of the text's characters it holds.</summary>
    public int Length { get; private set; }

    public float Width { get; private set; }

    /// <summary>The characters in UTF-8, zero-terminated, in a buffer that may be longer.</summary>
    internal byte[] Utf8 => utf8;

    internal void Set(string text, int start, int length, float width)
    {
        source = text;
        value = null;
        Start = start;
        Length = length;
        Width = width;
        var chars = text.AsSpan(start, length);
        int bytes = Encoding.UTF8.GetByteCount(chars);
        if (utf8.Length < bytes + 1) utf8 = new byte[Math.Max(bytes + 1, utf8.Length * 2)];
        Encoding.UTF8.GetBytes(chars, utf8);
        utf8[bytes] = 0;
    }

    /// <summary>UTF-8 bytes of the line's first <paramref name="chars"/> characters, never half a surrogate pair.</summary>
    internal int BytesOf(int chars)
    {
        chars = Math.Clamp(chars, 0, Length);
        if (chars > 0 && chars < Length && char.IsHighSurrogate(source[Start + chars - 1])) chars--;
        return Encoding.UTF8.GetByteCount(source.AsSpan(Start, chars));
    }
}

/// <summary>Breaks text into lines by words (or cuts lines) for a width.</summary>
public static class TextLayout
{
    /// <summary>
    /// Appends the lines of <paramref name="text"/> to <paramref name="output"/>, taking line
    /// objects from <paramref name="spare"/> while it has any.
    /// </summary>
    public static void Break(Font font, string text, float size, float width, TextOverflow overflow, List<TextLine> output, List<TextLine>? spare = null)
    {
        var lines = new Sink(text, output, spare);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var paragraph = text.AsSpan(start, end - start).TrimEnd('\r');
            switch (overflow)
            {
                case TextOverflow.Wrap: Wrap(font, paragraph, start, size, width, lines); break;
                case TextOverflow.Truncate: Cut(font, paragraph, start, size, width, lines); break;
                default: lines.Add(start, paragraph.Length, font.MeasureWidth(paragraph, size)); break;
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

    private readonly struct Sink(string text, List<TextLine> output, List<TextLine>? spare)
    {
        public void Add(int start, int length, float width)
        {
            TextLine line;
            if (spare is { Count: > 0 })
            {
                line = spare[^1];
                spare.RemoveAt(spare.Count - 1);
            }
            else line = new TextLine();
            line.Set(text, start, length, width);
            output.Add(line);
        }
    }

    private static void Wrap(Font font, ReadOnlySpan<char> text, int at, float size, float width, in Sink output)
    {
        if (text.IsEmpty) { output.Add(at, 0, 0f); return; }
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
            output.Add(at + lineStart, line.Length, font.MeasureWidth(line, size));
            lineStart = end;
            while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
        }
    }

    private static void Cut(Font font, ReadOnlySpan<char> text, int at, float size, float width, in Sink output)
    {
        float w = 0f;
        int i = 0;
        for (; i < text.Length; i++)
        {
            float a = font.Advance(text[i]) * size;
            if (w + a > width + 1e-3f) break;
            w += a;
        }
        output.Add(at, i, w);
    }
}
