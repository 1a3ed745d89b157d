/*
 * Measures glyphs straight from the bytes of a font file. TryParse checks the table directory and
 * header numbers, has ReadCmap turn one Unicode subtable into code point groups, and only then
 * calls the private constructor, so an instance exists only once those checks pass. A caller
 * passes a code point to GlyphId and the resulting id to Of. Of reads the metrics from the byte
 * array on demand, relying on the table sizes that TryParse checked.
 */
using System.Buffers.Binary;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// The horizontal advance and ink box of each glyph of a TrueType face, in font units, read from its
/// cmap, hmtx, loca and glyf tables: what a string drawn in that face really spans, without
/// rasterising it. Every offset is checked against the file; a face it cannot read is refused.
/// </summary>
public sealed class TtfGlyphs
{
    /// <summary>A glyph's advance and the box its outline fills (empty for a space).</summary>
    public readonly record struct Glyph(int Advance, int XMin, int YMin, int XMax, int YMax)
    {
        /// <summary>
        /// Both extents must be positive, so the all-zero box that Of returns for a glyph without
        /// an outline has no ink.
        /// </summary>
        public bool HasInk => XMax > XMin && YMax > YMin;
    }

    /// <summary>
    /// The caller's array is kept, not copied, and Of reads it on each call, so its bytes must not
    /// change after parsing.
    /// </summary>
    readonly byte[] font;
    /// <summary>
    /// The three table positions are absolute offsets into the file, not relative to one another.
    /// </summary>
    readonly int glyf, loca, hmtx, metricCount, glyphCount;
    readonly bool longLoca;
    /// <summary>
    /// Parallel arrays: one index describes one group, with inclusive ends and the glyph id of the
    /// group's first code point.
    /// </summary>
    readonly uint[] groupStart, groupEnd, groupGlyph; // format 12 groups, or format 4 segments turned into groups

    public int UnitsPerEm { get; }

    TtfGlyphs(byte[] font, int upem, int glyf, int loca, bool longLoca, int hmtx, int metricCount, int glyphCount, List<(uint, uint, uint)> groups)
    {
        this.font = font;
        UnitsPerEm = upem;
        this.glyf = glyf;
        this.loca = loca;
        this.longLoca = longLoca;
        this.hmtx = hmtx;
        this.metricCount = metricCount;
        this.glyphCount = glyphCount;
        // Tuples sort by their first item, the start code point, which the binary search in
        // GlyphId needs. Sorting must come before the three arrays are split off, or their indexes
        // would no longer match.
        groups.Sort();
        groupStart = groups.Select(g => g.Item1).ToArray();
        groupEnd = groups.Select(g => g.Item2).ToArray();
        groupGlyph = groups.Select(g => g.Item3).ToArray();
    }

