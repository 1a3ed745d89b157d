/*
 * Compares the art library's list of known code points with the SVG files that are really present,
 * in both directions, and checks the licence texts. Drawing goes through a real ArtLibrary whose
 * cache is a temporary folder, removed after each test case.
 */
using Dashguard.Core;
using Dashguard.Desktop.Assets;

namespace Dashguard.Desktop.Tests.Assets;

/// <summary>What the build copied next to the game: every listed emoji, the fonts, and their licences.</summary>
public class ShippedArtTests : IDisposable
{
    readonly string cache = Directory.CreateTempSubdirectory("dashguard-art-").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    [Fact]
    public void Every_listed_emoji_is_shipped_and_draws_something()
    {
        var log = new Log();
        var lib = new ArtLibrary(Shipped.Root, cache, log);
        Assert.NotEmpty(lib.KnownCodePoints);
        var blank = new List<string>();
        foreach (var cp in lib.KnownCodePoints)
        {
            Assert.True(File.Exists(Shipped.Svg(cp)), cp);
            var img = lib.Get(cp, 24);
            bool drawn = false;
            // Alpha is the fourth byte of each pixel, so the scan visits 3, 7, 11 and so on and
            // stops at the first one above zero.
            if (img != null)
                for (int i = 3; i < img.Pixels.Length && !drawn; i += 4) drawn = img.Pixels[i] > 0;
            // A null image also counts as blank. Names are collected so that one failure lists
            // them all.
            if (!drawn) blank.Add(cp);
        }
        Assert.Empty(blank);
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void Only_the_listed_emoji_are_shipped()
    {
        var listed = new ArtLibrary(Shipped.Root, cache, new Log()).KnownCodePoints;
        var shipped = Directory.GetFiles(Path.Combine(Shipped.Root, "twemoji"), "*.svg").Select(Path.GetFileNameWithoutExtension).Order();
        // Both sides are sorted, so only content matters: an extra file, a missing file or a name
        // listed twice fails.
        Assert.Equal(listed.Order(), shipped);
    }

    [Theory]
    [InlineData("twemoji/LICENSE.txt", "MIT License")]
    [InlineData("fonts/NotoSansKR-OFL.txt", "SIL Open Font License")]
    [InlineData("fonts/NotoSansJP-OFL.txt", "SIL Open Font License")]
    public void Licences_travel_with_the_art_and_fonts(string file, string text)
    {
        Assert.Contains(text, File.ReadAllText(Path.Combine(Shipped.Root, file)));
    }
}
