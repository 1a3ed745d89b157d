using System.Buffers;
using System.Globalization;
using Dashguard.Core;
using SkiaSharp;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// Emoji art by code point ("1f479"), rasterised from SVG at the size asked for and cached as PNG in
/// the user's cache folder, keyed by the source's hash and the size.
/// </summary>
/// <remarks>
/// Pixels are handed out, not kept: whoever asks holds them as long as it needs them (the renderer
/// only until they are on the GPU). The cache file is <c>&lt;cp&gt;-&lt;size&gt;-&lt;16 hex of the SVG's checksum&gt;.png</c>, so an updated
/// emoji package never shows stale art; old files are simply no longer asked for. The library's
/// lists are kept under a lock, and the slow work (rasterising, preparing) is done outside it, so a
/// worker making a scene's art ahead and the main thread reading what is ready share one library.
/// </remarks>
public sealed class ArtLibrary
{
    public const string RestoreHint = "restore it with `cd assets && npm ci`, then rebuild";
    public const int MaxSizePx = 4096;

    readonly string svgDir, emojiList, cacheDir, shippedDir;
    readonly Log log;
    readonly object gate = new();
    /// <summary>What could not be made (missing or unreadable SVG), so it is not tried on every frame.</summary>
    readonly HashSet<string> unusable = new(StringComparer.Ordinal);
    readonly Dictionary<string, Source?> sources = new(StringComparer.Ordinal);
    IReadOnlyList<string>? known;
    bool cacheDirReady;
    int rasterised;

    sealed record Source(string Path, byte[] Svg, string Hash);

    public ArtLibrary(string assetRoot, string cacheDir, Log log)
    {
        svgDir = Path.Combine(assetRoot, "twemoji");
        emojiList = Path.Combine(assetRoot, "emoji.txt");
        this.cacheDir = cacheDir;
        shippedDir = Path.Combine(assetRoot, ShippedCacheFolder);
        this.log = log;
    }

    /// <summary>
    /// A packaged game ships the images of its first start already rasterised here, beside the
    /// SVGs, with the cache's own file names; they are read, never written.
    /// </summary>
    public const string ShippedCacheFolder = "art-cache";

    public string CacheDir => cacheDir;

    /// <summary>
    /// A file whose presence says every one of <paramref name="items"/> was in the cache when it was
    /// written, so a warm start need not look at each (which reads and hashes every SVG). Its name
    /// carries the emoji list's and the SVG folder's length and time written and the items: a new
    /// package or list asks for the check again.
    /// </summary>
    public string WarmMarker(IEnumerable<(string CodePoints, int SizePx)> items)
    {
        var sb = SourcesStamp();
        foreach (var (cp, size) in items) sb.Append(cp).Append(':').Append(size).Append(',');
        return Path.Combine(cacheDir, "warm-" + CheckedFile.Checksum(System.Text.Encoding.UTF8.GetBytes(sb.ToString())).ToString("x16", CultureInfo.InvariantCulture));
    }

    /// <summary>The emoji list's and the SVG folder's length and time written: what a marker is void without.</summary>
    System.Text.StringBuilder SourcesStamp()
    {
        var sb = new System.Text.StringBuilder();
        var list = new FileInfo(emojiList);
        var dir = new DirectoryInfo(svgDir);
        sb.Append(list.Exists ? $"{list.Length}:{list.LastWriteTimeUtc.Ticks}" : "-").Append('|');
        sb.Append(dir.Exists ? dir.LastWriteTimeUtc.Ticks : 0).Append('|');
        return sb;
    }

    /// <summary>
    /// A file whose presence says the art a play of <paramref name="scene"/> draws was all made into
    /// the cache by a survey that played it to its end, so a later play need not play it ahead
    /// again. Its name carries the scene, what the warm marker's carries and <paramref name="build"/>
    /// (the code that decides what the scene draws and at what size): a change to any asks again.
    /// </summary>
    public string SurveyMarker(string scene, string build)
    {
        var sb = SourcesStamp().Append(build).Append('|').Append(scene);
        string name = new(scene.Where(char.IsAsciiLetterOrDigit).ToArray());
        return Path.Combine(cacheDir, $"surveyed-{name}-" + CheckedFile.Checksum(System.Text.Encoding.UTF8.GetBytes(sb.ToString())).ToString("x16", CultureInfo.InvariantCulture));
    }

