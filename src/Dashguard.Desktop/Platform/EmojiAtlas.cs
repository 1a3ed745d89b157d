using Dashguard.Desktop.Assets;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>Where an emoji image sits: a texture and the uv rectangle of its cell (top left first).</summary>
internal struct AtlasSlot
{
    public uint Texture;
    public float U0, V0, U1, V1;
    public bool Ready => Texture != 0;
}

/// <summary>
/// Emoji images packed into shared textures, so a field of different sprites is drawn with a
/// handful of draw calls instead of one per sprite. A page is as wide as the widest texture we
/// allow but only as tall as its shelves need: it grows a step at a time when a new shelf does not
/// fit, its texels read back and copied into the taller texture. Each cell has a border
/// of its image's own edge texels, so bilinear filtering never reaches a neighbour. There are no
/// mipmaps: a sprite is drawn from the art size closest above its size on screen, and art sizes
/// are an octave apart, so nothing is drawn at less than half its art size and plain bilinear
/// filtering covers it.
/// </summary>
internal sealed class EmojiAtlas : IDisposable
{
    public const int PageWidth = 2048, MaxPageHeight = 2048, FirstPageHeight = 1024, GrowStep = 256, Pad = 2;

    internal sealed class Page
    {
        public Texture2D Texture;
        public int Height;
        // Shelves of one cell height each, filled left to right; a new shelf opens below the last.
        public readonly List<(int Y, int Height, int NextX)> Shelves = new();
        // Columns carved out of a taller shelf's free width for cells of a smaller size, filled top
        // to bottom, so a few small images do not each open a shelf of their own.
        public readonly List<(int X, int Y, int Cell, int Used, int Capacity)> Columns = new();
        public int Bottom;

        public bool TryPlace(int cell, out int x, out int y)
        {
            for (int i = 0; i < Columns.Count; i++)
            {
                var c = Columns[i];
                if (c.Cell != cell || c.Used == c.Capacity) continue;
                x = c.X; y = c.Y + c.Used * cell;
                Columns[i] = (c.X, c.Y, c.Cell, c.Used + 1, c.Capacity);
                return true;
            }
            for (int i = 0; i < Shelves.Count; i++)
            {
                var s = Shelves[i];
                if (s.Height != cell || s.NextX + cell > PageWidth) continue;
                x = s.NextX; y = s.Y;
                Shelves[i] = (s.Y, s.Height, s.NextX + cell);
                return true;
            }
            for (int i = 0; i < Shelves.Count; i++)
            {
                var s = Shelves[i];
                if (s.Height <= cell || s.NextX + cell > PageWidth) continue;
                x = s.NextX; y = s.Y;
                Columns.Add((s.NextX, s.Y, cell, 1, s.Height / cell));
                Shelves[i] = (s.Y, s.Height, s.NextX + cell);
                return true;
            }
            if (Bottom + cell <= MaxPageHeight)
            {
                x = 0; y = Bottom;
                Shelves.Add((Bottom, cell, cell));
                Bottom += cell;
                return true;
            }
            x = y = 0;
            return false;
        }
    }

    readonly List<Page> pages = new();
    readonly Action beforeGrowing;
    byte[] cellBuffer = Array.Empty<byte>();

    /// <param name="beforeGrowing">Called before a page's texture is replaced by a taller one: quads batched with the old one must be drawn first.</param>
    /// <param name="grown">Told (old texture, new texture, factor on v) when a page grew, so slots handed out before can follow it.</param>
    public EmojiAtlas(Action? beforeGrowing = null, Action<uint, uint, float>? grown = null)
    {
        this.beforeGrowing = beforeGrowing ?? (() => { });
        Grown = grown;
    }

    readonly Action<uint, uint, float>? Grown;

    public int PageCount => pages.Count;

    /// <summary>Texels the pages hold on the GPU (what they cost there, four bytes each).</summary>
    public long Texels
    {
        get
        {
            long n = 0;
            foreach (var p in pages) n += (long)PageWidth * p.Height;
            return n;
        }
    }

