using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Assets;

/// <summary>
/// The caches a warm start reads instead of making things: the glyph pages, the prepared art and
/// the tunes. Each comes back as written; a file cut short, damaged or of another format is logged,
/// deleted and made again, never a crash; and a change in what it was made from asks for a new file.
/// </summary>
public class StartCacheTests : IDisposable
{
    /// <summary>
    /// The name under which the art tests ask for their one picture. The constructor copies its SVG
    /// into the temporary root, because a cold library has to rasterise it from there.
    /// </summary>
    const string RedCircle = "1f534";
    readonly TempAssets tmp = new();
    readonly Log log = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty cache, an
    /// unused log and `prepared` at zero. The exact counts below depend on that.
    /// </summary>
    public StartCacheTests() => tmp.CopySvg(RedCircle);

    public void Dispose() => tmp.Dispose();

    /// <summary>Ways a cache file goes bad on disk: each is given the good file's bytes.</summary>
    public static TheoryData<string> Damage => new() { "empty", "cut in half", "last byte lost", "a byte flipped", "not a cache file", "another format" };

    /// <summary>
    /// Overwrites a good cache file with one of the forms named in Damage. The last arm takes
    /// whatever name the others do not, so "another format" is the only listed case that calls
    /// otherFormat; each cache passes its own, since their headers differ.
    /// </summary>
    static void Spoil(string file, string how, Func<byte[], byte[]> otherFormat)
    {
        // The good bytes are read first because most forms are cut or altered from them: a
        // 300-byte file becomes 150 bytes, 299 bytes, or 300 with byte 100 changed.
        var good = File.ReadAllBytes(file);
        byte[] bad = how switch
        {
            "empty" => Array.Empty<byte>(),
            "cut in half" => good[..(good.Length / 2)],
            "last byte lost" => good[..^1],
            "a byte flipped" => Flip(good, good.Length / 3),
            "not a cache file" => System.Text.Encoding.UTF8.GetBytes("<html>404 not found</html>"),
            _ => otherFormat(good),
        };
        File.WriteAllBytes(file, bad);
    }

    /// <summary>
    /// Works on a clone, so the caller's bytes stay good. XOR with 0x40 turns over one bit, so the
    /// byte at that place is sure to differ and the length stays the same.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x40; return c; }

    /// <summary>A checksummed file whose body says something else: the checksum holds, the contents do not.</summary>
    static byte[] Rewritten(byte[] good, int at, int value)
    {
        // The last 8 bytes are what CheckedFile.Write puts after the body. They are dropped here
        // and made afresh below, so the reader gets past the checksum and has to refuse the
        // contents themselves.
        var body = good[..^8];
        // Overwrites four bytes of the body as an int in the machine's byte order; `at` must leave
        // room for all four.
        BitConverter.TryWriteBytes(body.AsSpan(at), value);
        // GetTempFileName creates the file, so the finally block has something to delete even when
        // the write throws.
        string f = Path.GetTempFileName();
        try { CheckedFile.Write(f, body); return File.ReadAllBytes(f); }
        finally { File.Delete(f); }
    }

    // ------------------------------------------------------------------ glyph pages

    static FacePages Face(string name, int w, int h, byte seed) => new()
    {
        Name = name,
        Metrics = new FaceMetrics(1000, 880, -120, 0),
        LineBox = 96, Width = w, Height = h,
        Values = new[] { (int)'A', 'B', 0xAC00 },
        Glyphs = Enumerable.Range(0, 3 * FacePages.GlyphFloats).Select(i => i * 0.5f + seed).ToArray(),
        Atlas = Enumerable.Range(0, (int)TextFaces.ChainLength(w, h)).Select(i => (byte)(i * 7 + seed)).ToArray(),
        Outline = Enumerable.Range(0, (int)TextFaces.ChainLength(w, h)).Select(i => (byte)(i * 3 + seed)).ToArray(),
    };

