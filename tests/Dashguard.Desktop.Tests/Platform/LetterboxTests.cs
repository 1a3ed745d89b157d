using System.Numerics;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

public class LetterboxTests
{
    [Theory]
    // exact fit
    [InlineData(1600, 900, 0, 0, 0, 900)]
    [InlineData(1600, 900, 1600, 900, 1600, 0)]
    [InlineData(1600, 900, 800, 450, 800, 450)]
    // half size
    [InlineData(800, 450, 0, 0, 0, 900)]
    [InlineData(800, 450, 800, 450, 1600, 0)]
    [InlineData(800, 450, 400, 225, 800, 450)]
    // too tall: bars above and below, the picture from y 168.75 to 731.25
    [InlineData(1000, 900, 0, 168.75, 0, 900)]
    [InlineData(1000, 900, 1000, 731.25, 1600, 0)]
    [InlineData(1000, 900, 500, 450, 800, 450)]
    [InlineData(1000, 900, 500, 50, 800, 1090)]
    // too wide: bars left and right, the picture from x 200 to 1800
    [InlineData(2000, 900, 200, 0, 0, 900)]
    [InlineData(2000, 900, 1800, 900, 1600, 0)]
    [InlineData(2000, 900, 1000, 450, 800, 450)]
    [InlineData(2000, 900, 100, 450, -100, 450)]
    public void Window_pixels_map_to_logical_pixels(int w, int h, float wx, float wy, float lx, float ly)
    {
        var logical = RaylibWindow.ToLogical(new Vector2(wx, wy), w, h);
        Assert.Equal(lx, logical.X, 3);
        Assert.Equal(ly, logical.Y, 3);
        var back = Letterbox.ToWindow(logical, w, h);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    /// <summary>
    /// The pause button (logical x 118..211, y 758..841) seen in windows of four shapes: the window
    /// pixels that hit it are exactly the rectangle worked out by hand for each size.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 118, 59, 211, 142)]
    [InlineData(800, 450, 59, 29.5, 105.5, 71)]
    [InlineData(1000, 900, 73.75, 205.625, 131.875, 257.5)]
    [InlineData(2000, 900, 318, 59, 411, 142)]
    public void The_pause_button_is_hit_by_the_same_window_rectangle_at_every_size(int w, int h, float left, float top, float right, float bottom)
    {
        var topLeft = RaylibWindow.ToLogical(new Vector2(left, top), w, h);
        var bottomRight = RaylibWindow.ToLogical(new Vector2(right, bottom), w, h);
        Assert.Equal(new Vector2(118, 841), Round(topLeft));
        Assert.Equal(new Vector2(211, 758), Round(bottomRight));

        // Sweep pixel centres around the button: a hit in logical space is a hit in the hand-made window rectangle.
        for (float y = top - 6; y < bottom + 6; y += 1)
            for (float x = left - 6; x < right + 6; x += 1)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                var l = RaylibWindow.ToLogical(c, w, h);
                bool hitsButton = l.X >= 118 && l.X <= 211 && l.Y >= 758 && l.Y <= 841;
                bool inWindowRect = c.X >= left && c.X <= right && c.Y >= top && c.Y <= bottom;
                Assert.True(hitsButton == inWindowRect, $"window pixel {c} in {w}x{h} maps to {l}");
            }
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
