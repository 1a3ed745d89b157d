namespace Dashguard.Desktop.Platform;

/// <summary>A glyph placed by layout: its rectangle in the text's local space and its atlas uvs.</summary>
internal struct PlacedGlyph
{
    public float X0, Y0, X1, Y1, U0, V0, U1, V1;
    public uint Texture;
    /// <summary>The same glyph's outline, already spread in its own atlas (0: none, draw the copies).</summary>
    public uint OutlineTexture;
}
