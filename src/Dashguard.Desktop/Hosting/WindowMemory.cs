using Dashguard.Core;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// The window's size, place and fullscreen state, kept in the preferences between runs under keys
/// of their own. A stored value that could not be a window (too small, not a number the desktop
/// has) is left out and the window opens as on a first start.
/// </summary>
public static class WindowMemory
{
    public const string WidthKey = "windowWidthKey", HeightKey = "windowHeightKey", XKey = "windowXKey", YKey = "windowYKey",
        FullscreenKey = "windowFullscreenKey";

    const int MinWidth = 320, MinHeight = 180, MaxSide = 16384, MaxCoordinate = 100000;

    /// <summary>The window options for this run: the stored ones, unless the command line asked for a mode.</summary>
    public static WindowOptions Restore(PreferenceStore prefs, bool? fullscreenAsked)
    {
        var o = new WindowOptions();
        int w = prefs.GetInt(WidthKey, 0), h = prefs.GetInt(HeightKey, 0);
        if (w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide) { o.Width = w; o.Height = h; }
        if (prefs.HasKey(XKey) && prefs.HasKey(YKey))
        {
            int x = prefs.GetInt(XKey), y = prefs.GetInt(YKey);
            if (Math.Abs(x) <= MaxCoordinate && Math.Abs(y) <= MaxCoordinate) { o.X = x; o.Y = y; }
        }
        o.Fullscreen = fullscreenAsked ?? prefs.GetInt(FullscreenKey, 0) == 1;
        return o;
    }

    /// <summary>Stores how the window is now; a fullscreen window keeps the windowed size it came from.</summary>
    public static void Remember(PreferenceStore prefs, RaylibWindow window)
    {
        bool full = window.IsFullscreen;
        prefs.SetInt(FullscreenKey, full ? 1 : 0);
        if (full) return;
        var (x, y, w, h) = window.Placement;
        if (w < MinWidth || h < MinHeight) return;
        prefs.SetInt(WidthKey, w);
        prefs.SetInt(HeightKey, h);
        prefs.SetInt(XKey, x);
        prefs.SetInt(YKey, y);
    }
}
