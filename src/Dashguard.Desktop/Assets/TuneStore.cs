using System.Runtime.InteropServices;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// Made tunes kept in the cache folder, one checked file each,
/// <c>&lt;name&gt;-&lt;fingerprint&gt;.tune</c>: a head (magic, channels, sample rate) and the samples as
/// they are in memory. A tune is read straight into the array its clip keeps, so a stage's start
/// reads a few megabytes where making its music takes several times that in scratch.
/// </summary>
public sealed class TuneStore : ITuneStore
{
    static ReadOnlySpan<byte> Magic => "DGTUNE01"u8;

    readonly string dir;
    readonly Log log;

    public TuneStore(string dir, Log log)
    {
        this.dir = dir;
        this.log = log;
    }

    string FileOf(string name, string fingerprint) => Path.Combine(dir, $"{name}-{fingerprint}.tune");

    public AudioClip? Read(string name, string fingerprint)
    {
        string file = FileOf(name, fingerprint);
        int channels = 0, rate = 0;
        var samples = CheckedFile.Read(file, CheckedFile.TaggedHead, (ReadOnlySpan<byte> head, long bytes, out string? refused) =>
        {
            refused = null;
            channels = BitConverter.ToInt32(head[8..]);
            rate = BitConverter.ToInt32(head[12..]);
            if (head[..8].SequenceEqual(Magic) && channels is 1 or 2 && rate > 0 && bytes % (4 * channels) == 0)
                return new float[bytes / 4];
            refused = "it is not a kept tune";
            return null;
        }, out var why);
        if (samples != null) return AudioClip.Adopt(name, samples, channels, rate);
        if (why != null) log.Warn($"music: the kept tune {file} is damaged ({why}); making it again");
        return null;
    }

    public void Write(string name, string fingerprint, AudioClip clip)
    {
        string file = FileOf(name, fingerprint);
        // What an older build left of this tune goes.
        try { CheckedFile.WriteTagged(file, Magic, clip.Channels, clip.SampleRate, MemoryMarshal.AsBytes(clip.Data), $"{name}-*.tune"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Once("music-store:" + dir, LogLevel.Warning, $"music: cannot keep tunes in {dir} ({ex.Message}); they are made again on every start");
        }
    }
}
