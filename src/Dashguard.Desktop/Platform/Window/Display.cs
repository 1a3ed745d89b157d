using System.Runtime.InteropServices;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Whether an X display can be reached, asked before the window library is started (which would
/// crash the process without one). The connection is tried on a worker thread, so a display on an
/// unreachable host gives up after a few seconds instead of hanging the start.
/// </summary>
/// <remarks>
/// The connection that answered is kept until the window library has made its own. An X server
/// started without <c>-noreset</c> (a virtual one, as xvfb-run starts it) starts over when its last
/// client leaves, and drops a client that connected before it had seen that one go: closing the
/// probe right before the window connects made the window fail to open (the window library says
/// "Failed to open display") whenever the server was slow to notice, as on a loaded machine.
/// </remarks>
public static partial class Display
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>A connection to the display, held until the window has one of its own; disposing it closes it.</summary>
    public sealed class Connection : IDisposable
    {
        IntPtr display;

        internal Connection(IntPtr display) => this.display = display;

        /// <summary>Whether the connection is still held (false once disposed, and where there is no X display to hold).</summary>
        public bool Open => display != IntPtr.Zero;

        public void Dispose()
        {
            var d = Interlocked.Exchange(ref display, IntPtr.Zero);
            if (d != IntPtr.Zero) XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Connects to the display (DISPLAY's, or the one named); null (with the reason) when it cannot
    /// be reached. The caller keeps the connection until its window is open, then disposes it.
    /// </summary>
    public static Connection? Connect(out string reason, string? displayName = null)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new Connection(IntPtr.Zero);
        var name = displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) { reason = "DISPLAY is not set"; return null; }
        string? error = null;
        IntPtr display = IntPtr.Zero;
        bool answered = false, givenUp = false;
        var gate = new object();
        var probe = new Thread(() =>
        {
            IntPtr d = IntPtr.Zero;
            string? e = null;
            try
            {
                // Unnamed, Xlib reads DISPLAY from the process's environment, as the window library does.
                d = XOpenDisplay(displayName);
                if (d == IntPtr.Zero) e = $"cannot connect to DISPLAY={name}";
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                e = "the X11 library is not installed";
            }
            lock (gate)
            {
                // A display that answers after the start gave up on it is let go at once.
                if (givenUp) { if (d != IntPtr.Zero) XCloseDisplay(d); return; }
                (display, error, answered) = (d, e, true);
            }
        }) { IsBackground = true, Name = "display probe" };
        probe.Start();
        probe.Join(Timeout);
        lock (gate)
        {
            if (!answered)
            {
                givenUp = true;
                reason = $"DISPLAY={name} did not answer in {Timeout.TotalSeconds:F0} s";
                return null;
            }
        }
        if (error != null) { reason = error; return null; }
        return new Connection(display);
    }
}
