using System.Runtime.InteropServices;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>
/// The start's connection to the display is held until the window has its own: a virtual X server
/// starts over when its last client leaves, and drops a client that connected before it noticed.
/// </summary>
[Collection(RaylibCollection.Name)]
public class DisplayTests
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DisplayFact]
    public void While_the_probes_connection_is_held_a_client_leaving_does_not_start_the_display_over()
    {
        // An atom lives as long as the server's current start: one made by a client that has left is gone after a new start.
        string atom = "DASHGUARD_HELD_" + Guid.NewGuid().ToString("N");
        var held = Display.Connect(out var reason);
        Assert.True(held is { Open: true }, reason);
        try
        {
            var passing = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, passing);
            Assert.NotEqual(0u, XInternAtom(passing, atom, 0));
            XCloseDisplay(passing);
            var next = XOpenDisplay(IntPtr.Zero);
            Assert.True(next != IntPtr.Zero, "a client that connected after another left was dropped");
            try { Assert.True(XInternAtom(next, atom, 1) != 0, "the display started over when a client left while the probe's connection was held"); }
            finally { XCloseDisplay(next); }
        }
        finally { held.Dispose(); }
        Assert.False(held.Open);
    }
}
