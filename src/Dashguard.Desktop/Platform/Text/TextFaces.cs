using System.Globalization;
using System.Text;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The glyph atlases the game's text is drawn from: the Korean face for everything it covers, the
/// Japanese face for the kanji and kana it lacks, and raylib's built-in font only when both faces
/// are missing. The atlases hold exactly the code points of the texts given at start; each code
/// point is looked up in one table, so a string is drawn glyph by glyph from whichever face has it.
/// A character met later that the atlases lack but a face covers (a player's name) is made on
/// demand on a growing page of that face (see <see cref="GrowingPage"/>): it is drawn as nothing
/// until its page is up, a frame or a few later, then as itself; one no face covers shows as '?'.
/// </summary>
internal sealed class TextFaces : IDisposable
{
    struct Glyph
    {
        // In atlas pixels, relative to the pen and the top of the line box (y down), padding included.
        public float OffX, OffY, W, H, Advance;
        public float U0, V0, U1, V1;
    }

    sealed class Face
    {
        public string Name = "";
        public Texture2D Texture;
        public Texture2D Outline;
        public Task<byte[]>? PendingOutline;
        public int AtlasWidth, AtlasHeight;
        public bool Owned;
        public Glyph[] Glyphs = Array.Empty<Glyph>();
        public FaceMetrics Metrics;
        /// <summary>Atlas pixels per em, and the baseline's depth below the top of the line box.</summary>
        public float PixelsPerEm, Ascent;
    }

    const int AsciiTable = 128;
    /// <summary>Clear texels around each glyph, so filtering and the first mip levels never touch a neighbour.</summary>
    const int GlyphPadding = 6;

    /// <summary>The line box of the atlases when the texts need the most glyphs, in atlas pixels.</summary>
    public const int SmallestLineBox = 44;

    /// <summary>How far an outline reaches beyond the ink, in ems (the renderer's offset copies went as far).</summary>
    public const float OutlineEms = 0.06f;

    /// <summary>The eight directions the outline spreads in: the copies it stands for.</summary>
    public static readonly System.Numerics.Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    readonly List<Face> faces = new(3);
    readonly Dictionary<int, int> lookup = new();
    readonly int[] ascii = new int[AsciiTable];
    readonly FontLibrary library;
    readonly int fallback = -1;
    float[] lineWidths = new float[16];

    /// <summary>The line box of the glyphs made on demand: crisp for names, which are drawn small.</summary>
    public const int OnDemandLineBox = 64;
    /// <summary>
    /// Rows of a page made on demand sent up a frame, in each of its two textures: its mip levels'
    /// rows under them go too, about a third more.
    /// </summary>
    public const int RowsPerFrame = 128;

    /// <summary>A page made on demand as the drawing thread has it: its textures, and what it is sending up.</summary>
    sealed class Growing(GrowingPage page)
    {
        public readonly GrowingPage Page = page;
        /// <summary>Its place in <see cref="faces"/> once its first glyphs are up.</summary>
        public int Face = -1;
        public Texture2D Atlas, Outline;
        public GrowingPage.Made? Sending;
        /// <summary>The first row of <see cref="Sending"/> not sent yet.</summary>
        public int Next;
    }

    /// <summary>The pages made on demand of the Korean and the Japanese face (null without that face).</summary>
    readonly Growing?[] growing = new Growing?[2];
    byte[] rowScratch = Array.Empty<byte>();
    /// <summary>The characters asked of a growing page, and which.</summary>
    readonly Dictionary<int, GrowingPage> asked = new();

    /// <summary>Atlas height of a line box, in pixels (raylib's font size).</summary>
    public int AtlasSize { get; }
    public int GlyphCount => lookup.Count;
    public IReadOnlyList<int> Uncovered { get; }

    /// <summary>
    /// What the pages are made of, found without a window: the characters of the game's texts, the
    /// cache file that would hold their pages and what it held. A start works it out on a worker
    /// while the window opens.
    /// </summary>
    internal sealed record Plan(IReadOnlyList<int> Wanted, string? File, (int AtlasSize, int[] Uncovered, List<FacePages> Faces)? Cached);