    /// <summary>Leaves the marker (and removes older ones); a cache that cannot be written simply has none.</summary>
    public void MarkWarm(string marker) => Mark(marker, "warm-*");

    /// <summary>Leaves a <see cref="SurveyMarker"/>, removing the ones older builds left for its scene.</summary>
    public void MarkSurveyed(string marker) => Mark(marker, Path.GetFileName(marker)[..(Path.GetFileName(marker).LastIndexOf('-') + 1)] + "*");

    void Mark(string marker, string olderPattern)
    {
        try
        {
            Directory.CreateDirectory(cacheDir);
            foreach (var old in Directory.EnumerateFiles(cacheDir, olderPattern)) CheckedFile.TryDelete(old);
            File.WriteAllBytes(marker, Array.Empty<byte>());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Debug($"art: no warm marker in {cacheDir}: {ex.Message}"); }
    }

    /// <summary>Where images made ready for the GPU are kept (see <see cref="GetPrepared"/>).</summary>
    public string PreparedDir => Path.Combine(cacheDir, "prepared");

    static ReadOnlySpan<byte> PreparedMagic => "DGPREP01"u8;

    /// <summary>
    /// The pixels of an emoji at a size as <paramref name="prepare"/> makes them from its plain
    /// pixels (edges bled for filtering, say), kept in <see cref="PreparedDir"/> so a later start reads
    /// them as they go to the GPU, without decoding or preparing anything. The file name carries the
    /// code point, the size, the SVG's length and time written, and <paramref name="kind"/>, which
    /// names the preparation and its version: a change to any asks for a new file. A file cut short or
    /// damaged is logged, deleted and made again; one that cannot be written only costs the next start.
    /// </summary>
    public RgbaImage? GetPrepared(string codePoints, int sizePx, string kind, Func<RgbaImage, byte[]> prepare, PixelBuffers? buffers = null) =>
        GetPrepared(codePoints, sizePx, kind, sizePx, null, img => new RgbaImage(img.Width, img.Height, prepare(img)), buffers);

    /// <summary>
    /// The same for a preparation that makes a square image of another size (a picture with room
    /// around it, say), from <paramref name="source"/> (another preparation of this emoji at this
    /// size) or, when that is null, from its plain pixels. A prepared image read from the cache goes
    /// into an array from <paramref name="buffers"/> when there are any.
    /// </summary>
    public RgbaImage? GetPrepared(string codePoints, int sizePx, string kind, int preparedSize, Func<RgbaImage?>? source, Func<RgbaImage, RgbaImage> prepare, PixelBuffers? buffers = null) =>
        Prepared(Normalise(codePoints), sizePx, kind, preparedSize, source, prepare, buffers, wanted: true);

    /// <summary>
    /// Makes sure the prepared image is in the cache, making it when it is not, without reading it
    /// when it is: what a worker does with a scene's art ahead of its first drawing, so the drawing
    /// only reads it. False when the emoji cannot be made.
    /// </summary>
    public bool EnsurePrepared(string codePoints, int sizePx, string kind, int preparedSize, Func<RgbaImage?>? source, Func<RgbaImage, RgbaImage> prepare)
    {
        string cp = Normalise(codePoints);
        var file = PreparedFile(cp, sizePx, kind);
        if (file == null) return false;
        return File.Exists(file) || Prepared(cp, sizePx, kind, preparedSize, source, prepare, null, wanted: false) != null;
    }

    /// <summary>The same for a preparation that keeps the image's size.</summary>
    public bool EnsurePrepared(string codePoints, int sizePx, string kind, Func<RgbaImage, byte[]> prepare) =>
        EnsurePrepared(codePoints, sizePx, kind, sizePx, null, img => new RgbaImage(img.Width, img.Height, prepare(img)));

