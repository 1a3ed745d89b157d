using System.Globalization;
using System.Text;
using Dashguard.Core;
using Dashguard.Desktop.Assets;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The glyph atlases and their outline pages, kept in the cache folder so a later start uploads
/// them instead of rasterising, packing and spreading every glyph again. The file's name carries a
/// key made of everything the pages are made from: the code points, the font files (path, length,
/// time written), the sizes and the build of this program; a change in any of them asks for a new
/// file, and older ones are deleted when it is written. A file cut short, damaged or of another
/// format is deleted with a log line and the pages are made again.
/// </summary>
internal static class GlyphCache
{
    const string Magic = "DGGLYPHS";
    const int Format = 1;
    const string Prefix = "glyphs-";

    /// <summary>The cache key of a set of code points drawn from these fonts at this build.</summary>
    public static string Key(IReadOnlyList<int> codePoints, FontLibrary fonts, string settings)
    {
        var sb = new StringBuilder();
        sb.Append(Format).Append('|').Append(typeof(GlyphCache).Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('|').Append(settings);
        foreach (var path in fonts.RegularFiles)
        {
            var info = new FileInfo(path);
            // The file's name, not its place: pages a package ships are the pages wherever it is unpacked.
            sb.Append('|').Append(Path.GetFileName(path));
            if (info.Exists) sb.Append(':').Append(info.Length).Append(':').Append(info.LastWriteTimeUtc.Ticks);
        }
        sb.Append('|');
        foreach (int cp in codePoints) sb.Append(cp).Append(',');
        return CheckedFile.Checksum(Encoding.UTF8.GetBytes(sb.ToString())).ToString("x16", CultureInfo.InvariantCulture);
    }

    public static string PathFor(string dir, string key) => Path.Combine(dir, Prefix + key + ".bin");

    /// <summary>The pages in the file, or null (logged, and the file deleted) when it is missing, cut short or damaged.</summary>
    public static (int AtlasSize, int[] Uncovered, List<FacePages> Faces)? TryRead(string file, Log log)
    {
        var body = CheckedFile.Read(file, out var why);
        if (body != null)
        {
            try { return Parse(body); }
            catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException or IndexOutOfRangeException)
            {
                why = ex.Message;
                CheckedFile.TryDelete(file);
            }
        }
        if (why != null) log.Warn($"text: the glyph cache {file} is damaged ({why}); making the glyphs again");
        return null;
    }

