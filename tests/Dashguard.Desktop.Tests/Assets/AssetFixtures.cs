using System.Buffers.Binary;

namespace Dashguard.Desktop.Tests.Assets;

static class Shipped
{
    /// <summary>The assets folder the build copied next to the test assembly.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string Svg(string cp) => Path.Combine(Root, "twemoji", cp + ".svg");
    public static string Font(string file) => Path.Combine(Root, "fonts", file);
}

/// <summary>A throwaway folder with an asset root (twemoji/, fonts/) and a cache folder inside.</summary>
sealed class TempAssets : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("dashguard-assets-").FullName;
    public string Root => Path.Combine(Dir, "assets");
    public string Cache => Path.Combine(Dir, "cache");

    public TempAssets()
    {
        Directory.CreateDirectory(Path.Combine(Root, "twemoji"));
        Directory.CreateDirectory(Path.Combine(Root, "fonts"));
    }

    public string SvgPath(string cp) => Path.Combine(Root, "twemoji", cp + ".svg");
    public void WriteSvg(string cp, string text) => File.WriteAllText(SvgPath(cp), text);
    public void CopySvg(string cp) => File.Copy(Shipped.Svg(cp), SvgPath(cp), overwrite: true);
    public void CopyFont(string file) => File.Copy(Shipped.Font(file), Path.Combine(Root, "fonts", file), overwrite: true);
    public void WriteFont(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, "fonts", file), bytes);

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

/// <summary>Builds the smallest sfnt files that hold just a cmap table, for exercising the cmap reader.</summary>
static class TinyFont
{
    public sealed record Segment(ushort Start, ushort End, short Delta, ushort[]? Glyphs = null);

    /// <summary>A format 4 subtable; segments must be sorted by end code and include the final 0xFFFF one.</summary>
    public static byte[] Format4(params Segment[] segs)
    {
        int n = segs.Length;
        var glyphs = new List<ushort>();
        var rangeOffsets = new ushort[n];
        for (int i = 0; i < n; i++)
            if (segs[i].Glyphs is { } g)
            {
                // idRangeOffset counts bytes from its own slot to the segment's first glyph id.
                rangeOffsets[i] = (ushort)(2 * (n - i) + 2 * glyphs.Count);
                glyphs.AddRange(g);
            }
        var w = new Writer();
        w.U16(4); w.U16((ushort)(16 + 8 * n + 2 * glyphs.Count)); w.U16(0);
        w.U16((ushort)(2 * n)); w.U16(0); w.U16(0); w.U16(0);
        foreach (var s in segs) w.U16(s.End);
        w.U16(0);
        foreach (var s in segs) w.U16(s.Start);
        foreach (var s in segs) w.U16((ushort)s.Delta);
        foreach (var r in rangeOffsets) w.U16(r);
        foreach (var g in glyphs) w.U16(g);
        return w.ToArray();
    }

    public static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        var w = new Writer();
        w.U16(12); w.U16(0); w.U32((uint)(16 + 12 * groups.Length)); w.U32(0); w.U32((uint)groups.Length);
        foreach (var (s, e, g) in groups) { w.U32(s); w.U32(e); w.U32(g); }
        return w.ToArray();
    }

    /// <summary>A cmap table holding the given (platform, encoding, subtable) entries.</summary>
    public static byte[] Cmap(params (ushort Platform, ushort Encoding, byte[] Subtable)[] subtables)
    {
        var w = new Writer();
        w.U16(0); w.U16((ushort)subtables.Length);
        uint offset = (uint)(4 + 8 * subtables.Length);
        foreach (var (p, e, t) in subtables) { w.U16(p); w.U16(e); w.U32(offset); offset += (uint)t.Length; }
        foreach (var (_, _, t) in subtables) w.Bytes(t);
        return w.ToArray();
    }

    /// <summary>A TrueType file whose only table is the given cmap.</summary>
    public static byte[] Font(byte[] cmap, uint version = 0x00010000)
    {
        var w = new Writer();
        w.U32(version); w.U16(1); w.U16(16); w.U16(0); w.U16(0);
        w.U32(0x636D6170); w.U32(0); w.U32(28); w.U32((uint)cmap.Length);
        w.Bytes(cmap);
        return w.ToArray();
    }

    public static byte[] Patch32(byte[] file, int offset, uint value)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(offset), value);
        return copy;
    }

    public static byte[] Patch16(byte[] file, int offset, ushort value)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(offset), value);
        return copy;
    }

    sealed class Writer
    {
        readonly List<byte> b = new();
        public void U16(ushort v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        public void U32(uint v) { U16((ushort)(v >> 16)); U16((ushort)v); }
        public void Bytes(byte[] bytes) => b.AddRange(bytes);
        public byte[] ToArray() => b.ToArray();
    }
}
