namespace Dashguard.Desktop.Platform;

/// <summary>Everything the desktop platform opens with.</summary>
public sealed class PlatformOptions
{
    public WindowOptions Window = new();
    /// <summary>False keeps the sound device shut; the mixer still runs at real time.</summary>
    public bool Audio = true;
    /// <summary>Where the glyph pages are kept between starts (null: they are made on every start).</summary>
    public string? CacheDir;
}