    /// <summary>
    /// Worked out anew at each use, but the key is fixed, so every use within a test names the same
    /// path.
    /// </summary>
    string GlyphFile => GlyphCache.PathFor(tmp.Cache, "0123456789abcdef");

    [Fact]
    public void Glyph_pages_come_back_as_written_and_an_older_key_s_file_goes()
    {
        // Written first, under another key, so that the write for the current key has an old file
        // to clear away.
        string older = GlyphCache.PathFor(tmp.Cache, "fedcba9876543210");
        GlyphCache.Write(older, 96, Array.Empty<int>(), new[] { Face("Korean", 8, 4, 1) }, log);
        // The two faces differ in size and seed, so swapped or mixed data would show. The atlas
        // bytes run 1, 8, 15 for Korean and 9, 16, 23 for Japanese; the outline bytes step by 3
        // instead of 7, which tells the two kinds of page apart.
        var faces = new[] { Face("Korean", 16, 8, 1), Face("Japanese", 4, 4, 9) };

        GlyphCache.Write(GlyphFile, 64, new[] { 0x1F5E1 }, faces, log);
        GlyphCache.WriteOutlines(GlyphFile, faces, log);
        var back = GlyphCache.TryRead(GlyphFile, log);
        // Outlines are kept apart from the pages and come back keyed by face name, which is why
        // the loop below looks them up by a.Name and not by index.
        var outlines = GlyphCache.TryReadOutlines(GlyphFile, faces, log);

        Assert.NotNull(back);
        Assert.Equal(64, back.Value.AtlasSize);
        Assert.Equal(new[] { 0x1F5E1 }, back.Value.Uncovered);
        Assert.Equal(2, back.Value.Faces.Count);
        for (int i = 0; i < faces.Length; i++)
        {
            var (a, b) = (faces[i], back.Value.Faces[i]);
            // The single values are compared as one tuple. The arrays need their own asserts,
            // because a tuple would compare them by reference and fail on equal contents.
            Assert.Equal((a.Name, a.Metrics, a.LineBox, a.Width, a.Height), (b.Name, b.Metrics, b.LineBox, b.Width, b.Height));
            Assert.Equal(a.Values, b.Values);
            Assert.Equal(a.Glyphs, b.Glyphs);
            Assert.Equal(a.Atlas, b.Atlas);
            Assert.Equal(a.Outline, outlines![a.Name]);
        }
        // Only the writes above can have removed this file, as no read was ever asked for the
        // older key.
        Assert.False(File.Exists(older));
        Assert.Empty(Directory.GetFiles(tmp.Cache, "*.tmp"));
        Assert.Equal(0, log.WarningCount);
    }

    /// <summary>
    /// Pages and outlines are two files, each checked when it is read. Both are spoiled the same
    /// way, and each must give a null result, one warning and a deletion of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_glyph_cache_is_logged_deleted_and_not_used(string how)
    {
        var faces = new[] { Face("Korean", 16, 8, 1) };
        GlyphCache.Write(GlyphFile, 96, Array.Empty<int>(), faces, log);
        GlyphCache.WriteOutlines(GlyphFile, faces, log);
        // Found by pattern because the test has only the path of the pages. Single also proves
        // that exactly one outline file was written.
        string outlines = Directory.GetFiles(tmp.Cache, "*.outline.bin").Single();
        // "Another format": the format number after the 8-byte tag says 2.
        Spoil(GlyphFile, how, good => Rewritten(good, 8, 2));
        Spoil(outlines, how, good => Rewritten(good, 8, 2));

        // The order of these two reads fixes the order of the warnings: lines[0] is about the
        // pages and lines[1] about the outlines.
        Assert.Null(GlyphCache.TryRead(GlyphFile, log));
        Assert.Null(GlyphCache.TryReadOutlines(GlyphFile, faces, log));

        var lines = log.Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains(GlyphFile, lines[0]);
        Assert.Contains("making the glyphs again", lines[0]);
        Assert.Contains(outlines, lines[1]);
        Assert.Contains("spreading the outlines again", lines[1]);
        // An empty folder shows that both bad files were deleted, and that no temporary file was
        // left beside them.
        Assert.Empty(Directory.GetFiles(tmp.Cache));
        // With no file at all there is nothing to say.
        Assert.Null(GlyphCache.TryRead(GlyphFile, log));
        Assert.Null(GlyphCache.TryReadOutlines(GlyphFile, faces, log));
        // Still 2 after the reads of missing files: a cold cache is an ordinary start and must not
        // warn.
        Assert.Equal(2, log.WarningCount);
    }

