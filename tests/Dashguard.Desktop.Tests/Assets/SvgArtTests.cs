/*
 * Checks SvgArt.Rasterise in three ways: hand-written pictures whose colour at one point is known,
 * input that must be refused with a message naming the trouble, and the shipped emoji compared
 * with what Svg.Skia draws. The hand-written cases wrap their markup with Svg and draw it with
 * Draw, and Pixel then reads one colour back. The emoji comparison hands the same file bytes to
 * both renderers and allows a small rounding difference per channel. The tests share helpers and
 * constants but no state, so they can run in any order.
 */
using System.Text;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using SkiaSharp;
using Svg.Skia;

namespace Dashguard.Desktop.Tests.Assets;

public class SvgArtTests
{
    /// <summary>
    /// The default size equals the width of the default viewBox in Svg, so one SVG unit is one
    /// pixel and a test point can be read straight off the markup. The 18-unit picture without a
    /// viewBox is scaled by two instead: its pixel (30, 30) lies at (15, 15) in the markup.
    /// </summary>
    static RgbaImage Draw(string svg, int size = 36) => SvgArt.Rasterise(Encoding.UTF8.GetBytes(svg), size);

    static string Svg(string body, string box = "viewBox=\"0 0 36 36\"") => $"<svg xmlns=\"http://www.w3.org/2000/svg\" {box}>{body}</svg>";

    /// <summary>
    /// Packs the four bytes with red highest and alpha lowest, so the result reads like the
    /// constants below: bytes FF 00 00 80 become 0xFF000080.
    /// </summary>
    static uint Pixel(RgbaImage img, int x, int y)
    {
        // Four bytes a pixel, row after row without padding: in a 36-pixel picture (18, 18) starts
        // at byte (18 * 36 + 18) * 4 = 2664.
        int i = (y * img.Width + x) * 4;
        // The shifts are done in int, so a red of 128 or more gives a negative number; the cast,
        // being unchecked, keeps the bits as they are.
        return (uint)(img.Pixels[i] << 24 | img.Pixels[i + 1] << 16 | img.Pixels[i + 2] << 8 | img.Pixels[i + 3]);
    }

    /// <summary>
    /// Written RRGGBBAA. Clear is zero in all four bytes, so a transparent pixel that still carries
    /// a colour does not match it.
    /// </summary>
    const uint Clear = 0, Red = 0xFF0000FF, Green = 0x00FF00FF, Blue = 0x0000FFFF, Black = 0x000000FF;

    /// <summary>A picture, a point in it (in 36 px), and the colour there.</summary>
    public static TheoryData<string, string, int, int, uint> Pictures => new()
    {
        { "a group's fill reaches its shapes", Svg("<g fill=\"#f00\"><circle cx=\"18\" cy=\"18\" r=\"10\"/></g>"), 18, 18, Red },
        { "a shape's own fill wins over its group's", Svg("<g fill=\"#f00\"><rect width=\"36\" height=\"36\" fill=\"#00FF00\"/></g>"), 3, 3, Green },
        { "no fill anywhere is black", Svg("<ellipse cx=\"18\" cy=\"18\" rx=\"16\" ry=\"4\"/>"), 18, 18, Black },
        { "fill none draws nothing", Svg("<circle cx=\"18\" cy=\"18\" r=\"10\" fill=\"none\"/>"), 18, 18, Clear },
        { "a transform moves what follows it", Svg("<g transform=\"translate(20 0)\"><rect width=\"10\" height=\"10\" fill=\"#00f\"/></g>"), 25, 5, Blue },
        { "and only that", Svg("<g transform=\"translate(20 0)\"><rect width=\"10\" height=\"10\" fill=\"#00f\"/></g>"), 5, 5, Clear },
        { "a rotation turns about its point", Svg("<rect x=\"16\" y=\"0\" width=\"4\" height=\"18\" fill=\"#f00\" transform=\"rotate(90 18 18)\"/>"), 30, 18, Red },
        { "an even-odd path has its hole", Svg("<path fill-rule=\"evenodd\" fill=\"#f00\" d=\"M2 2h32v32H2zM10 10h16v16H10z\"/>"), 18, 18, Clear },
        { "a non-zero path of the same turns has none", Svg("<path fill=\"#f00\" d=\"M2 2h32v32H2zM10 10h16v16H10z\"/>"), 18, 18, Red },
        { "what follows a skipped title is drawn", Svg("<title>a <b>bold</b> name</title><rect width=\"36\" height=\"36\" fill=\"#0f0\"/>"), 18, 18, Green },
        { "a shape written with an end tag is drawn", Svg("<path d=\"M0 0h36v36H0z\" fill=\"#00f\"></path>"), 18, 18, Blue },
        { "a picture sized without a viewBox", Svg("<polygon points=\"0,0 18,0 18,18 0,18\" fill=\"#f00\"/>", "width=\"18px\" height=\"18\""), 30, 30, Red },
        { "comments, instructions and references are read past", "<?xml version=\"1.0\"?><!-- art -->" + Svg("<![CDATA[ <rect/> ]]><rect width='36' height='36' fill=\"&#x23;0f0\"/>"), 18, 18, Green },
        { "half opacity halves the alpha", Svg("<rect width=\"36\" height=\"36\" fill=\"#f00\" fill-opacity=\"0.5\"/>"), 18, 18, 0xFF000080 },
    };

