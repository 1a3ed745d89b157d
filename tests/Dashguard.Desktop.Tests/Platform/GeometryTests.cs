using Dashguard.Core;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

public class GeometryTests
{
    static readonly Rgba White = Rgba.White;

    /// <summary>A unit square with uvs, cut by every set a fill gives; returns the pieces.</summary>
    static List<Vert[]> Fill(FillMethod method, float amount, bool fromEnd)
    {
        var sets = new ClipSet[2];
        int n = Geometry.FillClips(method, amount, fromEnd, 0, 0, 1, 1, sets);
        var pieces = new List<Vert[]>();
        var square = new Vert[4];
        for (int s = 0; s < n; s++)
        {
            Geometry.Rect(square, 0, 0, 1, 1, 0, 0, 1, 1, White, White);
            var cut = Geometry.Clip(square, sets[s], new Vert[16], new Vert[16]);
            if (cut.Length >= 3) pieces.Add(cut.ToArray());
        }
        return pieces;
    }

    static float Area(List<Vert[]> pieces)
    {
        float a = 0;
        foreach (var p in pieces) a += MathF.Abs(Geometry.Area(p));
        return a;
    }

    static bool Covers(List<Vert[]> pieces, float x, float y)
    {
        foreach (var p in pieces)
        {
            bool inside = true;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                // Pieces are counter-clockwise: inside means left of every edge.
                float cross = (p[i].X - p[j].X) * (y - p[j].Y) - (p[i].Y - p[j].Y) * (x - p[j].X);
                if (cross < 0) { inside = false; break; }
            }
            if (inside) return true;
        }
        return false;
    }

    [Theory]
    // method, amount, from end, area shown, a point shown, a point hidden
    [InlineData(FillMethod.Horizontal, 0.3f, false, 0.3f, 0.25f, 0.5f, 0.35f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 0.3f, true, 0.3f, 0.75f, 0.5f, 0.65f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0.25f, false, 0.25f, 0.5f, 0.2f, 0.5f, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.25f, true, 0.25f, 0.5f, 0.8f, 0.5f, 0.7f)]
    // Radial: clockwise from twelve o'clock; on a square a whole number of eighths covers that share.
    [InlineData(FillMethod.Radial, 0.125f, false, 0.125f, 0.6f, 0.95f, 0.95f, 0.6f)]
    [InlineData(FillMethod.Radial, 0.25f, false, 0.25f, 0.75f, 0.75f, 0.25f, 0.75f)]
    [InlineData(FillMethod.Radial, 0.25f, true, 0.25f, 0.25f, 0.75f, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial, 0.5f, false, 0.5f, 0.75f, 0.25f, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial, 0.75f, false, 0.75f, 0.25f, 0.25f, 0.25f, 0.75f)]
    [InlineData(FillMethod.Radial, 0.875f, false, 0.875f, 0.05f, 0.6f, 0.4f, 0.95f)]
    [InlineData(FillMethod.Radial, 0.75f, true, 0.75f, 0.75f, 0.25f, 0.75f, 0.75f)]
    public void A_partial_fill_shows_its_share_on_the_right_side(FillMethod method, float amount, bool fromEnd, float area,
        float inX, float inY, float outX, float outY)
    {
        var pieces = Fill(method, amount, fromEnd);
        Assert.Equal(area, Area(pieces), 4);
        Assert.True(Covers(pieces, inX, inY), $"({inX}, {inY}) should show");
        Assert.False(Covers(pieces, outX, outY), $"({outX}, {outY}) should not show");
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0f, 0f)]
    [InlineData(FillMethod.Radial, 0f, 0f)]
    [InlineData(FillMethod.Radial, 1f, 1f)]
    [InlineData(FillMethod.None, 0.2f, 1f)]
    public void Empty_and_full_fills_show_nothing_or_everything(FillMethod method, float amount, float area) =>
        Assert.Equal(area, Area(Fill(method, amount, false)), 4);

    [Fact]
    public void A_cut_carries_the_texture_coordinates_with_it()
    {
        var piece = Assert.Single(Fill(FillMethod.Horizontal, 0.4f, false));
        float maxU = 0;
        foreach (var v in piece) maxU = MathF.Max(maxU, v.U);
        // The quad's uvs run 0..1 left to right, so the cut at x 0.4 samples the texture only up to u 0.4.
        Assert.Equal(0.4f, maxU, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.2f, 0.2f)]
    [InlineData(2f, 0.5f, 0.1f, 0.1f)]
    [InlineData(1f, 1f, 0.5f, 0.5f)]
    public void Rounded_rectangles_stay_convex_and_inside_their_box(float w, float h, float rx, float ry)
    {
        var poly = new Vert[64];
        int n = Geometry.RoundRect(poly, 0, 0, w, h, rx, ry, 6, White);
        var p = poly.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(p[i].X, -1e-4f, w + 1e-4f);
            Assert.InRange(p[i].Y, -1e-4f, h + 1e-4f);
            var a = p[i]; var b = p[(i + 1) % n]; var c = p[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(cross >= -1e-5f, "a rounded rectangle must stay convex to be drawn as a fan");
        }
        // Six chords per corner lie just inside the true arcs.
        float exact = w * h - (4 - MathF.PI) * MathF.Min(rx, w / 2) * MathF.Min(ry, h / 2);
        Assert.InRange(Geometry.Area(p), exact * 0.985f, exact + 1e-5f);
    }

    /// <summary>A 16 x 8 image, clear but for the texels of the given box (inclusive).</summary>
    static Dashguard.Desktop.Assets.RgbaImage Blob(int x0, int y0, int x1, int y1)
    {
        var px = new byte[16 * 8 * 4];
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) px[(y * 16 + x) * 4 + 3] = 1;
        return new Dashguard.Desktop.Assets.RgbaImage(16, 8, px);
    }

    [Theory]
    // The ink's texels plus the margin, clamped to the image, in fractions of its size.
    [InlineData(6, 3, 9, 4, 2, 4 / 16f, 1 / 8f, 12 / 16f, 7 / 8f)]
    [InlineData(0, 0, 3, 1, 1, 0f, 0f, 5 / 16f, 3 / 8f)]
    [InlineData(15, 7, 15, 7, 0, 15 / 16f, 7 / 8f, 1f, 1f)]
    public void Ink_bounds_hold_every_texel_that_is_not_clear_and_the_margin_filtering_reads(int x0, int y0, int x1, int y1, int margin, float u0, float v0, float u1, float v1)
    {
        var k = Geometry.InkBoundsOf(Blob(x0, y0, x1, y1), margin);
        Assert.Equal(new InkBounds(u0, v0, u1, v1), k);
    }

    [Fact]
    public void Ink_bounds_are_left_out_where_they_would_save_nothing()
    {
        Assert.Null(Geometry.InkBoundsOf(Blob(1, 1, 14, 6), 1)); // the margin reaches every edge
        Assert.Null(Geometry.InkBoundsOf(new Dashguard.Desktop.Assets.RgbaImage(16, 8, new byte[16 * 8 * 4]), 1)); // nothing drawn
    }
}