    /// <summary>
    /// Changes one ingredient of the key at a time and expects another key, after first showing
    /// that equal ingredients give an equal key.
    /// </summary>
    [Fact]
    public void The_glyph_key_changes_with_the_code_points_the_font_files_and_the_settings()
    {
        tmp.CopyFont(FontLibrary.KoreanRegularFile);
        var fonts = new FontLibrary(tmp.Root, log);
        var cps = new[] { (int)'A', 'B', 0xAC00 };
        string key = GlyphCache.Key(cps, fonts, "6:0.06");

        // A second FontLibrary over the same folder gives the same key, so the key rests on the
        // files and not on the object. Without that no later start would find its cache.
        Assert.Equal(key, GlyphCache.Key(cps, new FontLibrary(tmp.Root, log), "6:0.06"));
        Assert.NotEqual(key, GlyphCache.Key(new[] { (int)'A', 'B' }, fonts, "6:0.06"));
        Assert.NotEqual(key, GlyphCache.Key(cps, fonts, "6:0.08"));
        string font = Path.Combine(tmp.Root, "fonts", FontLibrary.KoreanRegularFile);
        // Moves only the file's time, not its bytes. The same `fonts` object is used again, so the
        // time has to be looked up when the key is made and not remembered from the first call.
        File.SetLastWriteTimeUtc(font, File.GetLastWriteTimeUtc(font).AddMinutes(-5));
        Assert.NotEqual(key, GlyphCache.Key(cps, fonts, "6:0.06"));
        // Making the key reads no font file.
        Assert.Equal(0, log.ErrorCount + log.WarningCount);
    }

    // ------------------------------------------------------------------ prepared art

    int prepared;

    /// <summary>
    /// The delegate handed to GetPrepared. It counts its calls, so an unchanged `prepared` proves
    /// that an image came from disk.
    /// </summary>
    byte[] Prepare(RgbaImage img)
    {
        prepared++;
        return EmojiAtlas.Bled(img);
    }

    /// <summary>
    /// A new library at each call stands for a new start: nothing is held over in memory, and only
    /// the files under tmp.Cache are shared.
    /// </summary>
    ArtLibrary Library() => new(tmp.Root, tmp.Cache, log);

    /// <summary>
    /// Single throws unless the folder holds exactly one file, so this may be used only while one
    /// preparation has been kept.
    /// </summary>
    string PreparedFile => Directory.GetFiles(Library().PreparedDir).Single();

