/*
 * Checks how fonts and sprites load from the content folder and how a text component turns a
 * string into rows. The loading tests go through a UiWorld's asset store, where a bad path or file
 * yields a fallback object and a log line, so they look at both. The text tests start from Box,
 * which lays out one shared sentence, then change the text, the sizing or the shown count and read
 * the rows back. Tests that need files of their own write them to a temporary folder and point
 * ContentRoot there before loading.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class FontTests
{
    [Theory]
    [InlineData("fonts/BebasNeue-Regular", "BebasNeue-OFL.txt")]
    [InlineData("fonts/Anton-Regular", "Anton-OFL.txt")]
    [InlineData("fonts/RobotoCondensed-Regular", "RobotoCondensed-OFL.txt")]
    [InlineData("fonts/RobotoCondensed-Bold", "RobotoCondensed-OFL.txt")]
    public void Shipped_fonts_load_with_real_metrics(string path, string licence)
    {
        using var w = new UiWorld();
        var font = w.Engine.Assets.Load<Font>(path)!;
        Assert.False(font.IsFallback);
        Assert.EndsWith(".ttf", font.FilePath);
        // Different advances for a wide and a narrow letter show that widths come from the font
        // file, not from one fixed fallback advance.
        Assert.True(font.Advance('W') > font.Advance('I'));
        Assert.True(font.Advance(' ') > 0f);
        Assert.InRange(font.Ascent, 0.5f, 1f);
        // The licence text has to sit in the same folder as the font file that was actually
        // loaded.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(font.FilePath)!, licence)));
    }

    [Theory]
    [InlineData("RobotoCondensed-Regular.ttf")]
    [InlineData("RobotoCondensed-Bold.ttf")]
    [InlineData("BebasNeue-Regular.ttf")]
    [InlineData("Anton-Regular.ttf")]
    public void Shipped_fonts_have_the_turkish_letters(string file)
    {
        var metrics = TtfMetrics.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", file)));
        foreach (char c in "çğıİöşüÇĞÖŞÜ") Assert.True(metrics.HasGlyph(c), $"missing {c}");
        // U+E000 is a private use code point. Without this check a HasGlyph that answered true for
        // everything would pass.
        Assert.False(metrics.HasGlyph('\uE000'));
    }

    [Fact]
    public void A_missing_font_names_its_path_once_and_falls_back()
    {
        using var w = new UiWorld();
        var font = w.Engine.Assets.Load<Font>("fonts/NoSuchFont")!;
        Assert.True(font.IsFallback);
        // Each character of a fallback font is FallbackAdvance times the size wide, so three
        // characters at size 20 come to 60 times FallbackAdvance.
        Assert.Equal(Font.FallbackAdvance * 20f * 3, font.MeasureWidth("abc", 20f), 3);
        // The second load of the same path must add no second log line, which is what
        // Assert.Single below counts.
        w.Engine.Assets.Load<Font>("fonts/NoSuchFont");
        var lines = w.Engine.Log.Recent.Where(l => l.Contains("NoSuchFont.ttf")).ToList();
        Assert.Single(lines);
    }

    [Fact]
    public void A_damaged_font_file_falls_back_with_a_message()
    {
        var dir = Directory.CreateTempSubdirectory("ui-fonts");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "fonts"));
            // Nine bytes are too few to hold a usable font, so the reader has to give up without
            // the load throwing.
            File.WriteAllBytes(Path.Combine(dir.FullName, "fonts", "Broken.ttf"), [0, 1, 0, 0, 0, 9, 1, 2, 3]);
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder it reads from.
            using var w = new UiWorld();
            w.Ui.ContentRoot = dir.FullName;
            var font = w.Engine.Assets.Load<Font>("fonts/Broken")!;
            Assert.True(font.IsFallback);
            Assert.True(w.Engine.Log.Contains("could not be read"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The rows try parent steps, a rooted path and backslash separators. Both loaders must still
    /// hand back their fallback object instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("fonts\\..\\..\\secret")]
    public void Asset_paths_may_not_leave_the_content_folder(string path)
    {
        using var w = new UiWorld();
        Assert.True(w.Engine.Assets.Load<Font>(path)!.IsFallback);
        Assert.True(w.Engine.Assets.Load<Sprite>(path)!.IsMissing);
        Assert.True(w.Engine.Log.Contains("outside the content folder"));
    }
}

public class SpriteTests
{
    [Fact]
    public void A_missing_picture_names_its_path_and_becomes_the_checker()
    {
        using var w = new UiWorld();
        var image = w.Rect("icon", Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
        image.sprite = "ui/no-such-icon";
        // CurrentSprite is read before the log, so the check holds whether the picture is loaded
        // on assignment or on first use. The logged path carries the .png extension that the
        // assigned one leaves out.
        Assert.True(image.CurrentSprite!.IsMissing);
        Assert.True(w.Engine.Log.Contains("ui/no-such-icon.png"));
    }

    [Fact]
    public void A_png_is_sized_from_its_header()
    {
        var dir = Directory.CreateTempSubdirectory("ui-sprites");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "ui"));
            // These 24 bytes end right after the width and height and hold no pixels, so the size
            // can only come from the header. Both numbers are big-endian: 0, 0, 1, 0 is 256 and 0,
            // 0, 0, 64 is 64.
            byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 1, 0, 0, 0, 0, 64];
            File.WriteAllBytes(Path.Combine(dir.FullName, "ui", "wheel.png"), header);
            // At 28 bytes this is longer than the header above, so it has to be refused for its
            // content and not for its length.
            File.WriteAllBytes(Path.Combine(dir.FullName, "ui", "text.png"), "not a picture at all, really"u8.ToArray());
            using var w = new UiWorld();
            w.Ui.ContentRoot = dir.FullName;
            var s = w.Engine.Assets.Load<Sprite>("ui/wheel")!;
            Assert.Equal((256, 64, false), (s.Width, s.Height, s.IsMissing));
            Assert.True(w.Engine.Assets.Load<Sprite>("ui/text")!.IsMissing);
            Assert.True(w.Engine.Log.Contains("not a PNG"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Pixels_made_in_code_must_match_their_size()
    {
        // The buffer needs four bytes a pixel: 4 by 4 wants 64, so 10 throws, while 4 by 2 wants
        // exactly the 32 given below.
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels("ui/x", 4, 4, new byte[10]));
        Assert.Equal(4, Sprite.FromPixels("ui/x", 4, 2, new byte[32]).Width);
    }
}

public class TextTests
{
    /// <summary>
    /// Single spaces and no line breaks, so rows joined with one space can be compared with the
    /// whole sentence.
    /// </summary>
    private const string Sentence = "The truck sank to its axles in the mud near the old bridge and waited for the winch";

    /// <summary>
    /// Sets every input before the one LayoutAll call, so callers get rows for the final settings.
    /// The height matters too, since wrapped rows that do not fit in it are dropped.
    /// </summary>
    private static Text Box(UiWorld w, float width, float height, TextOverflow overflow, float size = 24f)
    {
        var t = w.Rect("text", Vector2.Zero, new Vector2(width, height)).AddComponent<Text>();
        t.text = Sentence;
        t.fontSize = size;
        t.overflow = overflow;
        w.Ui.LayoutAll();
        return t;
    }

    [Fact]
    public void Wrapping_breaks_between_words_within_the_width()
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 1000, TextOverflow.Wrap);
        Assert.True(t.Lines.Count > 2);
        Assert.All(t.Lines, l => Assert.InRange(l.Width, 1f, 200f));
        // Getting the sentence back shows that a break swallows just the space it falls on and
        // that no word is lost or split.
        Assert.Equal(Sentence, string.Join(" ", t.Lines.Select(l => l.Value)));
    }

    [Fact]
    public void Wrapped_lines_below_the_bottom_are_not_shown()
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 60, TextOverflow.Wrap);
        // 60 units is two and a half times the 24 unit type size, so two rows fit and a third does
        // not.
        Assert.Equal(2, t.Lines.Count);
        Assert.StartsWith(t.Lines[0].Value, Sentence);
    }

    [Fact]
    public void Truncating_cuts_the_line_at_the_width()
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 40, TextOverflow.Truncate);
        var line = Assert.Single(t.Lines);
        // The lower bound catches a cut made too early; an empty or very short line would
        // otherwise pass.
        Assert.InRange(line.Width, 150f, 200f);
        Assert.StartsWith(line.Value, Sentence);
    }

    [Fact]
    public void Overflow_keeps_the_whole_line()
    {
        using var w = new UiWorld();
        // The box is lower than the type is tall, yet the line must stay: this mode ignores the
        // height as well as the width.
        var t = Box(w, 200, 10, TextOverflow.Overflow);
        var line = Assert.Single(t.Lines);
        Assert.Equal(Sentence, line.Value);
        Assert.Equal(t.PreferredWidth, line.Width, 3);
        Assert.True(line.Width > 400f);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var w = new UiWorld();
        var t = Box(w, 300, 90, TextOverflow.Wrap);
        t.bestFit = true;
        t.minSize = 8f;
        t.maxSize = 60f;
        float size = t.UsedSize;
        // The range lies strictly inside minSize and maxSize, so the answer comes from the fitting
        // and not from a limit.
        Assert.InRange(size, 9f, 59f);
        var lines = new List<TextLine>();
        TextLayout.Break(t.Font, Sentence, size, 300, TextOverflow.Wrap, lines);
        Assert.True(TextLayout.Fits(t.Font, lines, size, 1f, 300, 90));
        lines.Clear();
        // One unit larger must fail the same fit test that the chosen size passed, which makes the
        // choice the largest to within one unit.
        TextLayout.Break(t.Font, Sentence, size + 1, 300, TextOverflow.Wrap, lines);
        Assert.False(TextLayout.Fits(t.Font, lines, size + 1, 1f, 300, 90));
        Assert.Equal(Sentence, string.Join(" ", t.Lines.Select(l => l.Value)));
    }

    [Fact]
    public void A_new_text_lays_out_again()
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 1000, TextOverflow.Wrap);
        // No LayoutAll follows the change, so reading Lines has to notice the new text and lay it
        // out itself.
        t.text = "6x6\nPARK";
        Assert.Equal(new[] { "6x6", "PARK" }, t.Lines.Select(l => l.Value));
    }

    [Theory]
    [InlineData(TextOverflow.Wrap, false)]
    [InlineData(TextOverflow.Truncate, false)]
    [InlineData(TextOverflow.Overflow, false)]
    [InlineData(TextOverflow.Wrap, true)]
    public void Laying_out_a_new_text_of_no_more_lines_makes_nothing(TextOverflow overflow, bool bestFit)
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 120, overflow);
        t.bestFit = bestFit;
        // A dashboard's kind of change: numbers, a line break, a longer sentence, each made beforehand.
        string[] texts = ["12.5", "km/h\n88", Sentence, "6x6\nPARK", "-3.0", Sentence.ToUpperInvariant(), "şöğüç ığİ"];
        // A warm-up pass over the same strings lets buffers and caches grow to their final size,
        // so that the measured pass has no reason to allocate.
        foreach (var x in texts)
        {
            t.text = x;
            _ = t.Lines.Count;
        }
        // Allocated before the first reading of the counter, so the array itself is not counted.
        var widths = new float[texts.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < texts.Length; i++)
        {
            t.text = texts[i];
            // Reading a row forces the layout to happen inside the measured stretch; setting the
            // text alone might only mark it as stale.
            widths[i] = t.Lines[0].Width;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(widths, x => Assert.True(x > 0f));
        // And each layout is the text's own.
        t.text = "6x6\nPARK";
        Assert.Equal(new[] { "6x6", "PARK" }, t.Lines.Select(l => l.Value));
        t.text = "km/h\n88";
        Assert.Equal(new[] { "km/h", "88" }, t.Lines.Select(l => l.Value));
    }

    /// <summary>
    /// A negative count or one past the end shows the whole text. A count of 4 includes the space
    /// after the first word, so spaces count as characters.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(3, "The")]
    [InlineData(4, "The ")]
    [InlineData(-1, Sentence)]
    [InlineData(10_000, Sentence)]
    public void Showing_the_first_characters_draws_a_prefix_on_the_whole_texts_rows(int count, string shownChars)
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 1000, TextOverflow.Wrap);
        // Copied before ShowFirst, to prove below that the rows stay those of the whole text.
        var rows = t.Lines.Select(l => l.Value).ToArray();
        t.ShowFirst(count);
        Assert.Equal(shownChars.Length, t.ShownCharacters);
        Assert.StartsWith(t.text[..t.ShownCharacters], Sentence);
        // The rows do not move as more shows: each shown row is the start of the whole text's row.
        var shown = t.ShownText.Split('\n');
        Assert.Equal(rows, t.Lines.Select(l => l.Value).ToArray());
        // Rows before the last shown one must be complete; the last may stop partway. With count 0
        // there is one empty row, so this loop does not run.
        for (int i = 0; i < shown.Length - 1; i++) Assert.Equal(rows[i], shown[i]);
        Assert.StartsWith(shown[^1], rows[shown.Length - 1]);
    }

    [Fact]
    public void A_row_typed_to_its_end_shows_whole_and_the_next_starts_with_its_first_character()
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 1000, TextOverflow.Wrap);
        Assert.True(t.Lines.Count >= 2);
        string first = t.Lines[0].Value, second = t.Lines[1].Value;
        // Start indexes the full text, so it also counts the space swallowed at the break. If the
        // first row were 14 characters long, the second would start at 15.
        int secondStart = t.Lines[1].Start;
        Assert.Equal(second, Sentence.Substring(secondStart, second.Length));
        // This count covers the first row and the swallowed space but nothing of the second row,
        // so neither a trailing space nor an empty row may appear.
        t.ShowFirst(secondStart);
        Assert.Equal(first, t.ShownText);
        t.ShowFirst(secondStart + 1);
        Assert.Equal(first + "\n" + second[..1], t.ShownText);
    }

    [Fact]
    public void A_new_text_shows_whole_after_a_prefix_was_shown()
    {
        using var w = new UiWorld();
        var t = Box(w, 200, 1000, TextOverflow.Wrap);
        t.ShowFirst(5);
        t.text = "6x6\nPARK";
        // Setting the text drops the earlier limit of 5: all 8 characters show, with the line
        // break counted as one.
        Assert.Equal(t.text.Length, t.ShownCharacters);
        Assert.Equal("6x6\nPARK", t.ShownText);
    }
}
