using System.Numerics;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;
using Dashguard.Desktop.Tests.Assets;
using SkiaSharp;
using Xunit.Abstractions;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>
/// Characters the glyph atlases were not made with, drawn by the real renderer in the real window:
/// a player's name of Hangul syllables and kanji that none of the game's texts holds is drawn as
/// nothing until its glyphs are made, then as itself, outlined, from then on; a character no face
/// covers stays the fallback; and a flood of new characters fills the pages up to their size, past
/// which the rest stay the fallback.
/// </summary>
[Collection(RaylibCollection.Name)]
public class GlyphsOnDemandTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-glyphs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static readonly Color Background = Color.Hex("#101018");
    static readonly Aabb Box = new(new Vector2(-400, -40), new Vector2(400, 40));

    /// <summary>Characters of the candidates that the atlases lack and one of the faces covers.</summary>
    static string NotInAtlas(TextFaces text, FontLibrary fonts, string candidates) =>
        string.Concat(candidates.EnumerateRunes().Where(r => !text.Has(r.Value) && (fonts.CoversKorean(r.Value) || fonts.CoversJapanese(r.Value))).Select(r => r.ToString()));

    /// <summary>Pixels of a rectangle of the screenshot (logical, origin bottom left) that are drawn at all, that are the white ink itself, and that are its black outline (darker than the background).</summary>
    static (int Drawn, int Ink, int Outline) Drawn(string png, Vector2 centre, Vector2 size)
    {
        using var shot = SKBitmap.Decode(png) ?? throw new InvalidDataException("not a PNG: " + png);
        var bg = new SKColor(0x10, 0x10, 0x18);
        int drawn = 0, ink = 0, outline = 0;
        for (int y = (int)(centre.Y - size.Y / 2); y < centre.Y + size.Y / 2; y++)
            for (int x = (int)(centre.X - size.X / 2); x < centre.X + size.X / 2; x++)
            {
                var c = shot.GetPixel(x, shot.Height - 1 - y);
                if (Math.Abs(c.Red - bg.Red) + Math.Abs(c.Green - bg.Green) + Math.Abs(c.Blue - bg.Blue) > 6) drawn++;
                if (c.Red > 200 && c.Green > 200 && c.Blue > 200) ink++;
                if (c.Red + c.Green + c.Blue < 24) outline++;
            }
        return (drawn, ink, outline);
    }

    [DisplayFact]
    public void A_name_the_atlas_lacks_is_drawn_with_its_own_glyphs_once_made_and_a_flood_stops_at_the_pages_size()
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddSink((level, line) => { lock (lines) lines.Add(level + ": " + line); output.WriteLine(level + ": " + line); });
        var art = new ArtLibrary(Shipped.Root, Path.Combine(dir, "cache"), log);
        var fonts = new FontLibrary(Shipped.Root, log);
        using var platform = new RaylibPlatform(new PlatformOptions { Audio = false }, art, fonts, Dashguard.Game.Content.GameTexts.All().ToList(), log);
        var text = platform.Renderer.Text;
        platform.Renderer.FinishTextOutlines();

        // Syllables and kanji a player might be called by, that no text of the game holds.
        string hangul = NotInAtlas(text, fonts, "뷁똠쀍햏꿻쉛됫뢇");
        string kanji = NotInAtlas(text, fonts, "鬱鑑薔薇鸚鵡麒麟");
        Assert.True(hangul.Length >= 4 && kanji.Length >= 4, $"too few characters outside the atlas: \"{hangul}\" \"{kanji}\"");
        string name = hangul[..4] + kanji[..4];

        var clock = new ManualClock();
        var engine = new Engine(new EngineOptions { Clock = clock, Renderer = platform.Renderer, Log = log, Input = new ScriptedInput() });
        var cam = new GameObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Background });
        engine.Register(cam);
        var canvas = Canvas.CreateScreen("hud");
        var centre = new Vector2(800, 450);
        var label = new GameObject("name", canvas.Transform);
        label.AddComponent(new RectTransform { Size = new Vector2(800, 80), Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f) });
        label.Transform.LocalPosition = new Vector3(centre, 0);
        label.AddComponent(new Text { Value = name, FontSize = 48, Outline = true });
        engine.Register(canvas);
        void Frame()
        {
            clock.Advance(1 / 60.0);
            engine.Tick();
            platform.Present();
        }
        // What was made goes up over the next frames, a few rows of its page at a time.
        void Sent(TimeSpan wait)
        {
            Assert.True(text.OnDemandIdle.Wait(wait), "the glyphs were not made");
            for (int i = 0; i < 100 && text.OnDemandSending; i++) Frame();
            Assert.False(text.OnDemandSending, "the glyphs made did not go up in 100 frames");
        }

        // The first frame asks for the glyphs and draws none of them: no '?' in their place.
        Frame();
        var first = Path.Combine(dir, "first.png");
        Assert.True(platform.SaveScreenshot(first));
        Assert.Equal(0, Drawn(first, centre, new Vector2(800, 80)).Drawn);

        Sent(TimeSpan.FromSeconds(30));
        var placed = new PlacedGlyph[16];
        int n = text.Layout(name, 48, TextAlign.Center, Box, ref placed, out bool missing);
        var fallback = new PlacedGlyph[1];
        Assert.Equal(1, text.Layout("?", 48, TextAlign.Center, Box, ref fallback, out _));
        Assert.False(missing);
        Assert.Equal(8, n);
        Assert.Equal(8, text.MadeOnDemand);
        foreach (var r in name.EnumerateRunes()) Assert.True(text.Has(r.Value), $"U+{r.Value:X4} has no glyph");
        for (int i = 0; i < n; i++)
        {
            Assert.False(placed[i].Texture == fallback[0].Texture && placed[i].U0 == fallback[0].U0 && placed[i].V0 == fallback[0].V0, $"glyph {i} is the fallback");
            Assert.NotEqual(0u, placed[i].OutlineTexture);
        }
        // Each of the eight is drawn, from whichever face covers it.
        void EachDrawn(string shown, string file)
        {
            var shot = Path.Combine(dir, file);
            Assert.True(platform.SaveScreenshot(shot));
            var at = new PlacedGlyph[16];
            int count = text.Layout(shown, 48, TextAlign.Center, Box, ref at, out _);
            for (int i = 0; i < count; i++)
            {
                var middle = centre + new Vector2((at[i].X0 + at[i].X1) / 2, (at[i].Y0 + at[i].Y1) / 2);
                var (drawn, ink, outline) = Drawn(shot, middle, new Vector2(at[i].X1 - at[i].X0, at[i].Y1 - at[i].Y0));
                Assert.True(ink > 40 && outline > 40, $"glyph {i} ('{shown.EnumerateRunes().ElementAt(i)}') of \"{shown}\" drew {ink} pixels of ink and {outline} of outline in {drawn} drawn: not itself with its outline");
            }
        }
        EachDrawn(name, "made.png");

        // A character in neither face stays the fallback, and says so.
        n = text.Layout("\u0378", 48, TextAlign.Center, Box, ref placed, out missing);
        Assert.True(missing);
        Assert.Equal((fallback[0].Texture, fallback[0].U0), (placed[0].Texture, placed[0].U0));

        // A flood of names: every syllable the atlas lacks, asked at once. The pages fill to their
        // size and no further; what did not fit is the fallback, said once in the log.
        var flood = string.Concat(Enumerable.Range(0xAC00, 11172).Where(cp => !text.Has(cp)).Take(3000).Select(cp => (char)cp));
        text.Layout(flood, 24, TextAlign.Center, Box, ref placed, out _);
        Sent(TimeSpan.FromSeconds(60));
        int made = text.MadeOnDemand;
        Assert.InRange(made, 100, 3000);
        int shown = text.Layout(flood, 24, TextAlign.Center, Box, ref placed, out missing);
        Assert.True(missing);
        Assert.Equal(flood.Length, shown);
        Assert.Equal(made - 8, Enumerable.Range(0, shown).Count(i => !(placed[i].Texture == fallback[0].Texture && placed[i].U0 == fallback[0].U0 && placed[i].V0 == fallback[0].V0)));
        lock (lines) Assert.Single(lines, l => l.Contains("page of Korean glyphs made on demand is full"));
        // Glyphs that went up as rows of a page already on the GPU are drawn as well as the first.
        label.GetComponent<Text>()!.Value = flood[..8];
        Frame();
        EachDrawn(flood[..8], "flood.png");
        // Asked again, nothing more is made.
        Frame();
        Assert.Equal(made, text.MadeOnDemand);
        Assert.Equal(0, engine.ExceptionCount);
        output.WriteLine($"{made} glyphs made on demand; screenshots in {dir}");
    }
}
