/*
 * Reads font tables straight from big-endian bytes, with no state kept between calls. Glyphs does
 * the central work: it finds the cmap table through Table, picks one subtable and has ReadFormat4
 * or ReadFormat12 fill its dictionary. Codepoints keeps just the keys of that result, while
 * Advances looks up a width for each glyph in it. A missing table gives an empty result, and a
 * truncated subtable gives the entries that could still be read.
 */
using System.Buffers.Binary;

namespace Rubble.Desktop;

/// <summary>
/// Reads which characters a TrueType/OpenType font maps to glyphs (its Unicode cmap subtable, format 4 or 12) and how
/// wide they are (hmtx), for checks of the shipped fonts and of text layouts without a window.
/// </summary>
public static class FontCoverage
{
    /// <summary>The code points with a glyph other than .notdef; empty when the data is not a font with a Unicode cmap.</summary>
    public static HashSet<int> Codepoints(ReadOnlySpan<byte> font) => [.. Glyphs(font).Keys];

    /// <summary>
    /// The advance width of every mapped code point, as a fraction of the font size (advance / units per em);
    /// empty when the data is not a font.
    /// </summary>
    public static Dictionary<int, float> Advances(ReadOnlySpan<byte> font)
    {
        var result = new Dictionary<int, float>();
        // Offsets are unsigned 32-bit in the file; held as long, they leave room for -1 (not
        // found) and can be added to without overflow before the length checks.
        long head = Table(font, "head"u8), hhea = Table(font, "hhea"u8), hmtx = Table(font, "hmtx"u8);
        if (head < 0 || hhea < 0 || hmtx < 0 || head + 20 > font.Length || hhea + 36 > font.Length) return result;
        int upm = BinaryPrimitives.ReadUInt16BigEndian(font[(int)(head + 18)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(font[(int)(hhea + 34)..]);
        // Zero metrics would make the record index below -1, and zero units per em would be a
        // division by zero.
        if (upm == 0 || metrics == 0 || hmtx + 4L * metrics > font.Length) return result;
        foreach (var (cp, glyph) in Glyphs(font))
        {
            // Glyphs past the last full record share its advance: with 3 metrics, glyph 7 reads
            // record 2. An advance of 1024 at 2048 units per em gives 0.5.
            int record = Math.Min(glyph, metrics - 1);
            result[cp] = BinaryPrimitives.ReadUInt16BigEndian(font[(int)(hmtx + 4 * record)..]) / (float)upm;
        }
        return result;
    }

    /// <summary>
    /// Returns a table's offset from the start of the font, or -1. The offset is not checked
    /// against the font's length here, so callers must do that before slicing.
    /// </summary>
    private static long Table(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        if (font.Length < 12) return -1;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int t = 0; t < tables && 12 + 16 * (t + 1) <= font.Length; t++)
        {
            var rec = font[(12 + 16 * t)..];
            if (rec[..4].SequenceEqual(tag)) return BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        return -1;
    }

    /// <summary>Code point → glyph index, for the mapped code points (glyph 0, .notdef, left out).</summary>
    public static Dictionary<int, int> Glyphs(ReadOnlySpan<byte> font)
    {
        var result = new Dictionary<int, int>();
        long cmap = Table(font, "cmap"u8);
        if (cmap < 0 || cmap + 4 > font.Length) return result;
        var c = font[(int)cmap..];
        int count = BinaryPrimitives.ReadUInt16BigEndian(c[2..]);
        long best = -1;
        int bestFormat = 0;
        for (int i = 0; i < count && 4 + 8 * (i + 1) <= c.Length; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(c[(4 + 8 * i)..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(c[(6 + 8 * i)..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(c[(8 + 8 * i)..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 2 > c.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(c[(int)offset..]);
            // Format 12 wins in either order, since format 4 reaches 16-bit code points only.
            // Between subtables of the same format, the later one wins.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) return result;
        var sub = c[(int)best..];
        if (bestFormat == 12) ReadFormat12(sub, result);
        else ReadFormat4(sub, result);
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> s, Dictionary<int, int> into)
    {
        if (s.Length < 14) return;
        int segs = BinaryPrimitives.ReadUInt16BigEndian(s[6..]) / 2;
        // Four parallel arrays of 16-bit values, with two bytes of padding after the first. For 2
        // segments they start at 14, 20, 24 and 28.
        int ends = 14, starts = 16 + 2 * segs, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        if (ranges + 2 * segs > s.Length) return;
        for (int i = 0; i < segs; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * i)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * i)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * i)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(s[(ranges + 2 * i)..]);
            // 0xFFFF is left out because it marks the closing segment.
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the array: with ranges at
                    // 28, segment 0, offset 4 and the second code point, this is 28 + 0 + 4 + 2 =
                    // 34.
                    int at = ranges + 2 * i + rangeOffset + 2 * (cp - start);
                    if (at + 2 > s.Length) break;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // a real index.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into[cp] = glyph;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> s, Dictionary<int, int> into)
    {
        if (s.Length < 16) return;
        long groups = BinaryPrimitives.ReadUInt32BigEndian(s[12..]);
        for (long g = 0; g < groups && 16 + 12 * (g + 1) <= s.Length; g++)
        {
            var rec = s[(int)(16 + 12 * g)..];
            long start = BinaryPrimitives.ReadUInt32BigEndian(rec);
            // Capped at the last Unicode code point, which bounds the loop and keeps the cast to
            // int in range.
            long end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), 0x10FFFF);
            long glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Glyphs run in step with code points: a group starting at 100 with glyph 500 maps 102
            // to 502.
            for (long cp = start; cp <= end; cp++)
                if (glyph + (cp - start) != 0) into[(int)cp] = (int)(glyph + (cp - start));
        }
    }
}
