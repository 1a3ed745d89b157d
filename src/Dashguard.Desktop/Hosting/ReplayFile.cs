using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// A run's input, frame by frame: header lines with what makes the run repeatable (scene, seed,
/// character, and the saved data it started from: first start or not, language, unlocks, records),
/// then one line per frame. Each frame's line reaches the disk as it is written, so a recording cut
/// short by a kill still plays up to its last whole line.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "dashguard-replay 1";

    public string Scene = "";
    public ulong Seed;
    public int? Character;
    /// <summary>The recorded run was started in its scene by name, so it skipped the first-start screens.</summary>
    public bool SceneNamed;
    /// <summary>The preferences the recorded run started with (JSON), or null for a recording made before they were kept.</summary>
    public string? StartingData;
    /// <summary>The recording ended inside a line (the recording game was stopped); the whole lines before it are played.</summary>
    public bool Cut;
    public List<InputFrame> Frames = new();

    public static bool TryLoad(string path, out ReplayFile replay, out string? error)
    {
        replay = new ReplayFile();
        error = null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) { error = $"cannot read replay '{path}': {ex.Message}"; return false; }
        var lines = text.Split('\n');
        // Every line the recorder writes ends with a newline: a last piece without one was cut short.
        bool unterminated = lines[^1].Length > 0;
        int count = lines.Length - 1 + (unterminated ? 1 : 0);
        if (count < 1 || lines[0].TrimEnd('\r') != Magic) { error = $"'{path}' is not a dashguard replay"; return false; }
        for (int i = 1; i < count; i++)
        {
            var line = lines[i].TrimEnd('\r');
            bool last = unterminated && i == count - 1;
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                var kv = line[1..].Trim().Split(' ', 2);
                if (kv.Length != 2) { if (last) { replay.Cut = true; break; } continue; }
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
                    case "data":
                        if (PreferenceStore.FromJson(kv[1], new Log()) == null)
                        {
                            if (last) { replay.Cut = true; break; }
                            error = $"replay '{path}' has a bad data line"; return false;
                        }
                        replay.StartingData = kv[1];
                        break;
                }
                continue;
            }
            if (!InputFrame.TryParse(line, out var f))
            {
                if (last) { replay.Cut = true; break; }
                error = $"replay '{path}' line {i + 1} is not an input frame"; return false;
            }
            replay.Frames.Add(f);
        }
        if (replay.Scene.Length == 0) { error = $"replay '{path}' names no scene"; return false; }
        return true;
    }

    /// <summary>Plays the recorded frames back; after the last one the input is empty.</summary>
    public sealed class Player : IInputSource
    {
        readonly ReplayFile file;
        int next;

        public Player(ReplayFile file) { this.file = file; }

        public bool Finished => next >= file.Frames.Count;

        public InputFrame Sample(Engine engine) => next < file.Frames.Count ? file.Frames[next++] : default;
    }

    /// <summary>Passes another source's input through and writes every frame down.</summary>
    public sealed class Recorder : IInputSource, IDisposable
    {
        readonly StreamWriter writer;
        readonly Log? log;

        /// <summary>The source whose frames are written down.</summary>
        public IInputSource Inner;
        bool broken;

        /// <param name="startingData">The preferences the run starts with, as one line of JSON.</param>
        public Recorder(IInputSource inner, string path, string scene, ulong seed, int? character, string? startingData = null, Log? log = null, bool sceneNamed = false)
        {
            Inner = inner;
            this.log = log;
            writer = new StreamWriter(path, append: false) { AutoFlush = false };
            writer.WriteLine(Magic);
            writer.WriteLine("# scene " + scene);
            if (sceneNamed) writer.WriteLine("# named 1");
            writer.WriteLine("# seed " + seed.ToString(CultureInfo.InvariantCulture));
            if (character != null) writer.WriteLine("# character " + character.Value.ToString(CultureInfo.InvariantCulture));
            if (startingData != null) writer.WriteLine("# data " + startingData);
            writer.Flush();
        }

        public InputFrame Sample(Engine engine)
        {
            var f = Inner.Sample(engine);
            if (broken) return f;
            try
            {
                writer.WriteLine(f.ToLine());
                writer.Flush();
            }
            catch (Exception ex)
            {
                // A full disk ends the recording, not the run.
                broken = true;
                log?.Warn($"record: the recording stopped: {ex.Message}");
            }
            return f;
        }

        public void Dispose()
        {
            try { writer.Dispose(); }
            catch (Exception ex) { log?.Warn($"record: could not close the recording: {ex.Message}"); }
        }
    }
}
