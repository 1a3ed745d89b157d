using System.Diagnostics;
using System.Numerics;
using Dashguard.Bench;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;
using Dashguard.Game.Content;
using Raylib_cs;

/// <summary>
/// Our renderer against a plain Raylib-cs program of the same picture in the same window and
/// process: the busy scene's 500 sprites and 50 texts with their outlines, shapes, trail,
/// particles and gradient, drawn by our renderer and by <see cref="BarePicture"/> (one atlas,
/// batched), and the plain program's sprites and texts alone beside it. CPU time of the drawing
/// calls, and the whole frame with its present: median and range of interleaved blocks.
/// </summary>
static class RenderCompare
{
    public static void Run(int frames = 120, int blocks = 5)
    {
        using var platform = Open(out _, out _, out _);
        string dir = BareAssets.Write(Directory.CreateTempSubdirectory("dashguard-bare-").FullName);
        try
        {
            using var bare = new BarePicture(dir);
            var ours = new (double draw, double frame)[blocks];
            var full = new (double draw, double frame)[blocks];
            var core = new (double draw, double frame)[blocks];
            var oursCore = new (double draw, double frame)[blocks];
            // Warm: uploads and compiled code on both sides.
            RenderBenchmark.Run(platform, frames);
            Time(bare, platform, frames, true);
            Time(bare, platform, frames, false);
            RenderBenchmark.Run(platform, frames, spritesAndTextsOnly: true);
            for (int k = 0; k < blocks; k++)
            {
                var r = RenderBenchmark.Run(platform, frames);
                ours[k] = (r.DrawMs, r.DrawMs + r.PresentMs);
                full[k] = Time(bare, platform, frames, extras: true);
                var c = RenderBenchmark.Run(platform, frames, spritesAndTextsOnly: true);
                oursCore[k] = (c.DrawMs, c.DrawMs + c.PresentMs);
                core[k] = Time(bare, platform, frames, extras: false);
            }
            string Of(IEnumerable<double> xs) { var a = xs.ToArray(); return $"median {Compare.Median(a):F2} ms, range {a.Min():F2} to {a.Max():F2}"; }
            double od = Compare.Median(ours.Select(x => x.draw).ToArray()), fd = Compare.Median(full.Select(x => x.draw).ToArray()), cd = Compare.Median(core.Select(x => x.draw).ToArray());
            string runs = $"{blocks} interleaved blocks of {frames} frames";
            Compare.Line($"renderer CPU, 500 sprites + 50 texts, {runs}", Of(ours.Select(x => x.draw)),
                $"Raylib-cs with one atlas, DrawTexturePro and DrawTextEx, the same extras {Of(full.Select(x => x.draw))}", od, fd);
            double ocd = Compare.Median(oursCore.Select(x => x.draw).ToArray());
            Compare.Line($"renderer CPU, 450 emoji sprites + 50 texts alone (no outlines, shapes, trail, particles, gradient, label, bar or dial), {runs}", Of(oursCore.Select(x => x.draw)),
                $"Raylib-cs atlas sprites and plain texts {Of(core.Select(x => x.draw))}", ocd, cd);
            Console.WriteLine($"the extras cost: ours {od - ocd:F2} ms, the plain program {fd - cd:F2} ms (medians' differences)");
            double of = Compare.Median(ours.Select(x => x.frame).ToArray()), ff = Compare.Median(full.Select(x => x.frame).ToArray());
            Compare.Line($"whole frame with present, {runs}", Of(ours.Select(x => x.frame)),
                $"Raylib-cs with one atlas, the same extras {Of(full.Select(x => x.frame))}", of, ff);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>One side of the comparison alone, for a profiler: our renderer or the plain program on the busy picture, frames of each timed as above.</summary>
    public static void Side(string side, int frames)
    {
        using var platform = Open(out _, out _, out _);
        if (side == "ours")
        {
            var r = RenderBenchmark.Run(platform, frames);
            Console.WriteLine($"ours: drawing {r.DrawMs:F2} ms, with present {r.DrawMs + r.PresentMs:F2} ms a frame over {frames} frames");
            return;
        }
        string dir = BareAssets.Write(Directory.CreateTempSubdirectory("dashguard-bare-").FullName);
        try
        {
            using var bare = new BarePicture(dir);
            Time(bare, platform, 120, true);
            var (draw, frame) = Time(bare, platform, frames, true);
            Console.WriteLine($"plain: drawing {draw:F2} ms, with present {frame:F2} ms a frame over {frames} frames");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Milliseconds a frame of the plain program: the drawing calls to the end of the target (its batch flushed), and with the present.</summary>
    static (double draw, double frame) Time(BarePicture bare, RaylibPlatform platform, int frames, bool extras)
    {
        double draw = 0, frame = 0;
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginTextureMode(platform.Window.Target);
            bare.Draw(f, extras);
            Raylib.EndTextureMode();
            long t1 = Stopwatch.GetTimestamp();
            platform.Present();
            long t2 = Stopwatch.GetTimestamp();
            draw += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            frame += (t2 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return (draw / frames, frame / frames);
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
    internal static RaylibPlatform Open(out ArtLibrary art, out FontLibrary fonts, out List<string> texts)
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
}
