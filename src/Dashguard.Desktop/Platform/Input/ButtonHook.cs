using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dashguard.Core;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Hears every mouse-button event the window library receives, as it arrives, instead of the
/// button's state once a frame. Raylib keeps only the state, so a press and release that both come
/// in while it gathers a frame's events cancel out and the click is lost. The window library
/// inside raylib's native file lets a program set its button callback; it does not export that
/// function, but the file's own symbol table says where it is. The hook is put in front of
/// raylib's callback and passes every event on, so raylib's state stays as it was.
///
/// Fragile by nature: it relies on the shipped native file carrying its symbol table (the
/// linux-x64 one does). On Windows the window's own message procedure is put in front of the
/// window library's instead (the system's documented way to hear a window's messages), and every
/// message is passed on. Where neither can be set up (macOS, a stripped file), the input falls
/// back to polling, and the log says so once.
/// </summary>
internal static unsafe class ButtonHook
{
    const string SetCallback = "glfwSetMouseButtonCallback", Anchor = "InitWindow";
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
        if (!OperatingSystem.IsLinux()) { why = "the button hook is only known to work on Linux and Windows"; return false; }
        if (!TryFindRaylib(out var path, out var loadBase)) { why = "raylib's native file is not among the process's mappings"; return false; }

        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) { why = $"cannot read {path}: {ex.Message}"; return false; }
        var symbols = ElfSymbols.Find(bytes, new[] { SetCallback, Anchor });
        if (!symbols.TryGetValue(SetCallback, out var setOffset) || !symbols.TryGetValue(Anchor, out var anchorOffset))
        {
            why = $"{Path.GetFileName(path)} has no symbol table with {SetCallback}";
            return false;
        }
        // The file read must be the file loaded: an exported function has to sit where its symbol says.
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, Anchor, out var anchor) ||
            anchor != (nint)(loadBase + anchorOffset))
        {
            why = $"{Path.GetFileName(path)} on disk does not match the loaded library";
            return false;
        }

        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) { why = "no window is open"; return false; }
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(nint)(loadBase + setOffset);
        previous = set(window, &OnButton);
        Installed = true;
        why = "";
        return true;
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

    /// <summary>The path and load address of raylib's native library, from the process's memory map.</summary>
    static bool TryFindRaylib(out string path, out ulong loadBase)
    {
        path = "";
        loadBase = 0;
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/maps"); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        foreach (var line in lines)
        {
            // start-end perms offset dev inode path
            var p = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length < 6 || !Path.GetFileName(p[5]).StartsWith("libraylib.so", StringComparison.Ordinal)) continue;
            if (!ulong.TryParse(p[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var offset) || offset != 0) continue;
            var start = p[0].Split('-')[0];
            if (!ulong.TryParse(start, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out loadBase)) continue;
            path = p[5].Trim();
            return true;
        }
        return false;
    }
}
