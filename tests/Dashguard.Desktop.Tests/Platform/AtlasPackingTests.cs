using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>Where the emoji atlas puts its cells: never over each other or the white patch, always on the page, and small ones in the room big ones leave.</summary>
public class AtlasPackingTests
{
    static readonly int[] Cells = RaylibRenderer.ArtSizes.Select(s => s + 2 * EmojiAtlas.Pad).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cells_of_every_size_never_overlap_and_stay_on_the_page(int seed)
    {
        var rng = new Random(seed);
        var page = new EmojiAtlas.Page();
        // The white patch's cell is there from the start.
        var placed = new List<(int X, int Y, int Cell)> { (page.WhiteX - EmojiAtlas.Pad, page.WhiteY - EmojiAtlas.Pad, EmojiAtlas.WhiteCell) };
        for (int i = 0; i < 400; i++)
        {
            int cell = Cells[rng.Next(Cells.Length)];
            if (!page.TryPlace(cell, out int x, out int y)) continue;
            Assert.InRange(x, 0, EmojiAtlas.PageWidth - cell);
            Assert.InRange(y, 0, EmojiAtlas.MaxPageHeight - cell);
            Assert.True(y + cell <= page.Bottom, "a cell below the page's bottom");
            foreach (var (px, py, pc) in placed)
                Assert.False(x < px + pc && px < x + cell && y < py + pc && py < y + cell, $"cell {cell} at {x},{y} overlaps cell {pc} at {px},{py}");
            placed.Add((x, y, cell));
        }
        Assert.True(placed.Count > 20);
    }

    [Fact]
    public void Small_images_go_into_the_room_a_big_one_leaves_instead_of_under_it()
    {
        var page = new EmojiAtlas.Page();
        int big = Cells[^1];
        Assert.True(page.TryPlace(big, out _, out _));
        foreach (int cell in Cells[..^1])
            for (int k = 0; k < 3; k++) Assert.True(page.TryPlace(cell, out _, out _));
        // As tall as the big image: everything else sits beside it.
        Assert.Equal(big, page.Bottom);
    }
}
