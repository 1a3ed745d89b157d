using System.Numerics;
using Dashguard.Bench;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;
using Dashguard.Desktop.Tests.Assets;
using SkiaSharp;
using Xunit.Abstractions;
using Image = Dashguard.Core.Image;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>
/// Everything that needs the real window, in one test because raylib allows one window per
/// process: a small scene drawn by the real renderer, checked pixel by pixel in its screenshot,
/// then the allocation check, the benchmark and the fullscreen switch.
/// </summary>
[Collection(RaylibCollection.Name)]
public class WindowedTests : IDisposable
{
    static readonly Color Background = Color.Hex("#101018");
    readonly ITestOutputHelper output;
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-window-").FullName;

    public WindowedTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static string ScreenshotPath => Path.Combine(Path.GetTempPath(), "dashguard-platform-smoke.png");

    const string Korean = "점수 대시가드", Japanese = "スコア撃破", English = "Score 12,345";
    const string Mixed = "Score 점수 スコア 撃破";

    sealed class Smoke
    {
        public GameObject Plain = null!, Mirrored = null!, Turned = null!, Foreshortened = null!, Circle = null!, Gradient = null!;
        public GameObject KoreanText = null!, JapaneseText = null!, EnglishText = null!, Bar = null!, Dial = null!;
        public GameObject Tiled = null!, Flashed = null!, Button = null!, Trail = null!, Sparks = null!;
        public Camera Camera = null!;
    }

    static GameObject Sprite(Engine e, string name, Sprite sprite, Vector2 at, Vector3 scale, Transform? parent = null, Color? color = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Transform.LocalScale = scale;
        go.AddComponent(new SpriteRenderer { Sprite = sprite, Color = color ?? Color.White });
        if (parent == null) e.Register(go);
        return go;
    }

