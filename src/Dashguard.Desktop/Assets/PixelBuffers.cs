namespace Dashguard.Desktop.Assets;

/// <summary>
/// Spare pixel arrays of exact lengths, one of each, for images that live only until they are on
/// the GPU. A stage meets new art in the middle of play (a boss walks in); its pictures are larger
/// than the collector's large-object threshold, and garbage there is only given back by a full
/// collection, which steady play never makes, so without reuse every new picture would stay
/// resident as garbage for the rest of the run.
/// </summary>
/// <remarks>A taken array is the taker's until given back; its contents are whatever was last in it.</remarks>
public sealed class PixelBuffers
{
    readonly Dictionary<int, byte[]> spare = new();

    public byte[] Take(int length) => spare.Remove(length, out var pixels) ? pixels : new byte[length];

    /// <summary>Keeps <paramref name="pixels"/> for the next <see cref="Take"/> of its length (one of each length is kept).</summary>
    public void Give(byte[]? pixels)
    {
        if (pixels != null) spare[pixels.Length] = pixels;
    }

    /// <summary>Lets every spare array go (a scene ended: the next one's pictures may have other sizes).</summary>
    public void Clear() => spare.Clear();
}
