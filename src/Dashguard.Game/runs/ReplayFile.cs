using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Game.Runs;

/// <summary>
/// A run's input, frame by frame: header lines with what makes the run repeatable (scene, seed,
/// character, and the saved data it started from: first start or not, language, unlocks, records),
/// then one line per frame. A recording is written into <c>&lt;file&gt;.part</c>, each frame's line
/// reaching the system as it is written, and takes its name when the run ends: a recording cut short
/// by a kill is the <c>.part</c>, and still plays up to its last whole line.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "dashguard-replay 1";

    public string Scene = "";
    public ulong Seed;
    /// <summary>The version of the rules the run was played with (see <see cref="RulesVersion"/>), or null for a recording made before it was kept.</summary>
    public int? Rules;
    /// <summary>The build of the game that made the recording, when it says.</summary>
    public string? MadeBy;

    /// <summary>This build of the game, as a recording's header names it.</summary>
    public static string Build { get; } =
        (typeof(ReplayFile).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false).FirstOrDefault()
            as System.Reflection.AssemblyInformationalVersionAttribute)?.InformationalVersion ?? "unknown";
    public int? Character;
    /// <summary>The recorded run was started in its scene by name, so it skipped the first-start screens.</summary>
    public bool SceneNamed;
    /// <summary>The preferences the recorded run started with (JSON), or null for a recording made before they were kept.</summary>
    public string? StartingData;
    /// <summary>The recording ended inside a line (the recording game was stopped); the whole lines before it are played.</summary>
    public bool Cut;
    public List<InputFrame> Frames = new();
    /// <summary>Frames read but not kept (<see cref="TryRead"/> told to count them only), or -1 when they are kept in <see cref="Frames"/>.</summary>
    int countedOnly = -1;

    /// <summary>How many frames the recording holds, kept in <see cref="Frames"/> or only counted.</summary>
    public int FrameCount => countedOnly >= 0 ? countedOnly : Frames.Count;
    /// <summary>What the recording's game said the run ended with (a kept run's <c># result</c> line), when it says.</summary>
    public RunClaim? Claimed;

    /// <summary>
    /// The most a replay may hold: 64 MiB. A frame's line is about 48 bytes (150 at the very most),
    /// so this is over six hours of play at 60 frames a second, longer than any real run; a file
    /// past it is not a recording (a device such as /dev/zero, a runaway generator) and is refused
    /// before it fills the memory.
    /// </summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The longest line read: the header's starting data is the longest real one, a few kilobytes.</summary>
    public const int MaxLineBytes = 1 << 20;

    /// <summary>How the refusal of an over-long replay starts.</summary>
    public const string TooLong = "is longer than any real run";

    public static bool TryLoad(string path, out ReplayFile replay, out string? error)
    {
        replay = new ReplayFile();
        error = null;
        Stream stream;
        try
        {
            // A pipe or a device is read as a stream, like a file; only the limit below decides.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        }
        catch (Exception ex) { error = $"cannot read replay '{path}': {ex.Message}"; return false; }
        using (stream) return TryRead(stream, path, out replay, out error);
    }

    /// <summary>
    /// Reads a recording from a stream (a file, a request's body, a download), named in its messages
    /// as <paramref name="name"/>; bounded by <see cref="MaxBytes"/> whatever the stream holds.
    /// Every frame is read and checked either way; with <paramref name="keepFrames"/> false they
    /// are only counted (<see cref="FrameCount"/>), for a reader that checks a recording and plays
    /// none of it.
    /// </summary>
    public static bool TryRead(Stream stream, string name, out ReplayFile replay, out string? error, bool keepFrames = true)
    {
        replay = new ReplayFile { countedOnly = keepFrames ? -1 : 0 };
        error = null;
        // A stream that says its size is refused before a byte of it is read when it is past the
        // limit; a pipe or a device is read up to the limit.
        try
        {
            if (stream.CanSeek && stream.Length - stream.Position > MaxBytes) { error = TooLongMessage(name); return false; }
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException) { /* its size is not known: the reading below keeps count */ }
        try { return Parse(new LineReader(stream), name, replay, out error); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = $"cannot read replay '{name}': {ex.Message}";
            return false;
        }
    }

    static string TooLongMessage(string path) =>
        $"the replay '{path}' {TooLong}: it holds more than {MaxBytes >> 20} MiB, over six hours of play at 60 frames a second; it is refused";

    static bool Parse(LineReader reader, string path, ReplayFile replay, out string? error)
    {
        error = null;
        // The first line is read on its own bound: anything that does not start as a replay is
        // refused after a few bytes, whatever its length.
        if (reader.Next(Magic.Length + 2, out var first) != LineStatus.Whole || !first.TrimStart('\uFEFF').TrimEnd('\r').SequenceEqual(Magic))
        {
            error = $"'{path}' is not a dashguard replay";
            return false;
        }
        for (int number = 2; ; number++)
        {
            var status = reader.Next(MaxLineBytes, out var text);
            if (status == LineStatus.End) break;
            if (status == LineStatus.TooLong)
            {
                error = reader.Total > MaxBytes
                    ? TooLongMessage(path)
                    : $"replay '{path}' line {number} is longer than {MaxLineBytes >> 20} MiB; it is not a recording";
                return false;
            }
            // Every line the recorder writes ends with a newline: a last piece without one was cut
            // short, and even one that reads well (a seed missing its last digits, a frame its last
            // fields) is not what was recorded.
            if (status == LineStatus.Unterminated) { replay.Cut = true; break; }
            var line = text.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line[0] == '#')
            {
                var kv = line[1..].Trim().ToString().Split(' ', 2);
                if (kv.Length != 2) continue;
                switch (kv[0])
                {
                    case "scene": replay.Scene = kv[1]; break;
                    case "named": replay.SceneNamed = kv[1] == "1"; break;
                    case "seed":
                        if (!ulong.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out replay.Seed)) { error = $"replay '{path}' has a bad seed line"; return false; }
                        break;
                    case "character":
                        if (!int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k > 6) { error = $"replay '{path}' has a bad character line"; return false; }
                        replay.Character = k;
                        break;
                    case "rules":
                        if (!int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rules)) { error = $"replay '{path}' has a bad rules line"; return false; }
                        replay.Rules = rules;
                        break;
                    case "build": replay.MadeBy = kv[1]; break;
                    case "result":
                        // A claim that does not read (a run kept before hearts were written) is no claim.
                        replay.Claimed = RunClaim.TryParse(kv[1], out var claim) ? claim : null;
                        break;
                    case "data":
                        if (PreferenceStore.FromJson(kv[1], new Log()) == null) { error = $"replay '{path}' has a bad data line"; return false; }
                        replay.StartingData = kv[1];
                        break;
                }
                continue;
            }
            if (!InputFrame.TryParse(line, out var f)) { error = $"replay '{path}' line {number} is not an input frame"; return false; }
            if (replay.countedOnly >= 0) replay.countedOnly++;
            else replay.Frames.Add(f);
        }
        if (replay.Scene.Length == 0) { error = $"replay '{path}' names no scene"; return false; }
        return true;
    }

    enum LineStatus { Whole, Unterminated, End, TooLong }

    /// <summary>
    /// Lines of UTF-8 text from a stream, read a block at a time, each line bounded and the whole
    /// stream bounded by <see cref="MaxBytes"/>: memory never holds more than one line and a block.
    /// A line is handed out as characters in the reader's own buffer, good until the next line is
    /// read: a frame's line is read where it lies and never becomes a string.
    /// </summary>
    sealed class LineReader(Stream stream)
    {
        readonly byte[] block = new byte[64 * 1024];
        int start, end;
        readonly MemoryStream pending = new();
        char[] chars = new char[256];
        bool eof;

        /// <summary>Bytes read from the stream so far.</summary>
        public long Total { get; private set; }

        public LineStatus Next(int maxBytes, out ReadOnlySpan<char> text)
        {
            text = default;
            pending.SetLength(0);
            while (true)
            {
                if (start == end)
                {
                    if (eof || Total > MaxBytes) break;
                    int n = stream.Read(block, 0, block.Length);
                    if (n == 0) { eof = true; break; }
                    Total += n;
                    start = 0;
                    end = n;
                    if (Total > MaxBytes) return LineStatus.TooLong;
                }
                int nl = Array.IndexOf(block, (byte)'\n', start, end - start);
                int take = (nl < 0 ? end : nl) - start;
                if (pending.Length + take > maxBytes) return LineStatus.TooLong;
                if (nl >= 0 && pending.Length == 0)
                {
                    // The whole line is in the block: it is decoded from there.
                    text = Decode(block.AsSpan(start, take));
                    start = nl + 1;
                    return LineStatus.Whole;
                }
                pending.Write(block, start, take);
                start += take;
                if (nl >= 0)
                {
                    start++;
                    text = Decode(pending.GetBuffer().AsSpan(0, (int)pending.Length));
                    return LineStatus.Whole;
                }
            }
            if (pending.Length == 0) return LineStatus.End;
            text = Decode(pending.GetBuffer().AsSpan(0, (int)pending.Length));
            return LineStatus.Unterminated;
        }

        /// <summary>UTF-8 as characters, as a string of it would hold them (a byte that is not UTF-8 reads as the replacement character).</summary>
        ReadOnlySpan<char> Decode(ReadOnlySpan<byte> bytes)
        {
            // UTF-8 never makes more characters than it has bytes.
            if (chars.Length < bytes.Length) chars = new char[Math.Max(bytes.Length, chars.Length * 2)];
            return chars.AsSpan(0, System.Text.Encoding.UTF8.GetChars(bytes, chars));
        }
    }

    /// <summary>Plays the recorded frames back; after the last one the input is empty.</summary>
    public sealed class Player : IInputSource
    {
        readonly ReplayFile file;
        int next;

        public Player(ReplayFile file) { this.file = file; }

        public bool Finished => next >= file.Frames.Count;

        /// <summary>How many recorded frames have been played.</summary>
        public int Played => next;

        public InputFrame Sample(Engine engine) => next < file.Frames.Count ? file.Frames[next++] : default;
    }

    /// <summary>What a recording is called while it is made: the recording's own name with this after it.</summary>
    public const string PartSuffix = ".part";

    /// <summary>
    /// Passes another source's input through and writes every frame down. The frames go into
    /// <c>&lt;file&gt;.part</c> as they come, each line reaching the system as it is written, and the
    /// finished recording takes the real name at the end, flushed to disk first: the real name holds a
    /// whole recording or nothing new. A run killed on the way leaves its <c>.part</c>, which plays up
    /// to its last whole line; a recording that could not be written is removed.
    /// </summary>
    public sealed class Recorder : IInputSource, IDisposable
    {
        readonly FileStream file;
        readonly StreamWriter writer;
        readonly string path, part;

        /// <summary>Where the recording's trouble is told (the run's log, once it is open).</summary>
        public Log? Log;

        /// <summary>The source whose frames are written down.</summary>
        public IInputSource Inner;
        bool closed;

        /// <summary>Why the recording could not be written, once it could not; null while all is well.</summary>
        public string? Failure { get; private set; }

        /// <param name="startingData">The preferences the run starts with, as one line of JSON (or given later with <see cref="StartingData"/>).</param>
        /// <exception cref="IOException">The recording cannot be started; nothing is left behind.</exception>
        public Recorder(IInputSource inner, string path, string scene, ulong seed, int? character, string? startingData = null, Log? log = null, bool sceneNamed = false)
        {
            Inner = inner;
            Log = log;
            this.path = System.IO.Path.GetFullPath(path);
            part = this.path + PartSuffix;
            // The part of an earlier run that was killed is the game's own leftover: it goes, and the
            // new one is made afresh (never through a link left at that name).
            File.Delete(part);
            file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(file, new System.Text.UTF8Encoding(false)) { AutoFlush = false };
            try
            {
                writer.WriteLine(Magic);
                writer.WriteLine("# scene " + scene);
                if (sceneNamed) writer.WriteLine("# named 1");
                writer.WriteLine("# seed " + seed.ToString(CultureInfo.InvariantCulture));
                if (character != null) writer.WriteLine("# character " + character.Value.ToString(CultureInfo.InvariantCulture));
                writer.WriteLine("# rules " + RulesVersion.Current.ToString(CultureInfo.InvariantCulture));
                writer.WriteLine("# build " + Build);
                if (startingData != null) writer.WriteLine("# data " + startingData);
                writer.Flush();
            }
            catch (Exception)
            {
                Discard();
                throw;
            }
        }

        /// <summary>The data the run starts from, once it is known (after the header's first lines were written).</summary>
        public void StartingData(string json) => Write("# data " + json);

        public InputFrame Sample(Engine engine)
        {
            var f = Inner.Sample(engine);
            Write(f.ToLine());
            return f;
        }

        void Write(string line)
        {
            if (Failure != null || closed) return;
            try
            {
                writer.WriteLine(line);
                writer.Flush();
            }
            catch (Exception ex)
            {
                // A full disk ends the recording, not the run; the run says so at its end.
                Failure = ex.Message;
                Log?.Warn($"record: the recording stopped: {ex.Message}");
            }
        }

        /// <summary>Ends the recording: the whole file takes its name, or (when it could not be written) nothing is left. True when it was kept.</summary>
        public bool Complete()
        {
            if (closed) return Failure == null;
            closed = true;
            if (Failure == null)
            {
                try
                {
                    writer.Flush();
                    file.Flush(flushToDisk: true);
                    writer.Dispose();
                    File.Move(part, path, overwrite: true);
                    DurableFile.SyncFolderOf(path);
                    Log?.Info($"record: {path} written");
                    return true;
                }
                catch (Exception ex)
                {
                    Failure = ex.Message;
                    Log?.Warn($"record: the recording could not be finished: {ex.Message}");
                }
            }
            Discard();
            return false;
        }

        /// <summary>The run stopped before it started (exit 2): the recording is removed, whatever it holds.</summary>
        public void Abandon()
        {
            if (!closed) Discard();
        }

        void Discard()
        {
            closed = true;
            try { writer.Dispose(); }
            catch { /* what it held is being thrown away */ }
            try { file.Dispose(); }
            catch { /* the same */ }
            try { File.Delete(part); }
            catch (Exception ex) { Log?.Warn($"record: could not remove {part}: {ex.Message}"); }
        }

        public void Dispose() => Complete();
    }
}