    /// <summary>Where a prepared image is kept, or null when its emoji cannot be made (said once).</summary>
    string? PreparedFile(string cp, int sizePx, string kind)
    {
        if (sizePx < 1 || sizePx > MaxSizePx)
            throw new ArgumentOutOfRangeException(nameof(sizePx), sizePx, $"art size must be 1..{MaxSizePx} px");
        lock (gate)
        {
            if (unusable.Contains(cp)) return null;
            // Keyed by the SVG's length and time written, which need no read of it: a warm start
            // opens one file per image and hashes nothing.
            var svg = IsCodePointName(cp) ? new FileInfo(SvgPath(cp)) : null;
            if (svg is not { Exists: true }) { SourceOf(cp); unusable.Add(cp); return null; }
            return Path.Combine(PreparedDir, $"{cp}-{sizePx}-{svg.Length:x}{svg.LastWriteTimeUtc.Ticks:x}-{kind}.rgba");
        }
    }

    RgbaImage? ReadPrepared(string file, int preparedSize, PixelBuffers? buffers)
    {
        long expected = (long)preparedSize * preparedSize * 4;
        var pixels = CheckedFile.Read(file, CheckedFile.TaggedHead, (ReadOnlySpan<byte> head, long length, out string? refused) =>
        {
            refused = null;
            if (head[..8].SequenceEqual(PreparedMagic) && BitConverter.ToInt32(head[8..]) == preparedSize
                && BitConverter.ToInt32(head[12..]) == preparedSize && length == expected)
                return buffers?.Take((int)length) ?? new byte[length];
            refused = "it is not a prepared image of this size";
            return null;
        }, out var why);
        if (pixels != null) return new RgbaImage(preparedSize, preparedSize, pixels);
        if (why != null) log.Warn($"art: the prepared image {file} is damaged ({why}); preparing it again");
        return null;
    }

    /// <summary>
    /// The prepared image read from the cache, or made and kept there. The making runs outside the
    /// library's lock, so a worker making a scene's art ahead never holds up the drawing of art
    /// that is ready; one image is made by one thread at a time, and whoever asks for it meanwhile
    /// waits for that and reads what it kept.
    /// </summary>
    RgbaImage? Prepared(string cp, int sizePx, string kind, int preparedSize, Func<RgbaImage?>? source, Func<RgbaImage, RgbaImage> prepare, PixelBuffers? buffers, bool wanted)
    {
        var file = PreparedFile(cp, sizePx, kind);
        if (file == null) return null;
        if (wanted && ReadPrepared(file, preparedSize, buffers) is { } ready) return ready;

        TaskCompletionSource? mine = null;
        Task? theirs;
        lock (gate)
            if (!making.TryGetValue(file, out theirs)) making[file] = (mine = new TaskCompletionSource()).Task;
        if (theirs != null)
        {
            theirs.Wait();
            // Kept by the other thread unless the cache cannot be written: then it is made here too.
            if (!wanted && File.Exists(file)) return Kept;
            if (wanted && ReadPrepared(file, preparedSize, buffers) is { } kept) return kept;
        }
        try
        {
            var img = source != null ? source() : Load(cp, sizePx);
            if (img == null)
            {
                if (source == null) lock (gate) unusable.Add(cp);
                return null;
            }
            var made = prepare(img);
            if (made.Width != preparedSize || made.Height != preparedSize)
                throw new InvalidOperationException($"the preparation {kind} made a {made.Width}x{made.Height} image, not {preparedSize}x{preparedSize}");
            Interlocked.Increment(ref madeCount);
            // What an older SVG of this emoji left at this size and kind goes.
            try { CheckedFile.WriteTagged(file, PreparedMagic, made.Width, made.Height, made.Pixels, $"{cp}-{sizePx}-*-{kind}.rgba"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Once("art-prepared:" + PreparedDir, LogLevel.Warning,
                    $"art: cannot keep prepared images in {PreparedDir} ({ex.Message}); they are prepared again on every start");
            }
            return made;
        }
        finally
        {
            if (mine != null)
            {
                lock (gate) making.Remove(file);
                mine.SetResult();
            }
        }
    }

    /// <summary>What <see cref="Prepared"/> says of an image it was not asked to read, once it is in the cache.</summary>
    static readonly RgbaImage Kept = new(0, 0, Array.Empty<byte>());

    /// <summary>The prepared images being made now, by their file: a second thread asking for one waits for the first.</summary>
    readonly Dictionary<string, Task> making = new(StringComparer.Ordinal);
    int madeCount;

    /// <summary>
    /// How many images this instance prepared rather than read ready from the cache (a warm start
    /// prepares none): each leaves garbage of a few times its pixels, from the SVG to the bleeding.
    /// </summary>
    public int MadeCount => Volatile.Read(ref madeCount);

    /// <summary>How many SVGs this instance rasterised (a warm start rasterises none).</summary>
    public int RasterisedCount => Volatile.Read(ref rasterised);

    /// <summary>The code points listed in the game's emoji list, in list order (empty, and logged, if the list is missing).</summary>
    public IReadOnlyList<string> KnownCodePoints
    {
        get
        {
            lock (gate)
            {
                if (known != null) return known;
                try { known = ParseEmojiList(File.ReadAllLines(emojiList)); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log.Once("art-list", LogLevel.Warning, $"art: cannot read the emoji list {emojiList} ({ex.Message}); {RestoreHint}");
                    known = Array.Empty<string>();
                }
                return known;
            }
        }
    }

    static readonly SearchValues<char> Blanks = SearchValues.Create(" \t");

    /// <summary>The code points of an emoji list: the first word of each line, ignoring '#' notes and blank lines.</summary>
    public static IReadOnlyList<string> ParseEmojiList(IEnumerable<string> lines)
    {
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            int hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            int space = line.AsSpan().IndexOfAny(Blanks);
            var cp = (space >= 0 ? line[..space] : line).ToLowerInvariant();
            if (seen.Add(cp)) list.Add(cp);
        }
        return list;
    }

