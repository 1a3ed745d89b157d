/*
 * Drives whole games against a server process and reads the outcome from the game's OnlineSession.
 * Each test starts a GameOnline on a folder under a shared temporary home and plays frames with
 * PlayUntil until the session reports a sign-in, a verdict or an empty outbox. Direct questions to
 * the server go through Answer, which blocks the test's thread instead of leaving it. Since the
 * managers belong to that thread, one game must be disposed or killed before the next is created
 * or a run is replayed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Online;
using Dashguard.Game.Runs;

namespace Dashguard.Online.Tests;

/// <summary>
/// The game against the real server: a record run is sent, verified and ranked, and watched back
/// to the same score; a run made while the server is gone waits in the outbox through a kill and
/// is sent once when both are back; a refused run says why and leaves the outbox; a slow or silent
/// server holds no frame and does not hold the game open; the day's challenge comes from the server.
/// </summary>
public sealed class OnlineGameTests : IAsyncLifetime
{
    /// <summary>
    /// The server lives as long as one test: it is started before the test and stopped after it, so
    /// boards begin empty and exact totals can be asserted.
    /// </summary>
    readonly ServerProcess server = new();
    readonly string home = Directory.CreateTempSubdirectory("dashguard-online-game-").FullName;

    public Task InitializeAsync() => server.StartAsync();

    public async Task DisposeAsync()
    {
        // The server is stopped first, then the players' folders are deleted.
        await server.DisposeAsync();
        Directory.Delete(home, recursive: true);
    }

    /// <summary>
    /// The same name gives the same folder, which is how a later game in a test finds the identity
    /// and the outbox of an earlier one.
    /// </summary>
    string Folder(string name) => Path.Combine(home, name);

    /// <summary>
    /// True once the server has decided either way. Waiting for both outcomes lets a refused run
    /// fail at once with its reason, where waiting for Verified alone would run into the time
    /// limit.
    /// </summary>
    static bool Judged(OnlineSession s) => s.LastRun is { State: SendState.Verified or SendState.Refused };

    /// <summary>A player's bot run of stage 1 to its end, verified; the score it made.</summary>
    int PlayVerified(string name, int character, ulong seed)
    {
        // Disposed when the method returns, which frees the thread's managers for the next player.
        using var game = new GameOnline(Folder(name), server.Address, name, character, seed);
        game.Load("Main");
        Assert.True(game.PlayUntil(() => game.Online.State == SignInState.SignedIn), "signed in");
        Assert.True(game.PlayUntil(() => Judged(game.Online)), $"the run's verdict came (last: {game.Online.LastRun})");
        Assert.Equal(SendState.Verified, game.Online.LastRun!.State);
        Assert.NotNull(game.Online.LastRun.Rank);
        Assert.Empty(game.Online.Outbox!.Pending());
        // The sign-in is the player's alone, and its token is in no log.
        var file = Path.Combine(game.DataDir, OnlineSession.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains(game.LogLines, l => l.Contains("signed in", StringComparison.Ordinal));
        // The token is looked for in every line logged up to here, the sign-in included, so this
        // check belongs after the verdict.
        Assert.DoesNotContain(game.LogLines, l => l.Contains(game.Online.Identity!.Token, StringComparison.Ordinal));
        // The score is read before the game is disposed, because disposal resets the singletons
        // that hold it.
        return ScoreMgr.instance!.score;
    }

    [Fact]
    public void Two_players_runs_are_verified_ranked_and_each_can_watch_the_others_back_to_its_score()
    {
        // Character and seed differ between the two players so that their scores do too; the last
        // assertion depends on that.
        int alice = PlayVerified("Alice", character: 0, seed: 7);
        int bob = PlayVerified("Bob", character: 4, seed: 9);

        // Alice's folder is used again without a bot: this game only supplies her identity and a
        // connection for the questions below.
        using var game = new GameOnline(Folder("Alice"), server.Address, "Alice", bot: false);
        game.Load("Title");
        var world = game.Online.Server!;
        var me = game.Online.Identity!;
        var top = Answer(c => world.Top("S1", 10, null, c)).Value!;
        Assert.Equal(2, top.Total);
        // Which of the two scored higher is not fixed here, so the names are compared in
        // alphabetical order and the ranks separately as 1 and 2.
        Assert.Equal(["Alice", "Bob"], top.Entries.Select(e => e.Name).Order());
        Assert.Equal([1L, 2L], top.Entries.Select(e => e.Rank));
        var standing = Answer(c => world.StandingOf(me, "S1", c)).Value!;
        // Her own standing must agree with her row in the table and count both players.
        Assert.Equal((top.Entries.Single(e => e.Name == "Alice").Rank, 2L), (standing.Rank, standing.Total));

        var bobs = top.Entries.Single(e => e.Name == "Bob");
        var fetched = Answer(c => world.FetchRun(bobs.RunLink!, null, c));
        Assert.True(fetched.Ok, fetched.Reason);
        Assert.True(ReplayFile.TryRead(new MemoryStream(fetched.Value!), "fetched", out var run, out var error), error);
        // Closed before the replay, which plays a game of its own on this thread. The explicit
        // call and the one at the end of the using do no harm together, since Dispose returns at
        // once the second time.
        game.Dispose();
        Assert.Equal(bob, RunCheck.Play(run, RunLimits.Default).Result.Score);
        // With equal scores the check above could not tell Bob's run from Alice's.
        Assert.NotEqual(alice, bob);
    }

    [Fact]
    public async Task A_run_made_while_the_server_is_gone_waits_through_a_kill_and_is_sent_once_when_both_are_back()
    {
        string data = Folder("bob");
        // Signing in while the server is up leaves the identity in the folder, so the later
        // offline game already knows its player.
        using (var signIn = new GameOnline(data, server.Address, "Bob", bot: false))
        {
            signIn.Load("Title");
            Assert.True(signIn.PlayUntil(() => signIn.Online.State == SignInState.SignedIn));
        }
        await server.StopAsync();

        // Not in a using, because this game ends by Kill, which skips the orderly closing of the
        // archive.
        var offline = new GameOnline(data, server.Address, "Bob");
        offline.Load("Main");
        Assert.True(offline.PlayUntil(() => offline.Online.LastRun?.State == SendState.Offline), $"offline (last: {offline.Online.LastRun})");
        var waiting = Assert.Single(offline.Online.Outbox!.Pending());
        // One run waits after exactly one failed try. The entry is kept for its due time, which is
        // compared at the end.
        Assert.Equal(1, waiting.Tries);
        offline.Kill();

        await server.StartAsync();
        // Without a bot no new run is made, so whatever reaches the board comes from the outbox.
        using var back = new GameOnline(data, server.Address, "Bob", bot: false);
        back.Load("Title");
        // The failed try's wait holds over the restart; then the run goes, once.
        Assert.True(back.PlayUntil(() => back.Online.Outbox!.Pending().Count == 0, maxSeconds: 30), "the outbox emptied");
        var world = back.Online.Server!;
        var top = Answer(c => world.Top("S1", 10, null, c)).Value!;
        // A run sent twice under two entries would fail here, as would one that left the outbox
        // without arriving.
        Assert.Equal("Bob", Assert.Single(top.Entries).Name);
        // The outbox emptied no earlier than the due time set before the kill, so the restart did
        // not cut the wait short.
        Assert.True(DateTime.UtcNow >= waiting.DueUtc);
    }

    [Fact]
    public void A_run_the_server_refuses_shows_the_reason_and_leaves_the_outbox()
    {
        // A run whose claimed score is one point more than it made (one game at a time on a thread: it is made first).
        var kept = new KeptRun("Main", 1800).Text;
        var claim = ReplayFile.TryRead(new MemoryStream(Encoding.UTF8.GetBytes(kept)), "kept", out var r, out _) ? r.Claimed!.Value : default;
        // Only the result line changes; the recorded input stays the same, so a replay still gives
        // the old score. A claim of 120 becomes 121, and the refusal reads "claimed 121, replayed
        // 120".
        var forged = kept.Replace("# result " + claim.ToLine(), "# result " + (claim with { Score = claim.Score + 1 }).ToLine());
        // Replace returns the text unchanged when it finds nothing, and then an honest run would
        // be sent; this stops the test first.
        Assert.NotEqual(kept, forged);
        using var game = new GameOnline(Folder("carol"), server.Address, "Carol", bot: false);
        game.Load("Title");
        Assert.True(game.PlayUntil(() => game.Online.State == SignInState.SignedIn));

        // Hands the forged text to the session directly, in the place of a run just finished.
        game.Online.RunKept(Encoding.UTF8.GetBytes(forged));
        Assert.True(game.PlayUntil(() => Judged(game.Online)), $"judged (last: {game.Online.LastRun})");

        Assert.Equal(SendState.Refused, game.Online.LastRun!.State);
        Assert.Contains($"score: claimed {claim.Score + 1}, replayed {claim.Score}", game.Online.LastRun.Reason);
        Assert.Empty(game.Online.Outbox!.Pending());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slow_or_silent_server_holds_no_frame_and_the_game_closes_at_once(bool answersLate)
    {
        // Port 0 lets the system choose a free one, which is read back for the address below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Accepted connections are kept so that they stay open and silent. The accepting task and
        // the test's thread both use the list, hence the lock.
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var c = await listener.AcceptTcpClientAsync();
                    lock (held) held.Add(c);
                    // The answer is scheduled and not awaited, so the loop goes on accepting. It
                    // comes 2 s after the connection, later than the 1.5 s allowed for the frames.
                    if (answersLate) _ = Task.Delay(2000).ContinueWith(_ => AnswerLate(c));
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException) { }
        });
        var address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        // Disposed by hand further down, because the closing itself is timed.
        var game = new GameOnline(Folder(answersLate ? "late" : "silent"), address, "Dana", bot: false);
        game.Load("Title");
        int frames = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Frames go on while the sign-in waits: each one is over long before the answer could come.
        while (frames < 600)
        {
            game.Host.Tick();
            frames++;
        }
        // These two show that the request was really open during the 600 frames; without them a
        // sign-in that had already failed would pass as a quick one.
        Assert.Equal(SignInState.SigningIn, game.Online.State);
        Assert.True(game.Online.Pending > 0);
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(1.5), $"600 frames took {wall.Elapsed.TotalMilliseconds:0} ms while the server said nothing");

        var closing = System.Diagnostics.Stopwatch.StartNew();
        // The request is still unanswered in the silent case, so a Dispose that waited for it
        // would break the one-second limit.
        game.Dispose();
        Assert.True(SpinWait.SpinUntil(() => GooglePlayManagerGone(), 1000));
        Assert.True(closing.Elapsed < TimeSpan.FromSeconds(1), $"closing took {closing.Elapsed.TotalMilliseconds:0} ms");
        // Stopping the listener makes the pending accept throw, which ends the accepting loop
        // through its catch.
        listener.Stop();
        lock (held) held.ForEach(c => c.Dispose());
    }

    /// <summary>
    /// A call to the server, waited for on the test's thread: the game's managers are this thread's
    /// own, so the test does not hop threads to wait.
    /// </summary>
    static T Answer<T>(Func<CancellationToken, Task<T>> call) => Task.Run(() => call(CancellationToken.None)).GetAwaiter().GetResult();

    static bool GooglePlayManagerGone() => GooglePlayManager.instance == null;

    /// <summary>
    /// Writes a complete 503 response with a JSON body, whose length in characters equals its bytes
    /// because it is plain ASCII. The test may have closed the connection by then, so failures of
    /// the write are swallowed.
    /// </summary>
    static void AnswerLate(TcpClient c)
    {
        try
        {
            var body = "{\"error\":\"late\"}";
            var bytes = Encoding.ASCII.GetBytes($"HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}");
            c.GetStream().Write(bytes);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    [Fact]
    public void The_days_challenge_is_played_with_the_days_seed_and_character_and_goes_on_the_days_board()
    {
        // Character 1 is the player's own choice, which the day's character replaces for one run
        // and which must be back afterwards.
        using var game = new GameOnline(Folder("gina"), server.Address, "Gina", character: 1);
        game.Load("Title");
        game.Online.RequestDaily();
        Assert.True(game.PlayUntil(() => game.Online.DailyFromServer && game.Online.State == SignInState.SignedIn));
        // Read before the start, so the scene can be compared with what the server announced.
        var (seed, character) = game.Online.Daily!.Stages["Main"];

        Assert.True(GooglePlayManager.instance!.StartDaily("Main"));
        // The requested scene is in place after this tick, so its seed and character are read only
        // now.
        game.Host.Tick();
        Assert.Equal((seed, (int?)character), (game.Host.Engine.Scenes.SceneSeed, Launch.Current.Character));
        Assert.True(game.PlayUntil(() => Judged(game.Online)), $"judged (last: {game.Online.LastRun})");
        Assert.Equal(SendState.Verified, game.Online.LastRun!.State);

        // The run's own character comes back once the day's run is left.
        game.Host.Engine.Scenes.Load("Title");
        game.Host.Tick();
        Assert.Equal(1, Launch.Current.Character);
        var world = game.Online.Server!;
        // The board's name is built from the day the challenge carries and not from the clock,
        // which may have passed midnight during the run.
        var day = game.Online.Daily.Day;
        var board = Answer(c => world.Top($"daily-{day:yyyy-MM-dd}-1", 10, null, c));
        Assert.True(board.Ok, board.Reason);
        Assert.Equal(("Gina", (int?)character), (Assert.Single(board.Value!.Entries).Name, board.Value.Entries[0].Character));
    }

    [Fact]
    public void The_days_challenge_comes_from_the_server_and_offline_from_the_date()
    {
        using (var game = new GameOnline(Folder("erin"), server.Address, "Erin", bot: false))
        {
            game.Load("Title");
            game.Online.RequestDaily();
            Assert.True(game.PlayUntil(() => game.Online.DailyFromServer), "the server's challenge came");
            var daily = game.Online.Daily!;
            Assert.Equal(DateOnly.FromDateTime(DateTime.UtcNow), daily.Day);
            Assert.Equal(4, daily.Stages.Count);
            // The date alone gives a different "Main", so equal values would mean that the offline
            // challenge had been taken for the server's.
            Assert.NotEqual(OnlineSession.OfflineDaily(daily.Day).Stages["Main"], daily.Stages["Main"]);
        }
        // Without a server address the request falls back on the date, and ten frames are enough
        // for it.
        using var alone = new GameOnline(Folder("frank"), null, null, bot: false);
        alone.Load("Title");
        alone.Online.RequestDaily();
        alone.Host.Run(10);
        Assert.False(alone.Online.DailyFromServer);
        Assert.Equal(OnlineSession.OfflineDaily(DateOnly.FromDateTime(DateTime.UtcNow)).Stages, alone.Online.Daily!.Stages);
    }
}

/// <summary>A bot's run of a stage scene as a player's game keeps it, made without a server.</summary>
sealed class KeptRun
{
    /// <summary>
    /// The kept file as text, read before its folder is deleted, so it stays usable after the
    /// constructor.
    /// </summary>
    public string Text { get; }

    public KeptRun(string scene, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("dashguard-kept-").FullName;
        try
        {
            // The inner block closes the game before the file is read, so the archive has finished
            // with it; it also frees the thread for the caller's next game.
            using (var game = new GameOnline(dir, null, null, character: 2, seed: 5))
            {
                game.Load(scene);
                game.Host.Run(frames);
            }
            // Exactly one file is expected, since one scene was loaded and its run was ended by
            // closing the game.
            Text = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dir, RunArchive.FolderName))));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
