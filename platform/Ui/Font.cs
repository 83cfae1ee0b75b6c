using Mirehaul.Platform.Core;
using RlFont = Raylib_cs.Font;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// A TrueType font asset ("fonts/BebasNeue-Regular"). Sizes follow the window's text drawing:
/// a size is the height from the highest ascender to the lowest descender. Text is measured
/// from the file's own advance widths, with or without a window; the glyph atlas is made the
/// first time the font is drawn. A missing or damaged file falls back to the built-in font,
/// measured at a fixed <see cref="FallbackAdvance"/> of the size per character.
/// </summary>
public sealed class Font
{
    /// <summary>Atlas size in pixels; larger text is scaled up from it, smaller down.</summary>
    public const int AtlasSize = 96;

    /// <summary>Advance per character, as a fraction of the size, of the built-in font.</summary>
    public const float FallbackAdvance = 0.6f;

    private readonly TtfMetrics? metrics;
    private readonly float scale;
    private RlFont atlas;
    private bool atlasTried;

    private Font(string path, string? filePath, TtfMetrics? metrics)
    {
        Path = path;
        FilePath = filePath;
        this.metrics = metrics;
        if (metrics != null)
        {
            int height = metrics.Ascender - metrics.Descender;
            scale = height > 0 ? 1f / height : 1f / metrics.UnitsPerEm;
        }
    }

    /// <summary>The asset path.</summary>
    public string Path { get; }

    /// <summary>The TrueType file, or null when the built-in font stands in.</summary>
    public string? FilePath { get; }

    public bool IsFallback => metrics == null;

    /// <summary>Gap between lines as a fraction of the size.</summary>
    public float LineGap => metrics == null ? 0f : metrics.LineGap * scale;

    /// <summary>Baseline below the top of a line, as a fraction of the size.</summary>
    public float Ascent => metrics == null ? 0.8f : metrics.Ascender * scale;

    /// <summary>Advance of a character as a fraction of the size.</summary>
    public float Advance(char c)
    {
        if (metrics == null) return FallbackAdvance;
        int units = metrics.AdvanceOf(c);
        if (units == 0 && c != ' ') units = metrics.AdvanceOf('?');
        return units * scale;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        foreach (char c in text) w += Advance(c);
        return w * size;
    }

    /// <summary>Loads a font from a TrueType file; a missing or damaged file gives the fallback with one log line naming it.</summary>
    public static Font Load(string path, string filePath, EngineLog log)
    {
        if (!File.Exists(filePath))
        {
            log.Error($"font '{path}' not found at '{filePath}'; using the built-in font");
            return Fallback(path);
        }
        try
        {
            return new Font(path, filePath, TtfMetrics.Read(File.ReadAllBytes(filePath)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"font '{path}' at '{filePath}' could not be read ({e.Message}); using the built-in font");
            return Fallback(path);
        }
    }

    public static Font Fallback(string path) => new(path, null, null);

    /// <summary>The glyph atlas for drawing (window only); the built-in font when this font has none.</summary>
    internal RlFont Atlas(EngineLog log)
    {
        if (!atlasTried)
        {
            atlasTried = true;
            atlas = FilePath == null ? Raylib_cs.Raylib.GetFontDefault() : UiPainter.LoadAtlas(this, log);
        }
        return atlas;
    }

    /// <summary>Characters put in the atlas: Latin-1, Latin Extended-A (Turkish included), dashes, quotes and the ellipsis.</summary>
    internal int[] AtlasCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026]);
        if (metrics != null) list.RemoveAll(c => c > ' ' && !metrics.HasGlyph((char)c));
        return list.ToArray();
    }
}