    public static bool TryParse(byte[] font, out TtfGlyphs? glyphs, out string error)
    {
        glyphs = null;
        var tables = new Dictionary<string, (int Offset, int Length)>();
        if (font.Length < 12) { error = "too short for a font header"; return false; }
        int n = U16(font, 4);
        if (12 + 16 * n > font.Length) { error = "the table directory runs past the end of the file"; return false; }
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            // Held as long so that the sum of two 32-bit values can't wrap. Once the sum is within
            // the file length, both casts to int below are lossless.
            long off = U32(font, rec + 8), len = U32(font, rec + 12);
            if (off + len > font.Length) { error = "a table runs past the end of the file"; return false; }
            // A repeated tag overwrites the earlier entry, so the last one counts.
            tables[System.Text.Encoding.ASCII.GetString(font, rec, 4)] = ((int)off, (int)len);
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!tables.ContainsKey(need)) { error = $"the font has no '{need}' table (only TrueType outlines are read)"; return false; }
        var head = tables["head"];
        var hhea = tables["hhea"];
        var maxp = tables["maxp"];
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6) { error = "a header table is too short"; return false; }
        int upem = U16(font, head.Offset + 18);
        bool longLoca = (short)U16(font, head.Offset + 50) != 0;
        int glyphCount = U16(font, maxp.Offset + 4);
        int metricCount = U16(font, hhea.Offset + 34);
        // Passing this means there is at least one glyph and one full metric, which lets Of fall
        // back to glyph 0 and use metricCount - 1 as an index.
        if (upem == 0 || metricCount == 0 || metricCount > glyphCount) { error = "the font's header numbers do not agree"; return false; }
        // Full metrics take 4 bytes and each remaining glyph 2: 100 glyphs with 40 metrics need
        // 160 + 120 = 280 bytes.
        if (tables["hmtx"].Length < 4 * metricCount + 2 * (glyphCount - metricCount)) { error = "the hmtx table is too short"; return false; }
        // One entry more than there are glyphs, because Of takes a glyph's end from the entry
        // after it.
        if (tables["loca"].Length < (glyphCount + 1) * (longLoca ? 4 : 2)) { error = "the loca table is too short"; return false; }

        var groups = new List<(uint, uint, uint)>();
        if (!ReadCmap(font, tables["cmap"], groups, out error)) return false;
        glyphs = new TtfGlyphs(font, upem, tables["glyf"].Offset, tables["loca"].Offset, longLoca, tables["hmtx"].Offset, metricCount, glyphCount, groups);
        error = "";
        return true;
    }

    /// <summary>The glyph id of a code point, 0 (.notdef) when the face lacks it.</summary>
    public int GlyphId(int codePoint)
    {
        if (codePoint < 0) return 0;
        uint c = (uint)codePoint;
        int lo = 0, hi = groupStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (c < groupStart[mid]) hi = mid - 1;
            else if (c > groupEnd[mid]) lo = mid + 1;
            else
            {
                // Ids run on consecutively within a group: for 65 to 90 starting at glyph 36, code
                // point 67 gives 38. An id beyond the glyph count is treated as missing.
                uint id = groupGlyph[mid] + (c - groupStart[mid]);
                return id < glyphCount ? (int)id : 0;
            }
        }
        return 0;
    }

    public Glyph Of(int glyphId)
    {
        if (glyphId < 0 || glyphId >= glyphCount) glyphId = 0;
        // Glyphs past the last full metric share its advance: with 40 metrics, glyph 70 reads
        // entry 39.
        int advance = U16(font, hmtx + 4 * Math.Min(glyphId, metricCount - 1));
        // Short entries store half the byte offset, so 150 means byte 300.
        long start = longLoca ? U32(font, loca + 4 * glyphId) : 2L * U16(font, loca + 2 * glyphId);
        long end = longLoca ? U32(font, loca + 4 * glyphId + 4) : 2L * U16(font, loca + 2 * glyphId + 2);
        // The glyph header read below takes 10 bytes. Equal offsets mean no outline, as for a
        // space; such a glyph keeps its advance and gets an empty box.
        if (end - start < 10 || glyf + end > font.Length) return new Glyph(advance, 0, 0, 0, 0);
        int at = glyf + (int)start;
        // Coordinates are signed, hence the casts: 0xFF38 is -200. The first two header bytes, the
        // contour count, are skipped.
        return new Glyph(advance, (short)U16(font, at + 2), (short)U16(font, at + 4), (short)U16(font, at + 6), (short)U16(font, at + 8));
    }

    static bool ReadCmap(byte[] font, (int Offset, int Length) cmap, List<(uint, uint, uint)> groups, out string error)
    {
        var t = font.AsSpan(cmap.Offset, cmap.Length);
        if (t.Length < 4) { error = "the cmap table is too short"; return false; }
        int subtables = U16(t, 2);
        if (4 + 8 * subtables > t.Length) { error = "the cmap lists more subtables than it holds"; return false; }
        int best12 = -1, best4 = -1;
        for (int i = 0; i < subtables; i++)
        {
            int rec = 4 + 8 * i;
            int platform = U16(t, rec), encoding = U16(t, rec + 2);
            long off = U32(t, rec + 4);
            // Only Unicode encodings pass, and the subtable's format field must lie inside the
            // table before it is read.
            if (!(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10))) || off + 2 > t.Length) continue;
            int format = U16(t, (int)off);
            if (format == 12 && best12 < 0) best12 = (int)off;
            if (format == 4 && best4 < 0) best4 = (int)off;
        }
        if (best12 >= 0)
        {
            var s = t[best12..];
            if (s.Length < 16) { error = "truncated cmap format 12 subtable"; return false; }
            long count = U32(s, 12);
            if (16 + 12 * count > s.Length) { error = "the cmap format 12 subtable holds fewer groups than it claims"; return false; }
            for (int g = 0; g < count; g++)
            {
                int o = 16 + 12 * g;
                uint a = U32(s, o), b = U32(s, o + 4);
                if (a <= b) groups.Add((a, b, U32(s, o + 8)));
            }
            error = "";
            return true;
        }
        if (best4 >= 0)
        {
            var s = t[best4..];
            if (s.Length < 14) { error = "truncated cmap format 4 subtable"; return false; }
            int segX2 = U16(s, 6);
            // The extra 2 skips the padding between end and start codes. With segX2 = 8 the arrays
            // begin at 14, 24, 32 and 40.
            int endO = 14, startO = endO + segX2 + 2, deltaO = startO + segX2, rangeO = deltaO + segX2;
            if (rangeO + segX2 > s.Length) { error = "the cmap format 4 subtable holds fewer segments than it claims"; return false; }
            for (int i = 0; i < segX2 / 2; i++)
            {
                uint end = U16(s, endO + 2 * i), start = U16(s, startO + 2 * i);
                int delta = U16(s, deltaO + 2 * i), rangeOffset = U16(s, rangeO + 2 * i);
                // Each code point becomes its own group, since ids looked up through the glyph
                // array need not be consecutive. 0xFFFF, which the closing segment uses as an end
                // mark, is left out.
                for (uint c = start; c <= end && c != 0xFFFF; c++)
                {
                    int id;
                    // Addition wraps at 65536: code point 65 with delta 65507 gives glyph 36.
                    if (rangeOffset == 0) id = (int)((c + delta) & 0xFFFF);
                    else
                    {
                        // The offset counts from the segment's own rangeOffset entry: rangeO 40, i
                        // 1, rangeOffset 10 and the fourth code point give 40 + 2 + 10 + 6 = 58.
                        long at = rangeO + 2L * i + rangeOffset + 2L * (c - start);
                        // Later code points of the segment lie further on still, so the rest can
                        // be dropped too.
                        if (at + 2 > s.Length) break;
                        id = U16(s, (int)at);
                        // A stored 0 means no glyph and must stay 0; adding delta would turn it
                        // into a real id.
                        if (id != 0) id = (id + delta) & 0xFFFF;
                    }
                    if (id != 0) groups.Add((c, c, (uint)id));
                }
            }
            error = "";
            return true;
        }
        error = "the cmap has no Unicode subtable of format 4 or 12";
        return false;
    }

    /// <summary>
    /// Font files are big-endian. Slicing throws when the offset is out of range, so callers check
    /// lengths first.
    /// </summary>
    static uint U32(ReadOnlySpan<byte> s, int o) => BinaryPrimitives.ReadUInt32BigEndian(s[o..]);
    static ushort U16(ReadOnlySpan<byte> s, int o) => BinaryPrimitives.ReadUInt16BigEndian(s[o..]);
}
