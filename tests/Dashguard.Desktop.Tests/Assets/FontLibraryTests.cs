/*
 * Checks which code points the Korean and Japanese faces cover and how text is divided between
 * them. Tests of the shipped fonts share one lazily built library, while those that need a broken
 * or absent Korean font build their own over a temporary asset folder. CodePointsOf gathers the
 * characters that texts need, and Split then assigns code points to a face or reports them as
 * missing.
 */
using Dashguard.Core;
using Dashguard.Desktop.Assets;

namespace Dashguard.Desktop.Tests.Assets;

public class FontLibraryTests
{
    /// <summary>
    /// Built on first use and then shared, so the shipped fonts are not loaded again for every
    /// case.
    /// </summary>
    static readonly Lazy<FontLibrary> Fonts = new(() => new FontLibrary(Shipped.Root, new Log()));

    /// <summary>
    /// Latin letters and digits are in both faces, Hangul only in the Korean one, the three kanji
    /// only in the Japanese one, and the emoji in neither.
    /// </summary>
    [Theory]
    [InlineData('A', true, true)]
    [InlineData('7', true, true)]
    [InlineData('é', true, true)]
    [InlineData('가', true, false)]
    [InlineData('힣', true, false)]
    [InlineData('撃', false, true)]
    [InlineData('数', false, true)]
    [InlineData('処', false, true)]
    [InlineData(0x1F479, false, false)]
    public void Each_face_covers_its_script(int cp, bool korean, bool japanese)
    {
        Assert.Equal((korean, japanese), (Fonts.Value.CoversKorean(cp), Fonts.Value.CoversJapanese(cp)));
    }

    [Fact]
    public void Both_shipped_faces_and_their_bold_load()
    {
        var f = Fonts.Value;
        Assert.All(new[] { f.KoreanPath, f.JapanesePath, f.KoreanBoldPath, f.JapaneseBoldPath }, p => Assert.True(File.Exists(p), p));
        // Equal lengths show that the bytes kept in memory span the whole file.
        Assert.Equal(new FileInfo(f.KoreanPath!).Length, f.KoreanBytes!.Length);
        Assert.Equal(new FileInfo(f.JapaneseBoldPath!).Length, f.JapaneseBoldBytes!.Length);
    }

    [Fact]
    public void Split_sends_each_code_point_to_the_first_face_that_has_it()
    {
        var (kr, jp, missing) = Fonts.Value.Split(new[] { (int)' ', 'A', '가', '撃', '数', 0x1F479, 'A' });
        Assert.Equal(new[] { (int)' ', 'A', '가' }, kr);
        // The space is given to both faces although the Korean one has it. Other shared characters
        // such as A go to Korean alone, and the repeated A comes out once.
        Assert.Equal(new[] { (int)' ', '撃', '数' }, jp);
        Assert.Equal(new[] { 0x1F479 }, missing);
    }

    [Fact]
    public void Code_points_of_texts_are_sorted_distinct_and_always_hold_ascii_and_latin1()
    {
        var cps = FontLibrary.CodePointsOf(new[] { "다시 撃て!\n", "다\t🗡", "" });
        // Sorting and removing duplicates must change nothing, which checks both properties at
        // once.
        Assert.Equal(cps.OrderBy(c => c).Distinct(), cps);
        for (int c = 0x20; c <= 0x7E; c++) Assert.Contains(c, cps);
        for (int c = 0xA0; c <= 0xFF; c++) Assert.Contains(c, cps);
        Assert.Contains((int)'다', cps);
        Assert.Contains((int)'撃', cps);
        Assert.Contains(0x1F5E1, cps);                  // a surrogate pair is one code point
        Assert.DoesNotContain((int)'\n', cps);
        Assert.DoesNotContain((int)'\t', cps);
        Assert.DoesNotContain(0xD83D, cps);
        // 0x20 to 0x7E makes 95 and 0xA0 to 0xFF makes 96. The second 다 adds nothing, and the
        // space and the exclamation mark are already in the ASCII part.
        Assert.Equal(95 + 96 + 5, cps.Count);           // 다 시 撃 て 🗡 beyond the fixed set
    }

    /// <summary>
    /// Null leaves the file out. The truncated case keeps the first 65536 bytes of the real font,
    /// so its beginning is genuine and only the rest is lacking.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenKorean => new()
    {
        { "missing", null },
        { "empty", Array.Empty<byte>() },
        { "truncated", File.ReadAllBytes(Shipped.Font(FontLibrary.KoreanRegularFile))[..65536] },
        { "garbage", System.Text.Encoding.UTF8.GetBytes("<html>404 not found</html>") },
    };

    [Theory]
    [MemberData(nameof(BrokenKorean))]
    public void A_bad_korean_font_is_reported_by_name_and_japanese_still_works(string what, byte[]? bytes)
    {
        using var tmp = new TempAssets();
        if (bytes != null) tmp.WriteFont(FontLibrary.KoreanRegularFile, bytes);
        // Only the regular Japanese face is copied, so an attempt to open a bold one would add to
        // the error count checked at the end.
        tmp.CopyFont(FontLibrary.JapaneseRegularFile);
        var log = new Log();

        var fonts = new FontLibrary(tmp.Root, log);

        Assert.True(fonts.KoreanPath == null, what);
        Assert.Null(fonts.KoreanBytes);
        Assert.False(fonts.CoversKorean('가'));
        Assert.True(fonts.CoversJapanese('撃'));
        var line = Assert.Single(log.Lines, l => l.Contains(FontLibrary.KoreanRegularFile));
        Assert.Contains("cd assets && npm ci", line);
        Assert.Equal(1, log.ErrorCount);                 // the bold faces are not opened until asked for
    }

    [Fact]
    public void Without_korean_everything_it_would_draw_falls_to_japanese_or_missing()
    {
        using var tmp = new TempAssets();
        tmp.CopyFont(FontLibrary.JapaneseRegularFile);
        var fonts = new FontLibrary(tmp.Root, new Log());
        var (kr, jp, missing) = fonts.Split(new[] { (int)' ', 'A', '가', '撃' });
        // The space stays in the Korean list even with no Korean face loaded, A moves to Japanese,
        // and Hangul has nowhere left to go.
        Assert.Equal(new[] { (int)' ' }, kr);
        Assert.Equal(new[] { (int)' ', 'A', '撃' }, jp);
        Assert.Equal(new[] { (int)'가' }, missing);
    }
}
