using System.Numerics;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Where the 1600 x 900 logical picture sits in a window of any size: scaled to fit and centred,
/// with black bars on the two sides that are left over. Window pixels have their origin top left
/// and y down; logical pixels have theirs bottom left and y up.
/// </summary>
public static class Letterbox
{
    public const int LogicalWidth = 1600, LogicalHeight = 900;

    /// <summary>The picture's rectangle in window pixels: left, top, width, height.</summary>
    public static (float X, float Y, float Width, float Height) Dest(int windowWidth, int windowHeight)
    {
        float s = Scale(windowWidth, windowHeight);
        float w = LogicalWidth * s, h = LogicalHeight * s;
        return ((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    /// <summary>Window pixels per logical pixel.</summary>
    public static float Scale(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return 1f;
        return MathF.Min(windowWidth / (float)LogicalWidth, windowHeight / (float)LogicalHeight);
    }

    /// <summary>A window pixel to the logical pixel under it. Points in the bars land outside 0..1600 x 0..900, as they should.</summary>
    public static Vector2 ToLogical(Vector2 window, int windowWidth, int windowHeight)
    {
        var d = Dest(windowWidth, windowHeight);
        float s = Scale(windowWidth, windowHeight);
        return new Vector2((window.X - d.X) / s, LogicalHeight - (window.Y - d.Y) / s);
    }

    /// <summary>A logical pixel to the window pixel it is shown at.</summary>
    public static Vector2 ToWindow(Vector2 logical, int windowWidth, int windowHeight)
    {
        var d = Dest(windowWidth, windowHeight);
        float s = Scale(windowWidth, windowHeight);
        return new Vector2(d.X + logical.X * s, d.Y + (LogicalHeight - logical.Y) * s);
    }
}