    /// <summary>
    /// The colour must match exactly, with no tolerance, which is why the points lie well away from
    /// the edges of the shapes. The name of the case serves only the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Draws(string what, string svg, int x, int y, uint expected) =>
        Assert.True(Pixel(Draw(svg), x, y) == expected, $"{what}: {Pixel(Draw(svg), x, y):x8}, not {expected:x8}");

    /// <summary>What is not drawn faithfully is refused, naming what it is.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { Svg("<linearGradient id=\"g\"/>"), "<linearGradient>" },
        { Svg("<circle cx=\"18\" cy=\"18\" r=\"9\" stroke=\"#000\"/>"), "stroke=\"#000\"" },
        { Svg("<rect width=\"9\" height=\"9\" style=\"fill:red\"/>"), "style=" },
        { Svg("<g opacity=\".5\"><rect width=\"9\" height=\"9\"/></g>"), "<g opacity" },
        { Svg("<path d=\"M0 0h9\"><rect width=\"9\" height=\"9\"/></path>"), "<path> holds <rect>" },
        { Svg("<path d=\"M0 0 L 5 5 Q\" fill=\"#f00\"/>"), "not path data" },
        { Svg("<circle r=\"ten\"/>"), "r=\"ten\"" },
        { Svg("<circle r=\"9\" fill=\"rebeccapurple\"/>"), "not a colour" },
        { Svg("<circle r=\"9\"/>", "viewBox=\"0 0 0 36\""), "not a box" },
        { "<html><svg/></html>", "not <svg>" },
        { "<svg viewBox=\"0 0 36 36\"><g>", "ends inside <g>" },
        { Svg("<g></path>"), "</path> where </g> was due" },
        { Svg("<rect width=36 height=36/>"), "a value is quoted" },
        { Svg("<!-- never closed"), "a comment is never closed" },
        { Svg("<rect width=\"36\" height=\"36\" fill=\"&nbsp;\"/>"), "&nbsp;" },
        { "", "holds no element" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses(string svg, string message)
    {
        // ThrowsAny also takes derived exception types; the next check narrows down which are
        // acceptable.
        var e = Assert.ThrowsAny<Exception>(() => Draw(svg));
        // Only these two count as a refusal. An index or null error would mean the reader stumbled
        // over the input, and its full text is then shown.
        Assert.True(e is FormatException or NotSupportedException, e.ToString());
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_file_cannot_make_the_reader_open_another_file()
    {
        // The file holds a valid red rectangle, so a reader that did expand the entity would draw
        // a picture and throw nothing, and the test would fail.
        string secret = Path.GetTempFileName();
        try
        {
            File.WriteAllText(secret, "<rect width=\"36\" height=\"36\" fill=\"#f00\"/>");
            string svg = $"<!DOCTYPE svg [<!ENTITY x SYSTEM \"file://{secret}\">]>" + Svg("&x;");
            // Throws wants exactly FormatException, and the message shows that the DOCTYPE itself
            // was refused, not the entity used later.
            Assert.Contains("DOCTYPE", Assert.Throws<FormatException>(() => Draw(svg)).Message);
        }
        finally { File.Delete(secret); }
    }

    /// <summary>
    /// Every emoji the game ships, drawn by the game's reader and by the general SVG library, at a
    /// small, a middle and a large size: the same picture. Both hand the same shapes to the same Skia,
    /// so no pixel may differ by more than rounding.
    /// </summary>
    [Fact]
    public void Every_shipped_emoji_draws_as_the_general_svg_library_draws_it()
    {
        // Serves only to list the code points. Both renderers get the SVG bytes directly, so no
        // prepared art can stand in for a fresh drawing.
        var lib = new ArtLibrary(Shipped.Root, Path.Combine(Path.GetTempPath(), "unused"), new Log());
        // Differences are gathered rather than asserted one by one, so a single run names every
        // emoji and size that is off.
        var worst = new List<string>();
        foreach (var cp in lib.KnownCodePoints)
            foreach (int size in new[] { 24, 96, 256 })
            {
                byte[] svg = File.ReadAllBytes(Shipped.Svg(cp));
                var ours = SvgArt.Rasterise(svg, size);
                var theirs = Reference(svg, size);
                // Premultiplied, so a pixel almost clear counts for as little as it shows.
                int off = 0, most = 0;
                for (int i = 0; i < ours.Pixels.Length; i += 4)
                {
                    // The largest difference among this pixel's four channels.
                    int d = 0;
                    for (int c = 0; c < 4; c++)
                    {
                        // Alpha is compared as it is, colours after multiplying by it: a red of
                        // 200 at alpha 2 counts as 200 * 2 / 255 = 1.
                        int a = c == 3 ? ours.Pixels[i + 3] : ours.Pixels[i + c] * ours.Pixels[i + 3] / 255;
                        int b = c == 3 ? theirs.Pixels[i + 3] : theirs.Pixels[i + c] * theirs.Pixels[i + 3] / 255;
                        d = Math.Max(d, Math.Abs(a - b));
                    }
                    // A difference of 2 passes and 3 counts as off.
                    if (d > 2) off++;
                    most = Math.Max(most, d);
                }
                if (off > 0) worst.Add($"{cp} at {size}: {off} pixels off, by up to {most}");
            }
        Assert.True(worst.Count == 0, string.Join("\n", worst));
    }

    /// <summary>How the game drew its art before it had a reader of its own.</summary>
    static RgbaImage Reference(byte[] svgBytes, int size)
    {
        using var svg = new SKSvg();
        using var stream = new MemoryStream(svgBytes, writable: false);
        var picture = svg.Load(stream)!;
        // The bounds need not start at zero, hence the shift by Left and Top below.
        var bounds = picture.CullRect;
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The smaller ratio keeps the whole picture inside: bounds of 36 by 18 at size 96 scale by
        // 96 / 36, becoming 96 by 48 with 24 pixels left free above and below.
        float scale = Math.Min(size / bounds.Width, size / bounds.Height);
        // Canvas transforms reach a point in the reverse of the order they are called: it is moved
        // to the origin, then scaled, then centred. Reordering the calls would misplace the
        // picture.
        canvas.Translate((size - bounds.Width * scale) / 2f, (size - bounds.Height * scale) / 2f);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        // The surface is premultiplied, but RgbaImage pixels are compared as straight alpha;
        // reading into an Unpremul bitmap makes Skia convert them.
        using var straight = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        surface.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes, 0, 0);
        return new RgbaImage(size, size, straight.Bytes);
    }
}
