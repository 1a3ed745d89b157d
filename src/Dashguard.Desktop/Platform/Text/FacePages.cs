namespace Dashguard.Desktop.Platform;

/// <summary>One face's glyph atlas as laid out: what <see cref="GlyphCache"/> keeps between starts.</summary>
internal sealed class FacePages
{
    public string Name = "";
    public FaceMetrics Metrics;
    public int LineBox, Width, Height;
    public int[] Values = Array.Empty<int>();
    /// <summary>Per glyph: offset x, offset y, width, height, advance, u0, v0, u1, v1.</summary>
    public float[] Glyphs = Array.Empty<float>();
    /// <summary>Grey and alpha per texel, each with its whole mip chain: the ink, and its outline spread (see <see cref="TextFaces"/>).</summary>
    public byte[] Atlas = Array.Empty<byte>(), Outline = Array.Empty<byte>();

    public const int GlyphFloats = 9;
}
