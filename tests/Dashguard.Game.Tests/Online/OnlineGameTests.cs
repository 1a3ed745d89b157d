using System.Text.Json;
using Dashguard.Core;
using Dashguard.Game.Online;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Services;

namespace Dashguard.Game.Tests.Online;

/// <summary>
/// Two players on two data folders against the real server: each signs in through the settings'
/// panel (typed), the bot plays stage 2 for them, the result panel says the run is verified with its
/// world rank, and each sees the other's verified score on the world board; the day's challenge
/// comes from the server.
/// </summary>
public class OnlineGameTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>Enough frames for the bot's runs here to reach their result (the longest ends near 15 000).</summary>
    const int StageFrames = 40_000;

    /// <summary>Signs in through the settings' sign-in panel, typing as a player would.</summary>
    static void SignIn(RealServer server, TempFolder data, string name)
    {
        using var w = new WorldHost(data: data, real: true);
        w.Load(SettingScene.Name);
        w.Host.Tap(w.Centre("logInOut"));
        w.Host.Tick();
        w.Host.Input.Type(server.Address.ToString());
        w.Host.Tick();
        w.Host.Input.Press(Key.Tab);
        w.Host.Tick();
        w.Host.Input.Type(name);
        w.Host.Tick();
        w.Host.Input.Press(Key.Enter);
        w.Host.Tick();
        var status = w.TextOf("SignInPanel/status");
        Assert.True(w.Until(() => status.Value == "Signed in as " + name, 20), $"the panel says \"{status.Value}\"");
    }

    /// <summary>The bot plays stage 2 to its end; the line under the result panel once the server has judged the run.</summary>
    static string Play(TempFolder data, ulong seed)
    {
        using var w = new WorldHost(data: data, real: true, keepRuns: true, bot: new AutoPlayer(3), seed: seed);
        Launch.Current = new Launch { Character = 3, SceneNamed = true };
        w.Host.Load("Main2");
        var panel = w.Engine.FindIncludingInactive("ScorePanel")!;
        // The play itself is the game's rules alone: as many frames as it takes, however busy the machine.
        Assert.True(w.Host.RunUntil(() => panel.ActiveSelf, StageFrames), "the bot's run did not reach its result");
        var line = w.Engine.FindIncludingInactive("runSent")!.GetComponent<Text>()!;
        Assert.True(w.Until(() => line.Value.StartsWith("Verified", StringComparison.Ordinal) || line.Value.StartsWith("Refused", StringComparison.Ordinal), 120),
            $"the line says \"{line.Value}\"");
        Assert.Equal(0, w.Host.ExceptionCount);
        return line.Value;
    }

    /// <summary>The settings' leaderboards on the stage 2 board, its answers in; the board's rows.</summary>
    static List<Transform> Stage2Board(WorldHost w)
    {
        w.Load(SettingScene.Name);
        w.Host.Tap(w.Centre("leaderboards"));
        w.Host.Tick();
        var boards = w.Engine.FindObjectOfType<WorldBoards>();
        Assert.NotNull(boards);
        Assert.True(w.Until(() => !boards.Loading, 20));
        w.Host.Tap(w.Centre("nextBoard"));
        Assert.True(w.Until(() => !boards.Loading, 20));
        w.Host.Tick();
        var top = w.Engine.Find("top")!.Transform;
        return Enumerable.Range(0, top.ChildCount).Select(i => top.GetChild(i)).Where(t => !t.GameObject.IsDestroying).ToList();
    }

    static string Cell(Transform row, string part) => row.Find(part)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>The stage 2 board as the leaderboard screen shows it: each row's name and value, and the player's standing.</summary>
    static (string[] Rows, string Standing) Board(TempFolder data)
    {
        using var w = new WorldHost(data: data, real: true);
        var rows = Stage2Board(w).Select(t => Cell(t, "name") + " " + Cell(t, "value")).ToArray();
        return (rows, w.TextOf("LeaderboardScreen/standing").Value);
    }

    static string Value(string[] rows, string name) => rows.Single(r => r.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..];

    /// <summary>Watches <paramref name="name"/>'s run from the stage 2 board to its end; the score the viewer ends on.</summary>
    static string Watched(TempFolder by, string name)
    {
        using var w = new WorldHost(data: by, real: true);
        var row = Stage2Board(w).Single(t => Cell(t, "name") == name);
        var watch = row.Find("watch")!.Position;
        w.Host.Tap(new System.Numerics.Vector2(watch.X, watch.Y));
        Assert.True(w.Until(() => w.Engine.Scenes.ActiveScene == ViewerScene.Name, 10));
        var viewer = w.Engine.FindObjectOfType<ReplayViewer>()!;
        Assert.True(w.Until(() => viewer.Playing != null, 30), $"the viewer says \"{viewer.reason?.Value}\" \"{viewer.detail?.Value}\"");
        viewer.SetSpeed(4);
        Assert.True(w.Host.RunUntil(() => viewer.Playing!.Finished, StageFrames));
        w.Host.Run(30);
        Assert.Equal(name, viewer.who!.Value);
        Assert.Equal(0, w.Host.ExceptionCount);
        // "Score: N · ..."
        var m = System.Text.RegularExpressions.Regex.Match(viewer.standing!.Value, @"(\d+)");
        Assert.True(m.Success, viewer.standing.Value);
        return m.Groups[1].Value;
    }

    [Fact]
    public void Two_players_each_see_the_other_s_verified_run_on_the_world_board()
    {
        using var ann = new TempFolder();
        using var bo = new TempFolder();
        SignIn(server, ann, "ann");
        SignIn(server, bo, "bo");

        string annLine = Play(ann, seed: 2);
        Assert.Matches(@"^Verified: world rank 1$", annLine);
        string boLine = Play(bo, seed: 5);
        Assert.Matches(@"^Verified: world rank [12]$", boLine);

        var (annSees, annStanding) = Board(ann);
        var (boSees, boStanding) = Board(bo);
        Assert.Equal(2, annSees.Length);
        Assert.Equal(annSees, boSees);
        Assert.Contains(annSees, r => r.StartsWith("ann ", StringComparison.Ordinal));
        Assert.Contains(annSees, r => r.StartsWith("bo ", StringComparison.Ordinal));
        Assert.Matches(@"^Your rank: [12] of 2 \(top (50|100)%\)$", annStanding);

        // Each watches the other's run from the board, fetched from the server, to the score on the board.
        Assert.Equal(Value(annSees, "bo"), Watched(by: ann, name: "bo"));
        Assert.Equal(Value(boSees, "ann"), Watched(by: bo, name: "ann"));
        Assert.NotEqual(annStanding, boStanding);
        // Nothing waits in either outbox: both runs had their verdict.
        foreach (var who in new[] { ann, bo })
        {
            var outbox = Path.Combine(who.Path, Outbox.FolderName);
            Assert.True(!Directory.Exists(outbox) || Directory.GetFiles(outbox, "*.replay").Length == 0, $"a run still waits in {outbox}");
        }
    }

    [Fact]
    public async Task The_day_s_challenge_plays_the_server_s_seed_and_guardian_and_puts_the_guardian_back_after()
    {
        using var data = new TempFolder();
        SignIn(server, data, "daisy");
        using var daily = JsonDocument.Parse(await server.Http.GetStringAsync("api/daily"));
        var stage1 = daily.RootElement.GetProperty("stages").EnumerateArray().First(s => s.GetProperty("stage").GetInt32() == 1);
        ulong seed = ulong.Parse(stage1.GetProperty("seed").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        int character = stage1.GetProperty("character").GetInt32();

        using var w = new WorldHost(data: data, real: true);
        w.Load(StageSelectScene.Name);
        w.Host.Tap(w.Centre("daily"));
        w.Host.Tick();
        Assert.True(w.Until(() => w.Session.DailyFromServer, 20));
        w.Host.Tick();
        Assert.Equal($"Stage 1 with {Content.Cast.Heroes[character].Name}, normal", w.TextOf("DailyPanel/stageLine").Value);
        Assert.Equal("Everyone plays the same seed and guardian today", w.TextOf("DailyPanel/source").Value);
        // The server's day ended long ago by this machine's clock.
        Assert.Equal("0:00 left today", w.TextOf("DailyPanel/timeLeft").Value);

        Launch.Current.Character = null;
        w.Host.Tap(w.Centre("playDaily"));
        Assert.True(w.Until(() => w.Engine.Scenes.ActiveScene == "Main", 10));
        Assert.Equal(seed, w.Engine.Scenes.SceneSeed);
        Assert.Equal(character, Launch.Current.Character);
        Assert.True(w.Session.PlayingDaily);
        w.Host.Run(5);
        Assert.Equal(character, Player.instance!.playerIndex);

        w.Engine.Scenes.Load("Title");
        w.Host.Tick();
        Assert.Null(Launch.Current.Character);
        Assert.False(w.Session.PlayingDaily);
    }

    [Fact]
    public void A_run_of_the_day_s_challenge_is_verified_onto_the_day_s_board()
    {
        using var data = new TempFolder();
        SignIn(server, data, "dana");
        using (var w = new WorldHost(data: data, real: true, keepRuns: true))
        {
            w.Load(StageSelectScene.Name);
            Assert.True(w.Until(() => w.Session.DailyFromServer, 20));
            var (_, _, character) = DailyPanel.Of(0)!.Value;
            // The challenge is started as the panel's Play starts it, and from then on the bot plays.
            w.Engine.FindObjectOfType<ScrollScript>()!.PlayDaily(0);
            w.Archive!.Inner = new AutoPlayer(character);
            Assert.True(w.Host.RunUntil(() => w.Engine.FindIncludingInactive("ScorePanel") is { ActiveSelf: true }, StageFrames), "the day's run did not reach its result");
            var line = w.Engine.FindIncludingInactive("runSent")!.GetComponent<Text>()!;
            Assert.True(w.Until(() => line.Value.StartsWith("Verified", StringComparison.Ordinal), 120), $"the line says \"{line.Value}\"");
            Assert.Equal(0, w.Host.ExceptionCount);
        }
        using (var w = new WorldHost(data: data, real: true))
        {
            w.Load(SettingScene.Name);
            w.Host.Tap(w.Centre("leaderboards"));
            w.Host.Tick();
            var boards = w.Engine.FindObjectOfType<WorldBoards>()!;
            Assert.True(w.Until(() => !boards.Loading && w.Session.DailyFromServer, 20));
            boards.Board(ServicesSettings.BoardSlots.Count); // the day's board of stage 1
            Assert.True(w.Until(() => !boards.Loading, 20));
            w.Host.Tick();
            Assert.Equal($"daily-{RealServer.Noon:yyyy-MM-dd}-1", boards.BoardId);
            Assert.StartsWith("Daily challenge: Stage 1", w.TextOf("LeaderboardScreen/boardName").Value);
            var top = w.Engine.Find("top")!.Transform;
            Assert.Contains(Enumerable.Range(0, top.ChildCount).Select(i => top.GetChild(i)), r => !r.GameObject.IsDestroying && r.Find("name")!.GameObject.GetComponent<Text>()!.Value == "dana");
            Assert.Equal("Your rank: 1 of 1 (top 100%)", w.TextOf("LeaderboardScreen/standing").Value);
        }
    }
}
