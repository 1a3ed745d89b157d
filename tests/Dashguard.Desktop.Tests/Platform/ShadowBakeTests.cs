using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

public class ShadowBakeTests
{
    /// <summary>A 100 x 100 image, opaque inside a centred square of the given half-width.</summary>
    static RgbaImage Square(int half)
    {
        var px = new byte[100 * 100 * 4];
        for (int y = 50 - half; y < 50 + half; y++)
            for (int x = 50 - half; x < 50 + half; x++)
            {
                int i = (y * 100 + x) * 4;
                px[i] = 200; px[i + 1] = 100; px[i + 2] = 50; px[i + 3] = 255;
            }
        return new RgbaImage(100, 100, px);
    }

    [Theory]
    // where, alpha: both rings over the middle, only the outer ring near the edge, nothing outside.
    [InlineData(50, 50, 132)]
    [InlineData(50, 11, 56)]
    [InlineData(50, 5, 0)]
    [InlineData(89, 50, 56)]
    public void The_baked_shadow_holds_both_rings_as_two_layers_would_leave_them(int x, int y, int alpha)
    {
        // The inner ring is the image shrunk by 1.07 / 1.14: a square of half-width 40 becomes about 37.5.
        var baked = RaylibRenderer.BakeShadow(Square(40));
        Assert.Equal(alpha, baked.Pixels[(y * 100 + x) * 4 + 3], 1.0);
        Assert.Equal(255, baked.Pixels[(y * 100 + x) * 4]);
    }

    [Theory]
    // Picture texels (x, y), and what the outlined image holds there: the picture's own colour
    // where it is opaque, the black shadow where only the shadow reaches (both rings just below the
    // square, which the shadow's drop uncovers), nothing beyond the shadow.
    [InlineData(50, 50, 200, 100, 50, 255)]
    [InlineData(10, 10, 200, 100, 50, 255)]
    [InlineData(50, 93, 0, 0, 0, 132)]
    [InlineData(50, 5, 0, 0, 0, 0)]
    [InlineData(-8, -4, 0, 0, 0, 0)]
    public void The_outlined_image_keeps_the_picture_texel_for_texel_over_its_dropped_shadow(int x, int y, int r, int g, int b, int alpha)
    {
        var baked = RaylibRenderer.BakeOutlined(Square(40));
        var (side, top, bottom) = RaylibRenderer.OutlineMargins(100);
        Assert.Equal(100 + 2 * side, baked.Width);
        Assert.Equal(2 * side, top + bottom);
        int i = ((y + top) * baked.Width + x + side) * 4;
        Assert.Equal(alpha, baked.Pixels[i + 3], 1.0);
        Assert.Equal(new[] { r, g, b }, new[] { (int)baked.Pixels[i], baked.Pixels[i + 1], baked.Pixels[i + 2] });
    }
}
