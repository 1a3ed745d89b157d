using System.Diagnostics;
using System.Runtime.InteropServices;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>A test that starts a virtual X server of its own: skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X displays are tried on Linux only";
        else if (!RealClickTests.OnPath("Xvfb")) Skip = "Xvfb is not installed (scripts/setup-system installs it)";
    }
}

/// <summary>
/// The start's connection to the display is held until the window has its own: a virtual X server
/// starts over when its last client leaves, and drops a client that connected before it noticed.
/// The test has a server of its own, fresh, to which nothing else connects: the display of the
/// test run has had other clients come and go, and has one held while windows are tested.
/// </summary>
public class DisplayTests
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>A virtual X server that starts over when its last client leaves, as xvfb-run's does; stopped when disposed.</summary>
    sealed class OwnServer : IDisposable
    {
        readonly Process xvfb;
        public string Name { get; }

        public OwnServer()
        {
            // It picks a free display itself and writes its number once it takes connections.
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -nolisten tcp -screen 0 320x240x24")
                { RedirectStandardOutput = true, RedirectStandardError = true })!;
            _ = xvfb.StandardError.ReadToEndAsync();
            var number = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
            Name = ":" + number.Trim();
        }

        public void Dispose()
        {
            xvfb.Kill();
            xvfb.WaitForExit();
            xvfb.Dispose();
        }
    }

    [XvfbFact]
    public void While_the_probes_connection_is_held_a_client_leaving_does_not_start_the_display_over()
    {
        using var server = new OwnServer();
        // An atom lives as long as the server's current start: one made by a client that has left is gone after a new start.
        string atom = "DASHGUARD_HELD_" + Guid.NewGuid().ToString("N");
        var held = Display.Connect(out var reason, server.Name);
        Assert.True(held is { Open: true }, reason);
        try
        {
            // The window library's connection comes and goes, then another client (the next window's) connects.
            var passing = XOpenDisplay(server.Name);
            Assert.NotEqual(IntPtr.Zero, passing);
            Assert.NotEqual(0u, XInternAtom(passing, atom, 0));
            XCloseDisplay(passing);
            var next = XOpenDisplay(server.Name);
            Assert.True(next != IntPtr.Zero, "a client that connected after another left was dropped");
            try { Assert.True(XInternAtom(next, atom, 1) != 0, "the display started over when a client left while the probe's connection was held"); }
            finally { XCloseDisplay(next); }
        }
        finally { held.Dispose(); }
        Assert.False(held.Open);
    }
}
