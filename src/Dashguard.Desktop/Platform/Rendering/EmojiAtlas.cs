using System.Runtime.InteropServices;
using Dashguard.Desktop.Assets;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Emoji images packed into shared textures, so a field of different sprites is drawn with a
/// handful of draw calls instead of one per sprite. The first page is as wide as the widest texture
/// we allow but only as tall as its cells need: it grows a step at a time when a new cell does not
/// fit, its texels copied into the taller texture on the GPU. Each cell has a border
/// of its image's own edge texels, so bilinear filtering never reaches a neighbour. There are no
/// mipmaps: a sprite is drawn from the art size closest above its size on screen, and art sizes
/// are an octave apart, so nothing is drawn at less than half its art size and plain bilinear
/// filtering covers it.
/// </summary>
internal sealed partial class EmojiAtlas : IDisposable
{
    public const int PageWidth = 2048, MaxPageHeight = 2048, FirstPageHeight = 1024, GrowStep = 256, Pad = 2;

    internal sealed class Page
    {
        public Texture2D Texture;
        public int Height;
        /// <summary>How wide the page is: the first page is <see cref="PageWidth"/>; one opened later for art that did not fit is only as wide as that art needs.</summary>
        public readonly int Width;
        /// <summary>The lowest row below all cells: the page's texture is at least this tall.</summary>
        public int Bottom;
        /// <summary>Texels in cells.</summary>
        public long Used;
        /// <summary>Where the page's white patch lies (its top left texel, inside its border): its cell is the page's top right corner.</summary>
        public readonly int WhiteX, WhiteY;
        /// <summary>The white patch is on the page's texture.</summary>
        public bool WhiteUp;
        // The skyline: left to right, the first free row above each run of columns. A cell goes
        // where its top ends lowest, so small cells settle into the room beside and above big ones
        // (the art comes in every size from 20 to 590 texels, in the order it is first drawn).
        readonly List<(int X, int Y, int W)> sky;

        public Page(int width = PageWidth)
        {
            Width = width;
            // The white patch's cell stands in the top right corner from the start, where the
            // skyline reaches last: the pictures are placed as they would be without it.
            sky = new() { (0, 0, width - WhiteCell), (width - WhiteCell, WhiteCell, WhiteCell) };
            WhiteX = width - WhiteCell + Pad;
            WhiteY = Pad;
            Bottom = WhiteCell;
        }

        public bool TryPlace(int cell, out int x, out int y)
        {
            int best = -1, bestTop = int.MaxValue, bestY = 0;
            for (int i = 0; i < sky.Count; i++)
            {
                int left = sky[i].X;
                if (left + cell > Width) break;
                // The cell rests on the highest run under its width.
                int top = 0, j = i;
                for (int covered = 0; covered < cell; j++)
                {
                    top = Math.Max(top, sky[j].Y);
                    covered = sky[j].X + sky[j].W - left;
                }
                if (top + cell < bestTop) { best = i; bestTop = top + cell; bestY = top; }
            }
            if (best < 0 || bestTop > MaxPageHeight) { x = y = 0; return false; }
            x = sky[best].X; y = bestY;
            // The runs under the cell give way to one run on its top; a run it half covers keeps its rest.
            int end = x + cell, k = best;
            while (k < sky.Count && sky[k].X < end)
            {
                var r = sky[k];
                if (r.X + r.W <= end) { sky.RemoveAt(k); continue; }
                sky[k] = (end, r.Y, r.X + r.W - end);
                break;
            }
            sky.Insert(best, (x, bestTop, cell));
            // Neighbours at the same row become one run.
            if (best + 1 < sky.Count && sky[best + 1].Y == bestTop)
            {
                sky[best] = (x, bestTop, cell + sky[best + 1].W);
                sky.RemoveAt(best + 1);
            }
            if (best > 0 && sky[best - 1].Y == bestTop)
            {
                sky[best - 1] = (sky[best - 1].X, bestTop, sky[best - 1].W + sky[best].W);
                sky.RemoveAt(best);
            }
            Bottom = Math.Max(Bottom, bestTop);
            Used += (long)cell * cell;
            return true;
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
        this.grown = grown;
    }

    readonly Action<uint, uint, float>? grown;

    public int PageCount => pages.Count;

    /// <summary>Texels a side of the white patch every page holds: untextured geometry drawn from it shares the sprites' draw call.</summary>
    public const int WhiteSize = 4, WhiteCell = WhiteSize + 2 * Pad;

