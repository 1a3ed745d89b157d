using System.Diagnostics;
using System.Numerics;
using Dashguard.Core;
using Dashguard.Desktop.Platform;

/// <summary>
/// What a board full of names the glyph atlases lack costs the drawing thread, in the real window:
/// seventeen names of new Hangul syllables a round (a board's top ten and the seven around the
/// player), each round's names fresh. Per round, interleaved: the frame that meets the names (it
/// asks for their glyphs), the slowest of the frames that send them up, and a frame with nothing new (the
/// baseline: the same board once its glyphs are up); beside them, the same glyphs made on the
/// drawing thread itself (rasterised, outlined, the page's mip chains made again), what a frame
/// would cost if it made them instead of a worker. Milliseconds, median and range of the rounds.
/// </summary>
static class GlyphPagesBench
{
    public static void Run(int rounds)
    {
        using var platform = RenderCompare.Open(out _, out var fonts, out _);
        var text = platform.Renderer.Text;
        var clock = new ManualClock();
        var engine = new Engine(new EngineOptions { Clock = clock, Renderer = platform.Renderer, Log = new Log(), Input = new ScriptedInput() });
        var cam = new GameObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5 });
        engine.Register(cam);
        var canvas = Canvas.CreateScreen("board");
        var rows = new Text[17];
        for (int i = 0; i < rows.Length; i++)
        {
            var go = new GameObject("row" + i, canvas.Transform);
            go.AddComponent(new RectTransform { Size = new Vector2(600, 40), Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f) });
            go.Transform.LocalPosition = new Vector3(i < 10 ? 440 : 1200, 846 - (i % 10) * 44, 0);
            rows[i] = go.AddComponent(new Text { Value = "", FontSize = 26, Outline = true });
        }
        engine.Register(canvas);
        double Frame()
        {
            var sw = Stopwatch.StartNew();
            clock.Advance(1 / 60.0);
            engine.Tick();
            platform.Present();
            return sw.Elapsed.TotalMilliseconds;
        }
        for (int i = 0; i < 30; i++) Frame();

        // Syllables the atlas lacks, handed out in order: a round's names never repeat an earlier round's.
        var fresh = new Queue<char>(Enumerable.Range(0xAC00, 11172).Where(cp => !text.Has(cp) && fonts.CoversKorean(cp)).Select(cp => (char)cp));
        var kr = fonts.KoreanBytes ?? throw new InvalidOperationException("no Korean face");
        var meet = new double[rounds];
        var up = new double[rounds];
        var steady = new double[rounds];
        var inFrame = new double[rounds];
        var frames = new double[rounds];
        int glyphsPerRound = rows.Length * 4;
        for (int r = 0; r < rounds; r++)
        {
            foreach (var row in rows) row.Value = new string(Enumerable.Range(0, 4).Select(_ => fresh.Dequeue()).ToArray());
            meet[r] = Frame();
            if (!text.OnDemandIdle.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the glyphs were not made");
            // The frames that send the glyphs up: the slowest of them.
            int sending = 0;
            while (text.OnDemandSending && sending++ < 200) up[r] = Math.Max(up[r], Frame());
            frames[r] = sending;
            var quiet = new double[9];
            for (int k = 0; k < quiet.Length; k++) quiet[k] = Frame();
            steady[r] = Compare.Median(quiet);

            // The same amount of work on this thread: a page of its own, its worker waited on at once.
            var own = new GrowingPage("Korean", kr, TextFaces.OnDemandLineBox, 6, TextFaces.OutlineEms * TextFaces.OnDemandLineBox, _ => { });
            for (int k = 0; k < glyphsPerRound; k++) own.Ask(fresh.Dequeue());
            var sw = Stopwatch.StartNew();
            own.Idle.Wait();
            inFrame[r] = sw.Elapsed.TotalMilliseconds + steady[r];
        }
        static string Figure(double[] xs) => $"{Compare.Median(xs):F2} ms ({xs.Min():F2} to {xs.Max():F2})";
        Console.WriteLine($"glyph pages: {rounds} rounds of {glyphsPerRound} new glyphs, {text.MadeOnDemand} made in all");
        Console.WriteLine($"glyph pages: the frame that meets the names {Figure(meet)}; the slowest frame sending them up {Figure(up)} (over {Compare.Median(frames):F0} frames); a frame with nothing new {Figure(steady)}");
        Console.WriteLine($"glyph pages: making the round's glyphs in the frame instead {Figure(inFrame)}");
    }
}
