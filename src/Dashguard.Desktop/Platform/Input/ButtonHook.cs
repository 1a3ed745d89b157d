using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dashguard.Core;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Hears every mouse-button event the window library receives, as it arrives, instead of the
/// button's state once a frame. Raylib keeps only the state, so a press and release that both come
/// in while it gathers a frame's events cancel out and the click is lost.
///
/// On Linux and macOS the window library inside raylib's native file lets a program set its button
/// callback; the file does not export that function, but its own symbol table (ELF or Mach-O) says
/// where it is. The hook is put in front of raylib's callback and passes every event on, so
/// raylib's state stays as it was. Before anything is called, the file read is proved to be the
/// file loaded (an exported function must sit where the table says) and the window library's
/// window to be raylib's. On Windows the window's own message procedure is put in front of the
/// window library's instead (the system's documented way to hear a window's messages), and every
/// message is passed on. Where none of this holds (a stripped file, another raylib), the input
/// falls back to polling, and the log says so once.
/// </summary>
internal static unsafe class ButtonHook
{
    const string SetCallback = "glfwSetMouseButtonCallback", CurrentWindow = "glfwGetCurrentContext",
        CocoaWindow = "glfwGetCocoaWindow", Anchor = "InitWindow";
    const int LeftButton = 0, Release = 0, Press = 1;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    static Action<bool>? sink;

    /// <summary>Whether the hook is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Sends each left-button press (true) and release (false) to <paramref name="onButton"/>
    /// while raylib polls the window's events. Returns false, with the reason, when it cannot.
    /// </summary>
    public static bool TryInstall(Action<bool> onButton, out string why)
    {
        sink = onButton;
        if (Installed) { why = ""; return true; }
        if (OperatingSystem.IsWindows()) return TryInstallWindows(out why);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) { why = "the button hook knows Linux, macOS and Windows only"; return false; }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) || !NativeLibrary.TryGetExport(raylib, Anchor, out var anchor))
        {
            why = "raylib's native library is not found in the process";
            return false;
        }
        if (!TryFindFile(anchor, out var path, out var loadedHeader)) { why = "the system does not say which file holds raylib"; return false; }

        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = $"cannot read {path}: {ex.Message}";
            return false;
        }
        string[] names = OperatingSystem.IsMacOS() ? [SetCallback, CurrentWindow, CocoaWindow, Anchor] : [SetCallback, CurrentWindow, Anchor];
        var table = NativeSymbols.Find(bytes, names);
        if (names.FirstOrDefault(n => !table.Symbols.ContainsKey(n)) is { } missing)
        {
            why = $"{Path.GetFileName(path)} has no symbol table with {missing}";
            return false;
        }
        // The file read must be the file loaded: its header where the exported function says it is.
        ulong slide = (ulong)anchor - table.Symbols[Anchor];
        if (slide + table.HeaderAddress != (ulong)loadedHeader)
        {
            why = $"{Path.GetFileName(path)} on disk does not match the loaded library";
            return false;
        }
        nint At(string name) => (nint)(slide + table.Symbols[name]);

        // Raylib hands out the system's window on macOS and the window library's on Linux; the window
        // library's own is the one its context is current in, and must turn out to be raylib's.
        var raylibWindow = (nint)Raylib.GetWindowHandle();
        var window = ((delegate* unmanaged[Cdecl]<nint>)At(CurrentWindow))();
        var seen = OperatingSystem.IsMacOS() && window != 0 ? ((delegate* unmanaged[Cdecl]<nint, nint>)At(CocoaWindow))(window) : window;
        if (window == 0 || raylibWindow == 0 || seen != raylibWindow) { why = "the window library's window is not raylib's open window"; return false; }

        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)At(SetCallback);
        previous = set(window, &OnButton);
        Installed = true;
        why = "";
        return true;
    }

    /// <summary>
    /// The file that holds <paramref name="address"/> and where its header was loaded, from the
    /// system's dynamic loader (dladdr: in the C library on Linux, libSystem on macOS).
    /// </summary>
    static bool TryFindFile(nint address, out string path, out nint header)
    {
        path = "";
        header = 0;
        string[] libraries = OperatingSystem.IsMacOS() ? ["/usr/lib/libSystem.B.dylib"] : ["libc.so.6", "libdl.so.2"];
        foreach (var library in libraries)
        {
            if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "dladdr", out var dladdr)) continue;
            // Dl_info: file name, file's load address, nearest symbol's name, its address.
            var info = stackalloc nint[4];
            if (((delegate* unmanaged[Cdecl]<nint, nint*, int>)dladdr)(address, info) == 0 || info[0] == 0) return false;
            path = Marshal.PtrToStringUTF8(info[0]) ?? "";
            header = info[1];
            return path.Length > 0;
        }
        return false;
    }

    /// <summary>Forgets the window (raylib sets its callbacks afresh on the next window).</summary>
    public static void Closed()
    {
        Installed = false;
        previous = null;
        previousProc = 0;
        sink = null;
    }

    // ---------------------------------------------------------------- Windows

    const int WindowProcIndex = -4; // GWLP_WNDPROC
    const uint LeftDown = 0x0201, LeftUp = 0x0202, LeftDoubleClick = 0x0203;
    static nint previousProc;

    [DllImport("user32.dll", EntryPoint = "GetWindowLongPtrW", SetLastError = true)]
    static extern nint GetWindowLongPtr(nint window, int index);

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    static extern nint SetWindowLongPtr(nint window, int index, nint value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    static extern nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    static bool TryInstallWindows(out string why)
    {
        try
        {
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) { why = "no window is open"; return false; }
            previousProc = GetWindowLongPtr(window, WindowProcIndex);
            if (previousProc == 0) { why = $"the window's message procedure cannot be read (error {Marshal.GetLastPInvokeError()})"; return false; }
            if (SetWindowLongPtr(window, WindowProcIndex, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&OnMessage) == 0)
            {
                why = $"the window's message procedure cannot be replaced (error {Marshal.GetLastPInvokeError()})";
                previousProc = 0;
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the system's window functions cannot be reached ({ex.Message})";
            return false;
        }
        Installed = true;
        why = "";
        return true;
    }

    [UnmanagedCallersOnly]
    static nint OnMessage(nint window, uint message, nint wParam, nint lParam)
    {
        // The window library's procedure first, as on Linux: raylib's state and pointer are then up to date.
        nint result = previousProc != 0 ? CallWindowProc(previousProc, window, message, wParam, lParam) : 0;
        if (message is LeftDown or LeftDoubleClick or LeftUp)
        {
            try { sink?.Invoke(message != LeftUp); }
            catch
            {
                // An exception must not cross into native code; the event is simply not queued.
            }
        }
        return result;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib's own callback first: the position it reports is then the one the event came with.
        if (previous != null) previous(window, button, action, mods);
        if (button != LeftButton || (action != Press && action != Release)) return;
        try { sink?.Invoke(action == Press); }
        catch
        {
            // An exception must not cross into native code; the event is simply not queued.
        }
    }
}
