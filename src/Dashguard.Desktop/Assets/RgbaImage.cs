namespace Dashguard.Desktop.Assets;

/// <summary>Straight-alpha RGBA8 pixels, top row first.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels);
