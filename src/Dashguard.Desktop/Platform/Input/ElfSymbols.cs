/*
 * Looks up function addresses by name in the bytes of an ELF image. Find owns the result
 * dictionary and Scan fills it, going from the file header to the section headers, then to the
 * symbol table and the string table it links to. Offsets taken from the file go through Slice,
 * whose exception Find turns into an empty result.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Reads the addresses of named functions from a 64-bit little-endian ELF file's full symbol
/// table (.symtab), which also lists the functions a shared library keeps to itself. Anything
/// malformed gives an empty answer, never an exception.
/// </summary>
public static class ElfSymbols
{
    const uint SymTab = 2;

    /// <summary>The value (offset from the load base) of each name found; names not found are absent.</summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // Scan may have stored some names before it hits a bad offset, so the catch clears them: a
        // caller gets no partial answer from a damaged file.
        try { Scan(elf, names, found); }
        catch (ArgumentOutOfRangeException) { found.Clear(); }
        return found;
    }

    static void Scan(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        // \x7fELF, class 2 (64-bit), data 1 (little-endian)
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff > (ulong)elf.Length) return;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(elf, shoff + (ulong)(i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // The loop below steps by entsize, so a zero here would never end; 24 bytes is the
            // size of a 64-bit symbol entry.
            if (entsize < 24 || link >= shnum) return;
            var strSh = Slice(elf, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            var table = Slice(elf, off, size);
            // A trailing partial entry is ignored: size 50 with entsize 24 reads entries at 0 and
            // 24.
            for (ulong s = 0; s + entsize <= size; s += entsize)
            {
                var sym = table.Slice((int)s, 24);
                uint nameOff = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Undefined symbols, such as imports, have value zero. A bad name offset skips
                // only this entry.
                if (value == 0 || nameOff >= strings.Length) continue;
                var rest = strings[(int)nameOff..];
                int end = rest.IndexOf((byte)0);
                // Skips an unterminated name (-1) and an empty one (0).
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                // For a repeated name the last entry wins.
                if (wanted.Contains(name)) found[name] = value;
            }
            return;
        }
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length)
    {
        // Subtracting avoids the overflow that offset + length could have. With 100 bytes, offset
        // 90 and length 20 fail because 20 > 10.
        if (offset > (ulong)data.Length || length > (ulong)data.Length - offset) throw new ArgumentOutOfRangeException(nameof(offset));
        return data.Slice((int)offset, (int)length);
    }
}
