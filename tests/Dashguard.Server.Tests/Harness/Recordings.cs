using Dashguard.Desktop.Tests.Hosting;
using System.Text.Json.Nodes;

namespace Dashguard.Server.Tests.Harness;

/// <summary>
/// A stage run the game itself played headless with its bot, as a player's game keeps it, and what
/// the game's own local provider recorded of it: the oracle the server's boards are checked against.
/// </summary>
public sealed record Recording(string Name, string Scene, byte[] Bytes, IReadOnlyDictionary<string, long> Boards, IReadOnlyList<string> Achievements)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public string ResultLine => Text.Split('\n').Last(l => l.StartsWith("# result ", StringComparison.Ordinal));
}

/// <summary>The test run's recordings, made once (in parallel) the first time a test asks.</summary>
public static class Recordings
{
    /// <summary>The secret the test servers draw the daily challenges from.</summary>
    public const string DailySecret = "the tests' daily secret";
    public static readonly DateOnly Day1 = new(2027, 3, 4), Day2 = new(2027, 3, 5);
    /// <summary>Every run lasts this long (the bot's runs end their stage well before).</summary>
    public const int Frames = 40000;

    static readonly Lazy<IReadOnlyDictionary<string, Recording>> all = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A bot run of each stage on normal; stage 3's seed is one where the bot finishes the race alive.</summary>
    public static readonly IReadOnlyList<(string Name, string Scene, ulong Seed, int Character)> Stages =
    [
        ("stage1", "Main", 7, 0), ("stage2", "Main2", 7, 0), ("stage3", "Main3", 1, 0), ("stage4", "Main4", 7, 0),
    ];

    public static Recording Get(string name) => all.Value[name];

    /// <summary>A stage of a test day's challenge (day 1 has all four, day 2 stage 1), with the seed and character the server names for it.</summary>
    public static string DailyName(DateOnly day, int stage = 1) => stage == 1 ? $"daily-{day:yyyy-MM-dd}" : $"daily-{day:yyyy-MM-dd}-{stage}";

    static IReadOnlyDictionary<string, Recording> Make()
    {
        var runs = Stages.ToList();
        foreach (var day in new[] { Day1, Day2 })
            foreach (var s in DailyChallenge.For(DailySecret, day).Stages)
                if (day == Day1 || s.Stage == 1) runs.Add((DailyName(day, s.Stage), s.Scene, s.Seed, s.Character));
        var root = Path.Combine(Path.GetTempPath(), "dashguard-server-tests-runs-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var made = runs.AsParallel().Select(r => Play(root, r.Name, r.Scene, r.Seed, r.Character)).ToList();
            return made.ToDictionary(r => r.Name);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static Recording Play(string root, string name, string scene, ulong seed, int character)
    {
        var data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        var result = GameProcess.Start(Repo.Game, ["--headless", "--scene", scene, "--autoplay", "--seed", seed.ToString(), "--character", character.ToString(),
            "--data-dir", data, "--frames", Frames.ToString()]);
        if (result.Code != 0) throw new InvalidOperationException($"the game's run of {scene} failed ({result.Code}): {result.Err}");
        var kept = Directory.GetFiles(Path.Combine(data, "runs"), "*.replay");
        if (kept.Length != 1) throw new InvalidOperationException($"the run of {scene} left {kept.Length} recordings");
        var profile = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "services-profile.json")))!;
        var boards = profile["leaderboards"]!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<long>());
        var achievements = profile["achievements"]!.AsObject().Where(kv => kv.Value!["percent"]!.GetValue<double>() >= 100).Select(kv => kv.Key).Order().ToList();
        return new Recording(name, scene, File.ReadAllBytes(kept[0]), boards, achievements);
    }

    /// <summary>A copy of a recording with one header or result line replaced (a forged or foreign run).</summary>
    public static byte[] WithLine(Recording r, string prefix, string replacement)
    {
        var lines = r.Text.Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (at < 0) throw new InvalidOperationException($"the recording has no line starting '{prefix}'");
        lines[at] = replacement;
        return System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }
}
