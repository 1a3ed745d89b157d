/*
 * Exercises `ArtLibrary`, which turns SVG art into square RGBA images and keeps the results as PNG
 * files in a cache folder. xUnit builds a new instance of the class for each test case, so each
 * starts with its own temporary folder, its own log and one shipped SVG copied in. Tests call
 * `Library()` more than once to imitate a restart: the new library has a fresh `RasterisedCount`
 * but sees the same folders and log. Outcomes are read from that count, the files on disk, the
 * pixels and the logged warnings.
 */
using System.Globalization;
using Dashguard.Core;
using Dashguard.Desktop.Assets;

namespace Dashguard.Desktop.Tests.Assets;

public class ArtLibraryTests : IDisposable
{
    const string RedCircle = "1f534";
    readonly TempAssets tmp = new();
    readonly Log log = new();

    public ArtLibraryTests() => tmp.CopySvg(RedCircle);

    public void Dispose() => tmp.Dispose();

    ArtLibrary Library() => new(tmp.Root, tmp.Cache, log);

    /// <summary>
    /// Rebuilds the hash part of a cache file name from the SVG's bytes; `x16` pads with leading
    /// zeros to sixteen lowercase digits, so a small checksum still matches.
    /// </summary>
    static string Hash16(string file) => CheckedFile.Checksum(File.ReadAllBytes(file)).ToString("x16", CultureInfo.InvariantCulture);

