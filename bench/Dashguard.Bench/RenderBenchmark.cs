using System.Diagnostics;
using System.Globalization;
using Dashguard.Core;
using Dashguard.Desktop.Platform;

namespace Dashguard.Bench;

/// <summary>
/// Times the renderer's Draw on a busy scene: 500 moving emoji sprites (mirrored, outlined,
/// flashing, on parents that turn) and 50 texts in three scripts, plus shapes, a trail, particles
/// and a world canvas. Reports CPU milliseconds per Draw and the bytes Draw allocated per frame.
/// </summary>
public static class RenderBenchmark
{
    public const int Sprites = 500, Texts = 50;

    /// <param name="spritesAndTextsOnly">The busy scene without its outlines, shapes, trail, particles, gradient, label, bar and dial.</param>
    public static RenderBenchmarkResult Run(RaylibPlatform platform, int frames, TextWriter? output = null, bool spritesAndTextsOnly = false)
    {
        var timed = new TimedRenderer(platform.Renderer);
        var (engine, clock) = Busy(timed, upright: false, spritesAndTextsOnly);

        // Long enough for the JIT to settle and every image to be uploaded.
        for (int i = 0; i < 120; i++) Step(engine, clock, platform);
        timed.Reset();
        double presentMs = 0;
        for (int i = 0; i < frames; i++) presentMs += Step(engine, clock, platform);
        int n = Math.Max(frames, 1);
        var result = new RenderBenchmarkResult(frames, Sprites, Texts, timed.TotalMs / n, timed.WorstMs, presentMs / n, timed.Bytes / (double)n);
        output?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render benchmark: {Sprites} sprites + {Texts} texts, {frames} frames: Draw {result.DrawMs:F2} ms/frame (worst {result.DrawMsWorst:F2}), " +
            $"Present {result.PresentMs:F2} ms/frame, Draw allocated {result.BytesPerFrame:F1} bytes/frame"));
        return result;
    }

    /// <summary>The busy scene drawn for <paramref name="frames"/> frames of a manual clock: the same picture every time.</summary>
    /// <param name="upright">Sprites that do not turn, so outlines and shadows can be compared texel for texel.</param>
    public static void Settle(RaylibPlatform platform, int frames, bool upright = false)
    {
        var (engine, clock) = Busy(platform.Renderer, upright);
        for (int i = 0; i < frames; i++) Step(engine, clock, platform);
    }

    static (Engine, ManualClock) Busy(IRenderer renderer, bool upright, bool spritesAndTextsOnly = false)
    {
        var clock = new ManualClock();
        var engine = new Engine(new EngineOptions { Clock = clock, Renderer = renderer, Log = new Log() });
        BusyScene.Build(engine, Sprites, Texts, upright, spritesAndTextsOnly);
        return (engine, clock);
    }

    static double Step(Engine engine, ManualClock clock, RaylibPlatform platform)
    {
        clock.Advance(1.0 / 60.0);
        engine.Tick();
        long t0 = Stopwatch.GetTimestamp();
        platform.Present();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Wraps a renderer, timing each Draw and counting what it allocated on this thread.</summary>
    public sealed class TimedRenderer : IRenderer
    {
        readonly IRenderer inner;
        public double TotalMs, WorstMs;
        public long Bytes;
        public int Count;

        public TimedRenderer(IRenderer inner) { this.inner = inner; }

        public void Reset() { TotalMs = WorstMs = 0; Bytes = 0; Count = 0; }

        public void Draw(Engine engine)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            inner.Draw(engine);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            TotalMs += ms;
            if (ms > WorstMs) WorstMs = ms;
            Count++;
        }
    }
}
