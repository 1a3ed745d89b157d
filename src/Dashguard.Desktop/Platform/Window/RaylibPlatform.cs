using System.Reflection;
using System.Runtime.CompilerServices;
using Dashguard.Core;
using Dashguard.Desktop.Assets;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The window, its input, the renderer and the sound output, opened together. The host's loop is
/// <c>engine.Tick()</c> (which samples <see cref="Input"/>, draws through <see cref="Renderer"/> and
/// feeds <see cref="Audio"/>), then <see cref="Present"/>; a screenshot taken after Present shows
/// the frame just drawn.
/// </summary>
public sealed class RaylibPlatform : IDisposable
{
    readonly Log log;
    readonly ArtLibrary art;
    bool disposed;

    public RaylibWindow Window { get; }
    public RaylibInput Input { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibAudioOutput Audio { get; }
    public IClock Clock { get; } = new WallClock();

    /// <param name="texts">Every string the game can show; the glyph atlases are built from their characters.</param>
    public RaylibPlatform(PlatformOptions options, ArtLibrary art, FontLibrary fonts, IEnumerable<string> texts, Log log)
        : this(options, art, fonts, Task.FromResult(TextFaces.PlanFor(fonts, texts, options.CacheDir, log)), log) { }

    /// <param name="glyphs">The glyph pages' plan, worked out on a worker while the window opens (see <see cref="ReadGlyphsAhead"/>).</param>
    internal RaylibPlatform(PlatformOptions options, ArtLibrary art, FontLibrary fonts, Task<TextFaces.Plan> glyphs, Log log)
    {
        this.log = log;
        this.art = art;
        if (!NativeHeap.KeepLargeBlocksMapped()) log.Debug("memory: the C library's threshold for mapped blocks could not be fixed; textures let go of may stay resident");
        Window = new RaylibWindow(options.Window, art, log);
        // The sound device is opened on a worker while the glyph pages go up: it needs nothing of
        // the window's, and probing for a device took 20 to 30 ms of the way to the first frame.
        var audio = Task.Run(() => new RaylibAudioOutput(log, options.Audio, Clock));
        try
        {
            Input = new RaylibInput(Window, log);
            // Building the glyph atlases takes a moment: show that something is happening.
            Renderer = new RaylibRenderer(Window, art, fonts, glyphs.GetAwaiter().GetResult(), log, () => LoadingScreen.Draw(Window, 0f));
            Audio = audio.GetAwaiter().GetResult();
        }
        catch
        {
            Renderer?.Dispose();
            if (audio.Wait(TimeSpan.FromSeconds(10)) && audio.IsCompletedSuccessfully) audio.Result.Dispose();
            Window.Close();
            throw;
        }
    }

    /// <summary>
    /// The texts' characters, their glyph pages' cache file and what it holds, read on a worker: a
    /// start asks for them before the window opens, which waits on the display and the GL driver
    /// for longer than the reading takes.
    /// </summary>
    internal static Task<TextFaces.Plan> ReadGlyphsAhead(FontLibrary fonts, IEnumerable<string> texts, string? cacheDir, Log log) =>
        Task.Run(() => TextFaces.PlanFor(fonts, texts, cacheDir, log));

    /// <summary>
    /// Compiles the platform's code (window, renderer, glyph and art pages, input, sound) on a
    /// worker. A plain build compiles each method when it is first called, and at start the
    /// renderer's first calls come one after another on the main thread; called before the window
    /// opens, this does that work while the main thread waits on the display and the GL driver. A
    /// build compiled ahead of time (the packages) has its code already and skips it.
    /// </summary>
    public static Task CompileAhead() => Task.Run(() =>
    {
        if (CompiledAhead(typeof(RaylibPlatform).Assembly)) return;
        const BindingFlags every = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(RaylibPlatform).Assembly.GetTypes())
        {
            if (type.Namespace != typeof(RaylibPlatform).Namespace || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(every)) Prepare(method);
            foreach (var ctor in type.GetConstructors(every)) Prepare(ctor);
        }
    });