    static (byte R, byte G, byte B, byte A) Pixel(RgbaImage img, int x, int y)
    {
        // Rows run top to bottom with four bytes a pixel: in a 64-wide image, (32, 8) starts at (8
        // * 64 + 32) * 4 = 2176.
        int i = (y * img.Width + x) * 4;
        return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]);
    }

    [Fact]
    public void First_get_rasterises_into_the_cache_and_a_second_start_reads_the_same_pixels_back()
    {
        var cold = Library();
        Assert.False(cold.IsCached(RedCircle, 64));
        var first = cold.Get(RedCircle, 64);

        Assert.NotNull(first);
        Assert.Equal(1, cold.RasterisedCount);
        string expected = Path.Combine(tmp.Cache, $"{RedCircle}-64-{Hash16(tmp.SvgPath(RedCircle))}.png");
        // Comparing the whole listing, not just looking for the file, also proves that nothing
        // else was left in the folder.
        Assert.Equal(new[] { expected }, Directory.GetFiles(tmp.Cache));
        Assert.True(cold.IsCached(RedCircle, 64));
        // The library keeps no pixels: asked again, it reads them back from its cache.
        Assert.Equal(first!.Pixels, cold.Get(RedCircle, 64)!.Pixels);
        Assert.Equal(1, cold.RasterisedCount);

        var warm = Library();
        Assert.True(warm.IsCached(RedCircle, 64));
        var again = warm.Get(RedCircle, 64);
        Assert.Equal(0, warm.RasterisedCount);
        Assert.Equal((64, 64), (again!.Width, again.Height));
        Assert.Equal(first!.Pixels, again.Pixels);
    }

    [Fact]
    public void Art_shipped_already_rasterised_is_read_from_beside_the_svgs_and_the_user_cache_stays_empty()
    {
        // What a packaged game carries: the cache files of a first start, moved beside the art.
        var bake = Library();
        bake.Get(RedCircle, 64);
        var shipped = Path.Combine(tmp.Root, ArtLibrary.ShippedCacheFolder);
        Directory.CreateDirectory(shipped);
        // Moved rather than copied, so a later hit can only come from the shipped folder and the
        // user's cache starts out empty.
        foreach (var f in Directory.GetFiles(tmp.Cache)) File.Move(f, Path.Combine(shipped, Path.GetFileName(f)));

        var first = Library();
        Assert.True(first.IsCached(RedCircle, 64));
        Assert.NotNull(first.Get(RedCircle, 64));
        Assert.Equal(0, first.RasterisedCount);
        Assert.Empty(Directory.GetFiles(tmp.Cache));
        // A size not shipped is still drawn, into the user's cache.
        Assert.False(first.IsCached(RedCircle, 32));
        Assert.NotNull(first.Get(RedCircle, 32));
        Assert.Single(Directory.GetFiles(tmp.Cache));
    }

    [Fact]
    public void Each_size_is_its_own_cache_file()
    {
        var lib = Library();
        var sizes = new[] { 16, 48, 128 };
        foreach (int s in sizes)
        {
            var img = lib.Get(RedCircle, s)!;
            // The buffer is tightly packed, with no row padding: size 16 must give 16 * 16 * 4 =
            // 1024 bytes.
            Assert.Equal((s, s, s * s * 4), (img.Width, img.Height, img.Pixels.Length));
        }
        Assert.Equal(sizes.Length, lib.RasterisedCount);
        Assert.Equal(sizes.Length, Directory.GetFiles(tmp.Cache, "*.png").Length);
    }

    [Fact]
    public void An_edited_svg_gets_a_new_hash_and_is_rasterised_again()
    {
        var before = Library().Get(RedCircle, 32)!;
        // Only the fill colour changes, and the file keeps its name, so the content hash alone
        // must tell the old cache file from the new one.
        tmp.WriteSvg(RedCircle, File.ReadAllText(tmp.SvgPath(RedCircle)).Replace("#DD2E44", "#2E44DD", StringComparison.OrdinalIgnoreCase));

        var lib = Library();
        Assert.False(lib.IsCached(RedCircle, 32));
        var after = lib.Get(RedCircle, 32)!;

        Assert.Equal(1, lib.RasterisedCount);
        // The file for the old hash stays beside the new one; an edit adds to the cache and does
        // not clean it.
        Assert.Equal(2, Directory.GetFiles(tmp.Cache, "*.png").Length);
        Assert.Equal((0xDD, 0x2E, 0x44, 255), Pixel(before, 16, 16));
        Assert.Equal((0x2E, 0x44, 0xDD, 255), Pixel(after, 16, 16));
    }

    [Fact]
    public void The_red_circle_is_red_in_the_middle_and_clear_in_the_corners()
    {
        var img = Library().Get(RedCircle, 128)!;
        Assert.Equal((0xDD, 0x2E, 0x44, 255), Pixel(img, 64, 64));
        Assert.Equal(0, Pixel(img, 0, 0).A);
        Assert.Equal(0, Pixel(img, 127, 127).A);
        // the rim is antialiased: straight alpha keeps its colour while alpha falls off
        int edge = 0;
        for (int i = 0; i < 64; i++)
        {
            var p = Pixel(img, i, i);
            if (p.A is 0 or 255) continue;
            edge++;
            // Premultiplied pixels would fail here: at alpha 128 the red of 0xDD (221) would be
            // stored as about 111, far below 0xC8. Fainter pixels are left out because rounding
            // shifts their colour too much.
            if (p.A >= 32) Assert.InRange(p.R, 0xC8, 0xF0);
        }
        Assert.InRange(edge, 1, 3);
    }

    [Fact]
    public void A_wide_svg_keeps_its_aspect_and_sits_in_the_middle()
    {
        // The 72 by 36 box scaled to 64 wide is 32 high, which leaves 16 clear rows above and
        // below: the band covers rows 16 to 47.
        tmp.WriteSvg("2b1b", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 72 36"><rect width="72" height="36" fill="#00FF00"/></svg>""");
        var img = Library().Get("2b1b", 64)!;
        Assert.Equal(0, Pixel(img, 32, 8).A);             // above the band
        Assert.Equal((0, 255, 0, 255), Pixel(img, 32, 32));
        Assert.Equal((0, 255, 0, 255), Pixel(img, 0, 17));
        Assert.Equal(0, Pixel(img, 32, 56).A);            // below it
    }

    /// <summary>
    /// Each row is a code point, the SVG text to write (null writes no file) and the words the
    /// warning must contain.
    /// </summary>
    public static TheoryData<string, string?, string> Unusable => new()
    {
        { "1f9ff", null, "is missing" },
        { "1f600", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 36 36\"><circle", "cannot be read as SVG" },
        { "1f601", "", "cannot be read as SVG" },
        { "1f602", "{ \"not\": \"svg\" }", "cannot be read as SVG" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Unusable_art_is_null_with_one_warning_naming_the_file_and_the_restore_command(string cp, string? svg, string problem)
    {
        if (svg != null) tmp.WriteSvg(cp, svg);
        var lib = Library();

        Assert.Null(lib.Get(cp, 32));
        Assert.Null(lib.Get(cp, 64));
        // Another library on the same log asks again, so the single warning below must hold across
        // instances as well as across sizes.
        Assert.Null(Library().Get(cp, 32));
        Assert.False(lib.IsCached(cp, 32));

        var warning = Assert.Single(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Contains(tmp.SvgPath(cp), warning);
        Assert.Contains(problem, warning);
        Assert.Contains("cd assets && npm ci", warning);
        // The folder may be absent or empty; the existence check comes first because `GetFiles`
        // throws on a missing folder.
        Assert.False(Directory.Exists(tmp.Cache) && Directory.GetFiles(tmp.Cache).Length > 0);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_a_warning_and_the_art_still_comes_back()
    {
        string blocker = Path.Combine(tmp.Dir, "blocker");
        File.WriteAllText(blocker, "a file where the cache folder should be");
        // A folder cannot be created beneath a regular file, so the cache write fails whatever the
        // user's permissions.
        var lib = new ArtLibrary(tmp.Root, Path.Combine(blocker, "art"), log);

        var img = lib.Get(RedCircle, 32);
        // A second size means a second failed write, yet only one warning may be logged.
        lib.Get(RedCircle, 48);

        Assert.Equal((0xDD, 0x2E, 0x44, 255), Pixel(img!, 16, 16));
        Assert.Contains("cannot write the art cache", Assert.Single(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_damaged_cache_file_is_replaced()
    {
        var good = Library().Get(RedCircle, 32)!;
        string file = Directory.GetFiles(tmp.Cache).Single();
        // Starts with the first four bytes of a PNG signature and then goes wrong, so the file
        // exists under the right name but cannot be decoded.
        File.WriteAllBytes(file, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });

        var lib = Library();
        Assert.Equal(good.Pixels, lib.Get(RedCircle, 32)!.Pixels);
        Assert.Equal(1, lib.RasterisedCount);
        Assert.Equal(good.Pixels, Library().Get(RedCircle, 32)!.Pixels);
        Assert.Empty(Directory.GetFiles(tmp.Cache, "*.tmp"));
    }

    [Theory]
    [InlineData("../fonts/x")]
    [InlineData("1f534.svg")]
    [InlineData("")]
    public void A_name_that_is_not_a_code_point_never_reaches_the_file_system(string cp)
    {
        Assert.Null(Library().Get(cp, 16));
        Assert.Contains("not an emoji code point", Assert.Single(log.Lines));
    }

    /// <summary>
    /// An empty XDG value counts as unset, like null, and falls back to `.cache` under the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/x/cache", "/home/u", "/x/cache/dashguard/art")]
    [InlineData("", "/home/u", "/home/u/.cache/dashguard/art")]
    [InlineData(null, "/home/u", "/home/u/.cache/dashguard/art")]
    public void The_default_cache_follows_xdg(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, ArtLibrary.DefaultCacheDir(xdg, home));
    }

    [Fact]
    public void The_emoji_list_reads_the_first_word_of_each_line()
    {
        var list = ArtLibrary.ParseEmojiList(new[]
        {
            "# heading", "", "1f479  # ogre: boss", "   ", "1F47A\t# goblin", "2764", "  26e9 # shrine # twice", "1f479",
        });
        // Codes come out in lower case, in order of first appearance and without repeats: 2764
        // stays ahead of 26e9, which sorting would reverse, and the second 1f479 is dropped.
        Assert.Equal(new[] { "1f479", "1f47a", "2764", "26e9" }, list);
    }
}
