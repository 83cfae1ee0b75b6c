/*
 * Turns the bytes of a TrueType font into character widths and line measures in font units. Read
 * wraps Parse, which locates the tables, copies the widths and the character map's segments into
 * arrays and passes them to the private constructor, so an instance exists only after a full
 * parse. AdvanceOf then goes through GlyphOf, which searches the segments and may return to the
 * kept file bytes for the glyph index.
 */
using System.Buffers.Binary;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// Horizontal metrics read straight from a TrueType file (head, hhea, hmtx and a format 4
/// cmap), so text can be measured without a window.
/// </summary>
public sealed class TtfMetrics
{
    /// <summary>
    /// Indexed by glyph, not by character; may be shorter than the number of glyphs, see AdvanceOf.
    /// </summary>
    private readonly ushort[] advances;
    /// <summary>
    /// Parallel arrays, one entry per character segment; the search in GlyphOf relies on segEnd
    /// ascending.
    /// </summary>
    private readonly ushort[] segEnd, segStart, segRangeOffset;
    private readonly short[] segDelta;
    private readonly int[] segRangeOffsetPos;
    /// <summary>
    /// The caller's array, not a copy: GlyphOf still reads it, so it must not change after Read.
    /// </summary>
    private readonly byte[] data;

    private TtfMetrics(byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances,
        ushort[] segEnd, ushort[] segStart, short[] segDelta, ushort[] segRangeOffset, int[] segRangeOffsetPos)
    {
        this.data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
        this.segEnd = segEnd;
        this.segStart = segStart;
        this.segDelta = segDelta;
        this.segRangeOffset = segRangeOffset;
        this.segRangeOffsetPos = segRangeOffsetPos;
    }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>The glyph index of a character, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphOf(char c)
    {
        // Finds the first segment whose end is not below c. With ends 0x5A, 0x7A, 0xFFFF and c =
        // 0x61, hi drops to 1, then lo rises to 1.
        int lo = 0, hi = segEnd.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (segEnd[mid] < c) lo = mid + 1; else hi = mid;
        }
        // The search stops on the last segment even if that ends before c, and c may fall in a gap
        // before the segment's start.
        if (segEnd.Length == 0 || segEnd[lo] < c || segStart[lo] > c) return 0;
        // Glyph arithmetic wraps at 16 bits, so the mask keeps a negative sum in range; c = 65
        // with delta -29 gives glyph 36.
        if (segRangeOffset[lo] == 0) return (c + segDelta[lo]) & 0xFFFF;
        // The range offset counts bytes from its own position in the file. Position 100, offset 20
        // and the fourth character of the segment give 100 + 20 + 6 = 126.
        int at = segRangeOffsetPos[lo] + segRangeOffset[lo] + 2 * (c - segStart[lo]);
        if (at + 2 > data.Length) return 0;
        int g = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        return g == 0 ? 0 : (g + segDelta[lo]) & 0xFFFF;
    }

    public bool HasGlyph(char c) => GlyphOf(c) != 0;

    /// <summary>Advance width of a character in font units.</summary>
    public int AdvanceOf(char c)
    {
        int g = GlyphOf(c);
        // Glyphs past the end of the table share its last width: with 3 entries, glyph 10 uses
        // entry 2.
        return advances.Length == 0 ? 0 : advances[Math.Min(g, advances.Length - 1)];
    }

    /// <summary>Reads the metrics; throws <see cref="InvalidDataException"/> for a damaged or unsupported file.</summary>
    public static TtfMetrics Read(byte[] data)
    {
        try
        {
            return Parse(data);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Slicing or reading past the end of the span raises the caught exception, so Parse
            // needs no length checks of its own.
            throw new InvalidDataException("the font file is cut short or damaged", e);
        }
    }

    private static TtfMetrics Parse(byte[] data)
    {
        var span = data.AsSpan();
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records of 16 bytes follow a 12-byte header, so record 2 starts at 44.
            int rec = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a TrueType font (a table is missing)");
        int unitsPerEm = U16(span, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException("font has zero units per em");
        int ascender = S16(span, hhea + 4), descender = S16(span, hhea + 6), lineGap = S16(span, hhea + 8);
        int metricsCount = U16(span, hhea + 34);
        var advances = new ushort[metricsCount];
        // Each entry is 4 bytes, of which only the leading advance width is kept; the side bearing
        // after it is skipped.
        for (int i = 0; i < metricsCount; i++) advances[i] = (ushort)U16(span, hmtx + 4 * i);

        int sub = FindUnicodeSubtable(span, cmap);
        // The file stores twice the segment count.
        int segCount = U16(span, sub + 6) / 2;
        // The extra 2 skips a padding word after the ends. With 3 segments the arrays start at sub
        // + 14, 22, 28 and 34.
        int ends = sub + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        var segEnd = new ushort[segCount];
        var segStart = new ushort[segCount];
        var segDelta = new short[segCount];
        var segRange = new ushort[segCount];
        var segRangePos = new int[segCount];
        for (int i = 0; i < segCount; i++)
        {
            segEnd[i] = (ushort)U16(span, ends + 2 * i);
            segStart[i] = (ushort)U16(span, starts + 2 * i);
            segDelta[i] = (short)S16(span, deltas + 2 * i);
            segRange[i] = (ushort)U16(span, ranges + 2 * i);
            segRangePos[i] = ranges + 2 * i;
        }
        return new TtfMetrics(data, unitsPerEm, ascender, descender, lineGap, advances, segEnd, segStart, segDelta, segRange, segRangePos);
    }

    private static int FindUnicodeSubtable(ReadOnlySpan<byte> span, int cmap)
    {
        int count = U16(span, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(span, rec), encoding = U16(span, rec + 2);
            // Subtable offsets count from the start of cmap, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && encoding == 1);
            // The first Unicode subtable in format 4 wins; other formats are passed over.
            if (unicode && U16(span, offset) == 4) return offset;
        }
        throw new InvalidDataException("font has no Unicode character map of format 4");
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);

    private static int S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);
}
