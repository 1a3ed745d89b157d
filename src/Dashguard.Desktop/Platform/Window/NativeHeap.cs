using System.Runtime.InteropServices;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The C heap, which under a software GL holds every texture's texels. The C library hands large
/// blocks out as mappings of their own, returned to the system when freed, but after the first such
/// block is freed it raises that threshold to the freed block's size, so later textures of up to that
/// size come from the heap itself and their pages stay resident after the texture is gone (a stage's
/// art pages left tens of megabytes behind). Fixing the threshold keeps large blocks mapped, so
/// what a scene lets go of goes back to the system.
/// </summary>
public static partial class NativeHeap
{
    const int MmapThreshold = -3;
    public const int LargeBlock = 256 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2 { public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, USmBlks, FSmBlks, UOrdBlks, FOrdBlks, KeepCost; }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 GetMallInfo2();

    /// <summary>True when the threshold was fixed (a C library that has the setting).</summary>
    public static bool KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(MmapThreshold, LargeBlock) == 1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Bytes in use in the heap, free in it (resident until trimmed) and in blocks mapped on their own; null where the C library does not say.</summary>
    public static (long InUse, long Free, long Mapped)? Usage()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = GetMallInfo2();
            return ((long)m.UOrdBlks, (long)m.FOrdBlks, (long)m.HBlkHd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