    /// <param name="cacheDir">Where the laid-out pages are kept between starts (null: made afresh every time).</param>
    public static Plan PlanFor(FontLibrary library, IEnumerable<string> texts, string? cacheDir, Log log)
    {
        var wanted = FontLibrary.CodePointsOf(texts);
        string? file = cacheDir == null ? null : GlyphCache.PathFor(cacheDir, GlyphCache.Key(wanted, library, $"{GlyphPadding}:{OutlineEms}"));
        return new Plan(wanted, file, file != null ? GlyphCache.TryRead(file, log) : null);
    }

    /// <param name="slow">Called before the pages are made rather than read from the cache (a loading screen).</param>
    public TextFaces(FontLibrary library, Plan plan, Log log, Action? slow = null)
    {
        this.library = library;
        this.log = log;
        Array.Fill(ascii, -1);
        var (wanted, file, _) = plan;
        if (plan.Cached is { } cached && cached.Faces.TrueForAll(f => Upload(f) != null))
        {
            AtlasSize = cached.AtlasSize;
            Uncovered = cached.Uncovered;
            log.Debug($"text: glyph pages from the cache {file}");
            // The outline pages are read on a worker and go up between the first frames; if their
            // file is missing or damaged they are spread again from the atlases, and kept.
            var outlines = Task.Run(() => GlyphCache.TryReadOutlines(file!, cached.Faces, log));
            var pendings = new List<Task>();
            for (int i = 0; i < faces.Count; i++)
            {
                var pages = cached.Faces[i];
                float reach = OutlineEms * faces[i].PixelsPerEm;
                faces[i].PendingOutline = outlines.ContinueWith(
                    t => t.Result != null && t.Result.TryGetValue(pages.Name, out var chain) ? chain : pages.Outline = Spread(pages, reach),
                    TaskScheduler.Default);
                pendings.Add(faces[i].PendingOutline!);
            }
            cacheWrite = Task.WhenAll(pendings).ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && outlines.Result == null) GlyphCache.WriteOutlines(file!, cached.Faces, log);
                outlines.Result?.Clear();
                DropCopies(cached.Faces);
            }, TaskScheduler.Default);
        }
        else
        {
            foreach (var f in faces) Release(f);
            faces.Clear();
            lookup.Clear();
            Array.Fill(ascii, -1);
            slow?.Invoke();
            var (korean, japanese, missing) = library.Split(wanted);
            Uncovered = missing;
            int total = korean.Count + japanese.Count;
            // Large enough for crisp titles; smaller when the set is big so one atlas stays within 4096 px.
            AtlasSize = total <= 1500 ? 96 : total <= 3500 ? 64 : SmallestLineBox;

            var made = new List<FacePages>();
            if (library.KoreanBytes is { } kr && korean.Count > 0 && Rasterise("Korean", kr, korean, log) is { } k) made.Add(k);
            if (library.JapaneseBytes is { } jp && japanese.Count > 0 && Rasterise("Japanese", jp, japanese, log) is { } j) made.Add(j);
            var spreads = new List<Task>();
            foreach (var pages in made)
            {
                var face = Upload(pages);
                if (face == null) continue;
                // The outline page is spread on a worker and uploaded when ready: until then (the first
                // frames) outlines are drawn as offset copies, the same picture.
                float reach = OutlineEms * face.PixelsPerEm;
                face.PendingOutline = Task.Run(() => pages.Outline = Spread(pages, reach));
                spreads.Add(face.PendingOutline);
            }
            if (faces.Count == 0)
            {
                // Both faces are gone (already logged by the font library): raylib's own font still shows ASCII.
                AddBuiltIn();
            }
            else if (file != null && faces.Count == made.Count)
            {
                int atlasSize = AtlasSize;
                var uncovered = missing.ToArray();
                var atlases = Task.Run(() => GlyphCache.Write(file, atlasSize, uncovered, made, log));
                cacheWrite = Task.WhenAll(spreads.Append(atlases)).ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully) GlyphCache.WriteOutlines(file, made, log);
                    DropCopies(made);
                }, TaskScheduler.Default);
            }
        }
        if (Uncovered.Count > 0)
            log.Warn($"text: {Uncovered.Count} characters of the game's texts are in neither font and show as '?': {Describe(Uncovered, 24)}");
        fallback = Find('?');
        // Glyphs made on demand come from the faces the atlases were made from (not raylib's own font).
        makesOnDemand = faces.Count > 0 && faces[0].Name != "built-in";
    }

    readonly bool makesOnDemand;

    /// <summary>
    /// The growing page of a face, made when its first character is asked: a start whose pages came
    /// from the cache does not read the fonts (some 20 MB) until a character the atlas lacks is drawn.
    /// </summary>
    GrowingPage? GrowingFor(int which)
    {
        if (!makesOnDemand) return null;
        if (growing[which] is { } made) return made.Page;
        var (name, font) = which == 0 ? ("Korean", library.KoreanBytes) : ("Japanese", library.JapaneseBytes);
        if (font == null) return null;
        int lineBox = Math.Min(AtlasSize, OnDemandLineBox);
        var page = new GrowingPage(name, font, lineBox, GlyphPadding, OutlineEms * lineBox / Box(font), line => log.Warn(line));
        growing[which] = new Growing(page);
        return page;
    }

    static float Box(byte[] font) => FaceMetrics.TryRead(font, out var m) ? m.BoxEms : 1;

    readonly Log log;
    /// <summary>The cache file being written once the outline pages are spread (waited for on dispose).</summary>
    readonly Task? cacheWrite;

    /// <summary>
    /// Rasterises a face's code points and packs them into an atlas of its own (raylib's packer
    /// can write past its image when a glyph is taller than the line box).
    /// </summary>
    unsafe FacePages? Rasterise(string name, byte[] bytes, List<int> codePoints, Log log)
    {
        var cps = codePoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, bytes.Length, AtlasSize, cp, cps.Length, FontType.Default);
        if (infos == null)
        {
            log.Error($"text: the {name} font could not be rasterised; its characters show as '?'");
            return null;
        }
        try
        {
            int n = cps.Length;
            var widths = new int[n];
            var heights = new int[n];
            for (int i = 0; i < n; i++)
            {
                // The space is advance only; raylib gives it a blank image that need not be packed.
                bool ink = infos[i].Value != ' ' && infos[i].Image.Data != null;
                widths[i] = ink ? infos[i].Image.Width : 0;
                heights[i] = ink ? infos[i].Image.Height : 0;
            }
            var xs = new int[n];
            var ys = new int[n];
            var (w, h) = ShelfPacker.Pack(widths, heights, GlyphPadding, xs, ys);
            // Grey and alpha per texel: white ink whose alpha is the glyph's coverage.
            var atlas = new byte[w * h * 2];
            for (int i = 0; i < atlas.Length; i += 2) atlas[i] = 255;
            for (int i = 0; i < n; i++)
            {
                var src = (byte*)infos[i].Image.Data;
                for (int yy = 0; yy < heights[i]; yy++)
                    for (int xx = 0; xx < widths[i]; xx++)
                        atlas[((ys[i] + yy) * w + xs[i] + xx) * 2 + 1] = src[yy * widths[i] + xx];
            }
            FaceMetrics.TryRead(bytes, out var metrics);
            var pages = new FacePages { Name = name, Metrics = metrics, LineBox = AtlasSize, Width = w, Height = h, Atlas = MipChain(atlas, w, h), Values = new int[n], Glyphs = new float[n * FacePages.GlyphFloats] };
            for (int i = 0; i < n; i++)
            {
                var info = infos[i];
                pages.Values[i] = info.Value;
                var g = pages.Glyphs.AsSpan(i * FacePages.GlyphFloats, FacePages.GlyphFloats);
                g[0] = info.OffsetX - GlyphPadding;
                g[1] = info.OffsetY - GlyphPadding;
                g[2] = widths[i] + 2 * GlyphPadding;
                g[3] = heights[i] + 2 * GlyphPadding;
                g[4] = info.AdvanceX != 0 ? info.AdvanceX : widths[i];
                g[5] = (xs[i] - GlyphPadding) / (float)w;
                g[6] = (ys[i] - GlyphPadding) / (float)h;
                g[7] = (xs[i] + widths[i] + GlyphPadding) / (float)w;
                g[8] = (ys[i] + heights[i] + GlyphPadding) / (float)h;
            }
            return pages;
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    /// <summary>Puts a face's pages on the GPU and into the lookup; null (logged) when its atlas cannot be uploaded.</summary>
    Face? Upload(FacePages pages)
    {
        var tex = UploadPage(pages.Atlas, pages.Width, pages.Height);
        if (tex.Id == 0)
        {
            log.Error($"text: the {pages.Name} glyph atlas ({pages.Width} x {pages.Height}) could not be uploaded; its characters show as '?'");
            return null;
        }
        log.Debug($"text: the {pages.Name} glyph atlas is {pages.Width} x {pages.Height}, {(tex.Format == PixelFormat.UncompressedGrayscale ? "its alpha alone read as white ink" : "grey and alpha")}");
        var face = new Face { Name = pages.Name, Texture = tex, Owned = true, Metrics = pages.Metrics, AtlasWidth = pages.Width, AtlasHeight = pages.Height };
        AddFace(face, GlyphsOf(pages.Glyphs), pages.Values, pages.LineBox);
        return face;
    }

    static Glyph[] GlyphsOf(float[] floats)
    {
        var glyphs = new Glyph[floats.Length / FacePages.GlyphFloats];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = floats.AsSpan(i * FacePages.GlyphFloats, FacePages.GlyphFloats);
            glyphs[i] = new Glyph { OffX = g[0], OffY = g[1], W = g[2], H = g[3], Advance = g[4], U0 = g[5], V0 = g[6], U1 = g[7], V1 = g[8] };
        }
        return glyphs;
    }

    /// <summary>
    /// The outline page of an atlas: each texel holds what the eight offset copies of the ink laid
    /// over each other cover there (1 - the product of what each leaves uncovered, sampled between
    /// texels as the GPU would), so one quad per glyph draws the whole outline. The padding around
    /// each glyph is wider than the reach, so no glyph's outline runs into a neighbour's cell.
    /// </summary>
    static byte[] SpreadOutline(byte[] atlas, int w, int h, float reach)
    {
        var spread = new byte[w * h * 2];
        SpreadOutline(atlas, w, h, reach, spread, 0, 0, w, h);
        return spread;
    }

    /// <summary>The outline of the texels from (x0, y0) up to (x1, y1) of a page, spread into the same place of <paramref name="spread"/>.</summary>
    internal static void SpreadOutline(byte[] atlas, int w, int h, float reach, byte[] spread, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, w); y1 = Math.Min(y1, h);
        var dx = new float[OutlineDirections.Length];
        var dy = new float[OutlineDirections.Length];
        for (int k = 0; k < dx.Length; k++) { dx[k] = OutlineDirections[k].X * reach; dy[k] = OutlineDirections[k].Y * reach; }
        void Row(int y)
        {
            for (int x = x0; x < x1; x++)
            {
                float uncovered = 1;
                for (int k = 0; k < dx.Length; k++)
                    uncovered *= 1 - Bilinear(atlas, w, h, x - dx[k], y - dy[k]);
                int i = (y * w + x) * 2;
                spread[i] = 255;
                spread[i + 1] = (byte)MathF.Round((1 - uncovered) * 255);
            }
        }
        // A whole page is spread on every core; one glyph's cell (the pages made on demand) on its worker alone.
        if ((long)(x1 - x0) * (y1 - y0) > 256 * 256) Parallel.For(y0, y1, Row);
        else for (int y = y0; y < y1; y++) Row(y);
    }

    /// <summary>Uploads the outline pages whose spreading has finished (on the drawing thread, from the second frame on).</summary>
    public void UploadReadyOutlines()
    {
        if (!firstFrameDone) { firstFrameDone = true; return; }
        foreach (var f in faces)
        {
            if (f.PendingOutline is not { IsCompleted: true } pending) continue;
            f.PendingOutline = null;
            if (pending.IsCompletedSuccessfully) f.Outline = UploadPage(pending.Result, f.AtlasWidth, f.AtlasHeight);
            // One page a frame: together they held a frame up 15 to 20 ms under software GL.
            if (!finishing) return;
        }
        UploadGrown();
    }

    /// <summary>
    /// One step of sending the glyphs made on demand up, a frame, the two faces' pages taking
    /// turns: a page's first glyphs go up whole, its atlas on one frame and its outline on the
    /// next; later ones as the rows they changed, <see cref="RowsPerFrame"/> at a time. A batch's
    /// characters go into the lookup once all its rows are up.
    /// </summary>
    void UploadGrown()
    {
        for (int turn = 0; turn < growing.Length; turn++)
        {
            int which = (nextUpload + turn) % growing.Length;
            if (growing[which] is not { } g) continue;
            if (g.Sending == null && (g.Sending = g.Page.TakeReady()) is { } taken) g.Next = taken.Y0;
            if (g.Sending is not { } made) continue;
            nextUpload = which + 1;
            Send(g, made);
            return;
        }
    }

    int nextUpload;

    void Send(Growing g, GrowingPage.Made made)
    {
        const int w = GrowingPage.Width, h = GrowingPage.Height;
        if (g.Atlas.Id == 0)
        {
            g.Atlas = UploadPage(made.Atlas, w, h);
            if (g.Atlas.Id != 0) return;
            log.Error($"text: the page of {g.Page.Name} glyphs made on demand ({w} x {h}) could not be uploaded; characters not in the atlas show as '?'");
            g.Page.Stop();
            g.Sending = null;
            return;
        }
        if (g.Face < 0)
        {
            // Until its outline page is up (or if it cannot be), outlines are drawn as offset copies.
            g.Outline = UploadPage(made.Outline, w, h);
            Sent(g, made);
            return;
        }
        if (!GlRows.Available)
        {
            // No way to send rows: the pages go up whole again.
            Raylib.UnloadTexture(g.Atlas);
            if (g.Outline.Id != 0) Raylib.UnloadTexture(g.Outline);
            g.Atlas = UploadPage(made.Atlas, w, h);
            g.Outline = UploadPage(made.Outline, w, h);
            Sent(g, made);
            return;
        }
        int to = Math.Min(made.Y1, g.Next + RowsPerFrame);
        SendRows(g.Atlas, made.Atlas, g.Next, to);
        if (g.Outline.Id != 0) SendRows(g.Outline, made.Outline, g.Next, to);
        g.Next = to;
        if (to >= made.Y1) Sent(g, made);
    }

    /// <summary>A batch is up: its glyphs are drawn from now on.</summary>
    void Sent(Growing g, GrowingPage.Made made)
    {
        g.Sending = null;
        var glyphs = GlyphsOf(made.Glyphs);
        if (g.Face < 0)
        {
            g.Face = faces.Count;
            AddFace(new Face
            {
                Name = g.Page.Name + " (made on demand)", Texture = g.Atlas, Outline = g.Outline, Owned = true, Metrics = g.Page.Metrics,
                AtlasWidth = GrowingPage.Width, AtlasHeight = GrowingPage.Height,
            }, glyphs, made.Values, g.Page.LineBox);
            return;
        }
        var face = faces[g.Face];
        face.Texture = g.Atlas;
        face.Outline = g.Outline;
        face.Glyphs = glyphs;
        Map(g.Face, made.Values);
    }

    /// <summary>Rows <paramref name="y0"/> to <paramref name="y1"/> of a page's first level, and the rows of every level under them, replaced in its texture.</summary>
    unsafe void SendRows(Texture2D tex, byte[] chain, int y0, int y1)
    {
        const int w = GrowingPage.Width, h = GrowingPage.Height;
        bool alphaOnly = tex.Format == PixelFormat.UncompressedGrayscale;
        int levelStart = 0, lw = w, lh = h;
        for (int level = 0; level < MipLevels(w, h); level++)
        {
            int r0 = y0 >> level, r1 = Math.Min(lh, ((y1 - 1) >> level) + 1);
            int start = levelStart + r0 * lw * 2, texels = (r1 - r0) * lw;
            if (alphaOnly)
            {
                if (rowScratch.Length < texels) rowScratch = new byte[Math.Max(texels, w * RowsPerFrame)];
                for (int i = 0; i < texels; i++) rowScratch[i] = chain[start + 2 * i + 1];
                fixed (byte* p = rowScratch) GlRows.Replace(tex, level, r0, lw, r1 - r0, p);
            }
            else
                fixed (byte* p = &chain[start]) GlRows.Replace(tex, level, r0, lw, r1 - r0, p);
            levelStart += lw * lh * 2;
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
    }

    /// <summary>Glyphs made on demand are waiting to go up, or going up, with the coming frames.</summary>
    public bool OnDemandSending => growing.Any(g => g != null && (g.Sending != null || g.Page.HasReady));

    /// <summary>Glyphs made on demand so far, on pages that are up.</summary>
    public int MadeOnDemand => growing.Sum(g => g is { Face: >= 0 } up ? faces[up.Face].Glyphs.Length : 0);

    /// <summary>Done when every glyph asked for on demand so far is on a page made (to go up with a later frame), or refused.</summary>
    public Task OnDemandIdle => Task.WhenAll(growing.Where(g => g != null).Select(g => g!.Page.Idle));

    bool firstFrameDone, finishing;

    /// <summary>Waits for the outline pages and uploads them (on the drawing thread).</summary>
    public void FinishOutlines()
    {
        firstFrameDone = finishing = true;
        foreach (var f in faces) f.PendingOutline?.Wait();
        UploadReadyOutlines();
    }

    /// <summary>
    /// A grey-and-alpha page with its whole mip chain, made here: small text is drawn well below the
    /// atlas size, and the GPU's own mipmap generation is slow under software GL. On the GPU it is
    /// its alpha alone where the driver can read that as white ink.
    /// </summary>
    static unsafe Texture2D UploadPage(byte[] chain, int w, int h)
    {
        int levels = MipLevels(w, h);
        Texture2D Load(byte[] data, PixelFormat format)
        {
            fixed (byte* p = data)
                return Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = format });
        }
        Texture2D tex = default;
        if (GlSwizzle.Available)
        {
            // The grey is white throughout: the alpha alone goes up, read back as white ink.
            var alpha = new byte[chain.Length / 2];
            for (int i = 0; i < alpha.Length; i++) alpha[i] = chain[2 * i + 1];
            tex = Load(alpha, PixelFormat.UncompressedGrayscale);
            if (tex.Id != 0 && !GlSwizzle.WhiteInkFromRed(tex.Id)) { Raylib.UnloadTexture(tex); tex = default; }
        }
        if (tex.Id == 0) tex = Load(chain, PixelFormat.UncompressedGrayAlpha);
        if (tex.Id == 0) return tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>How many levels a page's mip chain has, down to 1 x 1.</summary>
    internal static int MipLevels(int w, int h)
    {
        int levels = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); levels++; }
        return levels;
    }

    /// <summary>Bytes of a grey-and-alpha page with its whole mip chain.</summary>
    internal static long ChainLength(int w, int h)
    {
        long total = 0;
        for (int i = MipLevels(w, h); i > 0; i--) { total += (long)w * h * 2; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return total;
    }

    /// <summary>The pages are on the GPU and in the cache: their CPU copies go.</summary>
    static void DropCopies(IEnumerable<FacePages> pages)
    {
        foreach (var p in pages) { p.Atlas = Array.Empty<byte>(); p.Outline = Array.Empty<byte>(); }
    }

    /// <summary>An outline page spread from the atlas (the first level of its chain), with its own chain.</summary>
    static byte[] Spread(FacePages pages, float reach) =>
        MipChain(SpreadOutline(pages.Atlas, pages.Width, pages.Height, reach), pages.Width, pages.Height);

    /// <summary>Grey-and-alpha levels one after another down to 1 x 1, each texel the mean of the 2 x 2 above it.</summary>
    internal static byte[] MipChain(byte[] level0, int w, int h)
    {
        var chain = new byte[ChainLength(w, h)];
        Buffer.BlockCopy(level0, 0, chain, 0, w * h * 2);
        int src = 0, sw = w, sh = h, dst = w * h * 2;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 2, b = src + (y0 * sw + x1) * 2, c = src + (y1 * sw + x0) * 2, d = src + (y1 * sw + x1) * 2;
                    int o = dst + (y * dw + x) * 2;
                    chain[o] = (byte)((chain[a] + chain[b] + chain[c] + chain[d] + 2) >> 2);
                    chain[o + 1] = (byte)((chain[a + 1] + chain[b + 1] + chain[c + 1] + chain[d + 1] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 2;
            sw = dw; sh = dh;
        }
        return chain;
    }

    /// <summary>Coverage between texel centres, 0 outside the page.</summary>
    static float Bilinear(byte[] atlas, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float a = Alpha(atlas, w, h, x0, y0), b = Alpha(atlas, w, h, x0 + 1, y0);
        float c = Alpha(atlas, w, h, x0, y0 + 1), d = Alpha(atlas, w, h, x0 + 1, y0 + 1);
        return ((a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy) / 255f;
    }

    static float Alpha(byte[] atlas, int w, int h, int x, int y) =>
        (uint)x < (uint)w && (uint)y < (uint)h ? atlas[(y * w + x) * 2 + 1] : 0;

    /// <summary>Raylib's built-in font, for when both faces are gone.</summary>
    unsafe void AddBuiltIn()
    {
        var font = Raylib.GetFontDefault();
        float tw = font.Texture.Width, th = font.Texture.Height, pad = font.GlyphPadding;
        var glyphs = new Glyph[font.GlyphCount];
        var values = new int[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            values[i] = info.Value;
            glyphs[i] = new Glyph
            {
                OffX = info.OffsetX - pad, OffY = info.OffsetY - pad, W = rec.Width + 2 * pad, H = rec.Height + 2 * pad,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
                U0 = (rec.X - pad) / tw, V0 = (rec.Y - pad) / th, U1 = (rec.X + rec.Width + pad) / tw, V1 = (rec.Y + rec.Height + pad) / th,
            };
        }
        AddFace(new Face { Name = "built-in", Texture = font.Texture, Owned = false, Metrics = FaceMetrics.Plain }, glyphs, values, font.BaseSize);
    }

    void AddFace(Face face, Glyph[] glyphs, int[] values, int lineBox)
    {
        face.PixelsPerEm = lineBox / face.Metrics.BoxEms;
        face.Ascent = face.Metrics.AscentEms * face.PixelsPerEm;
        face.Glyphs = glyphs;
        int index = faces.Count;
        faces.Add(face);
        Map(index, values);
    }

    /// <summary>Puts a face's code points into the lookup, where no face before it has them.</summary>
    void Map(int index, int[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            int cp = values[i];
            // The first face to hold a code point draws it; later faces only fill gaps.
            if (lookup.ContainsKey(cp)) continue;
            int packed = index << 24 | i;
            lookup[cp] = packed;
            if (cp >= 0 && cp < AsciiTable) ascii[cp] = packed;
        }
    }

    int Find(int cp)
    {
        if (cp >= 0 && cp < AsciiTable) return ascii[cp];
        return lookup.TryGetValue(cp, out var packed) ? packed : -1;
    }

    public bool Has(int cp) => Find(cp) >= 0;

    /// <summary>
    /// Lays a text out in a rectangle: lines split at '\n', each aligned left, centred or right,
    /// the block centred vertically. <paramref name="em"/> is the font size in local units.
    /// Returns the glyph count; <paramref name="missing"/> tells whether a character had no glyph.
    /// </summary>
    public int Layout(string text, float em, TextAlign align, in Aabb rect, ref PlacedGlyph[] output, out bool missing)
    {
        missing = false;
        var primary = faces[0].Metrics;
        int lines = 0;
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp == '\n') { SetWidth(lines++, width); width = 0; continue; }
            if (cp == '\r') continue;
            int g = Resolve(cp, ref missing);
            if (g < 0) continue;
            var face = faces[g >> 24];
            width += face.Glyphs[g & 0xFFFFFF].Advance * (em / face.PixelsPerEm);
        }
        SetWidth(lines++, width);

        float lineStep = primary.LineEms * em;
        float block = (lines - 1) * lineStep + primary.BoxEms * em;
        float baseline = rect.Center.Y + block * 0.5f - primary.AscentEms * em;
        int line = 0, n = 0;
        float pen = LineStart(align, rect, lineWidths[0]);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp == '\n')
            {
                line++;
                baseline -= lineStep;
                pen = LineStart(align, rect, lineWidths[line]);
                continue;
            }
            if (cp == '\r') continue;
            bool ignored = false;
            int g = Resolve(cp, ref ignored);
            if (g < 0) continue;
            var face = faces[g >> 24];
            ref readonly var gl = ref face.Glyphs[g & 0xFFFFFF];
            float s = em / face.PixelsPerEm;
            if (cp != ' ' && gl.W > 0 && gl.H > 0)
            {
                if (n == output.Length) Array.Resize(ref output, output.Length * 2);
                float top = baseline + (face.Ascent - gl.OffY) * s;
                float left = pen + gl.OffX * s;
                output[n++] = new PlacedGlyph
                {
                    X0 = left, X1 = left + gl.W * s, Y1 = top, Y0 = top - gl.H * s,
                    U0 = gl.U0, V0 = gl.V0, U1 = gl.U1, V1 = gl.V1, Texture = face.Texture.Id, OutlineTexture = face.Outline.Id,
                };
            }
            pen += gl.Advance * s;
        }
        return n;
    }

    int Resolve(int cp, ref bool missing)
    {
        int g = Find(cp);
        if (g >= 0) return g;
        if (cp == '\t' || cp == 0x200B || cp == 0xFE0F) return -1;
        // On its way: nothing is drawn until its page is up.
        if (MakeOnDemand(cp)) return -1;
        missing = true;
        return fallback;
    }

    /// <summary>Whether a character the atlases lack is (or is now being) made on a growing page; false when no face covers it or its page is full.</summary>
    bool MakeOnDemand(int cp)
    {
        if (asked.TryGetValue(cp, out var page)) return !page.Full;
        page = library.CoversKorean(cp) ? GrowingFor(0) : library.CoversJapanese(cp) ? GrowingFor(1) : null;
        if (page == null || page.Full) return false;
        asked[cp] = page;
        page.Ask(cp);
        return true;
    }

    void SetWidth(int line, float width)
    {
        if (line >= lineWidths.Length) Array.Resize(ref lineWidths, lineWidths.Length * 2);
        lineWidths[line] = width;
    }

    static float LineStart(TextAlign align, in Aabb rect, float width) => align switch
    {
        TextAlign.Left => rect.Min.X,
        TextAlign.Right => rect.Max.X - width,
        _ => rect.Center.X - width * 0.5f,
    };

    static int Next(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    /// <summary>Why a text met at run time has characters without glyphs (built once per text, for the log).</summary>
    public string DescribeMissing(string text)
    {
        var notLoaded = new List<int>();
        var notCovered = new List<int>();
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp is '\n' or '\r' or '\t' or 0x200B or 0xFE0F || Has(cp)) continue;
            // On its way to a page made on demand: drawn once it is up.
            if (asked.TryGetValue(cp, out var page) && !page.Full) continue;
            var list = library.CoversKorean(cp) || library.CoversJapanese(cp) ? notLoaded : notCovered;
            if (!list.Contains(cp)) list.Add(cp);
        }
        var sb = new StringBuilder();
        if (notLoaded.Count > 0) sb.Append("not in the glyph atlas, and the page of glyphs made on demand is full: ").Append(Describe(notLoaded, 16));
        if (notCovered.Count > 0)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append("in neither font: ").Append(Describe(notCovered, 16));
        }
        return sb.ToString();
    }

    static string Describe(IReadOnlyList<int> cps, int max)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < cps.Count && i < max; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append("U+").Append(cps[i].ToString("X4", CultureInfo.InvariantCulture));
        }
        if (cps.Count > max) sb.Append(" and ").Append(cps.Count - max).Append(" more");
        return sb.ToString();
    }

    static void Release(Face f)
    {
        f.PendingOutline?.Wait();
        if (f.Owned) Raylib.UnloadTexture(f.Texture);
        if (f.Outline.Id != 0) Raylib.UnloadTexture(f.Outline);
    }

    public void Dispose()
    {
        // What is being made stops after the piece in hand (a few milliseconds); nothing more goes up.
        foreach (var g in growing) g?.Page.Stop();
        OnDemandIdle.Wait(TimeSpan.FromSeconds(2));
        foreach (var g in growing)
        {
            // A page whose first glyphs were going up but are not yet drawn from is not among the faces.
            if (g is not { Face: < 0 }) continue;
            if (g.Atlas.Id != 0) Raylib.UnloadTexture(g.Atlas);
            if (g.Outline.Id != 0) Raylib.UnloadTexture(g.Outline);
        }
        foreach (var f in faces) Release(f);
        faces.Clear();
        cacheWrite?.Wait();
    }
}
