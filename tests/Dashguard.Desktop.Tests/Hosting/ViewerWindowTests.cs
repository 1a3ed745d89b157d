using System.Text.Json.Nodes;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;
using Dashguard.Desktop.Tests.Platform;
using Dashguard.Game;
using Dashguard.Game.Runs;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// <c>--replay</c> in a window opens the viewer: the run plays in it at the speed asked, and what
/// the report says it reached is what a headless replay of as many frames reaches. The kept-runs
/// list in a window lists the player's runs. Screenshots of both are left in the temporary folder
/// (dashguard-viewer-*.png, dashguard-runs-*.png) to be looked at.
/// </summary>
[Collection(RaylibCollection.Name)]
public class ViewerWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-viewer-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Presses a key at the first frame, then nothing.</summary>
    sealed class KeyAtStart(Key key) : IInputSource
    {
        bool pressed;
        public InputFrame Sample(Engine engine)
        {
            if (pressed) return default;
            pressed = true;
            return new InputFrame { Pointer = new(1, 1), KeysDown = InputFrame.Bit(key) };
        }
    }

    (int Code, string Err) Run(IInputSource? input, params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out var err), err);
        var stderr = new StringWriter();
        int code = new Runner(o, new StringWriter(), stderr) { InputOverride = input }.Run();
        return (code, stderr.ToString());
    }

    /// <summary>A data folder whose player speaks <paramref name="language"/>.</summary>
    string Player(string name, int language)
    {
        string data = Path.Combine(dir, name);
        var prefs = new PreferenceStore(data, new Log());
        prefs.SetInt("isFirst", 1);
        prefs.SetInt("langKey", language);
        prefs.Flush();
        return data;
    }

    static JsonObject Played(string report)
    {
        var json = GameProcess.PlayedReport(report);
        foreach (var key in new[] { "simulatedSeconds", "prefs", "liveObjects" }) json.Remove(key);
        return json;
    }

    [DisplayFact]
    public void A_replay_in_a_window_plays_in_the_viewer_at_twice_the_speed_to_where_a_headless_replay_gets()
    {
        // A recording of the bot on stage 1, made as any player's run is.
        string rec = Path.Combine(dir, "bot.replay");
        Assert.Equal(Runner.ExitOk, Run(null, "--headless", "--scene", "Main", "--character", "0", "--seed", "3", "--autoplay", "--frames", "1500",
            "--data-dir", Path.Combine(dir, "bot"), "--record", rec).Code);

        const int Shown = 300;
        foreach (int language in new[] { TextManager.Korean, TextManager.English, TextManager.Japanese })
        {
            string data = Player("watcher" + language, language);
            var before = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);
            string report = Path.Combine(dir, $"watched{language}.json");
            string shot = Path.Combine(Path.GetTempPath(), $"dashguard-viewer-{language}.png");
            var (code, err) = Run(new KeyAtStart(Key.D2), "--windowed", "--replay", rec, "--frames", Shown.ToString(), "--data-dir", data,
                "--report", report, "--screenshot", shot);
            Assert.True(code == Runner.ExitOk, $"exited with {code}: {err}");
            Assert.Equal("", err);
            // Twice the frames shown were played, and they reached what a headless replay of as many reaches.
            var watched = Played(report);
            Assert.Equal(2 * Shown, (int)watched["frames"]!);
            string headless = Path.Combine(dir, $"headless{language}.json");
            Assert.Equal(Runner.ExitOk, Run(null, "--headless", "--replay", rec, "--frames", (2 * Shown).ToString(), "--data-dir", data, "--report", headless).Code);
            Assert.Equal(Played(headless).ToJsonString(), watched.ToJsonString());
            Assert.NotEqual(0, (int)watched["score"]!);
            // The watcher's folder is as it was.
            Assert.Equal(before, Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText));
            Assert.True(new FileInfo(shot).Length > 10_000);
        }
    }

    [DisplayFact]
    public void The_kept_runs_list_in_a_window_lists_the_players_runs()
    {
        foreach (int language in new[] { TextManager.Korean, TextManager.English, TextManager.Japanese })
        {
            string data = Player("lister" + language, language);
            // Two runs of stage 1, one of the longest stage name, played and kept as a player's are.
            foreach (var (scene, frames) in new[] { ("Main", 600), ("Main", 900), ("Main4_H", 600) })
                Assert.Equal(Runner.ExitOk, Run(null, "--headless", "--scene", scene, "--character", "1", "--autoplay", "--frames", frames.ToString(), "--data-dir", data).Code);
            Assert.Equal(3, KeptRuns.List(KeptRuns.Folder(data)).Count);
            string shot = Path.Combine(Path.GetTempPath(), $"dashguard-runs-{language}.png");
            var (code, err) = Run(null, "--windowed", "--scene", "Runs", "--frames", "60", "--data-dir", data, "--screenshot", shot);
            Assert.True(code == Runner.ExitOk, $"exited with {code}: {err}");
            Assert.Equal("", err);
            Assert.True(new FileInfo(shot).Length > 10_000);
        }
    }
}