    static GameObject Widget(GameObject canvas, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name, canvas.Transform);
        go.AddComponent(new RectTransform { Size = size, Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f) });
        go.Transform.LocalPosition = new Vector3(centre, 0);
        return go;
    }

    static Smoke BuildSmoke(Engine e)
    {
        var s = new Smoke();
        var cam = new GameObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        s.Camera = cam.AddComponent(new Camera { OrthographicSize = 5, Background = Background });
        e.Register(cam);

        s.Plain = Sprite(e, "plain", Core.Sprite.Emoji("1f977"), new(-6, 1.5f), new(2, 2, 1));
        s.Mirrored = Sprite(e, "mirrored", Core.Sprite.Emoji("1f977"), new(-3, 1.5f), new(-2, 2, 1));
        // A turned parent with a scaled child: the chain, not the child alone, places the ogre.
        var pivot = new GameObject("pivot");
        pivot.Transform.Position = new Vector3(0, 1.5f, 0);
        pivot.Transform.Rotation = Euler.Z(30);
        pivot.Transform.LocalScale = new Vector3(2, 2, 1);
        s.Turned = Sprite(e, "turned", Core.Sprite.Emoji("1f479"), Vector2.Zero, Vector3.One, pivot.Transform);
        e.Register(pivot);
        s.Foreshortened = Sprite(e, "foreshortened", Core.Sprite.Emoji("1f977"), new(3, 1.5f), new(2, 2, 1));
        s.Foreshortened.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 60, 0));
        s.Circle = Sprite(e, "circle", Core.Sprite.Shape("circle"), new(6, 1.5f), new(1.5f, 1.5f, 1), color: Color.Hex("#e03030"));
        s.Gradient = Sprite(e, "gradient", Core.Sprite.Gradient(Color.Hex("#2040ff"), Color.Hex("#ffe020")), new(6, -2), new(2, 3, 1));
        Sprite(e, "ring", Core.Sprite.Shape("ring"), new(-6, -2), new(1.5f, 1.5f, 1), color: Color.Hex("#60e0a0"));
        Sprite(e, "triangle", Core.Sprite.Shape("triangle"), new(-4, -2), new(1.5f, 1.5f, 1), color: Color.Hex("#f0c040"));
        Sprite(e, "roundrect", Core.Sprite.Shape("roundrect"), new(-2, -2), new(2.2f, 1.2f, 1), color: Color.Hex("#c080ff"));
        var outlined = Sprite(e, "outlined", Core.Sprite.Emoji("1f47b"), new(1, -2), new(1.6f, 1.6f, 1));
        outlined.GetComponent<SpriteRenderer>()!.Outline = true;

        s.Tiled = Sprite(e, "tiled", Core.Sprite.Emoji("1f479"), new(3.5f, -2), new(2, 1, 1));
        s.Tiled.GetComponent<SpriteRenderer>()!.Tiling = new Vector2(2, 1);
        s.Flashed = Sprite(e, "flashed", Core.Sprite.Emoji("1f977"), new(-4.5f, -4), new(0.9f, 0.9f, 1));
        s.Flashed.GetComponent<SpriteRenderer>()!.Pose.Flash = 1;
        s.Trail = new GameObject("trail");
        s.Trail.Transform.Position = new Vector3(-7.5f, -3.3f, 0);
        s.Trail.AddComponent(new Trail { Width = 0.3f, Time = 10, StartColor = Color.Hex("#ffd040"), EndColor = Color.Hex("#ffd040") });
        e.Register(s.Trail);
        s.Sparks = new GameObject("sparks");
        s.Sparks.Transform.Position = new Vector3(4.5f, -0.3f, 0);
        s.Sparks.AddComponent(new ParticleEmitter { Burst = 1, SpeedMin = 0, SpeedMax = 0, Lifetime = 100, SizeStart = 0.6f, SizeEnd = 0.6f, EndColor = Color.White, PlayOnAwake = true });
        e.Register(s.Sparks);

        var canvas = Canvas.CreateScreen("hud");
        s.KoreanText = Widget(canvas, "kr", new(400, 820), new(560, 70));
        s.KoreanText.AddComponent(new Text { Value = Korean, FontSize = 44, Outline = true });
        s.JapaneseText = Widget(canvas, "jp", new(1200, 820), new(560, 70));
        s.JapaneseText.AddComponent(new Text { Value = Japanese, FontSize = 44, Outline = true });
        s.EnglishText = Widget(canvas, "en", new(800, 740), new(560, 70));
        s.EnglishText.AddComponent(new Text { Value = English + "\n" + Mixed, FontSize = 30, Alignment = TextAlign.Left });
        s.Bar = Widget(canvas, "bar", new(800, 80), new(400, 40));
        s.Bar.AddComponent(new Image { Color = Color.Hex("#30d050"), Fill = FillMethod.Horizontal, FillAmount = 0.5f });
        s.Dial = Widget(canvas, "dial", new(1520, 100), new(120, 120));
        s.Dial.AddComponent(new Image { Sprite = Core.Sprite.Shape("rect"), Color = Color.Hex("#f08030"), Fill = FillMethod.Radial, FillAmount = 0.25f });
        s.Button = Widget(canvas, "button", new(200, 60), new(120, 50));
        s.Button.AddComponent(new Image { Color = Color.Hex("#4080ff") });
        s.Button.AddComponent(new Button { PressedDarken = 0.5f });
        e.Register(canvas);
        return s;
    }

    /// <summary>The screenshot, read back, with lookups in logical pixels (origin bottom left).</summary>
    sealed class Shot : IDisposable
    {
        readonly SKBitmap bitmap;
        public Shot(string path) { bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException("not a PNG: " + path); }
        public int Width => bitmap.Width;
        public int Height => bitmap.Height;
        public SKColor At(Vector2 logical) => bitmap.GetPixel((int)logical.X, Height - 1 - (int)logical.Y);
        public SKColor At(int x, int row) => bitmap.GetPixel(x, row);
        public void Dispose() => bitmap.Dispose();

        public static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

        public bool IsBackground(Vector2 logical) => Distance(At(logical), ToSk(Background)) <= 6;

        /// <summary>How many pixels of a logical rectangle are not the background.</summary>
        public int Drawn(float x0, float y0, float x1, float y1)
        {
            int n = 0;
            for (float y = y0; y < y1; y++)
                for (float x = x0; x < x1; x++)
                    if (!IsBackground(new Vector2(x, y))) n++;
            return n;
        }

        /// <summary>The leftmost and rightmost drawn columns of one logical row between two x.</summary>
        public (int, int) Span(float y, int x0, int x1)
        {
            int lo = -1, hi = -1;
            for (int x = x0; x < x1; x++)
                if (!IsBackground(new Vector2(x, y))) { if (lo < 0) lo = x; hi = x; }
            return (lo, hi);
        }
    }

    static SKColor ToSk(Color c) { var k = c.Clamped; return new SKColor((byte)(k.r * 255 + 0.5f), (byte)(k.g * 255 + 0.5f), (byte)(k.b * 255 + 0.5f)); }

    static Vector2 ScreenOf(Camera cam, GameObject go) { var p = go.Transform.Position; return cam.WorldToScreen(new Vector2(p.X, p.Y)); }

    static void Frame(Engine engine, ManualClock clock, RaylibPlatform platform)
    {
        clock.Advance(1 / 60.0);
        engine.Tick();
        platform.Present();
    }

    [DisplayFact]
    public void The_real_window_draws_the_scene_it_is_given()
    {
        var log = new Log();
        log.AddSink((level, line) => output.WriteLine(level + ": " + line));
        var art = new ArtLibrary(Shipped.Root, Path.Combine(dir, "cache"), log);
        var fonts = new FontLibrary(Shipped.Root, log);
        var texts = new List<string> { Korean, Japanese, English, Mixed };
        texts.AddRange(Dashguard.Game.Content.GameTexts.All());
        using var platform = new RaylibPlatform(new PlatformOptions { Audio = false }, art, fonts, texts, log);
        Assert.Equal((1600, 900), (platform.Window.Width, platform.Window.Height));
        Assert.Empty(platform.Renderer.UncoveredCodePoints);

        // A cold art cache is filled behind the loading screen, and the images go up to the GPU.
        var prewarm = new[] { ("1f47a", 128), ("1f47f", 64), ("1f987", 256) };
        foreach (var (cp, size) in prewarm) Assert.False(art.IsCached(cp, size));
        Assert.True(platform.Prewarm(prewarm));
        foreach (var (cp, size) in prewarm) Assert.True(art.IsCached(cp, size));
        Assert.Equal(prewarm.Length, platform.Renderer.ImageCount);

        // ---- the smoke scene, read back pixel by pixel
        var clock = new ManualClock();
        var pointer = new ScriptedInput();
        var engine = new Engine(new EngineOptions { Clock = clock, Renderer = platform.Renderer, Log = log, Input = pointer });
        var s = BuildSmoke(engine);
        // The outlines below come from the outline pages, not the offset copies of the first frames.
        platform.Renderer.FinishTextOutlines();
        // The trail is dragged along while frames run; the button is pressed and held.
        for (int i = 0; i <= 10; i++)
        {
            s.Trail.Transform.Position = new Vector3(-7.5f + i * 0.2f, -3.3f, 0);
            if (i == 8) pointer.Click(new Vector2(200, 60));
            Frame(engine, clock, platform);
        }
        Assert.True(platform.SaveScreenshot(ScreenshotPath));
        output.WriteLine("screenshot: " + ScreenshotPath);
        using (var shot = new Shot(ScreenshotPath))
        {
            Assert.Equal((1600, 900), (shot.Width, shot.Height));
            foreach (var go in new[] { s.Plain, s.Mirrored, s.Turned, s.Foreshortened, s.Circle, s.Gradient })
                Assert.False(shot.IsBackground(ScreenOf(s.Camera, go)), go.Name + " is not drawn at its screen position");
            // Corners of the view hold nothing.
            Assert.True(shot.IsBackground(new Vector2(5, 5)) && shot.IsBackground(new Vector2(1594, 450)));

            // The mirrored ninja is the plain one flipped left to right, pixel for pixel (near enough).
            var a = ScreenOf(s.Camera, s.Plain);
            var b = ScreenOf(s.Camera, s.Mirrored);
            long same = 0, flipped = 0;
            for (int dy = -80; dy <= 80; dy += 4)
                for (int dx = -80; dx <= 80; dx += 2)
                {
                    var p = shot.At(a + new Vector2(dx, dy));
                    // Column a+dx covers [a+dx, a+dx+1]; its mirror image is the column b-dx-1.
                    flipped += Shot.Distance(p, shot.At(b + new Vector2(-dx - 1, dy)));
                    same += Shot.Distance(p, shot.At(b + new Vector2(dx, dy)));
                }
            Assert.True(flipped * 4 < same, $"mirrored sprite does not match the plain one flipped ({flipped} vs unflipped {same})");

            // Turned 60 degrees about y, the ninja is half as wide on screen.
            var f = ScreenOf(s.Camera, s.Foreshortened);
            var (pl, ph) = shot.Span(a.Y - 40, (int)a.X - 120, (int)a.X + 120);
            var (fl, fh) = shot.Span(f.Y - 40, (int)f.X - 120, (int)f.X + 120);
            float ratio = (fh - fl) / (float)(ph - pl);
            Assert.InRange(ratio, 0.4f, 0.6f);

            // The gradient runs blue at the top to yellow at the bottom.
            var g = ScreenOf(s.Camera, s.Gradient);
            var top = shot.At(g + new Vector2(0, 120));
            var bottom = shot.At(g - new Vector2(0, 120));
            Assert.True(top.Blue > 180 && top.Red < 120, "gradient top is " + top);
            Assert.True(bottom.Red > 180 && bottom.Blue < 120, "gradient bottom is " + bottom);

            // The red circle is round: its centre is red, the corners of its square are not.
            var c = ScreenOf(s.Camera, s.Circle);
            Assert.True(shot.At(c).Red > 180);
            Assert.True(shot.IsBackground(c + new Vector2(60, 60)));

            // Fills: the bar shows its left half, the dial its top-right quarter.
            Assert.Equal(ToSk(Color.Hex("#30d050")), shot.At(new Vector2(700, 80)));
            Assert.True(shot.IsBackground(new Vector2(900, 80)));
            Assert.False(shot.IsBackground(new Vector2(1550, 130)));
            Assert.True(shot.IsBackground(new Vector2(1490, 130)) && shot.IsBackground(new Vector2(1550, 70)) && shot.IsBackground(new Vector2(1490, 70)));

            // Tiled twice across, the ogre's left half is its right half.
            var tc = ScreenOf(s.Camera, s.Tiled);
            long halves = 0, drawnTiled = 0;
            for (int dy = -40; dy <= 40; dy += 4)
                for (int dx = 0; dx < 90; dx += 3)
                {
                    var l = shot.At(tc + new Vector2(dx - 90, dy));
                    halves += Shot.Distance(l, shot.At(tc + new Vector2(dx, dy)));
                    if (!shot.IsBackground(tc + new Vector2(dx - 90, dy))) drawnTiled++;
                }
            Assert.True(drawnTiled > 200 && halves < drawnTiled * 6, $"tiling: {drawnTiled} drawn samples, halves differ by {halves}");

            // A full flash turns the ninja white where it is opaque.
            var white = shot.At(ScreenOf(s.Camera, s.Flashed));
            Assert.True(white.Red > 240 && white.Green > 240 && white.Blue > 240, "flashed sprite is " + white);

            // The held button shows its image darkened by half.
            var pressed = shot.At(new Vector2(200, 60));
            Assert.Equal(new SKColor(0x20, 0x40, 0x80), pressed);

            // The trail runs where the object went; the particle sits where it was emitted.
            var trailMid = s.Camera.WorldToScreen(new Vector2(-6.5f, -3.3f));
            Assert.Equal(ToSk(Color.Hex("#ffd040")), shot.At(trailMid));
            Assert.True(shot.IsBackground(trailMid + new Vector2(0, 25)));
            Assert.True(shot.IsBackground(s.Camera.WorldToScreen(new Vector2(-4.8f, -3.3f))), "the trail reaches past where the object stopped");
            Assert.Equal(new SKColor(255, 255, 255), shot.At(ScreenOf(s.Camera, s.Sparks)));

            // Each script's text leaves ink inside its own rectangle, centred in it.
            foreach (var t in new[] { s.KoreanText, s.JapaneseText })
            {
                var p = t.Transform.Position;
                int left = shot.Drawn(p.X - 280, p.Y - 35, p.X, p.Y + 35), right = shot.Drawn(p.X, p.Y - 35, p.X + 280, p.Y + 35);
                Assert.True(left > 300 && right > 300, $"{t.Name}: {left} / {right} drawn pixels left and right of centre");
                int above = shot.Drawn(p.X - 280, p.Y, p.X + 280, p.Y + 35), below = shot.Drawn(p.X - 280, p.Y - 35, p.X + 280, p.Y);
                Assert.True(Math.Abs(above - below) < (above + below) / 4, $"{t.Name}: {above} drawn pixels above the centre line, {below} below");
                // The outline rings the white ink in near black, darker than the background.
                int ring = 0, ink = 0;
                for (float x = p.X - 280; x < p.X + 280; x++)
                    for (float y = p.Y - 35; y < p.Y + 35; y++)
                    {
                        var px = shot.At(new Vector2(x, y));
                        if (px.Red + px.Green + px.Blue < 30) ring++;
                        else if (px.Red > 220 && px.Green > 220 && px.Blue > 220) ink++;
                    }
                Assert.True(ink > 300 && ring > ink / 3, $"{t.Name}: {ring} outline pixels around {ink} of ink");
            }
            // Left-aligned two-line text starts at the rectangle's left edge and has ink on both lines.
            var e = s.EnglishText.Transform.Position;
            Assert.True(shot.Drawn(e.X - 280, e.Y, e.X - 200, e.Y + 35) > 100);
            Assert.True(shot.Drawn(e.X - 280, e.Y - 35, e.X - 200, e.Y) > 100);
            Assert.Equal(0, shot.Drawn(e.X + 200, e.Y - 35, e.X + 280, e.Y + 35));
        }

        // ---- the glyph pages hold coverage alone (one byte a texel), read back as white ink
        Assert.Contains(log.Lines, l => l.Contains("glyph atlas", StringComparison.Ordinal) && l.Contains("its alpha alone read as white ink", StringComparison.Ordinal));

        // ---- a text met at run time with a character no face covers is reported once, for that
        // character alone: the one the atlas lacks but a face covers is made as it is met
        s.EnglishText.GetComponent<Text>()!.Value = "Zone 竜 \u0378";
        for (int i = 0; i < 3; i++) Frame(engine, clock, platform);
        var reports = log.Lines.Where(l => l.Contains("Zone 竜", StringComparison.Ordinal)).ToList();
        Assert.Equal("in neither font: U+0378", Assert.Single(reports).Split("'?': ")[1]);

        // ---- a text's ink, worked out from the faces' own tables, is where the renderer draws it
        // (the interface-scale layout test measures every screen this way, without a window)
        var measure = new TextInk(fonts);
        var inkEngine = new Engine(new EngineOptions { Clock = clock, Renderer = platform.Renderer, Log = log });
        var inkCamera = new GameObject("camera");
        inkCamera.Transform.Position = new Vector3(0, 0, -10);
        inkCamera.AddComponent(new Camera { OrthographicSize = 5, Background = Background });
        inkEngine.Register(inkCamera);
        var inkCanvas = Canvas.CreateScreen("ink");
        var measured = new[]
        {
            new Text { Value = Korean, FontSize = 44, Outline = true },
            new Text { Value = Japanese, FontSize = 56, Outline = true, Alignment = TextAlign.Left },
            new Text { Value = English, FontSize = 64, Alignment = TextAlign.Right, Bold = true },
            new Text { Value = Mixed + "\n" + English, FontSize = 30 },
        };
        var places = new[] { new Vector2(400, 720), new Vector2(1150, 720), new Vector2(500, 420), new Vector2(1150, 400) };
        for (int i = 0; i < measured.Length; i++) Widget(inkCanvas, "ink" + i, places[i], new Vector2(560, 80)).AddComponent(measured[i]);
        inkEngine.Register(inkCanvas);
        for (int i = 0; i < 3; i++) Frame(inkEngine, clock, platform);
        var inkShot = Path.Combine(Path.GetTempPath(), "dashguard-platform-ink.png");
        Assert.True(platform.SaveScreenshot(inkShot));
        using (var shot = new Shot(inkShot))
            foreach (var t in measured)
            {
                var box = measure.Ink(t)!.Value;
                // The drawn pixels round the measured box (with room to find them).
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (float y = box.Min.Y - 24; y < box.Max.Y + 24; y++)
                    for (float x = box.Min.X - 24; x < box.Max.X + 24; x++)
                        if (!shot.IsBackground(new Vector2(x, y)))
                        {
                            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + 1);
                            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y + 1);
                        }
                output.WriteLine($"\"{t.Value}\": measured {box}, drawn [{x0}, {y0} .. {x1}, {y1}]");
                // Every drawn pixel inside (the faint edge the filtering blends aside), each side no more than a fifth of an em out.
                float near = t.FontSize * 0.2f;
                Assert.InRange(x0 - box.Min.X, -2f, near);
                Assert.InRange(box.Max.X - x1, -2f, near);
                Assert.InRange(y0 - box.Min.Y, -2f, near);
                Assert.InRange(box.Max.Y - y1, -2f, near);
            }

        // ---- the credits scene draws with every text covered
        int warnings = log.WarningCount;
        // A returning player: the first start would go on to the language choice instead.
        var returning = new PreferenceStore(null, log);
        returning.SetInt("isFirst", 1);
        var credits = new Engine(new EngineOptions { Clock = clock, Renderer = platform.Renderer, Log = log, Prefs = returning });
        Dashguard.Game.GameScenes.RegisterAll(credits);
        credits.Scenes.Load(Dashguard.Game.Scenes.CreditsScene.Name);
        for (int i = 0; i < 3; i++) Frame(credits, clock, platform);
        Assert.True(platform.SaveScreenshot(Path.Combine(Path.GetTempPath(), "dashguard-platform-credits.png")));
        Assert.Equal(warnings, log.WarningCount);

        // ---- a busy frame allocates nothing once warmed up
        var busy = new Engine(new EngineOptions { Clock = clock, Log = log });
        var timed = new RenderBenchmark.TimedRenderer(platform.Renderer);
        busy.Renderer = timed;
        BusyScene.Build(busy, RenderBenchmark.Sprites, RenderBenchmark.Texts);
        for (int i = 0; i < 60; i++) Frame(busy, clock, platform);
        Assert.True(platform.SaveScreenshot(Path.Combine(Path.GetTempPath(), "dashguard-platform-busy.png")));
        timed.Reset();
        for (int i = 0; i < 100; i++) Frame(busy, clock, platform);
        // The engine's draw order is built inside Draw; whatever it allocates is not the renderer's.
        long before = GC.GetAllocatedBytesForCurrentThread();
        busy.Drawables.WorldOrder();
        long order = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"busy scene: Draw {timed.TotalMs / 100:F2} ms/frame, {timed.Bytes / 100.0:F1} bytes/frame allocated ({order} of them by the engine's WorldOrder)");
        Assert.Equal(order * 100, timed.Bytes);

        // ---- a picture first drawn in the middle of play (a boss walking in) goes into the array of
        // the picture before it: large garbage stays resident until a full collection, which play never makes
        var arena = new Engine(new EngineOptions { Clock = clock, Renderer = platform.Renderer, Log = log });
        void Arena(SceneContext sc, bool bossIn)
        {
            var cam = sc.Add("camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent(new Camera { OrthographicSize = 5, Background = Background });
            foreach (var (name, cp, x) in bossIn ? new[] { ("hero", "1f977", -3f), ("boss", "1f479", 3f) } : new[] { ("hero", "1f977", -3f) })
            {
                var go = sc.Add(name);
                go.Transform.Position = new Vector3(x, 0, 0);
                go.Transform.LocalScale = new Vector3(2, 2, 1);
                go.AddComponent(new SpriteRenderer { Sprite = Core.Sprite.Emoji(cp) });
            }
        }
        arena.Scenes.Register("both", sc => Arena(sc, bossIn: true));
        arena.Scenes.Register("hero alone", sc => Arena(sc, bossIn: false));
        // The first scene leaves both pictures, at this size, in the art cache on disk.
        arena.Scenes.Load("both");
        for (int i = 0; i < 3; i++) Frame(arena, clock, platform);
        arena.Scenes.Load("hero alone");
        for (int i = 0; i < 3; i++) Frame(arena, clock, platform);
        Sprite(arena, "boss", Core.Sprite.Emoji("1f479"), new(3, 0), new(2, 2, 1));
        int images = platform.Renderer.ImageCount;
        long walkIn = GC.GetAllocatedBytesForCurrentThread();
        Frame(arena, clock, platform);
        walkIn = GC.GetAllocatedBytesForCurrentThread() - walkIn;
        output.WriteLine($"a boss walks in: {platform.Renderer.ImageCount - images} new pictures, {walkIn} bytes allocated in that frame");
        Assert.True(platform.Renderer.ImageCount > images, "the boss's picture was not drawn");
        Assert.InRange(walkIn, 0, 256 * 256 * 4 / 2);

        // ---- art that no longer fits the first page (a boss walking in late) opens a page only as big
        // as it needs, and its slot's uv reads that page's texels
        using (var pages = new EmojiAtlas())
        {
            var big = new RgbaImage(512, 512, new byte[512 * 512 * 4]);
            var last = new RgbaImage(512, 512, Enumerable.Repeat(new byte[] { 200, 40, 90, 255 }, 512 * 512).SelectMany(b => b).ToArray());
            // Three cells of 516 across 2,048 texels, three rows down: the tenth does not fit.
            for (int i = 0; i < 9; i++) pages.Add(big, big.Pixels);
            Assert.Equal(1, pages.PageCount);
            var slot = pages.Add(last, last.Pixels);
            Assert.Equal(2, pages.PageCount);
            Assert.Equal(2048L * 1792 + 768L * 768, pages.Texels);
            var tex = new Raylib_cs.Texture2D { Id = slot.Texture, Width = 768, Height = 768, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Assert.Equal(512f, (slot.U1 - slot.U0) * tex.Width, 2);
            Assert.Equal(512f, (slot.V1 - slot.V0) * tex.Height, 2);
            var back = Raylib_cs.Raylib.LoadImageFromTexture(tex);
            try
            {
                foreach (var (u, v) in new[] { (slot.U0, slot.V0), (slot.U1, slot.V1), ((slot.U0 + slot.U1) / 2, (slot.V0 + slot.V1) / 2) })
                {
                    var c = Raylib_cs.Raylib.GetImageColor(back, (int)(u * 768 - 0.5f), (int)(v * 768 - 0.5f));
                    Assert.Equal((200, 40, 90, 255), (c.R, c.G, c.B, c.A));
                }
                // Untextured geometry drawn from the page samples its white patch: white under every tap of the filter.
                Assert.True(pages.TryWhite(slot.Texture, out float wu, out float wv), "the page has no white patch");
                Assert.False(pages.TryWhite(platform.Window.Target.Texture.Id, out _, out _), "a texture that is no page has a white patch");
                for (int dy = -1; dy <= 0; dy++)
                    for (int dx = -1; dx <= 0; dx++)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(back, (int)(wu * 768 - 0.5f) + dx + 1, (int)(wv * 768 - 0.5f) + dy + 1);
                        Assert.Equal((255, 255, 255, 255), (c.R, c.G, c.B, c.A));
                    }
            }
            finally { Raylib_cs.Raylib.UnloadImage(back); }
        }

        // ---- the benchmark runs and prints its figures
        var bench = RenderBenchmark.Run(platform, 120, new TestWriter(output));
        Assert.True(bench.DrawMs > 0);

        // ---- F11's switch: borderless fullscreen over the whole screen, and back
        platform.Window.ToggleFullscreen();
        for (int i = 0; i < 10 && platform.Window.Width == 1600; i++) Frame(credits, clock, platform);
        output.WriteLine($"fullscreen: {platform.Window.Width}x{platform.Window.Height}");
        Assert.True(platform.Window.IsFullscreen);
        Assert.Equal((1920, 1080), (platform.Window.Width, platform.Window.Height));
        platform.Window.ToggleFullscreen();
        for (int i = 0; i < 10 && platform.Window.Width != 1600; i++) Frame(credits, clock, platform);
        Assert.False(platform.Window.IsFullscreen);
        Assert.Equal((1600, 900), (platform.Window.Width, platform.Window.Height));

        // ---- the pointer is read in logical pixels
        Raylib_cs.Raylib.SetMousePosition(400, 225);
        var frame = platform.Input.Sample(credits);
        Assert.Equal(new Vector2(400, 675), frame.Pointer);
        Assert.False(frame.CloseRequested);
    }

    sealed class TestWriter : StringWriter
    {
        readonly ITestOutputHelper output;
        public TestWriter(ITestOutputHelper output) { this.output = output; }
        public override void WriteLine(string? value) => output.WriteLine(value ?? "");
    }
}
