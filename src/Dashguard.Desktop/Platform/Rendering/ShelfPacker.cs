namespace Dashguard.Desktop.Platform;

/// <summary>
/// Packs rectangles into one atlas in shelves, tallest first. Every rectangle gets a clear border
/// of <c>padding</c> pixels on all sides that no neighbour's pixels reach, and all of them lie
/// inside the atlas, whatever their sizes (a glyph may be taller than its font's line box).
/// </summary>
internal static class ShelfPacker
{
    /// <summary>
    /// Places each rectangle (its top-left corner in <paramref name="x"/>, <paramref name="y"/>) in
    /// the smallest power-of-two-wide atlas that holds them; the height is trimmed to a multiple of 4.
    /// </summary>
    public static (int Width, int Height) Pack(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding, Span<int> x, Span<int> y, int maxWidth = 8192)
    {
        int n = widths.Length;
        var order = new int[n];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            area += (long)(widths[i] + 2 * padding) * (heights[i] + 2 * padding);
            widest = Math.Max(widest, widths[i] + 2 * padding);
        }
        var h = heights.ToArray();
        Array.Sort(order, (a, b) => h[b] != h[a] ? h[b].CompareTo(h[a]) : a.CompareTo(b));

        int width = 64;
        while (width < widest || (long)width * width < area * 5 / 4) width *= 2;
        width = Math.Min(width, Math.Max(maxWidth, widest));

        int penX = 0, shelfY = 0, shelfH = 0;
        foreach (int i in order)
        {
            int w = widths[i] + 2 * padding, hh = heights[i] + 2 * padding;
            if (penX + w > width)
            {
                shelfY += shelfH;
                penX = 0;
                shelfH = 0;
            }
            x[i] = penX + padding;
            y[i] = shelfY + padding;
            penX += w;
            shelfH = Math.Max(shelfH, hh);
        }
        int height = (shelfY + shelfH + 3) & ~3;
        return (width, Math.Max(height, 4));
    }
}
