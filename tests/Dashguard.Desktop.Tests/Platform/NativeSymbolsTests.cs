/*
 * Checks NativeSymbols.Find against the raylib binaries for Linux and macOS, read as bytes and
 * never loaded, so one machine can test each platform's file. The first test looks the hook's
 * names up in the files as shipped. The others derive their input from those files: Universal
 * wraps thin images into a multi-architecture file, while With, SymtabCommand and SymbolsAt locate
 * and overwrite single header fields to damage one. Find must then pick the right slice, or return
 * an empty symbol set instead of throwing.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;
using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>
/// The button hook finds the window library's functions in raylib's own file. The files read here
/// are the ones every package ships (from the restored raylib package), so a raylib that stopped
/// carrying its symbol table, on any system, fails here and not on a player's machine.
/// </summary>
public class NativeSymbolsTests
{
    static readonly string[] Hook = ["glfwSetMouseButtonCallback", "glfwGetCurrentContext", "InitWindow"];
    static readonly string[] MacHook = [.. Hook, "glfwGetCocoaWindow"];

    static byte[] Shipped(string rid, string file)
    {
        // The package folder comes from assembly metadata under the key RaylibPackage; Single
        // throws if that entry is absent or repeated, so a broken build setup fails loudly instead
        // of skipping the check.
        var root = typeof(NativeSymbolsTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RaylibPackage").Value!;
        return File.ReadAllBytes(Path.Combine(root, "runtimes", rid, "native", file));
    }

    /// <summary>
    /// The last value selects the name list: the Mac files must also hold the Cocoa function, which
    /// the Linux file is not asked for.
    /// </summary>
    public static TheoryData<string, string, Architecture, bool> Files => new()
    {
        { "linux-x64", "libraylib.so", Architecture.X64, false },
        { "osx-x64", "libraylib.dylib", Architecture.X64, true },
        { "osx-arm64", "libraylib.dylib", Architecture.Arm64, true },
    };

    [Theory, MemberData(nameof(Files))]
    public void Every_shipped_raylib_names_the_functions_the_hook_calls(string rid, string file, Architecture arch, bool mac)
    {
        var bytes = Shipped(rid, file);
        var names = mac ? MacHook : Hook;
        var table = NativeSymbols.Find(bytes, names, arch);
        Assert.All(names, n => Assert.True(table.Symbols.ContainsKey(n), $"{rid}: {n} is not in its symbol table"));
        // Each is code inside the part mapped from the file's start, and no two share an address.
        Assert.All(table.Symbols.Values, v => Assert.InRange(v - table.HeaderAddress, 1UL, (ulong)bytes.Length));
        Assert.Equal(names.Length, table.Symbols.Values.Distinct().Count());
    }

    [Fact]
    public void A_universal_file_is_read_in_the_slice_of_the_asked_architecture()
    {
        var arm = Shipped("osx-arm64", "libraylib.dylib");
        var intel = Shipped("osx-x64", "libraylib.dylib");
        var fat = Universal((0x0100000C, arm), (0x01000007, intel));
        // Addresses must come out equal although each image now sits at a later file offset, so
        // offsets inside a slice have to be read relative to that slice's start.
        foreach (var (arch, thin) in new[] { (Architecture.Arm64, arm), (Architecture.X64, intel) })
            Assert.Equal(NativeSymbols.Find(thin, MacHook, arch).Symbols, NativeSymbols.Find(fat, MacHook, arch).Symbols);
        // With no slice for the asked architecture the result is empty, not the symbols of the
        // slice that is there.
        Assert.Empty(NativeSymbols.Find(Universal((0x0100000C, arm)), MacHook, Architecture.X64).Symbols);
    }

    /// <summary>
    /// Each name must match an arm of the switch below; an unknown one throws before Find is
    /// reached.
    /// </summary>
    public static TheoryData<string> Damage => new() { "empty", "header only", "cut in the symbols", "commands past the end", "symbols past the end", "slice past the end", "elf cut in half" };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_gives_no_symbols_and_no_exception(string damage)
    {
        var mac = Shipped("osx-arm64", "libraylib.dylib");
        // Offset 16 is the command count in a thin file, but the first slice's offset field in a
        // universal one (8 bytes of header, then 8 into the entry), hence the big-endian write
        // there.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "header only" => mac[..32],
            "cut in the symbols" => mac[..(int)(SymbolsAt(mac) + 40)],
            "commands past the end" => With(mac, 16, uint.MaxValue),
            "symbols past the end" => With(mac, SymtabCommand(mac) + 8, (uint)mac.Length),
            "slice past the end" => With(Universal((0x0100000C, mac)), 16, (uint)mac.Length * 2, bigEndian: true),
            "elf cut in half" => Shipped("linux-x64", "libraylib.so") is var so ? so[..(so.Length / 2)] : [],
            _ => throw new ArgumentException(damage),
        };
        Assert.Empty(NativeSymbols.Find(bytes, MacHook, Architecture.Arm64).Symbols);
    }

    /// <summary>A universal file of the given slices, each at a page boundary, as the system's tools lay it out.</summary>
    static byte[] Universal(params (uint Cpu, byte[] Image)[] slices)
    {
        const int Align = 0x4000;
        var offsets = new int[slices.Length];
        int end = Align;
        // Rounds each end up to the next boundary: a 0x5000-byte slice at 0x4000 ends at 0x9000,
        // so the next starts at 0xC000.
        for (int i = 0; i < slices.Length; i++) { offsets[i] = end; end = (end + slices[i].Image.Length + Align - 1) / Align * Align; }
        var fat = new byte[end];
        BinaryPrimitives.WriteUInt32BigEndian(fat, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(4), (uint)slices.Length);
        for (int i = 0; i < slices.Length; i++)
        {
            // Universal headers are big-endian whatever the slices use, with 20-byte entries
            // following the 8-byte header.
            var a = fat.AsSpan(8 + i * 20);
            BinaryPrimitives.WriteUInt32BigEndian(a, slices[i].Cpu);
            BinaryPrimitives.WriteUInt32BigEndian(a[8..], (uint)offsets[i]);
            BinaryPrimitives.WriteUInt32BigEndian(a[12..], (uint)slices[i].Image.Length);
            // The alignment is stored as a power of two: 2^14 is 0x4000, so it must change
            // together with Align.
            BinaryPrimitives.WriteUInt32BigEndian(a[16..], 14);
            slices[i].Image.CopyTo(fat, offsets[i]);
        }
        return fat;
    }

    /// <summary>Where the thin file's LC_SYMTAB command starts.</summary>
    static int SymtabCommand(byte[] image)
    {
        // Load commands follow the 32-byte 64-bit header, and each gives its own size at +4, which
        // leads to the next.
        int at = 32;
        for (uint i = 0, n = BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(16)); i < n; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(at)) == 2) return at;
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(at + 4));
        }
        throw new InvalidDataException("no symbol table command");
    }

    /// <summary>
    /// The field at +8 holds the file offset of the symbol entries.
    /// </summary>
    static uint SymbolsAt(byte[] image) => BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(SymtabCommand(image) + 8));

    static byte[] With(byte[] image, int at, uint value, bool bigEndian = false)
    {
        // Patches a copy, so the caller's image stays intact.
        var copy = (byte[])image.Clone();
        if (bigEndian) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        else BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
