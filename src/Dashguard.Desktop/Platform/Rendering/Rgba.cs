using Dashguard.Core;

namespace Dashguard.Desktop.Platform;

/// <summary>A colour as the GPU takes it: four bytes.</summary>
internal struct Rgba : IEquatable<Rgba>
{
    public byte R, G, B, A;

    public Rgba(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static Rgba White => new(255, 255, 255, 255);

    /// <summary>Clamps each channel to 0..1 first (tints may be written with 255 for a full channel).</summary>
    public static Rgba From(Color c)
    {
        var k = c.Clamped;
        return new Rgba(Byte(k.r), Byte(k.g), Byte(k.b), Byte(k.a));
    }

    static byte Byte(float v) => (byte)(v * 255f + 0.5f);

    public static Rgba Lerp(Rgba x, Rgba y, float t) => new(
        (byte)(x.R + (y.R - x.R) * t + 0.5f), (byte)(x.G + (y.G - x.G) * t + 0.5f),
        (byte)(x.B + (y.B - x.B) * t + 0.5f), (byte)(x.A + (y.A - x.A) * t + 0.5f));

    public readonly bool Equals(Rgba o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
}
