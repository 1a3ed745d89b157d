using System.Runtime.InteropServices;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

public class NativeHeapTests
{
    /// <summary>
    /// A texture-sized block freed, then a smaller one taken, as a scene change does with its art
    /// pages: the smaller one must be a mapping of its own (given back when freed), not heap that
    /// stays resident.
    /// </summary>
    [Fact]
    public void Large_blocks_stay_mappings_of_their_own_after_a_larger_one_is_freed()
    {
        if (!OperatingSystem.IsLinux() || NativeHeap.Usage() == null) return;
        Assert.True(NativeHeap.KeepLargeBlocksMapped());
        var big = Marshal.AllocHGlobal(16 << 20);
        Marshal.FreeHGlobal(big);
        long before = NativeHeap.Usage()!.Value.Mapped;
        var page = Marshal.AllocHGlobal(8 << 20);
        try { Assert.True(NativeHeap.Usage()!.Value.Mapped - before >= 8 << 20, "an 8 MB block came from the heap"); }
        finally { Marshal.FreeHGlobal(page); }
    }
}
