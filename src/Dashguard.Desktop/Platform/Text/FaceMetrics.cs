using System.Buffers.Binary;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The vertical metrics of a font face from its 'head' and 'hhea' tables: the same numbers raylib's
/// rasteriser sizes glyphs by (its size is ascender minus descender), so text can be laid out by em.
/// </summary>
internal readonly record struct FaceMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>What raylib calls the font size, in ems.</summary>
    public float BoxEms => (Ascender - Descender) / (float)UnitsPerEm;
    public float AscentEms => Ascender / (float)UnitsPerEm;
    public float LineEms => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    /// <summary>Used when a face has no readable tables (raylib's built-in font): the box is one em.</summary>
    public static FaceMetrics Plain => new(1000, 800, -200, 200);

    public static bool TryRead(ReadOnlySpan<byte> font, out FaceMetrics metrics)
    {
        metrics = Plain;
        if (font.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > font.Length) return false;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(font[rec..]);
            int offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]), int.MaxValue);
            if (tag == 0x68656164) head = offset;      // 'head'
            else if (tag == 0x68686561) hhea = offset; // 'hhea'
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 10 > font.Length) return false;
        int upem = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 8)..]);
        if (upem <= 0 || asc - desc <= 0) return false;
        metrics = new FaceMetrics(upem, asc, desc, Math.Max(gap, 0));
        return true;
    }
}