    /// <summary>Whether an assembly carries native code compiled ahead of time beside its IL.</summary>
    internal static bool CompiledAhead(Assembly assembly)
    {
        // Bundled into a single file: a published build, whose code was compiled as it shipped.
        if (assembly.Location.Length == 0) return true;
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException) { return false; }
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        // One that cannot be compiled ahead (an entry point for native code) is compiled when first called, as it would be anyway.
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception) { }
    }

    /// <summary>Puts the platform's input, renderer, sound and clock into engine options.</summary>
    public EngineOptions Configure(EngineOptions options)
    {
        options.Input = Input;
        options.Text = Input;
        options.Renderer = Renderer;
        options.AudioOutput = Audio;
        options.Clock = Clock;
        return options;
    }

    public bool ShouldClose => Window.ShouldClose;

    /// <summary>Shows the frame the engine just drew and waits for the next one.</summary>
    public void Present() => Window.Present();

    public bool SaveScreenshot(string path)
    {
        bool ok = Window.SaveScreenshot(path);
        if (!ok) log.Warn($"screenshot: could not write {path}");
        return ok;
    }

    /// <summary>
    /// Gets emoji art ready before the game starts: rasterises what the art cache lacks behind the
    /// loading screen (a warm start has nothing to do and shows none), then uploads everything.
    /// Returns false when the window was closed while loading.
    /// </summary>
    public bool Prewarm(IReadOnlyList<(string CodePoints, int SizePx)> items)
    {
        if (!Rasterise(items)) return false;
        PreloadSome(items, 0, items.Count);
        return true;
    }

    /// <summary>
    /// Fills the art cache with the images it lacks, behind the loading screen with its progress
    /// bar (a first start); false if the window was closed meanwhile. A cache found complete once is
    /// marked so (see <see cref="ArtLibrary.WarmMarker"/>): a warm start costs one file lookup here.
    /// </summary>
    public bool Rasterise(IReadOnlyList<(string CodePoints, int SizePx)> items)
    {
        string marker = art.WarmMarker(items);
        if (File.Exists(marker))
        {
            Input.DiscardPending();
            return true;
        }
        var cold = new List<(string, int)>();
        foreach (var item in items)
            if (!art.IsCached(item.CodePoints, item.SizePx)) cold.Add(item);
        if (cold.Count > 0)
        {
            log.Info($"art: rasterising {cold.Count} emoji images on first start");
            if (!LoadingScreen.Run(Window, cold.Count, i => { art.Get(cold[i].Item1, cold[i].Item2); return true; })) return false;
        }
        // Only a cache that now holds everything is marked: what could not be made is tried again next start.
        if (cold.TrueForAll(c => art.IsCached(c.Item1, c.Item2))) art.MarkWarm(marker);
        // A click on the loading bar must not land on the first screen.
        Input.DiscardPending();
        return true;
    }

    /// <summary>Uploads up to <paramref name="count"/> of the images from <paramref name="from"/> on; returns where the next call starts.</summary>
    public int PreloadSome(IReadOnlyList<(string CodePoints, int SizePx)> items, int from, int count)
    {
        int end = Math.Min(items.Count, from + count);
        for (int i = from; i < end; i++) Renderer.Preload(items[i].CodePoints, items[i].SizePx);
        return end;
    }

    /// <summary>The (code point, art size) pairs for sprites <paramref name="worldSize"/> world units across under a camera of this orthographic size.</summary>
    public static List<(string CodePoints, int SizePx)> ArtSizesFor(IEnumerable<string> codePoints, float worldSize, float orthographicSize = 5f)
    {
        float px = worldSize * Letterbox.LogicalHeight / (2 * orthographicSize);
        int size = RaylibRenderer.ArtSizeFor(px);
        var list = new List<(string, int)>();
        foreach (var cp in codePoints) list.Add((cp, size));
        return list;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Audio.Dispose();
        Renderer.Dispose();
        Window.Close();
    }
}
