/*
 * Checks that TtfCmap finds which code points a font has glyphs for, and that it refuses damaged
 * font data with a reason. TinyFont builds fonts in memory from two hand-made subtables, Bmp in
 * format 4 and Full in format 12, and the Patch helpers overwrite single fields in them to make
 * damage. One real font, cut at many lengths, covers what the small ones cannot.
 */
using Dashguard.Desktop.Assets;
using static Dashguard.Desktop.Tests.Assets.TinyFont;

namespace Dashguard.Desktop.Tests.Assets;

public class TtfCmapTests
{
    // 'A'..'C' by delta; 'a'..'c' through the glyph array with 'b' unmapped; '0' whose delta lands on glyph 0.
    static readonly byte[] Bmp = Format4(
        new Segment(0x30, 0x30, -0x30),
        new Segment(0x41, 0x43, 1 - 0x41),
        new Segment(0x61, 0x63, 0, new ushort[] { 5, 0, 7 }),
        new Segment(0xFFFF, 0xFFFF, 1));

    // An emoji run, a group starting on glyph 0 (so only its second code point is real), and a lone space.
    static readonly byte[] Full = Format12((0x20, 0x20, 3), (0x100, 0x101, 0), (0x1F600, 0x1F602, 10));

    /// <summary>
    /// A code point is covered only if it maps to a glyph other than 0. By delta, 'B' gives 0x42 +
    /// 1 - 0x41 = 2, but '0' gives 0x30 - 0x30 = 0 and is missing. In Full the group at 0x100
    /// starts on glyph 0, so 0x101 is its first real one. Where both formats are present only
    /// format 12 is used: 'A', which only Bmp has, is then not covered.
    /// </summary>
    public static TheoryData<string, byte[], int, bool> Coverage => new()
    {
        { "format 4 delta", Font(Cmap((3, 1, Bmp))), 'B', true },
        { "format 4 delta, segment end", Font(Cmap((3, 1, Bmp))), 'C', true },
        { "format 4 delta onto glyph 0", Font(Cmap((3, 1, Bmp))), '0', false },
        { "format 4 glyph array", Font(Cmap((3, 1, Bmp))), 'a', true },
        { "format 4 glyph array hole", Font(Cmap((3, 1, Bmp))), 'b', false },
        { "format 4 glyph array end", Font(Cmap((3, 1, Bmp))), 'c', true },
        { "format 4 gap between segments", Font(Cmap((3, 1, Bmp))), 'D', false },
        { "format 4 closing segment", Font(Cmap((3, 1, Bmp))), 0xFFFF, false },
        { "format 12 beyond the BMP", Font(Cmap((3, 10, Full))), 0x1F602, true },
        { "format 12 past the group", Font(Cmap((3, 10, Full))), 0x1F603, false },
        { "format 12 group from glyph 0", Font(Cmap((3, 10, Full))), 0x100, false },
        { "format 12 group from glyph 0, next", Font(Cmap((3, 10, Full))), 0x101, true },
        { "format 12 wins over format 4", Font(Cmap((3, 1, Bmp), (3, 10, Full))), 'A', false },
        { "format 12 wins over format 4, its own", Font(Cmap((3, 1, Bmp), (3, 10, Full))), 0x1F600, true },
        { "Unicode platform 0", Font(Cmap((0, 3, Bmp))), 'A', true },
        { "Mac roman subtable ignored", Font(Cmap((1, 0, Full), (3, 1, Bmp))), 0x1F600, false },
        { "OpenType CFF header", Font(Cmap((3, 1, Bmp)), version: 0x4F54544F), 'A', true },
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void Reads_which_code_points_have_glyphs(string what, byte[] font, int cp, bool covered)
    {
        Assert.True(TtfCmap.TryParse(font, out var cmap, out var error), what + ": " + error);
        Assert.Equal(covered, cmap!.Covers(cp));
    }

    /// <summary>
    /// Must stay below Bmp, since static fields are set in the order they are written. The file
    /// header takes 12 bytes and the first table record 16, so a cut at 20 falls inside that record
    /// and a cut at 40 falls after it.
    /// </summary>
    static readonly byte[] Good = Font(Cmap((3, 1, Bmp)));

    /// <summary>
    /// The patches aim at fixed places: byte 12 of the font is the first table's tag and byte 20
    /// its offset; byte 2 of the cmap is its subtable count; byte 6 of format 4 and byte 12 of
    /// format 12 hold the sizes of their lists.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", Array.Empty<byte>(), "too short" },
        { "text file", "this is not a font at all"u8.ToArray(), "not a TrueType/OpenType font" },
        { "collection", Font(Cmap((3, 1, Bmp)), version: 0x74746366), "collection" },
        { "cut inside the table directory", Good[..20], "table directory" },
        { "cut inside the cmap", Good[..40], "truncated: table 'cmap'" },
        { "cmap offset past the end", Patch32(Good, 12 + 8, 1_000_000), "truncated" },
        { "no cmap table", Patch32(Good, 12, 0x676C7966), "no cmap" },
        { "more subtables than fit", Font(Patch16(Cmap((3, 1, Bmp)), 2, 50)), "more subtables" },
        { "format 4 segment count too big", Font(Cmap((3, 1, Patch16(Bmp, 6, 2000)))), "claims" },
        { "format 12 group count too big", Font(Cmap((3, 10, Patch32(Full, 12, 0x7FFFFFFF)))), "claims" },
        { "only a Mac subtable", Font(Cmap((1, 0, Bmp))), "no Unicode subtable" },
    };

    /// <summary>
    /// A refusal is a false result with a null cmap and a reason, not an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_reason(string what, byte[] font, string reason)
    {
        Assert.False(TtfCmap.TryParse(font, out var cmap, out var error), what);
        Assert.Null(cmap);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_real_font_cut_short_anywhere_is_refused()
    {
        var bytes = File.ReadAllBytes(Shipped.Font(FontLibrary.KoreanRegularFile));
        // Tries lengths 0, 7, 14 and so on up to 4095, so the cuts fall at many different places
        // within the fields. Each must return false, and a read past the end of the span would
        // throw and fail the test.
        for (int len = 0; len < 4096; len += 7)
            Assert.False(TtfCmap.TryParse(bytes.AsSpan(0, len), out _, out _), $"prefix of {len} bytes");
        // Half the file leaves the table directory whole, so here it is the check of the tables
        // against the file's length that has to refuse.
        Assert.False(TtfCmap.TryParse(bytes.AsSpan(0, bytes.Length / 2), out _, out var error));
        Assert.Contains("truncated", error);
    }
}
