/*
 * Turns a TrueType file into a table of advance widths, in em, that text layout can query per
 * codepoint. Load does all the parsing: it locates the tables, reads the scale and line metrics,
 * then walks the character map and stores one advance per mapped BMP codepoint. After that the
 * table is only read, by Advance and Has. FontTextMeasurer holds a regular and a bold instance and
 * picks one for each lookup.
 */
using System.Buffers.Binary;
using Engine.UI;

namespace Desktop.Ui;

/// <summary>
/// Exact horizontal metrics of a TrueType font (advance widths from 'hmtx' through the 'cmap' table),
/// so layout measures text the way it is drawn. Glyph lookups after loading allocate nothing.
/// </summary>
internal sealed class FontMetrics
{
    private readonly float[] m_bmp = new float[0x10000]; // advance in em per BMP codepoint; NaN when absent
    public float lineHeight { get; }
    public float ascent { get; }
    public float missingAdvance { get; }

    private FontMetrics(float lineHeight, float ascent, float missing)
    {
        this.lineHeight = lineHeight;
        this.ascent = ascent;
        missingAdvance = missing;
    }

    public float Advance(int codepoint)
    {
        // The unsigned cast turns a negative codepoint into a huge value, so one comparison guards
        // both ends of the array.
        if ((uint)codepoint < 0x10000)
        {
            float a = m_bmp[codepoint];
            if (!float.IsNaN(a)) return a;
        }
        // Unmapped codepoints below 32 (control characters, and negatives) take no width; others,
        // including those beyond the BMP, get glyph 0's advance.
        return codepoint < 32 ? 0f : missingAdvance;
    }

    public bool Has(int codepoint) => (uint)codepoint < 0x10000 && !float.IsNaN(m_bmp[codepoint]);

    public static FontMetrics Load(string file)
    {
        var data = File.ReadAllBytes(file);
        var span = data.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records follow a 12-byte header, 16 bytes each: tag at 0, file offset at 8.
            var rec = span.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"'{file}' lacks a TrueType table this font loader needs");
        float upem = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        short asc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        short desc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);

        float AdvanceOf(int glyph)
        {
            // Glyphs past the last full metric share its advance: with numHMetrics 3, glyph 10
            // reads entry 2, at hmtx + 8.
            int g = Math.Min(glyph, numHMetrics - 1);
            // Goes through data because a local function cannot capture the span local.
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + g * 4)) / upem;
        }

        // The descender is normally negative, so subtracting adds it: 1900 and -500 at 2000 units
        // per em give a line height of 1.2.
        var m = new FontMetrics((asc - desc) / upem, asc / upem, AdvanceOf(0));
        // Must run before the mapping below; a left-over 0 would count as a present glyph of no
        // width.
        Array.Fill(m.m_bmp, float.NaN);

        // Find the Unicode BMP subtable (format 4).
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int sub = -1;
        for (int i = 0; i < count; i++)
        {
            var rec = span.Slice(cmap + 4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(span[off..]) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) { sub = off; break; }
        }
        if (sub < 0) throw new InvalidDataException($"'{file}' has no Unicode character map");
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(span[(sub + 6)..]);
        // Four parallel arrays of segX2 bytes, with 2 padding bytes after the first: segX2 = 8
        // puts starts at sub + 24, deltas at sub + 32, ranges at sub + 40.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + s * 2)..]);
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: c = 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry, not from the
                    // subtable's start.
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 means unmapped, so the slot stays NaN and Has returns false.
                if (glyph != 0) m.m_bmp[c] = AdvanceOf(glyph);
            }
        }
        return m;
    }
}

/// <summary>Measures with the shipped font's own metrics (regular and bold).</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontMetrics m_regular, m_bold;
    public FontTextMeasurer(FontMetrics regular, FontMetrics bold) { m_regular = regular; m_bold = bold; }
    /// <summary>
    /// Bold text uses the regular height too, so mixing weights leaves line spacing unchanged.
    /// </summary>
    public float lineHeight => m_regular.lineHeight;
    public float GetAdvance(int codepoint, bool bold) => (bold ? m_bold : m_regular).Advance(codepoint);
}
