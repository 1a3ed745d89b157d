/*
 * Drives the settings' leaderboard screen through a hosted game and a test server, checking what
 * the player would read and tap. Boards builds the host, signs in when asked, runs a hook and
 * opens the screen; Column and Screen then read the result back out of the scene. Loading is
 * asynchronous, so a test waits with Until for Loading to clear and ticks once more before it
 * reads the rows. The server's state (entries, held or slow answers, being down) belongs to the
 * TestWorld, which must be filled before the board that needs it is asked for.
 */
using Dashguard.Core;
using Dashguard.Game.Online;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Online;

public class WorldBoardsTests
{
    /// <summary>The settings' leaderboards opened while signed in as ann to the test's server.</summary>
    static WorldHost Boards(TestWorld world, bool signIn = true, Action<WorldHost>? before = null)
    {
        // The caller owns the returned host and disposes it with using. Sign-in has to finish
        // before the button is tapped, because the screen is expected to show world boards only to
        // a signed-in player.
        var w = new WorldHost(world);
        w.Load(SettingScene.Name);
        if (signIn)
        {
            w.Session.SignIn(world.Address.ToString(), "ann");
            Assert.True(w.Until(() => w.Session.State == SignInState.SignedIn));
        }
        // The hook runs after sign-in and before the screen opens, the one moment when a test can
        // hold or stop the server without spoiling the sign-in itself.
        before?.Invoke(w);
        w.Host.Tap(w.Centre("leaderboards"));
        w.Host.Tick();
        return w;
    }

    /// <summary>
    /// Reads a list's rows as "rank name value", for example "14 ann 87000". A destroyed row can
    /// stay among the children until the engine removes it, so rows marked IsDestroying are left
    /// out; otherwise a page change could count old and new rows together.
    /// </summary>
    static string[] Column(WorldHost w, string column) =>
        Enumerable.Range(0, w.Engine.Find(column)!.Transform.ChildCount)
            .Select(i => w.Engine.Find(column)!.Transform.GetChild(i))
            .Where(t => !t.GameObject.IsDestroying)
            .Select(t => $"{Get(t, "rank")} {Get(t, "name")} {Get(t, "value")}").ToArray();

    /// <summary>
    /// A missing part or Text throws here, so a renamed child fails the test at once instead of
    /// comparing an empty value.
    /// </summary>
    static string Get(Transform row, string part) => row.Find(part)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Meant for when the screen is expected to exist: the result can still be null despite the
    /// operator, so tests of its absence ask the engine directly.
    /// </summary>
    static WorldBoards Screen(WorldHost w) => w.Engine.FindObjectOfType<WorldBoards>()!;

