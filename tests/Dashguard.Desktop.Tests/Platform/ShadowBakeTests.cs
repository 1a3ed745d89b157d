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
                px[(y * 100 + x) * 4 + 3] = 255;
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
}
