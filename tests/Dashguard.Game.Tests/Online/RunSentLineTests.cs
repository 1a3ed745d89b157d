using Dashguard.Core;
using Dashguard.Game.Online;

namespace Dashguard.Game.Tests.Online;

/// <summary>The result panel's line of what became of the run, on stage 1 played by the bot and ended by a cut captive.</summary>
public class RunSentLineTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        // how the server takes the run, the line the panel ends on in English, and in Japanese
        { "verified", "Verified: world rank 12", "確認済み: 世界12位" },
        { "refused", "Refused: the claimed score is not the replay's (1200 against 900) at…", "拒否: the claimed score is not the replay's (1200 against 900) at…" },
        { "down", "Offline: it will be sent later", "オフライン: 後で送信します" },
        { "no record", "", "" },
        { "no server", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_result_panel_says_what_the_server_made_of_the_run(string server, string english, string japanese)
    {
        foreach (var (language, expected) in new[] { (TextManager.English, english), (TextManager.Japanese, japanese) })
        {
            var world = new TestWorld();
            if (server == "refused") world.Verdict = new RunStatus("", RunState.Rejected, null, "the claimed score is not the replay's (1200 against 900) at frame 1754");
            using var w = new WorldHost(world, language, keepRuns: true, bot: new AutoPlayer(0),
                prefs: p => { if (server == "no record") p.SetInt("highScoreKey1", 9_999_999); });
            Launch.Current = new Launch { Character = 0, SceneNamed = true };
            w.Host.Load("Main");
            if (server != "no server")
            {
                w.Session.SignIn(world.Address.ToString(), "ann");
                Assert.True(w.Until(() => w.Session.State == SignInState.SignedIn));
            }
            world.Down = server == "down";
            world.Hold();
            w.Host.Run(900);
            Assert.True(ScoreMgr.instance!.score > 0, "the bot scored nothing to send");
            GameManager.instance!.OnscoreFunc();

            var panel = w.Engine.FindIncludingInactive("ScorePanel")!;
            var line = w.Engine.FindIncludingInactive("runSent")!.GetComponent<Text>()!;
            Assert.True(w.Until(() => panel.ActiveSelf), "the result panel never showed");
            w.Host.Tick();
            if (server is "verified" or "refused")
            {
                // The run is on its way while the panel counts up; then the server checks it.
                Assert.Equal(language == TextManager.English ? "Sending the run…" : "記録を送信中…", line.Value);
                world.Release();
                Assert.True(w.Until(() => line.Value == (language == TextManager.English ? "The server is checking the run…" : "サーバーが確認中…") || line.Value == expected));
            }
            world.Release();
            // A run the server is not given leaves the line empty however long the panel stays.
            if (expected.Length == 0) Assert.False(w.Until(() => line.Value.Length > 0, seconds: 1.5), $"the line says \"{line.Value}\"");
            else Assert.True(w.Until(() => line.Value == expected), $"the line says \"{line.Value}\", not \"{expected}\"");
            Assert.Equal(0, w.Host.ExceptionCount);
            // What was sent is the run just played, ending with the result the panel shows.
            if (server is "verified" or "refused")
            {
                var sent = System.Text.Encoding.UTF8.GetString(Assert.Single(world.Received));
                Assert.Contains("# scene Main\n", sent);
                Assert.Contains("# result ", sent);
            }
        }
    }
}