    static (int, int[], List<FacePages>) Parse(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        if (Encoding.ASCII.GetString(r.ReadBytes(Magic.Length)) != Magic) throw new InvalidDataException("it is not a glyph cache");
        int format = r.ReadInt32();
        if (format != Format) throw new InvalidDataException($"it is of format {format}, not {Format}");
        int atlasSize = Count(r.ReadInt32(), 1, 4096);
        var uncovered = new int[Count(r.ReadInt32(), 0, 0x110000)];
        for (int i = 0; i < uncovered.Length; i++) uncovered[i] = r.ReadInt32();
        var faces = new List<FacePages>();
        int faceCount = Count(r.ReadInt32(), 1, 8);
        for (int f = 0; f < faceCount; f++)
        {
            var p = new FacePages { Name = r.ReadString() };
            p.Metrics = new FaceMetrics(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            if (p.Metrics.UnitsPerEm <= 0 || p.Metrics.Ascender - p.Metrics.Descender <= 0) throw new InvalidDataException("a face has no size");
            p.LineBox = Count(r.ReadInt32(), 1, 4096);
            p.Width = Count(r.ReadInt32(), 1, 16384);
            p.Height = Count(r.ReadInt32(), 1, 16384);
            int n = Count(r.ReadInt32(), 0, 0x110000);
            p.Values = new int[n];
            p.Glyphs = new float[n * FacePages.GlyphFloats];
            for (int i = 0; i < n; i++)
            {
                p.Values[i] = r.ReadInt32();
                for (int k = 0; k < FacePages.GlyphFloats; k++) p.Glyphs[i * FacePages.GlyphFloats + k] = r.ReadSingle();
            }
            p.Atlas = Pixels(r, TextFaces.ChainLength(p.Width, p.Height));
            faces.Add(p);
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("it has bytes after its last page");
        return (atlasSize, uncovered, faces);
    }

    static byte[] Pixels(BinaryReader r, long length)
    {
        var px = r.ReadBytes((int)length);
        if (px.Length != length) throw new EndOfStreamException("a page is cut short");
        return px;
    }

    static int Count(int v, int min, int max) =>
        v >= min && v <= max ? v : throw new InvalidDataException($"a count of {v} is outside {min}..{max}");

    /// <summary>Writes the pages under a temporary name, then renames it over the file; older caches go.</summary>
    public static void Write(string file, int atlasSize, IReadOnlyList<int> uncovered, IReadOnlyList<FacePages> faces, Log log)
    {
        string dir = Path.GetDirectoryName(file)!;
        try
        {
            Directory.CreateDirectory(dir);
            var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Encoding.ASCII.GetBytes(Magic));
                w.Write(Format);
                w.Write(atlasSize);
                w.Write(uncovered.Count);
                foreach (int cp in uncovered) w.Write(cp);
                w.Write(faces.Count);
                foreach (var p in faces)
                {
                    w.Write(p.Name);
                    w.Write(p.Metrics.UnitsPerEm); w.Write(p.Metrics.Ascender); w.Write(p.Metrics.Descender); w.Write(p.Metrics.LineGap);
                    w.Write(p.LineBox); w.Write(p.Width); w.Write(p.Height);
                    w.Write(p.Values.Length);
                    for (int i = 0; i < p.Values.Length; i++)
                    {
                        w.Write(p.Values[i]);
                        for (int k = 0; k < FacePages.GlyphFloats; k++) w.Write(p.Glyphs[i * FacePages.GlyphFloats + k]);
                    }
                    w.Write(p.Atlas);
                }
            }
            CheckedFile.Write(file, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            foreach (var old in Directory.EnumerateFiles(dir, Prefix + "*.bin"))
                if (!old.StartsWith(Path.ChangeExtension(file, null), StringComparison.Ordinal)) CheckedFile.TryDelete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"text: cannot write the glyph cache in {dir} ({ex.Message}); the next start makes the glyphs again");
        }
    }

    const string OutlineMagic = "DGOUTLIN";

    static string OutlineFile(string file) => Path.ChangeExtension(file, ".outline.bin");

    /// <summary>The outline pages kept beside the atlases, by face name; null (logged when damaged) if they are not all there.</summary>
    public static Dictionary<string, byte[]>? TryReadOutlines(string file, IReadOnlyList<FacePages> faces, Log log)
    {
        string path = OutlineFile(file);
        var body = CheckedFile.Read(path, out var why);
        if (body != null)
        {
            try
            {
                using var r = new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8);
                if (Encoding.ASCII.GetString(r.ReadBytes(OutlineMagic.Length)) != OutlineMagic || r.ReadInt32() != Format) throw new InvalidDataException("it is not an outline cache of this format");
                var pages = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var face in faces)
                {
                    if (r.ReadString() != face.Name) throw new InvalidDataException("it holds other faces");
                    pages[face.Name] = Pixels(r, TextFaces.ChainLength(face.Width, face.Height));
                }
                if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("it has bytes after its last page");
                return pages;
            }
            catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
            {
                why = ex.Message;
                CheckedFile.TryDelete(path);
            }
        }
        if (why != null) log.Warn($"text: the outline cache {path} is damaged ({why}); spreading the outlines again");
        return null;
    }

    public static void WriteOutlines(string file, IReadOnlyList<FacePages> faces, Log log)
    {
        string path = OutlineFile(file);
        try
        {
            var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Encoding.ASCII.GetBytes(OutlineMagic));
                w.Write(Format);
                foreach (var p in faces)
                {
                    w.Write(p.Name);
                    w.Write(p.Outline);
                }
            }
            CheckedFile.Write(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"text: cannot write the outline cache {path} ({ex.Message}); the next start spreads the outlines again");
        }
    }
}
