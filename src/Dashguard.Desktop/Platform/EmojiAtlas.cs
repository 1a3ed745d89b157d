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
/// Emoji images packed into large textures, one cell size per page, so a field of different
/// sprites is drawn with a handful of draw calls instead of one per sprite. Each cell has a
/// border of its image's own edge pixels, wide enough that filtering and the first mip levels
/// never reach a neighbour. Mipmaps are rebuilt for pages that changed before they are drawn.
/// </summary>
internal sealed class EmojiAtlas : IDisposable
{
    public const int PageSize = 2048, Pad = 8;

    sealed class Page
    {
        public Texture2D Texture;
        public bool Dirty;
        // Shelves of one cell height each, filled left to right; a new shelf opens below the last.
        public readonly List<(int Y, int Height, int NextX)> Shelves = new();
        public int Bottom;

        public bool TryPlace(int cell, out int x, out int y)
        {
            for (int i = 0; i < Shelves.Count; i++)
            {
                var s = Shelves[i];
                if (s.Height != cell || s.NextX + cell > PageSize) continue;
                x = s.NextX; y = s.Y;
                Shelves[i] = (s.Y, s.Height, s.NextX + cell);
                return true;
            }
            if (Bottom + cell <= PageSize)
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
    byte[] cellBuffer = Array.Empty<byte>();

    public int PageCount => pages.Count;

    /// <summary>
    /// Packs straight-alpha pixels into a cell of a page shared by all sizes (so sprites of
    /// different sizes on screen still share a draw call); mipmaps follow at the next refresh.
    /// </summary>
    public unsafe AtlasSlot Add(RgbaImage img, bool silhouette)
    {
        int size = img.Width;
        int cell = size + 2 * Pad;
        if (cell > PageSize) throw new ArgumentOutOfRangeException(nameof(img), size, "an emoji image larger than an atlas page");
        Page? page = null;
        int cx = 0, cy = 0;
        foreach (var p in pages)
            if (p.TryPlace(cell, out cx, out cy)) { page = p; break; }
        if (page == null)
        {
            var blank = Raylib.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
            var tex = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            page = new Page { Texture = tex };
            pages.Add(page);
            page.TryPlace(cell, out cx, out cy);
        }

        var px = Prepare(img, silhouette);
        int need = cell * cell * 4;
        if (cellBuffer.Length < need) cellBuffer = new byte[need];
        // The border repeats the image's edge pixels, as clamping at a single texture's edge would.
        for (int y = 0; y < cell; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, size - 1);
            for (int x = 0; x < cell; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, size - 1);
                int s = (sy * size + sx) * 4, d = (y * cell + x) * 4;
                cellBuffer[d] = px[s]; cellBuffer[d + 1] = px[s + 1]; cellBuffer[d + 2] = px[s + 2]; cellBuffer[d + 3] = px[s + 3];
            }
        }
        fixed (byte* p = cellBuffer)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(cx, cy, cell, cell), p);
        page.Dirty = true;
        return new AtlasSlot
        {
            Texture = page.Texture.Id,
            U0 = (cx + Pad) / (float)PageSize, V0 = (cy + Pad) / (float)PageSize,
            U1 = (cx + Pad + size) / (float)PageSize, V1 = (cy + Pad + size) / (float)PageSize,
        };
    }

    /// <summary>Rebuilds the mipmaps of pages that took new cells (call between draw calls, with the batch flushed).</summary>
    public void Refresh()
    {
        foreach (var p in pages)
        {
            if (!p.Dirty) continue;
            p.Dirty = false;
            var tex = p.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            p.Texture = tex;
            Raylib.SetTextureFilter(p.Texture, TextureFilter.Trilinear);
        }
    }

    public bool Dirty
    {
        get
        {
            foreach (var p in pages) if (p.Dirty) return true;
            return false;
        }
    }

    /// <summary>
    /// A copy of the pixels ready for filtering: fully transparent texels take their neighbours'
    /// colour (so edges do not pick up a dark fringe), or, for a silhouette, every texel turns white.
    /// </summary>
    public static byte[] Prepare(RgbaImage img, bool silhouette)
    {
        var px = (byte[])img.Pixels.Clone();
        if (silhouette)
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        else BleedIntoTransparent(px, img.Width, img.Height, 4);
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

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
    }
}
