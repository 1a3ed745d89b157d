using System.Text.Json.Nodes;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;
using Dashguard.Desktop.Tests.Platform;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// The window's frame rate does not change the game: the real window loop, its frames timed as a
/// slow, a plain and a fast display would time them, plays the bot's run to the same result, and
/// each of those recordings replays headless to it.
/// </summary>
[Collection(RaylibCollection.Name)]
public class FrameRateTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-framerate-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A display showing <c>fps</c> frames a second: each reading of the clock is one frame later.</summary>
    sealed class DisplayClock(double fps) : IClock
    {
        int reads;
        public double Now => reads++ / fps;
    }

    string Play(string name, IClock? display, params string[] args)
    {
        string report = Path.Combine(dir, name + ".json");
        var all = args.Concat(new[] { "--data-dir", Path.Combine(dir, name), "--report", report }).ToArray();
        Assert.True(CommandLine.TryParse(all, out var o, out var err), err);
        var stderr = new StringWriter();
        var runner = new Runner(o, new StringWriter(), stderr) { WallClockOverride = display };
        int code = runner.Run();
        Assert.True(code == Runner.ExitOk, $"{name} exited with {code}: {stderr}");
        var json = GameProcess.PlayedReport(report);
        // Where the window stood is the window's, not the game's; a replay leaves it as it was.
        if (json["prefs"] is JsonObject prefs)
            foreach (var key in prefs.Select(p => p.Key).Where(k => k.StartsWith("window", StringComparison.Ordinal)).ToList()) prefs.Remove(key);
        return json.ToJsonString();
    }

    [DisplayFact]
    public void Slow_plain_and_fast_displays_play_the_same_game_and_replay_it_headless()
    {
        var results = new Dictionary<double, string>();
        foreach (double fps in new[] { 20.0, 60.0, 144.0 })
        {
            string rec = Path.Combine(dir, $"at{fps}.replay");
            results[fps] = Play($"window{fps}", new DisplayClock(fps),
                "--windowed", "--scene", "Main", "--character", "0", "--seed", "3", "--autoplay", "--frames", "720", "--record", rec);
            Assert.Equal(results[fps], Play($"replay{fps}", null, "--headless", "--replay", rec));
        }
        Assert.Contains("\"frames\":720", results[60]);
        Assert.Contains("\"killedOni\":", results[60]);
        Assert.DoesNotContain("\"killedOni\":0,", results[60]);
        Assert.Equal(results[60], results[20]);
        Assert.Equal(results[60], results[144]);
    }
}
