/*
 * Stores a window's size, place and fullscreen flag in preferences, then checks what
 * WindowMemory.Restore makes of them together with the command line's wish.
 */
using Dashguard.Core;
using Dashguard.Desktop.Hosting;

namespace Dashguard.Desktop.Tests.Hosting;

public class WindowMemoryTests
{
    [Theory]
    // stored width, height, x, y, fullscreen (null: not stored); what the command line asked; the window that opens
    [InlineData(null, null, null, null, null, null, 1600, 900, null, null, false)]
    [InlineData(1280, 720, 40, 60, 0, null, 1280, 720, 40, 60, false)]
    [InlineData(1280, 720, 40, 60, 1, null, 1280, 720, 40, 60, true)]
    [InlineData(1280, 720, 40, 60, 1, false, 1280, 720, 40, 60, false)]
    [InlineData(null, null, null, null, 0, true, 1600, 900, null, null, true)]
    [InlineData(100, 50, 5000000, 3, 7, null, 1600, 900, null, null, false)]   // nonsense is left out
    [InlineData(-1280, 720, 40, null, 0, null, 1600, 900, null, null, false)]
    public void The_window_opens_as_it_was_left_unless_the_command_line_says_otherwise(
        int? w, int? h, int? x, int? y, int? full, bool? asked, int ew, int eh, int? ex, int? ey, bool efull)
    {
        var prefs = new PreferenceStore(null, new Log());
        // A null column leaves its key unset, so Restore meets a missing value and not a stored
        // zero.
        if (w != null) prefs.SetInt(WindowMemory.WidthKey, w.Value);
        if (h != null) prefs.SetInt(WindowMemory.HeightKey, h.Value);
        if (x != null) prefs.SetInt(WindowMemory.XKey, x.Value);
        if (y != null) prefs.SetInt(WindowMemory.YKey, y.Value);
        if (full != null) prefs.SetInt(WindowMemory.FullscreenKey, full.Value);
        // A non-null asked wins over the stored flag: stored 1 with false opens windowed. Size and
        // position each stand or fall as a pair: -1280 by 720 gives 1600 by 900, and y 3 is
        // dropped along with x 5000000.
        var o = WindowMemory.Restore(prefs, asked);
        Assert.Equal((ew, eh, ex, ey, efull), (o.Width, o.Height, o.X, o.Y, o.Fullscreen));
    }
}
