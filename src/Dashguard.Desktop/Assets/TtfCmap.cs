using System.Buffers.Binary;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// Which Unicode code points a TrueType/OpenType font maps to a real glyph (glyph id not 0), read from
/// its 'cmap' table. Reads subtable formats 12 (full Unicode) and 4 (BMP), preferring 12.
/// Every offset is checked against the file, so a truncated or foreign file is refused with a reason
/// instead of an exception; raylib's loader would read past the end of such a file.
/// </summary>
public sealed class TtfCmap
{
    readonly uint[] starts, ends; // sorted, merged, inclusive ranges of covered code points

    TtfCmap(uint[] starts, uint[] ends) { this.starts = starts; this.ends = ends; }

    /// <summary>How many code points the font covers.</summary>
    public long CodePointCount
    {
        get
        {
            long n = 0;
            for (int i = 0; i < starts.Length; i++) n += ends[i] - starts[i] + 1;
            return n;
        }
    }

    public bool Covers(int codePoint)
    {
        if (codePoint < 0) return false;
        uint c = (uint)codePoint;
        int lo = 0, hi = starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (c < starts[mid]) hi = mid - 1;
            else if (c > ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    const uint TagCmap = 0x636D6170;  // 'cmap'
    const uint TagTtcf = 0x74746366;  // 'ttcf'
    const uint TagOtto = 0x4F54544F;  // 'OTTO'
    const uint TagTrue = 0x74727565;  // 'true'
    const uint MaxCodePoint = 0x10FFFF;

    /// <summary>Reads the cmap of a whole font file; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryParse(ReadOnlySpan<byte> font, out TtfCmap? cmap, out string error)
    {
        cmap = null;
        if (font.Length < 12) { error = $"only {font.Length} bytes, too short for a font header"; return false; }
        uint version = U32(font, 0);
        if (version == TagTtcf) { error = "a font collection (.ttc), not a single font"; return false; }
        if (version != 0x00010000 && version != TagOtto && version != TagTrue)
        {
            error = $"not a TrueType/OpenType font (starts with 0x{version:X8})";
            return false;
        }
        int numTables = U16(font, 4);
        if (numTables == 0) { error = "the font has no tables"; return false; }
        if (12L + 16L * numTables > font.Length) { error = $"truncated: the table directory ({numTables} tables) runs past the end of the file"; return false; }

        long cmapOff = -1, cmapLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(font, rec);
            long off = U32(font, rec + 8), len = U32(font, rec + 12);
            // A short file usually still has its directory and cmap; the glyph tables behind them are what is missing.
            if (off + len > font.Length)
            {
                error = $"truncated: table '{TagName(tag)}' ends at byte {off + len} but the file has {font.Length}";
                return false;
            }
            if (tag == TagCmap) { cmapOff = off; cmapLen = len; }
        }
        if (cmapOff < 0) { error = "the font has no cmap table"; return false; }

        var table = font.Slice((int)cmapOff, (int)cmapLen);
        if (table.Length < 4) { error = "the cmap table is too short"; return false; }
        int subtables = U16(table, 2);
        if (4L + 8L * subtables > table.Length) { error = "the cmap table lists more subtables than it holds"; return false; }

        int best12 = -1, best4 = -1;
        for (int i = 0; i < subtables; i++)
        {
            int rec = 4 + 8 * i;
            int platform = U16(table, rec), encoding = U16(table, rec + 2);
            long off = U32(table, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || off + 2 > table.Length) continue;
            int format = U16(table, (int)off);
            if (format == 12 && best12 < 0) best12 = (int)off;
            if (format == 4 && best4 < 0) best4 = (int)off;
        }

        var ranges = new List<(uint Start, uint End)>();
        if (best12 >= 0)
        {
            if (!ReadFormat12(table[best12..], ranges, out error)) return false;
        }
        else if (best4 >= 0)
        {
            if (!ReadFormat4(table[best4..], ranges, out error)) return false;
        }
        else
        {
            error = "the cmap has no Unicode subtable of format 4 or 12";
            return false;
        }

        ranges.Sort();
        var s = new List<uint>(ranges.Count);
        var e = new List<uint>(ranges.Count);
        foreach (var (start, end) in ranges)
        {
            if (s.Count > 0 && start <= e[^1] + 1) { if (end > e[^1]) e[^1] = end; }
            else { s.Add(start); e.Add(end); }
        }
        cmap = new TtfCmap(s.ToArray(), e.ToArray());
        error = "";
        return true;
    }

    static bool ReadFormat12(ReadOnlySpan<byte> t, List<(uint, uint)> ranges, out string error)
    {
        if (t.Length < 16) { error = "truncated cmap format 12 subtable"; return false; }
        long groups = U32(t, 12);
        if (16 + 12 * groups > t.Length) { error = $"cmap format 12 subtable claims {groups} groups but holds fewer"; return false; }
        for (int g = 0; g < groups; g++)
        {
            int o = 16 + 12 * g;
            uint start = U32(t, o), end = U32(t, o + 4), glyph = U32(t, o + 8);
            if (start > end || start > MaxCodePoint) continue;
            if (end > MaxCodePoint) end = MaxCodePoint;
            if (glyph == 0) start++;  // the group's first code point maps to .notdef
            if (start <= end) ranges.Add((start, end));
        }
        error = "";
        return true;
    }

    static bool ReadFormat4(ReadOnlySpan<byte> t, List<(uint, uint)> ranges, out string error)
    {
        if (t.Length < 14) { error = "truncated cmap format 4 subtable"; return false; }
        int segX2 = U16(t, 6), seg = segX2 / 2;
        int endO = 14, startO = endO + segX2 + 2, deltaO = startO + segX2, rangeO = deltaO + segX2;
        if (rangeO + segX2 > t.Length) { error = $"cmap format 4 subtable claims {seg} segments but holds fewer"; return false; }
        for (int i = 0; i < seg; i++)
        {
            uint end = U16(t, endO + 2 * i), start = U16(t, startO + 2 * i);
            int delta = U16(t, deltaO + 2 * i);
            int rangeOffset = U16(t, rangeO + 2 * i);
            if (start > end) continue;
            if (rangeOffset == 0)
            {
                // glyph = (c + delta) mod 65536; only the single code point (if any) that lands on 0 is uncovered.
                uint zeroAt = (uint)((0x10000 - delta) & 0xFFFF);
                if (zeroAt < start || zeroAt > end) ranges.Add((start, end));
                else
                {
                    if (zeroAt > start) ranges.Add((start, zeroAt - 1));
                    if (zeroAt < end) ranges.Add((zeroAt + 1, end));
                }
                continue;
            }
            for (uint c = start; c <= end; c++)
            {
                long at = rangeO + 2L * i + rangeOffset + 2L * (c - start);
                if (at + 2 > t.Length) break;  // points outside the subtable: those code points have no glyph
                int glyph = U16(t, (int)at);
                if (glyph != 0 && ((glyph + delta) & 0xFFFF) != 0) ranges.Add((c, c));
            }
        }
        error = "";
        return true;
    }

    static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }

    static uint U32(ReadOnlySpan<byte> s, int o) => BinaryPrimitives.ReadUInt32BigEndian(s[o..]);
    static ushort U16(ReadOnlySpan<byte> s, int o) => BinaryPrimitives.ReadUInt16BigEndian(s[o..]);
}
