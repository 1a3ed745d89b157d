using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The glyphs of one face made while the game runs, for characters its atlas was not made with (a
/// player's name on a board): each is rasterised on a worker, placed on a shelf of a page that
/// grows downwards, its outline spread around it as the atlas's are, and the page's mip chains made
/// again. The drawing thread takes the newest page when it is ready (<see cref="TakeReady"/>) and
/// uploads it whole, at most one page a frame. The page is <see cref="Width"/> wide and at most
/// <see cref="MaxHeight"/> high: once it is full, later characters are refused and keep the
/// fallback, so a flood of names costs at most two pages of this size.
/// </summary>
internal sealed class GrowingPage
{
    public const int Width = 1024, MaxHeight = 1024, FirstHeight = 64;
    /// <summary>Characters rasterised in one go.</summary>
    const int Piece = 64;

    /// <summary>A page as it stands after a batch: its two mip chains and every glyph on it so far, uvs for its height.</summary>
    public sealed record Made(int Height, byte[] Atlas, byte[] Outline, int[] Values, float[] Glyphs);

    readonly string name;
    readonly byte[] font;
    readonly int lineBox, padding;
    readonly float reach;
    readonly Action<string> warn;

    // The worker's own: the page's first level, its outline, the shelves and the glyphs' places in pixels.
    byte[] atlas = Array.Empty<byte>(), outline = Array.Empty<byte>();
    int height, penX, shelfY, shelfH;
    readonly List<int> values = new();
    readonly List<(float OffX, float OffY, int X, int Y, int W, int H, float Advance)> placed = new();

    readonly Lock gate = new();
    readonly List<int> queue = new();
    bool working;
    Task idle = Task.CompletedTask;
    Made? ready;
    volatile bool full;

    public GrowingPage(string name, byte[] font, int lineBox, int padding, float reach, Action<string> warn)
    {
        this.name = name;
        this.font = font;
        this.lineBox = lineBox;
        this.padding = padding;
        this.reach = reach;
        this.warn = warn;
        FaceMetrics.TryRead(font, out var metrics);
        Metrics = metrics;
    }

    public string Name => name;
    public FaceMetrics Metrics { get; }
    public int LineBox => lineBox;

    /// <summary>No more glyphs fit: a character not on the page yet keeps the fallback.</summary>
    public bool Full => full;

    /// <summary>Asks for a glyph (on the drawing thread); it comes with a later page.</summary>
    public void Ask(int codePoint)
    {
        lock (gate)
        {
            queue.Add(codePoint);
            if (working) return;
            working = true;
            idle = Task.Run(Work);
        }
    }

    /// <summary>Done when every glyph asked for so far is on a page made (or refused).</summary>
    public Task Idle { get { lock (gate) return idle; } }

    /// <summary>The newest page made since last taken, or null.</summary>
    public Made? TakeReady() => Interlocked.Exchange(ref ready, null);

    void Work()
    {
        while (true)
        {
            int[] batch;
            lock (gate)
            {
                if (queue.Count == 0) { working = false; return; }
                batch = queue.ToArray();
                queue.Clear();
            }
            // In pieces, so a flood stops being rasterised once the page is full.
            try { for (int at = 0; at < batch.Length && !full; at += Piece) Add(batch[at..Math.Min(batch.Length, at + Piece)]); }
            catch (Exception ex)
            {
                // A worker that died would leave its characters waiting for ever: they keep the fallback, said once.
                full = true;
                warn($"text: the {name} glyphs made on demand failed ({ex.GetType().Name}: {ex.Message}); characters not in the atlas show as '?'");
            }
        }
    }

    unsafe void Add(int[] cps)
    {
        if (full) return;
        GlyphInfo* infos;
        fixed (byte* data = font)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, font.Length, lineBox, cp, cps.Length, FontType.Default);
        if (infos == null) throw new InvalidOperationException("the font could not be rasterised");
        int added = 0;
        try
        {
            for (int i = 0; i < cps.Length && !full; i++)
            {
                var info = infos[i];
                bool ink = info.Image.Data != null && info.Value != ' ';
                int w = ink ? info.Image.Width : 0, h = ink ? info.Image.Height : 0;
                if (!Place(w, h, out int x, out int y))
                {
                    full = true;
                    warn($"text: the page of {name} glyphs made on demand is full ({values.Count} glyphs); further characters not in the atlas show as '?'");
                    break;
                }
                var src = (byte*)info.Image.Data;
                for (int yy = 0; yy < h; yy++)
                for (int xx = 0; xx < w; xx++)
                    atlas[((y + yy) * Width + x + xx) * 2 + 1] = src[yy * w + xx];
                if (ink) TextFaces.SpreadOutline(atlas, Width, height, reach, outline, x - padding, y - padding, x + w + padding, y + h + padding);
                values.Add(info.Value);
                placed.Add((info.OffsetX - padding, info.OffsetY - padding, x, y, w, h, info.AdvanceX != 0 ? info.AdvanceX : w));
                added++;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        if (added > 0) Publish();
    }

    /// <summary>A place on the shelves for a glyph of this size, growing the page downwards when it must; false when it is full.</summary>
    bool Place(int w, int h, out int x, out int y)
    {
        int cw = w + 2 * padding, ch = h + 2 * padding;
        x = y = 0;
        if (cw > Width) return false;
        if (penX + cw > Width) { shelfY += shelfH; penX = 0; shelfH = 0; }
        int needed = shelfY + Math.Max(shelfH, ch);
        if (needed > MaxHeight) return false;
        if (needed > height)
        {
            int grown = Math.Max(height, FirstHeight);
            while (grown < needed) grown *= 2;
            Grow(Math.Min(grown, MaxHeight));
        }
        x = penX + padding;
        y = shelfY + padding;
        penX += cw;
        shelfH = Math.Max(shelfH, ch);
        return true;
    }

    void Grow(int to)
    {
        var a = new byte[Width * to * 2];
        var o = new byte[Width * to * 2];
        // White ink throughout; the rows already made keep what they hold.
        for (int i = 0; i < a.Length; i += 2) { a[i] = 255; o[i] = 255; }
        Buffer.BlockCopy(atlas, 0, a, 0, atlas.Length);
        Buffer.BlockCopy(outline, 0, o, 0, outline.Length);
        atlas = a;
        outline = o;
        height = to;
    }

    void Publish()
    {
        var glyphs = new float[placed.Count * FacePages.GlyphFloats];
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            var g = glyphs.AsSpan(i * FacePages.GlyphFloats, FacePages.GlyphFloats);
            g[0] = p.OffX;
            g[1] = p.OffY;
            g[2] = p.W + 2 * padding;
            g[3] = p.H + 2 * padding;
            g[4] = p.Advance;
            g[5] = (p.X - padding) / (float)Width;
            g[6] = (p.Y - padding) / (float)height;
            g[7] = (p.X + p.W + padding) / (float)Width;
            g[8] = (p.Y + p.H + padding) / (float)height;
        }
        var made = new Made(height, TextFaces.MipChain(atlas, Width, height), TextFaces.MipChain(outline, Width, height), values.ToArray(), glyphs);
        // A page not yet taken is replaced: the newer holds all it held.
        Volatile.Write(ref ready, made);
    }
}
