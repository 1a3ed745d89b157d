using System.Runtime.InteropServices;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// A cache file that ends in a checksum of all that comes before it, written under a temporary
/// name and renamed over the old one, so a reader sees a whole file or none, and a file cut short
/// or damaged on disk is told apart from a good one.
/// </summary>
internal static class CheckedFile
{
    /// <summary>Writes <paramref name="body"/> and its checksum; IO faults are the caller's to report.</summary>
    public static void Write(string file, ReadOnlySpan<byte> body)
    {
        string tmp = file + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(body);
                fs.Write(BitConverter.GetBytes(Checksum(body)));
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// The whole file, its body followed by the eight bytes of its checksum, or null:
    /// <paramref name="why"/> is null when there is no file, else
    /// what is wrong with it (it is then deleted, so the next start does not trip over it again).
    /// </summary>
    public static byte[]? Read(string file, out string? why)
    {
        why = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = "it cannot be read: " + ex.Message;
            return null;
        }
        if (bytes.Length < 8) why = "it is cut short";
        else if (Checksum(bytes.AsSpan(0, bytes.Length - 8)) != BitConverter.ToUInt64(bytes, bytes.Length - 8)) why = "its checksum does not match";
        else return bytes;
        TryDelete(file);
        return null;
    }

    public static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A 64-bit checksum, eight bytes at a time: it tells a damaged file, it is not a seal.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 0xcbf29ce484222325;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = (h ^ w) * 0x100000001b3 + (h >> 29);
        for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * 0x100000001b3;
        return h ^ (ulong)data.Length;
    }
}
