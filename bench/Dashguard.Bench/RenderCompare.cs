using System.Diagnostics;
using System.Numerics;
using Dashguard.Bench;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;
using Dashguard.Game.Content;
using Raylib_cs;

/// <summary>
/// Our renderer against bare Raylib-cs in the same window: the busy scene's 500 sprites and 50
/// texts, drawn by our renderer, and the same sprites (each emoji its own texture) and texts drawn
/// with DrawTexturePro and DrawTextEx, unsorted and sorted by texture. CPU time of the drawing
/// calls, and the whole frame with its present, medians of five interleaved blocks.
/// </summary>
static class RenderCompare
{
    public static void Run(int frames = 120)
    {
        using var platform = Open(out var art, out var fonts, out var texts);
        using var bare = new Bare(art, fonts, texts);

        var oursDraw = new double[5]; var oursFrame = new double[5];
        var bareDraw = new double[5]; var bareFrame = new double[5];
        var sortedDraw = new double[5]; var sortedFrame = new double[5];
        RenderBenchmark.Run(platform, frames); // warm: uploads and compiled code
        bare.Run(platform, frames, sorted: false);
        for (int k = 0; k < 5; k++)
        {
            var r = RenderBenchmark.Run(platform, frames);
            oursDraw[k] = r.DrawMs; oursFrame[k] = r.DrawMs + r.PresentMs;
            (bareDraw[k], bareFrame[k]) = bare.Run(platform, frames, sorted: false);
            (sortedDraw[k], sortedFrame[k]) = bare.Run(platform, frames, sorted: true);
        }
        double od = Compare.Median(oursDraw), bd = Compare.Median(bareDraw), sd = Compare.Median(sortedDraw);
        // Under software GL the bare draw waits on its own buffer updates, so its time swings with
        // how fast the rasteriser threads get through the frame so far: the blocks' range says how far.
        Compare.Line("renderer CPU, 500 sprites + 50 texts", $"{od:F2} ms", $"bare Raylib-cs DrawTexturePro + DrawTextEx {bd:F2} ms (blocks {bareDraw.Min():F2} to {bareDraw.Max():F2}; sorted by texture {sd:F2} ms)", od, bd);
        double of = Compare.Median(oursFrame), bf = Compare.Median(bareFrame);
        Compare.Line("whole frame with present", $"{of:F2} ms (blocks {oursFrame.Min():F2} to {oursFrame.Max():F2})", $"bare {bf:F2} ms (blocks {bareFrame.Min():F2} to {bareFrame.Max():F2})", of, bf);
    }

    /// <summary>
    /// The busy scene after <paramref name="frames"/> frames of a manual clock, saved as PNG: the same
    /// picture on every run, so two builds' pictures can be compared pixel by pixel.
    /// </summary>
    public static void Shot(string path, bool upright, int frames = 90)
    {
        using var platform = Open(out _, out _, out _);
        RenderBenchmark.Settle(platform, frames, upright);
        Console.WriteLine(platform.SaveScreenshot(path) ? $"render shot: {path}" : $"render shot: could not save {path}");
    }

    /// <summary>A window with no sound and no frame cap, its text outlines ready, and what it draws from.</summary>
    static RaylibPlatform Open(out ArtLibrary art, out FontLibrary fonts, out List<string> texts)
    {
        var log = new Log();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        art = new ArtLibrary(assets, ArtLibrary.DefaultCacheDir(), log);
        fonts = new FontLibrary(assets, log);
        texts = new List<string>(GameTexts.All());
        var platform = new RaylibPlatform(new PlatformOptions { Audio = false, Window = new WindowOptions { VSync = false, TargetFps = 0 } }, art, fonts, texts, log);
        platform.Renderer.FinishTextOutlines();
        return platform;
    }

    /// <summary>The same picture the plain way: a texture per emoji, a raylib font, no atlas, no batching of our own.</summary>
    internal sealed class Bare : IDisposable
    {
        readonly List<Texture2D> textures = new();
        readonly Font font;
        readonly List<string> lines = new();
        readonly (int tex, Vector2 at, float size, float angle, float spin, bool flip)[] sprites = new (int, Vector2, float, float, float, bool)[500];
        int[] byTexture = Array.Empty<int>();

        public unsafe Bare(ArtLibrary art, FontLibrary fonts, List<string> texts)
        {
            var codes = new List<string>(Cast.CharacterArt);
            codes.AddRange(Cast.DemonArt);
            foreach (var cp in codes)
            {
                var img = art.Get(cp, 128);
                if (img == null) continue;
                fixed (byte* p = img.Pixels)
                {
                    var image = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    textures.Add(Raylib.LoadTextureFromImage(image));
                }
            }
            for (int i = 0; i < 50; i++) { var s = texts[i % texts.Count]; lines.Add(s.Length > 24 ? s[..24] : s); }
            var points = FontLibrary.CodePointsOf(lines).ToArray();
            font = Raylib.LoadFontEx(fonts.KoreanPath!, 32, points, points.Length);
            var rng = new Random(7);
            for (int i = 0; i < sprites.Length; i++)
                sprites[i] = (i % textures.Count, new Vector2(rng.Next(40, 1560), rng.Next(40, 860)), 30 + rng.Next(0, 70), rng.Next(0, 360), rng.Next(-45, 45), i % 3 == 0);
            byTexture = Enumerable.Range(0, sprites.Length).OrderBy(i => sprites[i].tex).ToArray();
        }

        /// <summary>Milliseconds a frame: the drawing calls alone, and with the present.</summary>
        public (double draw, double frame) Run(RaylibPlatform platform, int frames, bool sorted)
        {
            double draw = 0, frame = 0;
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginTextureMode(platform.Window.Target);
                Draw(f, sorted);
                Raylib.EndTextureMode();
                long t1 = Stopwatch.GetTimestamp();
                platform.Present();
                long t2 = Stopwatch.GetTimestamp();
                draw += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                frame += (t2 - t0) * 1000.0 / Stopwatch.Frequency;
            }
            return (draw / frames, frame / frames);
        }

        /// <summary>One frame's drawing calls, into whatever target is begun.</summary>
        public void Draw(int f, bool sorted)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(32, 36, 54, 255));
            for (int n = 0; n < sprites.Length; n++)
            {
                int i = sorted ? byTexture[n] : n;
                ref var s = ref sprites[i];
                var tex = textures[s.tex];
                float w = s.flip ? -tex.Width : tex.Width;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, tex.Height), new Rectangle(s.at.X, s.at.Y, s.size, s.size),
                    new Vector2(s.size / 2, s.size / 2), s.angle + s.spin * f / 60f, i % 17 == 0 ? new Raylib_cs.Color(255, 200, 200, 255) : Raylib_cs.Color.White);
            }
            for (int i = 0; i < lines.Count; i++)
                Raylib.DrawTextEx(font, lines[i], new Vector2(10 + i % 4 * 395, 10 + i / 4 * 44), 22, 0, Raylib_cs.Color.White);
        }

        public void Dispose()
        {
            foreach (var t in textures) Raylib.UnloadTexture(t);
            Raylib.UnloadFont(font);
        }
    }
}
