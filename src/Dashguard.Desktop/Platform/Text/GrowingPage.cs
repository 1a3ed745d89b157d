using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The glyphs of one face made while the game runs, for characters its atlas was not made with (a
/// player's name on a board): each is rasterised on a worker, placed on the next shelf of a page
/// that fills downwards, its outline spread around it as the atlas's are, and the page's mip chains
/// made again. The drawing thread takes what was made (<see cref="TakeReady"/>: the page and the
/// rows it changed since last taken) and sends those rows up a few at a time (see
/// <see cref="TextFaces"/>). The page is <see cref="Width"/> x <see cref="Height"/>: once it is
/// full, later characters are refused and keep the fallback, so a flood of names costs at most one
/// page of this size a face (its two chains here, and on the GPU).
/// </summary>
internal sealed class GrowingPage(string name, byte[] font, int lineBox, int padding, float reach, Action<string> warn)
{
    public const int Width = 1024, Height = 1024;
    /// <summary>Characters rasterised in one go.</summary>
    const int Piece = 64;

    /// <summary>
    /// The page as it stands after a batch: its two mip chains, every glyph on it so far, and the
    /// rows of its first level changed since the drawing thread last took it (from <paramref name="Y0"/> up to <paramref name="Y1"/>).
    /// </summary>
    public sealed record Made(byte[] Atlas, byte[] Outline, int[] Values, float[] Glyphs, int Y0, int Y1);

    // The worker's own: the page's first level, its outline, the shelves and the glyphs' places in pixels.
    byte[] atlas = Array.Empty<byte>(), outline = Array.Empty<byte>();
    int penX, shelfY, shelfH;
    readonly List<int> values = new();
    readonly List<(float OffX, float OffY, int X, int Y, int W, int H, float Advance)> placed = new();

    readonly Lock gate = new();
    readonly List<int> queue = new();
    bool working;
    Task idle = Task.CompletedTask;
    Made? ready;
    volatile bool full;

    public string Name => name;
    public FaceMetrics Metrics { get; } = FaceMetrics.TryRead(font, out var metrics) ? metrics : FaceMetrics.Plain;
    public int LineBox => lineBox;

    /// <summary>No more glyphs fit: a character not on the page yet keeps the fallback.</summary>
    public bool Full => full;

    /// <summary>No more glyphs are made (the page could not go up): what is asked keeps the fallback.</summary>
    public void Stop() => full = true;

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

    /// <summary>Whether a page was made since last taken.</summary>
    public bool HasReady { get { lock (gate) return ready != null; } }

    /// <summary>The newest page made since last taken, with every row changed since then; or null.</summary>
    public Made? TakeReady()
    {
        lock (gate)
        {
            var made = ready;
            ready = null;
            return made;
        }
    }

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
        if (atlas.Length == 0)
        {
            atlas = new byte[Width * Height * 2];
            outline = new byte[Width * Height * 2];
            // White ink throughout, clear until a glyph is drawn.
            for (int i = 0; i < atlas.Length; i += 2) { atlas[i] = 255; outline[i] = 255; }
        }
        GlyphInfo* infos;
        fixed (byte* data = font)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, font.Length, lineBox, cp, cps.Length, FontType.Default);
        if (infos == null) throw new InvalidOperationException("the font could not be rasterised");
        int added = 0, y0 = int.MaxValue, y1 = 0;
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
                if (ink) TextFaces.SpreadOutline(atlas, Width, Height, reach, outline, x - padding, y - padding, x + w + padding, y + h + padding);
                y0 = Math.Min(y0, y - padding);
                y1 = Math.Max(y1, y + h + padding);
                values.Add(info.Value);
                placed.Add((info.OffsetX - padding, info.OffsetY - padding, x, y, w, h, info.AdvanceX != 0 ? info.AdvanceX : w));
                added++;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        if (added > 0) Publish(Math.Max(0, y0), Math.Min(Height, Math.Max(y1, y0 + 1)));
    }

    /// <summary>A place on the shelves for a glyph of this size; false when the page is full.</summary>
    bool Place(int w, int h, out int x, out int y)
    {
        int cw = w + 2 * padding, ch = h + 2 * padding;
        x = y = 0;
        if (cw > Width) return false;
        if (penX + cw > Width) { shelfY += shelfH; penX = 0; shelfH = 0; }
        if (shelfY + Math.Max(shelfH, ch) > Height) return false;
        x = penX + padding;
        y = shelfY + padding;
        penX += cw;
        shelfH = Math.Max(shelfH, ch);
        return true;
    }

    void Publish(int y0, int y1)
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
            g[6] = (p.Y - padding) / (float)Height;
            g[7] = (p.X + p.W + padding) / (float)Width;
            g[8] = (p.Y + p.H + padding) / (float)Height;
        }
        var atlasChain = TextFaces.MipChain(atlas, Width, Height);
        var outlineChain = TextFaces.MipChain(outline, Width, Height);
        lock (gate)
        {
            // A page not yet taken is replaced: the newer holds all it held, and its rows are sent too.
            if (ready != null) { y0 = Math.Min(y0, ready.Y0); y1 = Math.Max(y1, ready.Y1); }
            ready = new Made(atlasChain, outlineChain, values.ToArray(), glyphs, y0, y1);
        }
    }
}
