using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// What raylib and its window library say (their warnings and errors), kept rather than printed:
/// the last few lines are at hand to tell why a window could not be opened. On Linux only, where
/// raylib's printf-style arguments are read the way this build knows; elsewhere raylib prints them.
/// </summary>
static unsafe class RaylibLog
{
    const int Kept = 32;
    static readonly Queue<string> Last = new();
    static bool listening;

    /// <summary>From now on raylib's messages are kept here.</summary>
    public static void Listen()
    {
        if (listening || !OperatingSystem.IsLinux()) return;
        listening = true;
        Raylib.SetTraceLogCallback(&Heard);
    }

    /// <summary>The last messages raylib gave, oldest first, and forgets them.</summary>
    public static string TakeLast()
    {
        lock (Last)
        {
            var text = string.Join("; ", Last);
            Last.Clear();
            return text;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Heard(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            lock (Last)
            {
                Last.Enqueue(line);
                while (Last.Count > Kept) Last.Dequeue();
            }
        }
        catch
        {
            // Nothing may leave a callback from native code.
        }
    }
}