    /// <summary>$XDG_CACHE_HOME/dashguard/art, else ~/.cache/dashguard/art.</summary>
    public static string DefaultCacheDir() =>
        DefaultCacheDir(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultCacheDir(string? xdgCacheHome, string home)
    {
        var root = !string.IsNullOrEmpty(xdgCacheHome) ? xdgCacheHome
            : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".cache")
            : Path.Combine(Path.GetTempPath(), "dashguard-" + Environment.UserName);
        return Path.Combine(root, "dashguard", "art");
    }

    /// <summary>The SVG file a code point is drawn from (it may not exist).</summary>
    public string SvgPath(string codePoints) => Path.Combine(svgDir, Normalise(codePoints) + ".svg");

    /// <summary>Where this emoji at this size is (or would be) cached; null when its SVG is missing.</summary>
    public string? CachePath(string codePoints, int sizePx)
    {
        lock (gate)
        {
            var src = SourceOf(Normalise(codePoints));
            return src == null ? null : CacheFile(Normalise(codePoints), sizePx, src);
        }
    }

    /// <summary>Whether <see cref="Get"/> would be served without rasterising: already loaded, or in the cache folder.</summary>
    public bool IsCached(string codePoints, int sizePx)
    {
        lock (gate)
        {
            string cp = Normalise(codePoints);
            var src = SourceOf(cp);
            return src != null && (File.Exists(CacheFile(cp, sizePx, src)) || File.Exists(ShippedFile(cp, sizePx, src)));
        }
    }

    /// <summary>The pixels of an emoji at a square size, or null (logged once, naming the file and the restore command).</summary>
    public RgbaImage? Get(string codePoints, int sizePx)
    {
        if (sizePx < 1 || sizePx > MaxSizePx)
            throw new ArgumentOutOfRangeException(nameof(sizePx), sizePx, $"art size must be 1..{MaxSizePx} px");
        string cp = Normalise(codePoints);
        lock (gate)
            if (unusable.Contains(cp)) return null;
        var img = Load(cp, sizePx);
        if (img == null) lock (gate) unusable.Add(cp);
        return img;
    }