    [Fact]
    public void Prepared_art_is_made_once_and_read_back_by_a_later_start_without_decoding()
    {
        var cold = Library();
        var first = cold.GetPrepared(RedCircle, 32, "bled1", Prepare)!;
        Assert.Equal(1, prepared);
        // What a play says to collect the scratch of after: an image made, not one read ready.
        Assert.Equal(1, cold.MadeCount);
        // The expected pixels are made with EmojiAtlas.Bled directly and not through Prepare,
        // which would raise the count checked further down.
        Assert.Equal(EmojiAtlas.Bled(Library().Get(RedCircle, 32)!), first.Pixels);

        var warm = Library();
        var again = warm.GetPrepared(RedCircle, 32, "bled1", Prepare)!;
        Assert.Equal(1, prepared);
        // Zero rasterised means that the SVG was not even drawn, which is the costly work the
        // cache is there to save.
        Assert.Equal(0, warm.RasterisedCount);
        Assert.Equal(0, warm.MadeCount);
        Assert.Equal(first.Pixels, again.Pixels);

        // Another preparation, another size and an edited SVG each ask for their own file; the
        // edited SVG's replaces the one its older version left.
        string older = PreparedFile;
        Library().GetPrepared(RedCircle, 32, "bled2", Prepare);
        Library().GetPrepared(RedCircle, 16, "bled1", Prepare);
        // A comment after the closing tag leaves the picture as it was, so the new file is asked
        // for because the SVG file changed, not because its pixels did.
        File.AppendAllText(tmp.SvgPath(RedCircle), "\n<!-- edited -->\n");
        Library().GetPrepared(RedCircle, 32, "bled1", Prepare);
        // One cold make, then "bled2", size 16 and the edited SVG make 4. The last one replaced
        // the first one's file, so 3 files remain.
        Assert.Equal(4, prepared);
        Assert.Equal(3, Directory.GetFiles(Library().PreparedDir).Length);
        Assert.False(File.Exists(older));
        Assert.Equal(0, log.WarningCount);
    }