    /// <summary>Packs ready pixels (see <see cref="Prepare"/>) into a cell of a page shared by all sizes.</summary>
    public unsafe AtlasSlot Add(RgbaImage img, byte[] px)
    {
        int size = img.Width;
        int cell = size + 2 * Pad;
        if (cell > PageWidth) throw new ArgumentOutOfRangeException(nameof(img), size, "an emoji image larger than an atlas page");
        Page? page = null;
        int cx = 0, cy = 0;
        foreach (var p in pages)
            if (p.TryPlace(cell, out cx, out cy)) { page = p; break; }
        if (page == null)
        {
            page = new Page();
            pages.Add(page);
            page.TryPlace(cell, out cx, out cy);
        }
        if (cy + cell > page.Height) Grow(page, cy + cell);

        int need = cell * cell * 4;
        if (cellBuffer.Length < need) cellBuffer = new byte[need];
        // The border repeats the image's edge pixels, as clamping at a single texture's edge would.
        int row = size * 4, cellRow = cell * 4;
        for (int y = 0; y < cell; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, size - 1);
            int d = y * cellRow;
            Buffer.BlockCopy(px, sy * row, cellBuffer, d + Pad * 4, row);
            for (int x = 0; x < Pad; x++)
            {
                Buffer.BlockCopy(px, sy * row, cellBuffer, d + x * 4, 4);
                Buffer.BlockCopy(px, sy * row + row - 4, cellBuffer, d + (Pad + size + x) * 4, 4);
            }
        }
        fixed (byte* p = cellBuffer)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(cx, cy, cell, cell), p);
        return new AtlasSlot
        {
            Texture = page.Texture.Id,
            U0 = (cx + Pad) / (float)PageWidth, V0 = (cy + Pad) / (float)page.Height,
            U1 = (cx + Pad + size) / (float)PageWidth, V1 = (cy + Pad + size) / (float)page.Height,
        };
    }

    /// <summary>Makes the page at least <paramref name="rows"/> tall (in steps of <see cref="GrowStep"/>), keeping what it holds.</summary>
    unsafe void Grow(Page page, int rows)
    {
        // A new page starts as tall as the title's art needs (each growth reads the page back);
        // it then grows a step at a time.
        int height = Math.Min(Math.Max((rows + GrowStep - 1) / GrowStep * GrowStep, page.Height == 0 ? FirstPageHeight : 0), MaxPageHeight);
        // Left undefined: every texel a cell or its border is drawn from is written before it is used.
        uint id = Rlgl.LoadTexture(null, PageWidth, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = PageWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (page.Height > 0)
        {
            beforeGrowing();
            var old = Raylib.LoadImageFromTexture(page.Texture);
            Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, PageWidth, page.Height), old.Data);
            Raylib.UnloadImage(old);
            uint oldId = page.Texture.Id;
            float scale = page.Height / (float)height;
            Raylib.UnloadTexture(page.Texture);
            Grown?.Invoke(oldId, id, scale);
        }
        page.Texture = tex;
        page.Height = height;
    }

    /// <summary>The pages as they stand, for the log: their heights and how much of them the cells fill.</summary>
    public string Describe()
    {
        long used = 0;
        foreach (var p in pages)
        {
            foreach (var s in p.Shelves) used += (long)s.NextX * s.Height;
            // A column's width is counted with its shelf; what it has not filled yet is not in use.
            foreach (var c in p.Columns) used -= (long)c.Cell * (c.Capacity - c.Used) * c.Cell;
        }
        var heights = string.Join(", ", pages.Select(p => p.Height));
        return $"{pages.Count} pages {PageWidth} wide ({heights} tall), {(Texels > 0 ? 100.0 * used / Texels : 0):F0} % of their texels in cells";
    }

    /// <summary>Lets every page go (a new scene draws its own art).</summary>
    public void Clear()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
    }

    /// <summary>Names the preparation of <see cref="Bled"/> in the art library's cache; a change to it takes a new name.</summary>
    public const string PreparedKind = "bled1";

    /// <summary>The image's pixels with their edges bled, as the atlas takes them.</summary>
    public static byte[] Bled(RgbaImage img) => Prepare(img, silhouette: false);

    /// <summary>
    /// A copy of the pixels ready for filtering: fully transparent texels next to ink take its
    /// colour (so edges do not pick up a dark fringe), or, for a silhouette, every texel turns white.
    /// One pass is enough: a bilinear fetch mixes only texels next to each other, and one whose
    /// four texels are all clear has no alpha at all. The copy goes into <paramref name="into"/> when given (of the pixels' length).
    /// </summary>
    public static byte[] Prepare(RgbaImage img, bool silhouette, byte[]? into = null)
    {
        var px = into ?? new byte[img.Pixels.Length];
        img.Pixels.CopyTo(px, 0);
        if (silhouette)
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        else BleedIntoTransparent(px, img.Width, img.Height, 1);
        return px;
    }

    internal static void BleedIntoTransparent(byte[] px, int w, int h, int passes)
    {
        var known = new bool[w * h];
        for (int i = 0; i < known.Length; i++) known[i] = px[4 * i + 3] != 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (known[i]) continue;
                int r = 0, g = 0, b = 0, count = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    int j = ny * w + nx;
                    if (!known[j]) continue;
                    r += px[4 * j]; g += px[4 * j + 1]; b += px[4 * j + 2];
                    count++;
                }
                if (count == 0) continue;
                px[4 * i] = (byte)(r / count); px[4 * i + 1] = (byte)(g / count); px[4 * i + 2] = (byte)(b / count);
                next.Add(i);
            }
            if (next.Count == 0) break;
            foreach (int i in next) known[i] = true;
        }
    }

    public void Dispose() => Clear();
}