    /// <summary>An emoji's plain pixels: from the shipped or cached PNG, else rasterised (outside the lock) and cached.</summary>
    RgbaImage? Load(string cp, int size)
    {
        Source? src;
        lock (gate) src = SourceOf(cp);
        if (src == null) return null;
        string shipped = ShippedFile(cp, size, src);
        if (File.Exists(shipped) && DecodePng(shipped, size) is { } baked) return baked;
        string file = CacheFile(cp, size, src);
        if (File.Exists(file))
        {
            var cached = DecodePng(file, size);
            if (cached != null) return cached;
            log.Debug($"art: cache file {file} is unreadable; rasterising again");
        }

        RgbaImage? img;
        try { img = SvgArt.Rasterise(src.Svg, size); }
        catch (Exception ex)
        {
            // Bad XML, a shape that cannot be read, something not drawn: any of them makes the file unusable.
            log.Debug($"art: {src.Path}: {ex.GetType().Name}: {ex.Message}");
            img = null;
        }
        if (img == null)
        {
            log.Once("art-bad:" + cp, LogLevel.Warning, $"art: {src.Path} cannot be read as SVG; {RestoreHint}");
            lock (gate) sources[cp] = null;
            return null;
        }
        Interlocked.Increment(ref rasterised);
        WriteCache(file, img);
        return img;
    }

    Source? SourceOf(string cp)
    {
        if (sources.TryGetValue(cp, out var seen)) return seen;
        Source? src = null;
        string path = Path.Combine(svgDir, cp + ".svg");
        if (!IsCodePointName(cp))
            log.Once("art-name:" + cp, LogLevel.Warning, $"art: '{cp}' is not an emoji code point name (hex digits joined by '-')");
        else if (!File.Exists(path))
            log.Once("art-missing:" + cp, LogLevel.Warning, $"art: {path} is missing; {RestoreHint}");
        else
        {
            try
            {
                byte[] svg = File.ReadAllBytes(path);
                src = new Source(path, svg, CheckedFile.Checksum(svg).ToString("x16", CultureInfo.InvariantCulture));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Once("art-missing:" + cp, LogLevel.Warning, $"art: {path} cannot be read ({ex.Message}); {RestoreHint}");
            }
        }
        sources[cp] = src;
        return src;
    }

    string CacheFile(string cp, int size, Source src) => Path.Combine(cacheDir, $"{cp}-{size}-{src.Hash}.png");
    string ShippedFile(string cp, int size, Source src) => Path.Combine(shippedDir, $"{cp}-{size}-{src.Hash}.png");

    static string Normalise(string codePoints) => codePoints.Trim().ToLowerInvariant();

    static bool IsCodePointName(string cp)
    {
        if (cp.Length == 0 || cp[0] == '-' || cp[^1] == '-') return false;
        foreach (char c in cp)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f' or '-')) return false;
        return true;
    }

    RgbaImage? DecodePng(string file, int size)
    {
        try
        {
            using var codec = SKCodec.Create(file);
            if (codec == null || codec.Info.Width != size || codec.Info.Height != size) return null;
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[size * size * 4];
            SKCodecResult result;
            unsafe
            {
                fixed (byte* p = pixels) result = codec.GetPixels(info, (nint)p);
            }
            return result == SKCodecResult.Success ? new RgbaImage(size, size, pixels) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Debug($"art: cannot read {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Writes a temp file and renames it over the target, so a crash or a second instance never leaves half a PNG.</summary>
    void WriteCache(string file, RgbaImage img)
    {
        string tmp = file + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            if (!cacheDirReady) { Directory.CreateDirectory(cacheDir); cacheDirReady = true; }
            var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            SKData? data;
            unsafe
            {
                // Encoding the straight pixels themselves makes the cached copy byte-identical to what was returned.
                fixed (byte* p = img.Pixels)
                {
                    using var pixmap = new SKPixmap(info, (nint)p, img.Width * 4);
                    data = pixmap.Encode(SKEncodedImageFormat.Png, 100);
                }
            }
            if (data == null) throw new IOException("PNG encoding failed");
            using (data)
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
                data.SaveTo(fs);
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Once("art-cache:" + cacheDir, LogLevel.Warning,
                $"art: cannot write the art cache in {cacheDir} ({ex.Message}); art is rasterised again on every start");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
