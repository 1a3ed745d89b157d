using System.Numerics;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Raylib_cs;
using CoreColor = Dashguard.Core.Color;
using Image = Dashguard.Core.Image;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Draws the engine's scene into the window's 1600 x 900 render target: the world through the main
/// camera, then the screen canvases. Every corner is transformed on the CPU from the full world
/// matrix, so rotation, mirroring, non-uniform scale and parent chains need nothing special.
/// Emoji go into shared atlas pages the first time they are drawn, at the art size closest above
/// their size on screen, so a crowd of different sprites costs few draw calls; shapes and
/// gradients are plain geometry. A frame allocates nothing once its images, glyph buffers and the
/// engine's own lists have grown.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// The square sizes emoji art is rasterised and uploaded at, an octave apart: a sprite is drawn
    /// from the size closest above its size on screen, so never at less than half of it.
    /// </summary>
    public static readonly int[] ArtSizes = { 16, 32, 64, 128, 256, 512 };

    // Blend so that the target's alpha stays 1: colour by source alpha, alpha by "over".
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    internal enum Kind : byte { Unknown, Emoji, Rect, Circle, Ring, Triangle, RoundRect, Gradient }

    internal sealed class Entry
    {
        public Kind Kind;
        public string CodePoints = "";
        public Rgba Top, Bottom;
        public readonly AtlasSlot[] Slots = new AtlasSlot[ArtSizes.Length];
        public readonly AtlasSlot[] Silhouettes = new AtlasSlot[ArtSizes.Length];
        /// <summary>The picture over its outline shadow, baked into one image per size (see <see cref="BakeOutlined"/>).</summary>
        public readonly AtlasSlot[] Outlined = new AtlasSlot[ArtSizes.Length];
        /// <summary>Per size, the part of the image (and of its silhouette) that is not clear, and of the outlined picture; null draws the whole square.</summary>
        public readonly InkBounds?[] Ink = new InkBounds?[ArtSizes.Length], OutlinedInk = new InkBounds?[ArtSizes.Length];
        /// <summary>Stand-alone copies that repeat, for sprites that tile or scroll their texture.</summary>
        public readonly Texture2D[] Repeating = new Texture2D[ArtSizes.Length];
        public bool Missing;
    }

    readonly RaylibWindow window;
    readonly ArtLibrary art;
    readonly Log log;
    readonly TextFaces text;
    readonly QuadBatch batch = new();
    readonly EmojiAtlas atlas;
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Entry plainRect = new() { Kind = Kind.Rect };
    readonly Entry plainCircle = new() { Kind = Kind.Circle };
    readonly HashSet<string> reportedTexts = new(StringComparer.Ordinal);
    readonly Vert[] poly = new Vert[160], clipA = new Vert[168], clipB = new Vert[176], trail = new Vert[2 * Trail.Capacity];
    readonly ClipSet[] clips = new ClipSet[2];
    PlacedGlyph[] glyphs = new PlacedGlyph[512];
    bool disposed, drawing;

    /// <param name="glyphs">The glyph pages' characters and cache file, and what it held (see <see cref="TextFaces.PlanFor"/>).</param>
    /// <param name="slow">Called when the glyph pages must be made rather than read from the cache.</param>
    internal RaylibRenderer(RaylibWindow window, ArtLibrary art, FontLibrary fonts, TextFaces.Plan glyphs, Log log, Action? slow = null)
    {
        this.window = window;
        this.art = art;
        this.log = log;
        atlas = new EmojiAtlas(FlushBatch, FollowGrownPage);
        batch.WhiteIn = atlas.TryWhite;
        text = new TextFaces(fonts, glyphs, log, slow);
        log.Info($"text: {text.GlyphCount} glyphs in atlases of {text.AtlasSize} px lines");
    }

    /// <summary>
    /// Waits until the text outline pages are up. They are made in the background from start and
    /// go up by themselves between frames; until then outlines are drawn as offset copies.
    /// </summary>
    public void FinishTextOutlines() => text.FinishOutlines();

    /// <summary>The glyph atlases and the pages made on demand, as the text is drawn from them.</summary>
    internal TextFaces Text => text;

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }
    /// <summary>Emoji images on the GPU (each size, silhouette and repeating copy counts).</summary>
    public int ImageCount { get; private set; }
    /// <summary>Atlas pages the emoji images are packed into.</summary>
    public int AtlasPages => atlas.PageCount;
    /// <summary>Characters of the game's texts that neither font has.</summary>
    public IReadOnlyList<int> UncoveredCodePoints => text.Uncovered;

    /// <summary>The art size an emoji shown this many pixels across is drawn from.</summary>
    public static int ArtSizeFor(float pixelsAcross)
    {
        for (int i = 0; i < ArtSizes.Length; i++)
            if (pixelsAcross <= ArtSizes[i]) return ArtSizes[i];
        return ArtSizes[^1];
    }

    static int BucketOf(float pixelsAcross)
    {
        for (int i = 0; i < ArtSizes.Length; i++)
            if (pixelsAcross <= ArtSizes[i]) return i;
        return ArtSizes.Length - 1;
    }

    /// <summary>Uploads an emoji at an art size ahead of its first use (the loading screen calls this).</summary>
    public bool Preload(string codePoints, int sizePx)
    {
        int bucket = Array.IndexOf(ArtSizes, sizePx);
        if (bucket < 0) throw new ArgumentOutOfRangeException(nameof(sizePx), sizePx, "not one of the art sizes");
        var e = Resolve("emoji/" + codePoints);
        return SlotOf(e, bucket, silhouette: false).Ready;
    }

    // ------------------------------------------------------------------ frame

    public void Draw(Engine engine)
    {
        if (disposed) return;
        // A watched run beneath the engine's own controls: its world and screens first, then this engine's screens.
        var under = engine.Underlay;
        string scene = under == null ? engine.Scenes.ActiveScene : engine.Scenes.ActiveScene + "/" + under.Scenes.ActiveScene;
        if (scene != artScene)
        {
            // The art of the scene before goes: a stage not being played holds none of its pictures.
            artScene = scene;
            ReleaseArt();
        }
        text.UploadReadyOutlines();
        drawing = true;
        Raylib.BeginTextureMode(window.Target);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var world = under ?? engine;
        var cam = world.MainCamera;
        var bg = Rgba.From(cam?.Background ?? CoreColor.Black);
        Raylib.ClearBackground(new Raylib_cs.Color(bg.R, bg.G, bg.B, (byte)255));
        batch.Begin(window.Target.Texture.Width, window.Target.Texture.Height);
        WarmPageShape();

        DrawWorld(world.Drawables, cam);
        if (under != null) DrawScreens(under.Drawables);
        DrawScreens(engine.Drawables);

        batch.Flush();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        drawing = false;
        Frames++;
    }

    void DrawWorld(Drawables drawables, Camera? cam)
    {
        if (cam == null) return;
        var worldToTarget = Affine2.LogicalToTarget.After(Affine2.FromMatrix(cam.ViewMatrix));
        var items = drawables.WorldOrder();
        for (int i = 0; i < items.Length; i++)
        {
            switch (items[i])
            {
                case SpriteRenderer sr: DrawSprite(sr, worldToTarget); break;
                case Trail t: DrawTrail(t, worldToTarget); break;
                case ParticleEmitter p: DrawParticles(p, worldToTarget); break;
                case Canvas cv: DrawCanvas(drawables, cv, worldToTarget); break;
            }
        }
    }

    void DrawScreens(Drawables drawables)
    {
        var screens = drawables.ScreenOrder();
        var logical = Affine2.LogicalToTarget;
        for (int i = 0; i < screens.Count; i++) DrawCanvas(drawables, screens[i], logical);
    }

    /// <summary>
    /// Software GL compiles its drawing code anew the first time it samples a texture of another
    /// shape (a width or a height that is a power of two or not): 20 to 35 ms, and in the middle of
    /// a stage's first play when its page grows from 1024 rows to 1280, or a later page opens at
    /// 768 texels wide. A few frames after the first (the title, standing still; the first after
    /// it has the start's collection and the text outline pages) each draw one clear texel from a
    /// small texture of one such shape, so the code is there before play needs it. The texel is
    /// fully transparent: what is drawn does not change.
    /// </summary>
    unsafe void WarmPageShape()
    {
        int k = (int)Frames - 2;
        if (k < 0 || k >= EmojiAtlas.OtherShapes.Length) return;
        var (w, h) = EmojiAtlas.OtherShapes[k];
        var clear = new byte[w * h * 4];
        uint id;
        fixed (byte* p = clear) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        batch.Quad(id, Affine2.Identity, 0, 0, 2, 2, 0, 0, 1, 1, default);
        batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(tex);
    }

    // ------------------------------------------------------------------ world

    void DrawSprite(SpriteRenderer sr, in Affine2 worldToTarget)
    {
        var sprite = sr.Sprite!;
        var e = Resolve(sprite.Key);
        if (e.Kind == Kind.Unknown) return;
        var m = worldToTarget.After(Affine2.FromMatrix(sr.DrawMatrix));
        float x0 = -sprite.Pivot.X, y0 = -sprite.Pivot.Y, x1 = x0 + 1, y1 = y0 + 1;
        var tint = Rgba.From(sr.Color);
        if (tint.A == 0) return;
        float flash = Math.Clamp(sr.Pose.Flash, 0f, 1f);
        clips[0] = ClipSet.None;
        var once = clips.AsSpan(0, 1);
        if (sr.Outline)
        {
            if (e.Kind == Kind.Emoji && BakesOutline(sr) && DrawOutlined(e, m, x0, y0, x1, y1, tint, flash)) return;
            DrawShadow(e, m, x0, y0, x1, y1, tint.A);
        }
        DrawPiece(e, m, x0, y0, x1, y1, tint, flash, sr.Tiling, sr.TextureOffset, once);
    }

    /// <summary>
    /// An outlined emoji as one quad: its picture and its shadow baked together, the frame around
    /// the sprite grown by the shadow's margins. The shadow turns with the sprite, as if drawn on it.
    /// False when the art is missing (the caller draws the grey stand-in).
    /// </summary>
    /// <summary>An outlined sprite drawn whole (not tiled, not shifted) has its outline baked into one image with the picture.</summary>
    internal static bool BakesOutline(SpriteRenderer sr) => sr.Outline && sr.Tiling == Vector2.One && sr.TextureOffset == Vector2.Zero;

    bool DrawOutlined(Entry e, in Affine2 m, float x0, float y0, float x1, float y1, Rgba tint, float flash)
    {
        int bucket = BucketOf(MathF.Max(m.ScaleX * MathF.Abs(x1 - x0), m.ScaleY * MathF.Abs(y1 - y0)));
        var slot = OutlinedOf(e, bucket);
        if (!slot.Ready) return false;
        var (left, top, bottom) = OutlineMargins(ArtSizes[bucket]);
        float size = ArtSizes[bucket], w = x1 - x0, h = y1 - y0;
        var once = clips.AsSpan(0, 1);
        TexturedSlot(slot, e.OutlinedInk[bucket], bucket, m, x0 - w * left / size, y0 - h * bottom / size, x1 + w * left / size, y1 + h * top / size, tint, once);
        DrawFlash(e, bucket, m, x0, y0, x1, y1, tint, flash, once);
        return true;
    }

    /// <summary>A soft dark copy behind the sprite: two layers, a little larger and a little lower.</summary>
    // The outline shadow: the sprite's shape in black, once enlarged by the outer scale and once by
    // the inner one, each at its own strength, dropped a little.
    internal const float ShadowOuter = 1.14f, ShadowInner = 1.07f;
    const float ShadowOuterAlpha = 0.22f, ShadowInnerAlpha = 0.38f;
    /// <summary>How far the shadow sits below the picture, in picture heights.</summary>
    const float ShadowDrop = 0.03f;

    void DrawShadow(Entry e, in Affine2 m, float x0, float y0, float x1, float y1, byte alpha)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float drop = m.ScaleY * (y1 - y0) * ShadowDrop;
        clips[0] = ClipSet.None;
        var once = clips.AsSpan(0, 1);
        var outer = m.ScaledAbout(cx, cy, ShadowOuter).Moved(0, drop);
        DrawPiece(e, outer, x0, y0, x1, y1, new Rgba(0, 0, 0, (byte)(alpha * ShadowOuterAlpha)), 0, Vector2.One, Vector2.Zero, once);
        var inner = m.ScaledAbout(cx, cy, ShadowInner).Moved(0, drop);
        DrawPiece(e, inner, x0, y0, x1, y1, new Rgba(0, 0, 0, (byte)(alpha * ShadowInnerAlpha)), 0, Vector2.One, Vector2.Zero, once);
    }

    void DrawTrail(Trail t, in Affine2 worldToTarget)
    {
        int n = t.PointCount;
        if (n < 2 || !(t.Time > 0)) return;
        var start = t.StartColor;
        var end = t.EndColor;
        Vector2 normal = Vector2.UnitY;
        for (int i = 0; i < n; i++)
        {
            var (p, age) = t.GetPoint(i);
            var before = t.GetPoint(Math.Max(i - 1, 0)).position;
            var after = t.GetPoint(Math.Min(i + 1, n - 1)).position;
            var dir = after - before;
            float len = dir.Length();
            if (len > 1e-6f) normal = new Vector2(-dir.Y / len, dir.X / len);
            // Oldest points are first: age runs from the tail (old, thin, end colour) to the head.
            float k = Math.Clamp(age / t.Time, 0f, 1f);
            var c = Rgba.From(CoreColor.Lerp(start, end, k));
            float half = t.Width * (1f - k) * 0.5f;
            trail[2 * i] = new Vert(p.X + normal.X * half, p.Y + normal.Y * half, 0, 0, c);
            trail[2 * i + 1] = new Vert(p.X - normal.X * half, p.Y - normal.Y * half, 0, 0, c);
        }
        uint white = batch.WhiteTexture;
        for (int i = 0; i + 1 < n; i++)
            batch.Quad(white, worldToTarget, trail[2 * i], trail[2 * i + 1], trail[2 * i + 3], trail[2 * i + 2]);
    }

    void DrawParticles(ParticleEmitter pe, in Affine2 worldToTarget)
    {
        var ps = pe.Particles;
        if (ps.Length == 0) return;
        Entry e = plainCircle;
        if (pe.Sprite != null)
        {
            e = Resolve(pe.Sprite.Key);
            if (e.Kind == Kind.Unknown) return;
        }
        var (w, h) = ParticleAspect(pe);
        clips[0] = ClipSet.None;
        var once = clips.AsSpan(0, 1);
        for (int i = 0; i < ps.Length; i++)
        {
            if (!TryPlaceParticle(pe, ps[i], w, h, out float k, out var local)) continue;
            var c = Rgba.From(CoreColor.Lerp(pe.StartColor, pe.EndColor, k));
            if (c.A == 0) continue;
            DrawPiece(e, worldToTarget.After(local), -0.5f, -0.5f, 0.5f, 0.5f, c, 0, Vector2.One, Vector2.Zero, once);
        }
    }

    /// <summary>A particle's width and height for its emitter's picture, the longer side 1 (a plain dot: 1 by 1).</summary>
    internal static (float W, float H) ParticleAspect(ParticleEmitter pe)
    {
        if (pe.Sprite == null) return (1, 1);
        float big = MathF.Max(pe.Sprite.Size.X, pe.Sprite.Size.Y);
        return big > 0 ? (pe.Sprite.Size.X / big, pe.Sprite.Size.Y / big) : (1, 1);
    }

    /// <summary>How far a particle is through its life (0 to 1) and its quad in the world; false when it has shrunk to nothing.</summary>
    internal static bool TryPlaceParticle(ParticleEmitter pe, in ParticleEmitter.Particle p, float w, float h, out float k, out Affine2 local)
    {
        k = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        float size = pe.SizeStart + (pe.SizeEnd - pe.SizeStart) * k;
        local = default;
        if (!(size > 0)) return false;
        float a = p.Angle * Euler.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        local = new Affine2(cos * size * w, sin * size * w, -sin * size * h, cos * size * h, p.Position.X, p.Position.Y);
        return true;
    }

    // ------------------------------------------------------------------ canvases

    void DrawCanvas(Drawables drawables, Canvas canvas, in Affine2 canvasToTarget)
    {
        var list = drawables.GraphicsOf(canvas);
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            var rt = g.Rect;
            if (rt == null) continue;
            var m = canvasToTarget.After(Affine2.FromMatrix(g.Transform.WorldMatrix));
            var rect = rt.LocalRect;
            var color = Rgba.From(PressedColor(g));
            if (color.A == 0) continue;
            if (g is Image img) DrawImage(img, m, rect, color);
            else if (g is Text t) DrawText(t, m, rect, color);
        }
    }

    /// <summary>A held button darkens the graphic that shows its press.</summary>
    static CoreColor PressedColor(Graphic g)
    {
        var c = g.Color;
        var b = g.GameObject.GetComponentInParent<Button>();
        if (b == null || !UiSystem.IsPressed(b)) return c;
        var target = b.TargetGraphic ?? b.GameObject.GetComponent<Graphic>();
        if (target != g) return c;
        float d = Math.Clamp(b.PressedDarken, 0f, 1f);
        var k = c.Clamped;
        return new CoreColor(k.r * d, k.g * d, k.b * d, k.a);
    }

    void DrawImage(Image img, in Affine2 m, in Aabb rect, Rgba color)
    {
        int sets = Geometry.FillClips(img.Fill, img.FillAmount, img.FillFromEnd, rect.Min.X, rect.Min.Y, rect.Max.X, rect.Max.Y, clips);
        if (sets == 0) return;
        var e = img.Sprite != null ? Resolve(img.Sprite.Key) : plainRect;
        if (e.Kind == Kind.Unknown) return;
        DrawPiece(e, m, rect.Min.X, rect.Min.Y, rect.Max.X, rect.Max.Y, color, 0, Vector2.One, Vector2.Zero, clips.AsSpan(0, sets));
    }

    static readonly Vector2[] OutlineDirections = TextFaces.OutlineDirections;

    /// <summary>Every glyph laid out has its outline page.</summary>
    bool OutlinesBaked(int n)
    {
        for (int i = 0; i < n; i++) if (glyphs[i].OutlineTexture == 0) return false;
        return true;
    }

    void DrawText(Text t, in Affine2 m, in Aabb rect, Rgba color)
    {
        var value = t.Value;
        if (string.IsNullOrEmpty(value) || !(t.FontSize > 0)) return;
        int n = text.Layout(value, t.FontSize, t.Alignment, rect, ref glyphs, out bool missing);
        if (missing && reportedTexts.Add(value))
            log.Warn($"text: \"{value}\" has characters drawn as '?': {text.DescribeMissing(value)}");
        if (n == 0) return;
        if (t.Outline)
        {
            var oc = Rgba.From(t.OutlineColor);
            oc.A = (byte)(oc.A * color.A / 255);
            // At least one target pixel, so small or far-away text still gets its edge.
            float scale = MathF.Max(m.ScaleY, 1e-6f);
            float reach = t.FontSize * TextFaces.OutlineEms;
            if (reach >= 1f / scale && OutlinesBaked(n))
            {
                // The outline is spread in its own page: one quad a glyph.
                for (int i = 0; i < n; i++)
                {
                    ref readonly var g = ref glyphs[i];
                    batch.Quad(g.OutlineTexture, m, g.X0, g.Y0, g.X1, g.Y1, g.U0, g.V0, g.U1, g.V1, oc);
                }
            }
            else
            {
                float o = MathF.Max(reach, 1f / scale);
                for (int d = 0; d < OutlineDirections.Length; d++)
                    EmitGlyphs(m, n, OutlineDirections[d].X * o, OutlineDirections[d].Y * o, oc);
            }
        }
        EmitGlyphs(m, n, 0, 0, color);
        if (t.Bold) EmitGlyphs(m, n, t.FontSize * 0.035f, 0, color);
    }

    void EmitGlyphs(in Affine2 m, int n, float dx, float dy, Rgba c)
    {
        for (int i = 0; i < n; i++)
        {
            ref readonly var g = ref glyphs[i];
            batch.Quad(g.Texture, m, g.X0 + dx, g.Y0 + dy, g.X1 + dx, g.Y1 + dy, g.U0, g.V0, g.U1, g.V1, c);
        }
    }

    // ------------------------------------------------------------------ one drawable

    /// <summary>
    /// Draws a sprite of any kind over a local rectangle mapped by <paramref name="m"/>, cut by each
    /// clip set in turn (one empty set draws it whole).
    /// </summary>
    void DrawPiece(Entry e, in Affine2 m, float x0, float y0, float x1, float y1, Rgba tint, float flash,
        Vector2 tiling, Vector2 offset, ReadOnlySpan<ClipSet> sets)
    {
        float sx = m.ScaleX * MathF.Abs(x1 - x0), sy = m.ScaleY * MathF.Abs(y1 - y0);
        switch (e.Kind)
        {
            case Kind.Emoji:
            {
                int bucket = BucketOf(MathF.Max(sx, sy));
                var slot = SlotOf(e, bucket, silhouette: false);
                if (!slot.Ready)
                {
                    // Missing art (already logged): a grey disc keeps the object visible.
                    DrawPiece(plainCircle, m, x0, y0, x1, y1, new Rgba(150, 150, 150, (byte)(tint.A * 0.6f)), 0, tiling, offset, sets);
                    return;
                }
                if (tiling != Vector2.One || offset != Vector2.Zero)
                {
                    // Tiling and scrolling need a texture of its own that wraps around.
                    uint rep = RepeatingOf(e, bucket);
                    if (rep == 0) return;
                    // A band that repeats only sideways keeps a texel off its top and bottom rows:
                    // the wrap would otherwise blend each edge with the opposite one into a hairline.
                    float dv = tiling.Y == 1f && offset.Y == 0f ? 1f / Math.Max(1, e.Repeating[bucket].Height) : 0f;
                    TexturedRect(rep, m, x0, y0, x1, y1, offset.X, 1f - tiling.Y - offset.Y + dv, offset.X + tiling.X, 1f - offset.Y - dv, tint, sets);
                    return;
                }
                TexturedSlot(slot, e.Ink[bucket], bucket, m, x0, y0, x1, y1, tint, sets);
                DrawFlash(e, bucket, m, x0, y0, x1, y1, tint, flash, sets);
                return;
            }
            case Kind.Gradient:
            {
                var top = Flashed(Multiply(e.Top, tint), flash);
                var bottom = Flashed(Multiply(e.Bottom, tint), flash);
                if (sets.Length == 1 && sets[0].Count == 0) { batch.Gradient(m, x0, y0, x1, y1, top, bottom); return; }
                for (int s = 0; s < sets.Length; s++)
                {
                    Geometry.Rect(poly, x0, y0, x1, y1, 0, 0, 0, 0, top, bottom);
                    Emit(batch.WhiteTexture, m, poly.AsSpan(0, 4), sets[s]);
                }
                return;
            }
        }

        var c = Flashed(tint, flash);
        uint whiteTex = batch.WhiteTexture;
        for (int s = 0; s < sets.Length; s++)
        {
            var set = sets[s];
            switch (e.Kind)
            {
                case Kind.Rect:
                    if (set.Count == 0) batch.Quad(whiteTex, m, x0, y0, x1, y1, 0, 0, 0, 0, c);
                    else Emit(whiteTex, m, poly.AsSpan(0, Geometry.Rect(poly, x0, y0, x1, y1, 0, 0, 0, 0, c, c)), set);
                    break;
                case Kind.Circle:
                    Emit(whiteTex, m, poly.AsSpan(0, Geometry.Ellipse(poly, x0, y0, x1, y1, Geometry.SegmentsFor(MathF.Max(sx, sy) * 0.5f), c)), set);
                    break;
                case Kind.Triangle:
                    Emit(whiteTex, m, poly.AsSpan(0, Geometry.Triangle(poly, x0, y0, x1, y1, c)), set);
                    break;
                case Kind.RoundRect:
                {
                    // The corner radius is set in target pixels so it stays round when the rectangle is stretched.
                    float r = Geometry.RoundCorner * MathF.Min(sx, sy);
                    float rx = sx > 0 ? r / sx * MathF.Abs(x1 - x0) : 0, ry = sy > 0 ? r / sy * MathF.Abs(y1 - y0) : 0;
                    int per = Math.Clamp((int)(r / 3f), 3, 16);
                    Emit(whiteTex, m, poly.AsSpan(0, Geometry.RoundRect(poly, x0, y0, x1, y1, rx, ry, per, c)), set);
                    break;
                }
                case Kind.Ring:
                    Ring(whiteTex, m, x0, y0, x1, y1, Geometry.SegmentsFor(MathF.Max(sx, sy) * 0.5f), c, set);
                    break;
            }
        }
    }

    /// <summary>An emoji's white silhouette over it, as strong as the flash.</summary>
    void DrawFlash(Entry e, int bucket, in Affine2 m, float x0, float y0, float x1, float y1, Rgba tint, float flash, ReadOnlySpan<ClipSet> sets)
    {
        if (!(flash > 0f)) return;
        var white = SlotOf(e, bucket, silhouette: true);
        if (white.Ready)
            TexturedSlot(white, e.Ink[bucket], bucket, m, x0, y0, x1, y1, new Rgba(255, 255, 255, (byte)(tint.A * flash)), sets);
    }

    /// <summary>How many texels around a sample filtering may read, with room to spare, while an image is drawn at least half its size.</summary>
    const int InkMargin = 4;

    /// <summary>
    /// An atlas image over a local rectangle. Where the image's clear border is known, only the
    /// rectangle inside it is drawn: the pixels left out would have blended nothing, but under
    /// software GL each still costs a filtered sample and a blend. That holds while the image is
    /// drawn at least half its size on both axes (up to the first mip level), which its art size
    /// ensures unless it is squeezed or tiny. A tighter polygon cut a little more but cost more in
    /// vertices than it saved.
    /// </summary>
    void TexturedSlot(in AtlasSlot slot, InkBounds? ink, int bucket, in Affine2 m, float x0, float y0, float x1, float y1, Rgba c, ReadOnlySpan<ClipSet> sets)
    {
        float half = ArtSizes[bucket] * 0.5f;
        if (ink is not { } k || m.ScaleX * MathF.Abs(x1 - x0) < half || m.ScaleY * MathF.Abs(y1 - y0) < half)
        {
            TexturedRect(slot.Texture, m, x0, y0, x1, y1, slot.U0, slot.V0, slot.U1, slot.V1, c, sets);
            return;
        }
        // Image fractions run down from the top; local y runs up.
        float du = slot.U1 - slot.U0, dv = slot.V1 - slot.V0, w = x1 - x0, h = y1 - y0;
        TexturedRect(slot.Texture, m, x0 + w * k.X0, y1 - h * k.Y1, x0 + w * k.X1, y1 - h * k.Y0,
            slot.U0 + du * k.X0, slot.V0 + dv * k.Y0, slot.U0 + du * k.X1, slot.V0 + dv * k.Y1, c, sets);
    }

    void TexturedRect(uint tex, in Affine2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Rgba c, ReadOnlySpan<ClipSet> sets)
    {
        if (sets.Length == 1 && sets[0].Count == 0) { batch.Quad(tex, m, x0, y0, x1, y1, u0, v0, u1, v1, c); return; }
        for (int s = 0; s < sets.Length; s++)
        {
            Geometry.Rect(poly, x0, y0, x1, y1, u0, v0, u1, v1, c, c);
            Emit(tex, m, poly.AsSpan(0, 4), sets[s]);
        }
    }

    void Ring(uint tex, in Affine2 m, float x0, float y0, float x1, float y1, int segments, Rgba c, in ClipSet set)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f, rx = (x1 - x0) * 0.5f, ry = (y1 - y0) * 0.5f;
        float ix = rx * Geometry.RingInner, iy = ry * Geometry.RingInner;
        float step = MathF.PI * 2f / segments;
        float ca = 1, sa = 0;
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 1) * step, cb = MathF.Cos(a), sb = MathF.Sin(a);
            Span<Vert> q = poly.AsSpan(0, 4);
            q[0] = new Vert(cx + ca * rx, cy + sa * ry, 0, 0, c);
            q[1] = new Vert(cx + cb * rx, cy + sb * ry, 0, 0, c);
            q[2] = new Vert(cx + cb * ix, cy + sb * iy, 0, 0, c);
            q[3] = new Vert(cx + ca * ix, cy + sa * iy, 0, 0, c);
            Emit(tex, m, q, set);
            ca = cb; sa = sb;
        }
    }

    void Emit(uint tex, in Affine2 m, ReadOnlySpan<Vert> p, in ClipSet set)
    {
        var cut = Geometry.Clip(p, set, clipA, clipB);
        batch.Convex(tex, m, cut);
    }

    static Rgba Multiply(Rgba a, Rgba b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>Washes a colour towards white, keeping its alpha.</summary>
    static Rgba Flashed(Rgba c, float flash)
    {
        if (flash <= 0f) return c;
        var w = Rgba.Lerp(c, Rgba.White, flash);
        w.A = c.A;
        return w;
    }

    // ------------------------------------------------------------------ sprites by key

    Entry Resolve(string key)
    {
        if (entries.TryGetValue(key, out var e)) return e;
        e = Parse(key);
        if (e.Kind == Kind.Unknown)
            log.Once("sprite-key:" + key, LogLevel.Warning, $"draw: '{key}' is not a sprite key this renderer knows (emoji/<cp>, shape/<name>, gradient/#top/#bottom); it is not drawn");
        entries[key] = e;
        return e;
    }

    static Entry Parse(string key)
    {
        var e = new Entry();
        if (key.StartsWith("emoji/", StringComparison.Ordinal) && key.Length > 6)
        {
            e.Kind = Kind.Emoji;
            e.CodePoints = key[6..];
        }
        else if (key.StartsWith("shape/", StringComparison.Ordinal))
        {
            e.Kind = key[6..] switch
            {
                "rect" => Kind.Rect,
                "circle" => Kind.Circle,
                "ring" => Kind.Ring,
                "triangle" => Kind.Triangle,
                "roundrect" => Kind.RoundRect,
                _ => Kind.Unknown,
            };
        }
        else if (key.StartsWith("gradient/", StringComparison.Ordinal))
        {
            var parts = key.Split('/');
            if (parts.Length == 3 && TryHex(parts[1], out var top) && TryHex(parts[2], out var bottom))
            {
                e.Kind = Kind.Gradient;
                e.Top = Rgba.From(top);
                e.Bottom = Rgba.From(bottom);
            }
        }
        return e;
    }

    static bool TryHex(string s, out CoreColor c)
    {
        c = CoreColor.White;
        string h = s.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) return false;
        foreach (char ch in h) if (!Uri.IsHexDigit(ch)) return false;
        c = CoreColor.Hex(h);
        return true;
    }

    AtlasSlot OutlinedOf(Entry e, int bucket)
    {
        if (e.Outlined[bucket].Ready || e.Missing) return e.Outlined[bucket];
        var baked = OutlinedImageOf(e, bucket);
        if (baked == null) { e.Missing = true; return default; }
        e.Outlined[bucket] = atlas.Add(baked, baked.Pixels);
        e.OutlinedInk[bucket] = Geometry.InkBoundsOf(baked, InkMargin);
        spare.Give(baked.Pixels);
        ImageCount++;
        return e.Outlined[bucket];
    }

    /// <summary>
    /// The texels an outlined picture of <paramref name="size"/> texels adds on its left and right,
    /// above and below: room for the shadow, grown by the outer scale and dropped, so that the
    /// picture itself keeps its texels one to one.
    /// </summary>
    internal static (int Side, int Top, int Bottom) OutlineMargins(int size)
    {
        float grow = (ShadowOuter - 1f) * 0.5f;
        int side = (int)MathF.Ceiling(grow * size) + 1;
        int top = Math.Max(0, (int)MathF.Ceiling((grow - ShadowDrop) * size));
        return (side, top, 2 * side - top);
    }

    // Apart from the slot lookup above: a lambda's captures are allocated on entry to the method that holds it.
    RgbaImage? OutlinedImageOf(Entry e, int bucket)
    {
        int size = ArtSizes[bucket];
        return art.GetPrepared(e.CodePoints, size, OutlinedKind, size + 2 * OutlineMargins(size).Side, () => ImageOf(e, bucket), BakeHere, spare);
    }

    /// <summary>Names <see cref="BakeOutlined"/> of the bled picture in the art library's cache; a change to either takes a new name.</summary>
    public const string OutlinedKind = "outlined1" + EmojiAtlas.PreparedKind;

    /// <summary>
    /// The picture over its shadow in one square image: what drawing the shadow and then the
    /// picture leaves, as one layer ("over" is associative). The shadow is black; its colour comes
    /// from the tint like the picture's (black stays black). Clear texels take black, the colour
    /// the shadow's edge fades to.
    /// </summary>
    internal static RgbaImage BakeOutlined(RgbaImage img)
    {
        int size = img.Width;
        var (side, top, _) = OutlineMargins(size);
        int n = size + 2 * side;
        var shadow = BakeShadow(img);
        var px = new byte[n * n * 4];
        float grow = (ShadowOuter - 1f) * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Texel centre in picture units (y down), then in the shadow's frame: the picture
                // grown about its centre and dropped.
                float u = (x + 0.5f - side) / size, v = (y + 0.5f - top) / size;
                float su = (u + grow) / ShadowOuter, sv = (v + grow - ShadowDrop) / ShadowOuter;
                float sa = AlphaAt(shadow, su * size - 0.5f, sv * size - 0.5f);
                int px0 = x - side, py0 = y - top, o = (y * n + x) * 4;
                float pa = 0; int r = 0, g = 0, b = 0;
                if ((uint)px0 < (uint)size && (uint)py0 < (uint)size)
                {
                    int i = (py0 * size + px0) * 4;
                    pa = img.Pixels[i + 3] / 255f;
                    r = img.Pixels[i]; g = img.Pixels[i + 1]; b = img.Pixels[i + 2];
                }
                float a = pa + sa * (1f - pa);
                if (a <= 0f) continue;
                float k = pa / a;
                px[o] = (byte)MathF.Round(r * k);
                px[o + 1] = (byte)MathF.Round(g * k);
                px[o + 2] = (byte)MathF.Round(b * k);
                px[o + 3] = (byte)MathF.Round(a * 255f);
            }
        return new RgbaImage(n, n, px);
    }

    /// <summary>
    /// The two rings over each other, in the outer ring's square: the outer ring is the image as it
    /// stands, the inner one the image shrunk by inner / outer about the centre; where both cover,
    /// what shows is what two black layers of their strengths let through.
    /// </summary>
    internal static RgbaImage BakeShadow(RgbaImage img)
    {
        int w = img.Width, h = img.Height;
        var px = new byte[w * h * 4];
        float k = ShadowOuter / ShadowInner, cx = w * 0.5f, cy = h * 0.5f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float outerA = img.Pixels[(y * w + x) * 4 + 3] / 255f;
                float innerA = AlphaAt(img, cx + (x + 0.5f - cx) * k - 0.5f, cy + (y + 0.5f - cy) * k - 0.5f);
                float a = 1 - (1 - ShadowOuterAlpha * outerA) * (1 - ShadowInnerAlpha * innerA);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        return new RgbaImage(w, h, px);
    }

    static float AlphaAt(RgbaImage img, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float A(int xx, int yy) => (uint)xx < (uint)img.Width && (uint)yy < (uint)img.Height ? img.Pixels[(yy * img.Width + xx) * 4 + 3] / 255f : 0f;
        float top = A(x0, y0) + (A(x0 + 1, y0) - A(x0, y0)) * fx;
        float bottom = A(x0, y0 + 1) + (A(x0 + 1, y0 + 1) - A(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    AtlasSlot SlotOf(Entry e, int bucket, bool silhouette)
    {
        var slots = silhouette ? e.Silhouettes : e.Slots;
        if (slots[bucket].Ready || e.Missing) return slots[bucket];
        var img = ImageOf(e, bucket);
        if (img == null) return default;
        var px = silhouette ? EmojiAtlas.Prepare(img, silhouette: true, spare.Take(img.Pixels.Length)) : img.Pixels;
        slots[bucket] = atlas.Add(img, px);
        if (silhouette) spare.Give(px);
        e.Ink[bucket] ??= Geometry.InkBoundsOf(img, InkMargin);
        ImageCount++;
        return slots[bucket];
    }

    uint RepeatingOf(Entry e, int bucket)
    {
        if (e.Repeating[bucket].Id != 0) return e.Repeating[bucket].Id;
        var img = ImageOf(e, bucket);
        if (img == null) return 0;
        e.Repeating[bucket] = UploadRepeating(img);
        ImageCount++;
        return e.Repeating[bucket].Id;
    }

    // Images come with their edges already bled (the art library keeps them so between starts) and
    // are not kept once uploaded: the last one asked for is held here, since a sprite's picture,
    // its flash and its shadow are usually made one after another. Their arrays go back to the
    // spares once drawn into the atlas, for the next picture of their size.
    RgbaImage? lastImage;

    /// <summary>
    /// Images this renderer had to make itself, in the frame that first drew them, rather than read
    /// ready from the cache (a worker makes a scene's art ahead, see <see cref="ArtSurvey"/>).
    /// </summary>
    public int MadeInFrame { get; private set; }

    Func<RgbaImage, byte[]> BleedHere => bleed ??= img => { MadeInFrame++; return EmojiAtlas.Bled(img); };
    Func<RgbaImage, RgbaImage> BakeHere => bake ??= img => { MadeInFrame++; return BakeOutlined(img); };
    Func<RgbaImage, byte[]>? bleed;
    Func<RgbaImage, RgbaImage>? bake;
    readonly PixelBuffers spare = new();
    string lastCodePoints = "";
    int lastSize;

    RgbaImage? ImageOf(Entry e, int bucket)
    {
        int size = ArtSizes[bucket];
        if (lastImage == null || lastSize != size || !string.Equals(lastCodePoints, e.CodePoints, StringComparison.Ordinal))
        {
            spare.Give(lastImage?.Pixels);
            lastImage = art.GetPrepared(e.CodePoints, size, EmojiAtlas.PreparedKind, BleedHere, spare);
            lastCodePoints = e.CodePoints;
            lastSize = size;
        }
        if (lastImage == null) e.Missing = true;
        return lastImage;
    }

    /// <summary>Quads batched so far are drawn now (a page is about to be replaced).</summary>
    void FlushBatch()
    {
        if (!drawing) return;
        batch.Flush();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A page grew into a new texture: the slots on it follow.</summary>
    void FollowGrownPage(uint from, uint to, float vScale)
    {
        foreach (var e in entries.Values)
        {
            Follow(e.Slots, from, to, vScale);
            Follow(e.Silhouettes, from, to, vScale);
            Follow(e.Outlined, from, to, vScale);
        }
    }

    static void Follow(AtlasSlot[] slots, uint from, uint to, float vScale)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Texture != from) continue;
            slots[i].Texture = to;
            slots[i].V0 *= vScale;
            slots[i].V1 *= vScale;
        }
    }

    string artScene = "";
    int madeBefore;

    /// <summary>Lets every emoji image go from the GPU; what the next frames draw comes back as it is first drawn.</summary>
    void ReleaseArt()
    {
        if (ImageCount > 0) log.Debug($"art: the scene before drew {ImageCount} images on {atlas.Describe()}; {MadeInFrame - madeBefore} of them made in the frame that first drew them");
        madeBefore = MadeInFrame;
        foreach (var e in entries.Values)
        {
            Array.Clear(e.Slots);
            Array.Clear(e.Silhouettes);
            Array.Clear(e.Outlined);
            for (int b = 0; b < ArtSizes.Length; b++)
                if (e.Repeating[b].Id != 0) { Raylib.UnloadTexture(e.Repeating[b]); e.Repeating[b] = default; }
        }
        atlas.Clear();
        ImageCount = 0;
        lastImage = null;
        spare.Clear();
    }

    static unsafe Texture2D UploadRepeating(RgbaImage img)
    {
        Texture2D tex;
        fixed (byte* p = img.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var e in entries.Values)
            for (int b = 0; b < ArtSizes.Length; b++)
                if (e.Repeating[b].Id != 0) Raylib.UnloadTexture(e.Repeating[b]);
        if (ImageCount > 0) log.Debug($"art: the last scene drew {ImageCount} images on {atlas.Describe()}; {MadeInFrame - madeBefore} of them made in the frame that first drew them");
        entries.Clear();
        batch.Dispose();
        atlas.Dispose();
        text.Dispose();
    }
}