    /// <summary>
    /// Covers the overload that takes the output size and a delegate for the source image. On a
    /// warm start neither that delegate nor the framing may run.
    /// </summary>
    [Fact]
    public void A_preparation_of_another_size_is_made_from_its_source_once_and_read_back_at_its_size()
    {
        int sources = 0;
        RgbaImage? Bled(ArtLibrary lib) { sources++; return lib.GetPrepared(RedCircle, 32, "bled1", Prepare); }
        // Fills 40 x 40 x 4 = 6400 bytes by going round the source's bytes. A 32 px source has
        // 4096, so byte 4096 takes source byte 0 again. The picture means nothing; it only has to
        // depend on the source and have another size.
        var framed = (RgbaImage img) => new RgbaImage(40, 40, new byte[40 * 40 * 4].Select((_, i) => img.Pixels[i % img.Pixels.Length]).ToArray());

        var lib = Library();
        var first = lib.GetPrepared(RedCircle, 32, "framed1", 40, () => Bled(lib), framed)!;
        Assert.Equal((40, 40, 1, 1), (first.Width, first.Height, sources, prepared));

        var warm = Library();
        var again = warm.GetPrepared(RedCircle, 32, "framed1", 40, () => Bled(warm), framed)!;
        Assert.Equal(first.Pixels, again.Pixels);
        // Both counters still stand at 1 from the cold call, so the warm library used the file
        // alone.
        Assert.Equal((1, 1, 0), (sources, prepared, warm.RasterisedCount));

        // A preparation that says it makes another size than it does is a fault of the caller.
        Assert.Throws<InvalidOperationException>(() => Library().GetPrepared(RedCircle, 32, "framed2", 41, () => Bled(lib), framed));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public async Task Art_made_ahead_on_a_worker_is_read_by_the_drawing_and_an_image_asked_for_twice_at_once_is_made_once()
    {
        var lib = Library();
        Assert.True(lib.EnsurePrepared(RedCircle, 32, "bled1", Prepare));
        // Made and kept: the drawing reads it, and asking ahead again neither reads nor makes it.
        Assert.True(lib.EnsurePrepared(RedCircle, 32, "bled1", Prepare));
        var read = lib.GetPrepared(RedCircle, 32, "bled1", Prepare)!;
        Assert.Equal(1, prepared);
        Assert.Equal(EmojiAtlas.Bled(lib.Get(RedCircle, 32)!), read.Pixels);

        // The worker is held in the middle of making an image: ready art is still handed out (the
        // library's lock is not held while making), and the drawing asking for the same image
        // waits for the worker's rather than making its own.
        int made = 0;
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        byte[] Slow(RgbaImage img) { Interlocked.Increment(ref made); entered.Set(); release.Wait(); return EmojiAtlas.Bled(img); }
        var ahead = Task.Run(() => lib.EnsurePrepared(RedCircle, 64, "bled1", Slow));
        entered.Wait();
        var ready = Task.Run(() => lib.GetPrepared(RedCircle, 32, "bled1", Prepare));
        // Held up by the image being made, it would never come.
        Assert.NotNull(await ready.WaitAsync(TimeSpan.FromSeconds(60)));
        var drawing = Task.Run(() => lib.GetPrepared(RedCircle, 64, "bled1", Slow));
        release.Set();
        Assert.True(await ahead);
        Assert.Equal(EmojiAtlas.Bled(lib.Get(RedCircle, 64)!), (await drawing)!.Pixels);
        Assert.Equal(1, made);

        // An emoji without its SVG is said once and asked for no more.
        Assert.False(lib.EnsurePrepared("1f600", 32, "bled1", Prepare));
        Assert.Null(lib.GetPrepared("1f600", 32, "bled1", Prepare));
        Assert.Equal(1, log.WarningCount);
        Assert.Empty(Directory.GetFiles(lib.PreparedDir, "*.tmp"));
    }

    /// <summary>
    /// Here a bad file costs one more preparation and nothing else: the caller gets the same pixels
    /// as before the damage.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_prepared_art_is_logged_and_prepared_again(string how)
    {
        var good = Library().GetPrepared(RedCircle, 32, "bled1", Prepare)!;
        string file = PreparedFile;
        // "Another format": the size in its header says 64.
        Spoil(file, how, bytes => Rewritten(bytes, 8, 64));

        var lib = Library();
        var again = lib.GetPrepared(RedCircle, 32, "bled1", Prepare)!;

        Assert.Equal(good.Pixels, again.Pixels);
        // One preparation before the damage and one after it. The read further down must leave the
        // count at 2, which shows that the replacement was written and is readable.
        Assert.Equal(2, prepared);
        var line = Assert.Single(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Contains(file, line);
        Assert.Contains("preparing it again", line);
        // The file made again is whole: the next start reads it.
        Assert.Equal(good.Pixels, Library().GetPrepared(RedCircle, 32, "bled1", Prepare)!.Pixels);
        Assert.Equal(2, prepared);
        Assert.Empty(Directory.GetFiles(lib.PreparedDir, "*.tmp"));
    }

    // ------------------------------------------------------------------ a package's start cache

    [Fact]
    public void A_package_s_start_cache_fills_what_the_player_s_cache_lacks_and_leaves_what_it_has()
    {
        string shipped = Path.Combine(tmp.Root, ShippedStart.Folder);
        Directory.CreateDirectory(Path.Combine(shipped, "art", "prepared"));
        File.WriteAllText(Path.Combine(shipped, "texts-0123456789abcdef.txt"), "shipped list");
        File.WriteAllText(Path.Combine(shipped, "art", "prepared", "1f534-32-x-bled1.rgba"), "shipped picture");
        Directory.CreateDirectory(tmp.Cache);
        File.WriteAllText(Path.Combine(tmp.Cache, "texts-0123456789abcdef.txt"), "the player's own");

        Assert.Equal(1, ShippedStart.Seed(tmp.Root, tmp.Cache, log));
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(tmp.Cache, "texts-0123456789abcdef.txt")));
        Assert.Equal("shipped picture", File.ReadAllText(Path.Combine(tmp.Cache, "art", "prepared", "1f534-32-x-bled1.rgba")));
        // A later start has all of it: nothing is copied again.
        Assert.Equal(0, ShippedStart.Seed(tmp.Root, tmp.Cache, log));
        // No package (a build run from the tree) ships none.
        Assert.Equal(0, ShippedStart.Seed(Path.Combine(tmp.Dir, "nowhere"), tmp.Cache, log));
        Assert.Empty(Directory.GetFiles(tmp.Cache, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(0, log.WarningCount);

        // A cache that cannot be written into is said once; the start goes on and makes what it lacks.
        string blocked = Path.Combine(tmp.Dir, "blocked");
        File.WriteAllText(blocked, "a file where the cache folder would be");
        Assert.Equal(0, ShippedStart.Seed(tmp.Root, blocked, log));
        Assert.Contains("could not be copied", Assert.Single(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal)));
    }

    // ------------------------------------------------------------------ tunes

    string TuneDir => Path.Combine(tmp.Cache, "music");

    /// <summary>A short stereo tune whose samples are all different.</summary>
    static AudioClip Tune(string name) => AudioClip.Adopt(name, Enumerable.Range(0, 2 * 999).Select(i => MathF.Sin(i * 0.37f) * (i % 7) / 7f).ToArray(), 2, 44100);

    /// <summary>
    /// Writes one tune under two build names, then a second tune, and checks what remains on disk
    /// as well as what is read.
    /// </summary>
    [Fact]
    public void A_kept_tune_is_read_back_as_it_was_made_and_an_older_build_s_goes()
    {
        var made = Tune("stage1");
        var store = new TuneStore(TuneDir, log);
        // Has to come before the write for "thisbuild", which is the one that clears it away.
        store.Write("stage1", "olderbuild", made);
        store.Write("stage1", "thisbuild", made);
        store.Write("stage10", "thisbuild", Tune("stage10"));

        var read = store.Read("stage1", "thisbuild")!;
        // Tune makes 2 * 999 interleaved values, and Samples counts per channel: 1998 / 2 = 999.
        Assert.Equal(("stage1", 2, 44100, 999), (read.Name, read.Channels, read.SampleRate, read.Samples));
        Assert.True(made.Data.SequenceEqual(read.Data));
        Assert.Null(store.Read("stage1", "olderbuild"));
        // The two files left are stage1 for "thisbuild" and stage10, so keeping stage10 did not
        // remove the tune whose name begins the same way.
        Assert.Equal(2, Directory.GetFiles(TuneDir).Length);
        Assert.Equal(0, log.WarningCount);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_kept_tune_is_logged_deleted_and_made_again(string how)
    {
        var store = new TuneStore(TuneDir, log);
        // Kept under the bank's own Fingerprint, because ReadOrMake asks for that one. Under any
        // other the spoiled file would not be the one asked for, and no damage would be tested.
        store.Write("boss2", Dashguard.Game.Content.MusicBank.Fingerprint, Tune("boss2"));
        string file = Directory.GetFiles(TuneDir).Single();
        // "Another format": its head says three channels.
        Spoil(file, how, good => Rewritten(good, 8, 3));

        int made = 0;
        // The delegate counts its calls, so `made` tells a tune made again from one read out of
        // the bad file.
        var clip = Dashguard.Game.Content.MusicBank.ReadOrMake(store, "boss2", () => { made++; return Tune("boss2"); });

        Assert.Equal(1, made);
        var line = Assert.Single(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Contains("making it again", line);
        // Made again and kept again: the next start reads it.
        Assert.True(clip.Data.SequenceEqual(store.Read("boss2", Dashguard.Game.Content.MusicBank.Fingerprint)!.Data));
    }

    [Fact]
    public void The_music_bank_makes_a_tune_once_and_reads_it_at_later_starts()
    {
        var store = new TuneStore(TuneDir, log);
        int made = 0;
        AudioClip Make() { made++; return Tune("stage3"); }

        var first = Dashguard.Game.Content.MusicBank.ReadOrMake(store, "stage3", Make);
        // A second store over the same folder stands for the next start, so the tune can come only
        // from the file and not from anything the first store holds.
        var later = Dashguard.Game.Content.MusicBank.ReadOrMake(new TuneStore(TuneDir, log), "stage3", Make);
        Assert.Equal(1, made);
        Assert.True(first.Data.SequenceEqual(later.Data));
        // With no store every start makes it.
        Dashguard.Game.Content.MusicBank.ReadOrMake(null, "stage3", Make);
        // The count goes from 1 to 2 even though a good file for stage3 lies on disk: a null store
        // means the cache is neither looked at nor needed.
        Assert.Equal(2, made);
    }
}