    /// <summary>
    /// The middle of the texture's white patch, when the texture is a page: every filtered sample
    /// there is white, as on the 1 x 1 white texture, so geometry drawn from it looks the same.
    /// </summary>
    public bool TryWhite(uint texture, out float u, out float v)
    {
        foreach (var p in pages)
        {
            if (p.Texture.Id != texture || !p.WhiteUp) continue;
            u = (p.WhiteX + WhiteSize / 2) / (float)p.Width;
            v = (p.WhiteY + WhiteSize / 2) / (float)p.Height;
            return true;
        }
        u = v = 0;
        return false;
    }

    /// <summary>Texels the pages hold on the GPU (what they cost there, four bytes each).</summary>
    public long Texels
    {
        get
        {
            long n = 0;
            foreach (var p in pages) n += (long)p.Width * p.Height;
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
            // A page after the first holds what comes in the middle of play (a boss walking in):
            // as wide as that picture needs, so one big image does not open a texture of a page's width.
            page = new Page(pages.Count == 0 ? PageWidth : Math.Min(PageWidth, RoundUp(cell + WhiteCell)));
            pages.Add(page);
            page.TryPlace(cell, out cx, out cy);
        }
        if (cy + cell > page.Height) Grow(page, cy + cell);
        if (!page.WhiteUp) AddWhite(page);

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
            U0 = (cx + Pad) / (float)page.Width, V0 = (cy + Pad) / (float)page.Height,
            U1 = (cx + Pad + size) / (float)page.Width, V1 = (cy + Pad + size) / (float)page.Height,
        };
    }

    /// <summary>Puts the page's white patch, border and all, on its texture.</summary>
    static unsafe void AddWhite(Page page)
    {
        var white = stackalloc byte[WhiteCell * WhiteCell * 4];
        new Span<byte>(white, WhiteCell * WhiteCell * 4).Fill(255);
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(page.WhiteX - Pad, page.WhiteY - Pad, WhiteCell, WhiteCell), white);
        page.WhiteUp = true;
    }

    /// <summary>Makes the page at least <paramref name="rows"/> tall (in steps of <see cref="GrowStep"/>), keeping what it holds.</summary>
    unsafe void Grow(Page page, int rows)
    {
        // The first page starts as tall as the title's art needs (each growth copies the page),
        // a later one as tall as its first picture; a page then grows a step at a time.
        int height = Math.Min(Math.Max(RoundUp(rows), page.Height == 0 && page == pages[0] ? FirstPageHeight : 0), MaxPageHeight);
        // Left undefined: every texel a cell or its border is drawn from is written before it is used.
        uint id = Rlgl.LoadTexture(null, page.Width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = page.Width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (page.Height > 0)
        {
            beforeGrowing();
            CopyRows(page.Texture.Id, id, page.Width, page.Height);
            uint oldId = page.Texture.Id;
            float scale = page.Height / (float)height;
            Raylib.UnloadTexture(page.Texture);
            grown?.Invoke(oldId, id, scale);
        }
        page.Texture = tex;
        page.Height = height;
    }

    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlColorBufferBit = 0x4000;

    // The binding the package gives this one takes no arguments; the library's own takes these.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// The old page's rows copied into the new texture on the GPU, texel for texel: 0.4 ms under
    /// software GL for a page of 1024 rows, where reading them back and uploading them again took
    /// 4 ms, in the middle of play (a page grows when a stage meets art it has not drawn yet).
    /// </summary>
    static void CopyRows(uint from, uint to, int width, int rows)
    {
        uint active = Rlgl.GetActiveFramebuffer();
        uint read = Rlgl.LoadFramebuffer(), draw = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(read, from, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(draw, to, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.BindFramebuffer(GlReadFramebuffer, read);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, draw);
        BlitFramebuffer(0, 0, width, rows, 0, 0, width, rows, GlColorBufferBit);
        // Neither has a depth buffer, so letting them go leaves both textures be.
        Rlgl.UnloadFramebuffer(read);
        Rlgl.UnloadFramebuffer(draw);
        // The frame being drawn goes on into the target it was drawing into.
        if (active != 0) Rlgl.EnableFramebuffer(active);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Small textures of the shapes a page takes besides the first page's (both sides powers of
    /// two): one grown to a height that is not, one opened later at a width that is not, and both.
    /// </summary>
    public static readonly (int Width, int Height)[] OtherShapes = { (8, 12), (12, 8), (12, 12) };

    static int RoundUp(int rows) => (rows + GrowStep - 1) / GrowStep * GrowStep;

    /// <summary>The pages as they stand, for the log: their sizes and how much of them the cells fill.</summary>
    public string Describe()
    {
        long used = 0;
        foreach (var p in pages) used += p.Used;
        var sizes = string.Join(", ", pages.Select(p => $"{p.Width} x {p.Height}"));
        return $"{pages.Count} pages ({sizes}), {(Texels > 0 ? 100.0 * used / Texels : 0):F0} % of their texels in cells";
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