    [Fact]
    public void The_board_shows_the_top_ten_the_players_neighbours_and_rank_and_pages_on()
    {
        var world = new TestWorld();
        // Entry i is worth 100,000 - (i - 1) * 1,000, so rank 14 has 87,000. Twenty-five entries
        // make two full pages of ten and one of five.
        world.Fill("S1", 25, named: (14, "ann"));
        world.Fill("S2", 3);
        // The answers are held from before the screen opens until Release, which makes the loading
        // state last long enough to be looked at.
        using var w = Boards(world, before: _ => world.Hold());
        var screen = Screen(w);
        w.Host.Run(3);
        Assert.True(screen.Loading);
        Assert.Equal("Loading…", w.TextOf("LeaderboardScreen/status").Value);
        Assert.True(w.Engine.Find("spinner")!.ActiveSelf);
        world.Release();
        Assert.True(w.Until(() => !screen.Loading));
        w.Host.Tick();

        Assert.Equal("Stage 1 best score", w.TextOf("LeaderboardScreen/boardName").Value);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"{i} p{i} {100_000 - (i - 1) * 1000}"), Column(w, "top"));
        // The neighbours are three ranks either side of the player: 14 - 3 = 11 up to 14 + 3 = 17.
        Assert.Equal(new[] { "11 p11 90000", "12 p12 89000", "13 p13 88000", "14 ann 87000", "15 p15 86000", "16 p16 85000", "17 p17 84000" }, Column(w, "around"));
        // The percentage is rank over entries: 14 / 25 = 56%.
        Assert.Equal("Your rank: 14 of 25 (top 56%)", w.TextOf("LeaderboardScreen/standing").Value);
        Assert.Equal("", w.TextOf("LeaderboardScreen/status").Value);

        // Pages: on to 11-20 and 21-25, no further, and back.
        var expect = new[] { (1, 11, 20, true), (1, 21, 25, false), (1, 21, 25, false), (-1, 11, 20, true), (-1, 1, 10, true), (-1, 1, 10, true) };
        foreach (var (step, first, last, more) in expect)
        {
            w.Host.Tap(w.Centre(step > 0 ? "nextPage" : "previousPage"));
            Assert.True(w.Until(() => !screen.Loading));
            w.Host.Tick();
            var rows = Column(w, "top");
            // Page two starts at 11 and page three at 21, so the first row shows the page offset;
            // the row count below it shows the short last page, 25 - 21 + 1 = 5.
            Assert.Equal($"{first} {(first == 14 ? "ann" : "p" + first)} {100_000 - (first - 1) * 1000}", rows[0]);
            Assert.Equal(last - first + 1, rows.Length);
            Assert.Equal(more, w.Engine.Find("nextPage")!.GetComponent<Button>()!.Interactable);
            Assert.Equal(first > 1, w.Engine.Find("previousPage")!.GetComponent<Button>()!.Interactable);
        }

        // The next board starts on its first page; ann is not on it.
        w.Host.Tap(w.Centre("nextBoard"));
        // The board is left from page one here, since the loop above ends there.
        Assert.True(w.Until(() => !screen.Loading));
        w.Host.Tick();
        Assert.Equal("Stage 2 best score", w.TextOf("LeaderboardScreen/boardName").Value);
        Assert.Equal(3, Column(w, "top").Length);
        // S2 was filled without ann, so there is no rank to centre neighbours on and the list
        // stays empty.
        Assert.Empty(Column(w, "around"));
        Assert.Equal("You are not on this board yet", w.TextOf("LeaderboardScreen/standing").Value);
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    [Fact]
    public void The_day_s_boards_follow_the_seven_and_an_empty_board_says_so()
    {
        // The board's own answer comes before the player's: what it says must outlast the wait for the rest.
        var world = new TestWorld { Slow = { "around", "standing" } };
        using var w = Boards(world);
        var screen = Screen(w);
        Assert.True(w.Until(() => !screen.Loading));
        // Stepping back from the first board wraps round to the last one, which is the daily board
        // of stage 4.
        w.Host.Tap(w.Centre("previousBoard"));
        Assert.True(w.Until(() => !screen.Loading));
        w.Host.Tick();
        // The expected id uses the session's own day when it has one, and today's UTC date
        // otherwise, so the test does not depend on the local time zone.
        var day = w.Session.Daily?.Day ?? DateOnly.FromDateTime(DateTime.UtcNow);
        Assert.Equal($"daily-{day:yyyy-MM-dd}-4", screen.BoardId);
        Assert.Equal("Daily challenge: Stage 4 best score", w.TextOf("LeaderboardScreen/boardName").Value);
        // With the slower answers now in as well, the empty-board message must still stand; a late
        // answer that cleared the status would fail here.
        Assert.Equal("No one is on this board yet", w.TextOf("LeaderboardScreen/status").Value);
        Assert.Contains($"top daily-{day:yyyy-MM-dd}-4 ", world.Calls);
    }

    [Fact]
    public void An_entry_s_run_is_fetched_into_the_viewer_or_handed_to_whoever_listens()
    {
        // Each half of the test takes a fresh world, so calls recorded in the first cannot satisfy
        // the second.
        static TestWorld World()
        {
            var world = new TestWorld();
            world.Fill("S1", 3, named: (2, "ann"));
            return world;
        }
        // Rows count from zero, so row 2 is the entry ranked third. The button is found inside its
        // own row because every row has a child of that name.
        static void TapWatch(WorldHost w, int row)
        {
            var watch = w.Engine.Find("top")!.Transform.GetChild(row).Find("watch")!;
            w.Host.Tap(new System.Numerics.Vector2(watch.Position.X, watch.Position.Y));
        }

        // Nobody else listens: the run is fetched into the game's viewer, which says why when it is not there.
        var world = World();
        using (var w = Boards(world))
        {
            Assert.True(w.Until(() => !Screen(w).Loading));
            w.Host.Tick();
            TapWatch(w, 2);
            // With no subscriber to WatchRun, the tap itself has to change the scene.
            Assert.True(w.Until(() => w.Engine.Scenes.ActiveScene == ViewerScene.Name));
            var viewer = w.Engine.FindObjectOfType<ReplayViewer>()!;
            // The world holds scores but not this run, so the fetch is answered with a refusal.
            // The viewer must keep the entry's name all the same, as it came from the row and not
            // from the fetched run.
            Assert.True(w.Until(() => viewer.detail!.Value == "no such run"), $"the viewer says \"{viewer.detail!.Value}\"");
            Assert.Contains("fetch api/runs/S1-3", world.Calls);
            Assert.Equal("p3", viewer.who!.Value);
        }

        // A listener is handed the entry instead.
        var asked = new List<RunToWatch>();
        // The subscription is made in the hook because GooglePlayManager.instance is reached only
        // once the host has loaded the scene.
        using (var w = Boards(World(), before: h => GooglePlayManager.instance!.WatchRun += asked.Add))
        {
            Assert.True(w.Until(() => !Screen(w).Loading));
            w.Host.Tick();
            TapWatch(w, 1);
            // Row 1 is rank 2, worth 100,000 - 1,000 = 99,000. Assert.Single also proves that one
            // tap raises the event once.
            Assert.Equal(new RunToWatch("api/runs/S1-2", "ann", 99_000, "S1", 2, 1), Assert.Single(asked));
            Assert.Equal(SettingScene.Name, w.Engine.Scenes.ActiveScene);
        }
    }

    /// <summary>
    /// A run watched from a board comes back to that board and page over the scene it was opened
    /// in, by the leave button or Escape, from the run playing or refused.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("leave button")]
    public void Leaving_a_run_watched_from_a_board_comes_back_to_that_board_and_page(string how)
    {
        var world = new TestWorld();
        world.Fill("S1", 5, named: (2, "ann"));
        // S2 needs more than twenty entries so that the test can leave from a page other than the
        // first, on a board other than the first; falling back to either default would then show.
        world.Fill("S2", 25);
        using var w = Boards(world);
        var screen = Screen(w);
        Assert.True(w.Until(() => !screen.Loading));
        w.Host.Tap(w.Centre("nextBoard"));
        Assert.True(w.Until(() => !screen.Loading));
        w.Host.Tap(w.Centre("nextPage"));
        Assert.True(w.Until(() => !screen.Loading));
        w.Host.Tap(w.Centre("nextPage"));
        Assert.True(w.Until(() => !screen.Loading));
        w.Host.Tick();
        // Page counts from zero: two taps on nextPage give 2, which holds ranks 21 to 25.
        Assert.Equal(("S2", 2), (screen.BoardId, screen.Page));
        var rows = Column(w, "top");
        Assert.StartsWith("21 p21 ", rows[0]);

        var watch = w.Engine.Find("top")!.Transform.GetChild(1).Find("watch")!;
        w.Host.Tap(new System.Numerics.Vector2(watch.Position.X, watch.Position.Y));
        Assert.True(w.Until(() => w.Engine.Scenes.ActiveScene == ViewerScene.Name));
        var viewer = w.Engine.FindObjectOfType<ReplayViewer>()!;
        // Waiting for the refusal means the viewer is left after its fetch has been answered, not
        // in the middle of it.
        Assert.True(w.Until(() => viewer.Refused != null));
        if (how == "Escape") { w.Host.Input.Press(Key.Escape); w.Host.Tick(); }
        else
        {
            var leave = w.Engine.Find("bar")!.Transform.Find("leave")!;
            w.Host.Tap(new System.Numerics.Vector2(leave.Position.X, leave.Position.Y));
        }
        w.Host.Tick();

        Assert.Equal(SettingScene.Name, w.Engine.Scenes.ActiveScene);
        var back = Screen(w);
        // The scene was loaded anew, so this is another component, and the board and page must
        // have been carried outside the old one.
        Assert.NotSame(screen, back);
        Assert.True(w.Until(() => !back.Loading));
        w.Host.Tick();
        Assert.Equal(("S2", 2), (back.BoardId, back.Page));
        Assert.Equal("Stage 2 best score", w.TextOf("LeaderboardScreen/boardName").Value);
        // The rows were saved before leaving; comparing them all shows that the page was fetched
        // again and not just its number restored.
        Assert.Equal(rows, Column(w, "top"));
        // Paging goes on from there, back the way it came.
        w.Host.Tap(w.Centre("previousPage"));
        Assert.True(w.Until(() => !back.Loading));
        w.Host.Tick();
        Assert.StartsWith("11 p11 ", Column(w, "top")[0]);
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_gives_way_to_this_computer_s_records_with_a_note()
    {
        var world = new TestWorld();
        using var w = Boards(world, before: h =>
        {
            // The server goes down after sign-in, so the session still counts as signed in when
            // the screen opens and the failure meets the board request.
            world.Down = true;
            // Signed in earlier; the server has gone since.
            h.Engine.Prefs.SetInt("highScoreKey1", 4321);
            GooglePlayManager.instance!.AddScore1(4321);
        });
        // The world board component removes itself once the request fails, and the local records
        // take its place in the same screen.
        Assert.True(w.Until(() => w.Engine.FindObjectOfType<WorldBoards>() == null));
        w.Host.Tick();
        Assert.Equal("The server cannot be reached: these are this computer's records", w.TextOf("LeaderboardScreen/Unreachable").Value);
        Assert.Equal("4321", w.Engine.Find("Board S1")!.Transform.Find("Value")!.GameObject.GetComponent<Text>()!.Value);
        // Escape still closes it.
        w.Host.Input.Press(Key.Escape);
        w.Host.Run(2);
        // The screen closes but the settings scene stays, so one Escape must not also leave the
        // settings.
        Assert.Null(w.Engine.FindObjectOfType<LeaderboardScreen>());
        Assert.Equal(SettingScene.Name, w.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Signed_out_the_screen_is_this_computer_s_as_before()
    {
        using var w = Boards(new TestWorld(), signIn: false);
        Assert.Null(w.Engine.FindObjectOfType<WorldBoards>());
        // Being signed out is not a failure, so the local records appear without the note about
        // the server.
        Assert.Null(w.Engine.Find("Unreachable"));
        Assert.NotNull(w.Engine.Find("Board S1"));
    }
}
