using System.Runtime.InteropServices;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Whether an X display can be reached, asked before the window library is started (which would
/// crash the process without one). The connection is tried on a worker thread, so a display on an
/// unreachable host gives up after a few seconds instead of hanging the start.
/// </summary>
public static partial class Display
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public static bool CanConnect(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) { reason = "DISPLAY is not set"; return false; }
        string? error = null;
#pragma warning disable format // a one-line initialiser stays on the lambda's last line, where the formatter would move it
        var probe = new Thread(() =>
        {
            try
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) error = $"cannot connect to DISPLAY={name}";
                else _ = XCloseDisplay(d);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                error = "the X11 library is not installed";
            }
        }) { IsBackground = true, Name = "display probe" };
#pragma warning restore format
        probe.Start();
        if (!probe.Join(Timeout)) { reason = $"DISPLAY={name} did not answer in {Timeout.TotalSeconds:F0} s"; return false; }
        if (error != null) { reason = error; return false; }
        return true;
    }
}
