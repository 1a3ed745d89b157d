namespace Dashguard.Desktop.Platform;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title = "Dashguard";
    public int Width = Letterbox.LogicalWidth, Height = Letterbox.LogicalHeight;
    /// <summary>Start covering the whole monitor (borderless); F11 or Alt+Enter switches at any time.</summary>
    public bool Fullscreen;
    /// <summary>Where the window's top left corner goes on the desktop; null lets the system place it.</summary>
    public int? X, Y;
    public bool VSync = true;
    public int TargetFps = 60;
    /// <summary>The emoji the window's icon is drawn from.</summary>
    public string IconCodePoints = "1f977";
}
