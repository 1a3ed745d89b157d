using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// A run's input, frame by frame: a header line with what makes the run repeatable (scene, seed,
/// character), then one line per frame.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "dashguard-replay 1";

    public string Scene = "";
    public ulong Seed;
    public int? Character;
    public List<InputFrame> Frames = new();

    public static bool TryLoad(string path, out ReplayFile replay, out string? error)
    {
        replay = new ReplayFile();
        error = null;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception ex) { error = $"cannot read replay '{path}': {ex.Message}"; return false; }
        if (lines.Length < 1 || lines[0] != Magic) { error = $"'{path}' is not a dashguard replay"; return false; }
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                var kv = line[1..].Trim().Split(' ', 2);
                if (kv.Length != 2) continue;
                switch (kv[0])
                {
                    case "scene": replay.Scene = kv[1]; break;
                    case "seed":
                        if (!ulong.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out replay.Seed)) { error = $"replay '{path}' has a bad seed line"; return false; }
                        break;
                    case "character":
                        if (!int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k > 6) { error = $"replay '{path}' has a bad character line"; return false; }
                        replay.Character = k;
                        break;
                }
                continue;
            }
            if (!InputFrame.TryParse(line, out var f)) { error = $"replay '{path}' line {i + 1} is not an input frame"; return false; }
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
        readonly IInputSource inner;
        readonly StreamWriter writer;

        public Recorder(IInputSource inner, string path, string scene, ulong seed, int? character)
        {
            this.inner = inner;
            writer = new StreamWriter(path, append: false) { AutoFlush = false };
            writer.WriteLine(Magic);
            writer.WriteLine("# scene " + scene);
            writer.WriteLine("# seed " + seed.ToString(CultureInfo.InvariantCulture));
            if (character != null) writer.WriteLine("# character " + character.Value.ToString(CultureInfo.InvariantCulture));
        }

        public InputFrame Sample(Engine engine)
        {
            var f = inner.Sample(engine);
            writer.WriteLine(f.ToLine());
            return f;
        }

        public void Dispose() => writer.Dispose();
    }
}
