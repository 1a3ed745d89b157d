using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Where a shared library's named functions sit, read from the file's full symbol table, which
/// also lists the functions the library keeps to itself: a 64-bit little-endian ELF file (Linux,
/// its .symtab) or a 64-bit Mach-O file (macOS, its LC_SYMTAB; a universal file gives the slice of
/// the asked architecture). Mach-O's leading underscore is dropped, so both answer to the C name.
/// Anything malformed gives an empty answer, never an exception.
/// </summary>
public static class NativeSymbols
{
    /// <summary>
    /// The named symbols' addresses in the file's own address space, and the address there of the
    /// file's first byte (where the loader puts the image's header, before it is moved).
    /// </summary>
    public readonly record struct Table(ulong HeaderAddress, IReadOnlyDictionary<string, ulong> Symbols)
    {
        public static readonly Table Empty = new(0, new Dictionary<string, ulong>());
    }

    /// <summary>The value of each name found (names not found are absent), for the process's own architecture.</summary>
    public static Table Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names) =>
        Find(file, names, RuntimeInformation.ProcessArchitecture);

    /// <summary>The value of each name found; a universal Mach-O file is read in its <paramref name="arch"/> slice.</summary>
    public static Table Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names, Architecture arch)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        try
        {
            ulong header = IsElf(file) ? ScanElf(file, wanted, found)
                : MachO.TrySlice(file, arch, out var slice) ? MachO.Scan(slice, wanted, found) : 0;
            return new Table(header, found);
        }
        catch (ArgumentOutOfRangeException)
        {
            return Table.Empty;
        }
    }

    static bool IsElf(ReadOnlySpan<byte> f) =>
        // \x7fELF, class 2 (64-bit), data 1 (little-endian)
        f.Length >= 64 && f[0] == 0x7f && f[1] == (byte)'E' && f[2] == (byte)'L' && f[3] == (byte)'F' && f[4] == 2 && f[5] == 1;

    static ulong ScanElf(ReadOnlySpan<byte> elf, HashSet<string> wanted, Dictionary<string, ulong> found)
    {
        const uint SymTab = 2, Load = 1;
        ulong phoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x20..]);
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int phentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x36..]);
        int phnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x38..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff == 0 || phentsize < 56) return 0;

        // The loadable segment that starts at the file's first byte holds the header.
        ulong header = 0;
        for (int i = 0; i < phnum; i++)
        {
            var ph = Slice(elf, phoff + (ulong)(i * phentsize), 56);
            if (BinaryPrimitives.ReadUInt32LittleEndian(ph) == Load && BinaryPrimitives.ReadUInt64LittleEndian(ph[8..]) == 0)
            {
                header = BinaryPrimitives.ReadUInt64LittleEndian(ph[0x10..]);
                break;
            }
        }

        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(elf, shoff + (ulong)(i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum) return header;
            var strSh = Slice(elf, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            var table = Slice(elf, off, size);
            for (ulong s = 0; s + entsize <= size; s += entsize)
            {
                var sym = table.Slice((int)s, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0) Keep(strings, BinaryPrimitives.ReadUInt32LittleEndian(sym), value, skipUnderscore: false, wanted, found);
            }
            return header;
        }
        return header;
    }

    static class MachO
    {
        const uint Magic64 = 0xFEEDFACF, FatMagic = 0xCAFEBABE, FatMagic64 = 0xCAFEBABF;
        const uint Segment64 = 0x19, SymTab = 0x2;
        const uint CpuX64 = 0x01000007, CpuArm64 = 0x0100000C;

        /// <summary>The thin 64-bit image: the file itself, or the slice of a universal file for the architecture.</summary>
        public static bool TrySlice(ReadOnlySpan<byte> file, Architecture arch, out ReadOnlySpan<byte> slice)
        {
            slice = default;
            if (file.Length < 32) return false;
            if (BinaryPrimitives.ReadUInt32LittleEndian(file) == Magic64) { slice = file; return true; }
            uint magic = BinaryPrimitives.ReadUInt32BigEndian(file);
            if (magic != FatMagic && magic != FatMagic64) return false;
            uint cpu = arch switch { Architecture.X64 => CpuX64, Architecture.Arm64 => CpuArm64, _ => 0 };
            uint count = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
            int entry = magic == FatMagic64 ? 32 : 20;
            for (uint i = 0; i < count; i++)
            {
                var a = Slice(file, 8 + (ulong)i * (ulong)entry, (ulong)entry);
                if (BinaryPrimitives.ReadUInt32BigEndian(a) != cpu) continue;
                ulong offset = magic == FatMagic64 ? BinaryPrimitives.ReadUInt64BigEndian(a[8..]) : BinaryPrimitives.ReadUInt32BigEndian(a[8..]);
                ulong size = magic == FatMagic64 ? BinaryPrimitives.ReadUInt64BigEndian(a[16..]) : BinaryPrimitives.ReadUInt32BigEndian(a[12..]);
                slice = Slice(file, offset, size);
                return slice.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(slice) == Magic64;
            }
            return false;
        }

        public static ulong Scan(ReadOnlySpan<byte> image, HashSet<string> wanted, Dictionary<string, ulong> found)
        {
            uint commands = BinaryPrimitives.ReadUInt32LittleEndian(image[16..]);
            ulong at = 32, header = 0;
            ReadOnlySpan<byte> symtab = default;
            for (uint i = 0; i < commands; i++)
            {
                var head = Slice(image, at, 8);
                uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(head), size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
                if (size < 8) return header;
                var c = Slice(image, at, size);
                // The segment mapped from the file's first byte (__TEXT) holds the header.
                if (cmd == Segment64 && size >= 72 && BinaryPrimitives.ReadUInt64LittleEndian(c[40..]) == 0)
                    header = BinaryPrimitives.ReadUInt64LittleEndian(c[24..]);
                if (cmd == SymTab && size >= 24) symtab = c;
                at += size;
            }
            if (symtab.IsEmpty) return header;
            uint symoff = BinaryPrimitives.ReadUInt32LittleEndian(symtab[8..]), nsyms = BinaryPrimitives.ReadUInt32LittleEndian(symtab[12..]);
            uint stroff = BinaryPrimitives.ReadUInt32LittleEndian(symtab[16..]), strsize = BinaryPrimitives.ReadUInt32LittleEndian(symtab[20..]);
            var strings = Slice(image, stroff, strsize);
            var table = Slice(image, symoff, (ulong)nsyms * 16);
            for (int s = 0; s < table.Length; s += 16)
            {
                var n = table.Slice(s, 16);
                byte type = n[4];
                // Debugging entries (N_STAB) skipped; only symbols defined in a section (N_SECT).
                if ((type & 0xE0) != 0 || (type & 0x0E) != 0x0E) continue;
                Keep(strings, BinaryPrimitives.ReadUInt32LittleEndian(n), BinaryPrimitives.ReadUInt64LittleEndian(n[8..]), skipUnderscore: true, wanted, found);
            }
            return header;
        }
    }

    static void Keep(ReadOnlySpan<byte> strings, uint nameOff, ulong value, bool skipUnderscore, HashSet<string> wanted, Dictionary<string, ulong> found)
    {
        if (nameOff >= strings.Length) return;
        var rest = strings[(int)nameOff..];
        if (skipUnderscore)
        {
            if (rest.IsEmpty || rest[0] != (byte)'_') return;
            rest = rest[1..];
        }
        int end = rest.IndexOf((byte)0);
        if (end <= 0) return;
        var name = Encoding.ASCII.GetString(rest[..end]);
        if (wanted.Contains(name)) found[name] = value;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length)
    {
        if (offset > (ulong)data.Length || length > (ulong)data.Length - offset) throw new ArgumentOutOfRangeException(nameof(offset));
        return data.Slice((int)offset, (int)length);
    }
}
