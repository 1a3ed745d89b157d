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
    public static void Write(string file, ReadOnlySpan<byte> body) => Write(file, default, body);

    /// <summary>
    /// The file's body (what was written, without its checksum), or null:
    /// <paramref name="why"/> is null when there is no file, else
    /// what is wrong with it (it is then deleted, so the next start does not trip over it again).
    /// </summary>
    public static byte[]? Read(string file, out string? why) =>
        Read(file, 0, (ReadOnlySpan<byte> _, long bytes, out string? refused) => { refused = null; return new byte[bytes]; }, out why);

    /// <summary>What a file's payload goes into, given its head and the payload's length in bytes; null turns the file down, saying why.</summary>
    public delegate T[]? PayloadTarget<T>(ReadOnlySpan<byte> head, long payloadBytes, out string? refused);

    /// <summary>
    /// A file made of a head of <paramref name="headLength"/> bytes (a multiple of eight) and a
    /// payload, each read once and checked against the checksum at the end, with the
    /// payload read straight into the array <paramref name="target"/> gives (its bytes as they are
    /// on disk), so it is read once, into the array that keeps it. Returns that array, or null:
    /// <paramref name="why"/> is null when there is no file, else what is wrong with it (a file cut
    /// short, damaged or turned down by the target is deleted, so the next start does not trip over it).
    /// </summary>
    public static T[]? Read<T>(string file, int headLength, PayloadTarget<T> target, out string? why) where T : unmanaged
    {
        if (headLength % 8 != 0) throw new ArgumentOutOfRangeException(nameof(headLength), headLength, "the head must be a whole number of checksum words");
        why = null;
        try
        {
            if (!File.Exists(file)) return null;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            long length = fs.Length;
            Span<byte> head = stackalloc byte[headLength];
            Span<byte> seal = stackalloc byte[8];
            if (length < headLength + 8) why = "it is cut short";
            else
            {
                fs.ReadExactly(head);
                long payloadBytes = length - headLength - 8;
                var payload = target(head, payloadBytes, out why);
                if (payload != null)
                {
                    var bytes = MemoryMarshal.AsBytes(payload.AsSpan());
                    if (bytes.Length != payloadBytes) throw new InvalidOperationException($"a payload target gave {bytes.Length} bytes for a payload of {payloadBytes}");
                    fs.ReadExactly(bytes);
                    fs.ReadExactly(seal);
                    if (Checksum(head, bytes) == BitConverter.ToUInt64(seal)) return payload;
                    why = "its checksum does not match";
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = "it cannot be read: " + ex.Message;
            return null;
        }
        TryDelete(file);
        return null;
    }

    /// <summary>Writes a head (a whole number of checksum words) and a payload after it, and their checksum, as <see cref="Write(string, ReadOnlySpan{byte})"/> does.</summary>
    public static void Write(string file, ReadOnlySpan<byte> head, ReadOnlySpan<byte> payload)
    {
        if (head.Length % 8 != 0) throw new ArgumentOutOfRangeException(nameof(head), head.Length, "the head must be a whole number of checksum words");
        string tmp = file + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(head);
                fs.Write(payload);
                fs.Write(BitConverter.GetBytes(Checksum(head, payload)));
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The head of a kept image or tune: an eight-byte magic and two numbers.</summary>
    public const int TaggedHead = 16;

    /// <summary>
    /// Writes <paramref name="file"/> (its folder made if need be) as a head of <paramref name="magic"/>
    /// and two numbers, then <paramref name="payload"/>; then deletes what older versions of the same
    /// thing left beside it (the files of its folder matching <paramref name="olderPattern"/>). IO
    /// faults are the caller's to report.
    /// </summary>
    public static void WriteTagged(string file, ReadOnlySpan<byte> magic, int first, int second, ReadOnlySpan<byte> payload, string olderPattern)
    {
        Span<byte> head = stackalloc byte[TaggedHead];
        magic.CopyTo(head);
        BitConverter.TryWriteBytes(head[8..], first);
        BitConverter.TryWriteBytes(head[12..], second);
        string full = Path.GetFullPath(file), dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        Write(full, head, payload);
        foreach (var old in Directory.EnumerateFiles(dir, olderPattern))
            if (!string.Equals(old, full, StringComparison.Ordinal)) TryDelete(old);
    }

    public static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A 64-bit checksum, eight bytes at a time: it tells a damaged file, it is not a seal.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data) => Checksum(default, data);

    /// <summary>The checksum of <paramref name="head"/> (a whole number of words) followed by <paramref name="rest"/>, without joining them.</summary>
    static ulong Checksum(ReadOnlySpan<byte> head, ReadOnlySpan<byte> rest)
    {
        ulong h = Words(0xcbf29ce484222325, head);
        h = Words(h, rest);
        for (int i = rest.Length / 8 * 8; i < rest.Length; i++) h = (h ^ rest[i]) * 0x100000001b3;
        return h ^ (ulong)(head.Length + rest.Length);
    }

    static ulong Words(ulong h, ReadOnlySpan<byte> data)
    {
        foreach (ulong w in MemoryMarshal.Cast<byte, ulong>(data)) h = (h ^ w) * 0x100000001b3 + (h >> 29);
        return h;
    }
}
