using System.Globalization;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;

/// <summary>
/// A long windowed run through several stages, played by the bot: a guide that outlives every
/// scene loads the next one every so many frames, and prints the resident memory each scene
/// ended on and the most it reached, so a stage left behind shows whether it still holds its art
/// and music (the memory must come back down, and the same stage twice must cost the same).
/// </summary>
static class MemoryTour
{
    public static void Run(string[] scenes, int framesEach)
    {
        string data = Directory.CreateTempSubdirectory("dashguard-tour-").FullName;
        try
        {
            var args = new[] { "--windowed", "--scene", "Tour", "--autoplay", "--data-dir", data, "--frames", (scenes.Length * framesEach + 4).ToString(CultureInfo.InvariantCulture) };
            if (!CommandLine.TryParse(args, out var options, out var error)) throw new InvalidOperationException(error);
            var runner = new Runner(options)
            {
                ExtraScenes = e => e.Scenes.Register("Tour", s => s.Add("tour guide").AddComponent(new Guide { scenes = scenes, framesEach = framesEach })),
            };
            runner.Run();
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>Resident memory by kind of mapping: anonymous (GC heap, textures of a software GL), malloc's heap, the GL driver's JIT; then what malloc says of its heap.</summary>
    static string Breakdown()
    {
        var mb = new Dictionary<string, double>();
        string kind = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                string name = parts.Length > 5 ? Path.GetFileName(parts[5]) : "";
                kind = name == "" ? "anonymous" : name == "[heap]" ? "malloc" : name.StartsWith("libLLVM", StringComparison.Ordinal) ? "LLVM" : name.StartsWith("memfd:doublemapper", StringComparison.Ordinal) ? "JIT code" : "files";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                mb[kind] = mb.GetValueOrDefault(kind) + double.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        string heap = Dashguard.Desktop.Platform.NativeHeap.Usage() is { } u
            ? $"; malloc {u.InUse / 1048576.0:F0} MB in use and {u.Free / 1048576.0:F0} free in its heap, {u.Mapped / 1048576.0:F0} in blocks of their own"
            : "";
        return string.Join(", ", mb.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value:F0}")) + heap;
    }

    sealed class Guide : Behaviour
    {
        public string[] scenes = Array.Empty<string>();
        public int framesEach;
        int frame, next;
        double peak;

        protected override void Awake()
        {
            if (Engine.FindObjectsOfType<Guide>().Count > 1) { Destroy(GameObject); return; }
            Engine.DontDestroyOnLoad(GameObject);
        }

        protected override void Update()
        {
            frame++;
            if (frame % 60 == 0) peak = Math.Max(peak, Environment.WorkingSet / 1048576.0);
            if (frame == 2) { Engine.Scenes.Load(scenes[next++]); return; }
            if (frame < 2 || (frame - 2) % framesEach != 0) return;
            Console.WriteLine($"tour {Engine.Scenes.ActiveScene,-8} ended at {Environment.WorkingSet / 1048576.0:F0} MB resident, peak {peak:F0} MB; {Breakdown()}, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MB");
            peak = 0;
            if (next < scenes.Length) Engine.Scenes.Load(scenes[next++]);
        }
    }
}
