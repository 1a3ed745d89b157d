using System.IO.Compression;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Dashguard.Game.Runs;
using Dashguard.Server.Tests.Harness;

namespace Dashguard.Server.Tests;

/// <summary>A server on one store for a test class: the class's own SQLite file or PostgreSQL database.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public StoreCase Store { get; private set; } = null!;
    public RunningServer Server { get; private set; } = null!;

    /// <summary>A store of the fixture's kind, new and empty.</summary>
    public abstract StoreCase MakeStore();

    /// <summary>Runs a little longer than the bot's runs are refused as too long.</summary>
    public const int MaxFrames = Recordings.Frames + 5000;

    public async Task InitializeAsync()
    {
        Store = MakeStore();
        Server = await RunningServer.StartAsync(Store, new Dictionary<string, string?> { ["Verify:MaxFrames"] = MaxFrames.ToString() });
    }

    public async Task DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        if (Store != null) Directory.Delete(Store.Folder, recursive: true);
    }
}

public sealed class SqliteFixture : ServerFixture
{
    public override StoreCase MakeStore() => StoreCase.Sqlite();
}

public sealed class PostgresFixture : ServerFixture
{
    public override StoreCase MakeStore() => StoreCase.Postgres("cases");
}

public sealed class SqliteServerTests(SqliteFixture fixture) : ServerCases(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresServerTests(PostgresFixture fixture) : ServerCases(fixture), IClassFixture<PostgresFixture>;

/// <summary>
/// The server's cases, the same on every store: real runs the game played submitted over HTTP,
/// verified by replaying them, ranked, and fetched again; forged and broken runs refused with
/// their reasons; the daily boards across midnight; the boards' edges; names; abuse; the admin.
/// </summary>
public abstract class ServerCases(ServerFixture fixture)
{
    RunningServer Server => fixture.Server;

    static string Unique(string stem) => stem + " " + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task EveryStageRunIsVerifiedRankedAndFetchedAgainWhole()
    {
        foreach (var (name, scene, _, character) in Recordings.Stages)
        {
            var run = Recordings.Get(name);
            // Markup in a name is text everywhere it shows.
            var player = Unique("Bot <i>x</i>");
            var token = await Server.SignInAsync(player);
            var (status, queued) = await Server.SendAsync(RunningServer.Submit(token, Gzip(run.Bytes), type: "application/gzip"));
            Assert.True(status == HttpStatusCode.Accepted, $"{scene}: {status} {queued}");
            var id = queued["id"]!.GetValue<string>();
            var decided = await Server.DecidedAsync(id);
            Assert.True(decided["state"]!.GetValue<string>() == "accepted", $"{scene}: {decided}");

            // The boards hold what the game's own provider kept of the same run, no more and no less.
            var reported = decided["boards"]!.AsArray().Select(b => b!.AsObject()).ToDictionary(b => b["board"]!.GetValue<string>());
            Assert.Equal(run.Boards.Keys.Order(), reported.Keys.Order());
            foreach (var (board, value) in run.Boards)
            {
                Assert.Equal(value, reported[board]["value"]!.GetValue<long>());
                Assert.True(reported[board]["best"]!.GetValue<bool>());
                var (s, standing) = await Server.GetAsync($"/api/boards/{board}/players/{Uri.EscapeDataString(player)}");
                Assert.Equal(HttpStatusCode.OK, s);
                Assert.Equal(reported[board]["rank"]!.GetValue<long>(), standing["rank"]!.GetValue<long>());
                var entry = standing["entry"]!;
                Assert.Equal(player, entry["name"]!.GetValue<string>());
                Assert.Equal(value, entry["value"]!.GetValue<long>());
                Assert.Equal(character, entry["character"]!.GetValue<int>());
                Assert.Equal($"/api/runs/{id}", entry["run"]!.GetValue<string>());
            }
            Assert.Equal(scene == "Main3", run.Boards.ContainsKey("S3"));
            var (_, profile) = await Server.GetAsync($"/api/players/{Uri.EscapeDataString(player)}");
            Assert.Equal(run.Achievements, profile["achievements"]!.AsArray().Select(a => a!["slot"]!.GetValue<string>()).Order());

            using (var download = await Server.Http.GetAsync($"/api/runs/{id}"))
            {
                Assert.Equal(HttpStatusCode.OK, download.StatusCode);
                Assert.Equal("application/gzip", download.Content.Headers.ContentType?.MediaType);
                Assert.Equal(run.Bytes, Gunzip(await download.Content.ReadAsByteArrayAsync()));
            }

            // The same recording again, plain this time, from someone else: answered from the first.
            var (again, first) = await Server.SendAsync(RunningServer.Submit(await Server.SignInAsync(Unique("Copy")), run.Bytes));
            Assert.Equal(HttpStatusCode.OK, again);
            Assert.Equal(id, first["id"]!.GetValue<string>());
            Assert.True(first["answeredFromFirst"]!.GetValue<bool>());
            Assert.Equal("accepted", first["state"]!.GetValue<string>());

            var page = await Server.Http.GetStringAsync("/");
            Assert.Contains(System.Net.WebUtility.HtmlEncode(player), page);
            Assert.DoesNotContain("<i>", page);
            Assert.Contains($"href=\"/api/runs/{id}\"", page);
        }
    }

    public static TheoryData<string, bool> Bodies => new()
    {
        // how the body is sent, whether the queue keeps it as it came
        { "gzip as the game sends it", true },
        { "gzip at its smallest", true },
        { "gzip that stores its data", false },
        { "gzip naming a file", false },
        { "plain", false },
    };

    /// <summary>
    /// The queue keeps a run compressed: a well-compressed gzip body as it came, anything else
    /// compressed by the server; whichever it is, it opens to the recording that was sent, and
    /// says nothing of the sender but the run (no file name, no comment).
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task TheQueueKeepsEachRunCompressedAndWhole(string how, bool keptAsSent)
    {
        var plain = Recordings.WithLine(Recordings.Get("stage1"), "# build ", "# build kept " + Guid.NewGuid().ToString("N"));
        byte[] body = how switch
        {
            "gzip as the game sends it" => Gzip(plain, CompressionLevel.Fastest),
            "gzip at its smallest" => Gzip(plain, CompressionLevel.SmallestSize),
            "gzip that stores its data" => Gzip(plain, CompressionLevel.NoCompression),
            "gzip naming a file" => WithFileName(Gzip(plain, CompressionLevel.Fastest), "/home/someone/runs/Main.replay"),
            _ => plain,
        };
        var (status, reply) = await Server.SendAsync(RunningServer.Submit(await Server.SignInAsync(Unique("Packer")), body, type: how == "plain" ? "application/octet-stream" : "application/gzip"));
        Assert.True(status == HttpStatusCode.Accepted, $"{how}: {status} {reply}");
        await using var c = await Server.Store.OpenAsync();
        var kept = await c.ExecuteScalarAsync<byte[]>("SELECT recording FROM submissions WHERE id = @id", new { id = reply["id"]!.GetValue<string>() })
            ?? throw new InvalidOperationException("the queue has no recording of the run");
        Assert.Equal(plain, Gunzip(kept));
        Assert.Equal(keptAsSent, kept.AsSpan().SequenceEqual(body));
        Assert.Equal(0, kept[3]);
        Assert.True(kept.Length < plain.Length / SubmissionDesk.KeptShare, $"{how}: {kept.Length} bytes kept of {plain.Length}");
    }

    /// <summary>A gzip member with a file name in its header (as the gzip program writes one).</summary>
    static byte[] WithFileName(byte[] gzip, string name)
    {
        var named = gzip[..10].Concat(Encoding.Latin1.GetBytes(name + "\0")).Concat(gzip[10..]).ToArray();
        named[3] |= 0x08;
        return named;
    }

    public static TheoryData<string, string, string> Forgeries => new()
    {
        // case, what is done to stage 1's recording, what the refusal says
        { "a claim one point higher", "score+1", "score: claimed {score+1}, replayed {score}" },
        { "another rules version", "# rules |# rules 1", "rules of version 1" },
        { "cut short", "cut", "cut short" },
        { "more frames than a run can last", "long", "more than a run can last" },
        { "not a board's scene", "# scene |# scene Main_EZ", "'Main_EZ' is not a scene with a board" },
        { "a daily run of another seed", "daily:# seed |# seed 12345", "the seed 12345 is not the daily challenge's" },
        { "a daily run of another character", "daily:# character |# character {other}", "is not the daily challenge's" },
        { "no claimed result", "# result |", "no claimed result" },
        { "not a recording", "garbage", "is not a dashguard replay" },
        { "a broken gzip body", "badgzip", "the gzip body is broken" },
        { "a gzip body that opens up past any run", "bomb", "is longer than any real run" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task ForgedOrBrokenRunsAreRefusedWithTheirReasonAndNothingReachesABoard(string label, string change, string reason)
    {
        var daily = change.StartsWith("daily:", StringComparison.Ordinal);
        var run = Recordings.Get(daily ? Recordings.DailyName(Recordings.Day1) : "stage1");
        Server.Clock.Now = new DateTimeOffset(Recordings.Day1.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
        if (daily) change = change["daily:".Length..];
        int score = int.Parse(run.ResultLine.Split(' ')[2]["score=".Length..]);
        int character = int.Parse(run.Text.Split('\n').First(l => l.StartsWith("# character ")).Split(' ')[2]);
        reason = reason.Replace("{score+1}", (score + 1).ToString()).Replace("{score}", score.ToString());
        byte[] body = change switch
        {
            "score+1" => Recordings.WithLine(run, "# result ", run.ResultLine.Replace($"score={score} ", $"score={score + 1} ")),
            "cut" => run.Bytes[..(run.Bytes.Length / 2)],
            "long" => Longer(run, ServerFixture.MaxFrames + 1 - Recordings.Frames),
            "garbage" => Encoding.UTF8.GetBytes("GET / HTTP/1.1\r\n\r\nnot a run at all"),
            "badgzip" => Gzip(run.Bytes)[..4000],
            "bomb" => Gzip(Encoding.UTF8.GetBytes("dashguard-replay 1\n# scene Main\n").Concat(Enumerable.Repeat((byte)'\n', 65 << 20)).ToArray()),
            _ => Recordings.WithLine(run, change.Split('|')[0], change.Split('|')[1].Replace("{other}", ((character + 1) % 7).ToString())),
        };
        var player = Unique("Forger");
        var token = await Server.SignInAsync(player);
        var (status, reply) = await Server.SendAsync(RunningServer.Submit(token, body, daily));
        string said;
        if (status == HttpStatusCode.Accepted)
        {
            var decided = await Server.DecidedAsync(reply["id"]!.GetValue<string>());
            Assert.Equal("rejected", decided["state"]!.GetValue<string>());
            said = decided["reason"]!.GetValue<string>();
            var (_, download) = await Server.GetAsync($"/api/runs/{reply["id"]}");
            Assert.Contains("no accepted run", download["error"]!.GetValue<string>());
        }
        else
        {
            Assert.True(status == HttpStatusCode.BadRequest, $"{label}: {status} {reply}");
            said = reply["error"]!.GetValue<string>();
        }
        Assert.Contains(reason, said);
        foreach (var board in new[] { "S1", "C1", $"daily-{Recordings.Day1:yyyy-MM-dd}-1" })
        {
            var (s, _) = await Server.GetAsync($"/api/boards/{board}/players/{Uri.EscapeDataString(player)}");
            Assert.Equal(HttpStatusCode.NotFound, s);
        }
        var (_, profile) = await Server.GetAsync($"/api/players/{Uri.EscapeDataString(player)}");
        Assert.Empty(profile["achievements"]!.AsArray());
    }

    [Fact]
    public async Task DailyBoardsRollOverAtUtcMidnightAndPastDaysStayReadable()
    {
        var board1 = $"daily-{Recordings.Day1:yyyy-MM-dd}-1";
        var board2 = $"daily-{Recordings.Day2:yyyy-MM-dd}-1";
        var run1 = Recordings.Get(Recordings.DailyName(Recordings.Day1));
        var run2 = Recordings.Get(Recordings.DailyName(Recordings.Day2));
        var player = Unique("Daily");
        var token = await Server.SignInAsync(player);

        Server.Clock.Now = new DateTimeOffset(Recordings.Day2.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddSeconds(-2);
        var (_, today) = await Server.GetAsync("/api/daily");
        Assert.Equal($"{Recordings.Day1:yyyy-MM-dd}", today["day"]!.GetValue<string>());
        Assert.Equal(run1.Text.Split('\n').First(l => l.StartsWith("# seed ")).Split(' ')[2], today["stages"]![0]!["seed"]!.GetValue<string>());
        // Day 2's run is not day 1's challenge.
        var (early, refusal) = await Server.SendAsync(RunningServer.Submit(token, run2.Bytes, daily: true));
        Assert.Equal(HttpStatusCode.BadRequest, early);
        Assert.Contains("is not the daily challenge's of " + $"{Recordings.Day1:yyyy-MM-dd}", refusal["error"]!.GetValue<string>());
        var (s1, q1) = await Server.SendAsync(RunningServer.Submit(token, run1.Bytes, daily: true));
        Assert.Equal(HttpStatusCode.Accepted, s1);

        // Midnight passes while the run waits: it stays day 1's.
        Server.Clock.Now = Server.Clock.Now.AddSeconds(4);
        var decided = await Server.DecidedAsync(q1["id"]!.GetValue<string>());
        Assert.Equal("accepted", decided["state"]!.GetValue<string>());
        Assert.Equal(board1, decided["daily"] is null ? board1 : $"daily-{decided["daily"]}-1");
        var (_, tomorrow) = await Server.GetAsync("/api/daily");
        Assert.Equal($"{Recordings.Day2:yyyy-MM-dd}", tomorrow["day"]!.GetValue<string>());
        Assert.NotEqual(today["stages"]!.ToJsonString(), tomorrow["stages"]!.ToJsonString());

        // Day 1's recording under another name (a new build line) is no longer the day's challenge.
        var (late, lateRefusal) = await Server.SendAsync(RunningServer.Submit(token, Recordings.WithLine(run1, "# build ", "# build later"), daily: true));
        Assert.Equal(HttpStatusCode.BadRequest, late);
        Assert.Contains("is not the daily challenge's of " + $"{Recordings.Day2:yyyy-MM-dd}", lateRefusal["error"]!.GetValue<string>());
        var (s2, q2) = await Server.SendAsync(RunningServer.Submit(token, run2.Bytes, daily: true));
        Assert.Equal(HttpStatusCode.Accepted, s2);
        Assert.Equal("accepted", (await Server.DecidedAsync(q2["id"]!.GetValue<string>()))["state"]!.GetValue<string>());

        var (_, past) = await Server.GetAsync($"/api/boards/{board1}/players/{Uri.EscapeDataString(player)}");
        Assert.Equal(run1.Boards["S1"], past["entry"]!["value"]!.GetValue<long>());
        var (_, now) = await Server.GetAsync($"/api/boards/{board2}/players/{Uri.EscapeDataString(player)}");
        Assert.Equal(run2.Boards["S1"], now["entry"]!["value"]!.GetValue<long>());
        Assert.Equal($"/api/runs/{q2["id"]}", now["entry"]!["run"]!.GetValue<string>());
        var (_, pastDay) = await Server.GetAsync($"/api/daily/{Recordings.Day1:yyyy-MM-dd}");
        Assert.Equal(today["stages"]!.ToJsonString(), pastDay["stages"]!.ToJsonString());
        var (future, _) = await Server.GetAsync($"/api/daily/{Recordings.Day2.AddDays(1):yyyy-MM-dd}");
        Assert.Equal(HttpStatusCode.NotFound, future);
        var page = await Server.Http.GetStringAsync("/");
        Assert.Contains($"daily challenge, {Recordings.Day2:yyyy-MM-dd}", page);
        Assert.Contains($"id=\"{board2}\"", page);
    }

    public static TheoryData<int> DailyStages() => new(1, 2, 3, 4);

    /// <summary>
    /// A day's board keeps what the stage's own board keeps of the same run: the value the game
    /// kept as its local record and reported to the stage's board (the result panel's total, the
    /// race's living finish), not the score before its bonuses. The runs have bonuses, so the two
    /// differ where the boards would disagree.
    /// </summary>
    [Theory]
    [MemberData(nameof(DailyStages))]
    public async Task ADaysBoardKeepsTheValueTheStagesOwnBoardKeeps(int stage)
    {
        var run = Recordings.Get(Recordings.DailyName(Recordings.Day1, stage));
        var slot = "S" + stage;
        var board = $"daily-{Recordings.Day1:yyyy-MM-dd}-{stage}";
        var player = Unique("Same" + stage);
        var token = await Server.SignInAsync(player);
        Server.Clock.Now = new DateTimeOffset(Recordings.Day1.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
        // Under a build line of its own: the same recording sent by another case is answered from the first.
        var body = Recordings.WithLine(run, "# build ", "# build same-value");
        var (status, queued) = await Server.SendAsync(RunningServer.Submit(token, body, daily: true));
        Assert.True(status == HttpStatusCode.Accepted, $"stage {stage}: {status} {queued}");
        var decided = await Server.DecidedAsync(queued["id"]!.GetValue<string>());
        Assert.True(decided["state"]!.GetValue<string>() == "accepted", $"stage {stage}: {decided}");

        Assert.True(RunClaim.TryParse(run.ResultLine["# result ".Length..], out var claim));
        var (daily, onDay) = await Server.GetAsync($"/api/boards/{board}/players/{Uri.EscapeDataString(player)}");
        var (own, onStage) = await Server.GetAsync($"/api/boards/{slot}/players/{Uri.EscapeDataString(player)}");
        if (run.Boards.TryGetValue(slot, out var kept))
        {
            Assert.Equal(kept, onStage["entry"]!["value"]!.GetValue<long>());
            Assert.Equal(kept, onDay["entry"]!["value"]!.GetValue<long>());
            if (stage != 3) Assert.True(kept > claim.Score, $"stage {stage}'s run has no bonus: {run.ResultLine}");
        }
        else
        {
            // A race lost keeps nothing, on either board.
            Assert.Equal(3, stage);
            Assert.Equal(HttpStatusCode.NotFound, own);
            Assert.Equal(HttpStatusCode.NotFound, daily);
        }
    }

    /// <summary>
    /// Entries written straight into a past day's boards (each case its own day), so the order and
    /// the ties are known: the rank queries read them through the API.
    /// </summary>
    async Task<List<string>> SeedBoardAsync(string board, IReadOnlyList<(long Value, long At)> entries)
    {
        await using var c = await Server.Store.OpenAsync();
        return (await SeedAsync(c, board, entries)).Select(e => e.Name).ToList();
    }

    static async Task<List<(string Id, string Name)>> SeedAsync(System.Data.Common.DbConnection c, string board, IReadOnlyList<(long Value, long At)> entries,
        string claim = "", string? reported = null)
    {
        var seeded = new List<(string Id, string Name)>();
        var info = BoardInfo.Find(board)!;
        for (int i = 0; i < entries.Count; i++)
        {
            var name = Unique($"Rank{i}");
            var id = "seeded-" + Guid.NewGuid().ToString("N");
            await c.ExecuteAsync("INSERT INTO players (id, name, name_key, created_at) VALUES (@id, @name, @key, 0)", new { id, name, key = Names.Fold(name) });
            await c.ExecuteAsync(
                "INSERT INTO submissions (id, sha256, player_id, scene, seed, claim, recording, state, reported, created_at) VALUES (@id, @id, @id, 'Main', '0', @claim, @blob, 'accepted', @reported, 0)",
                new { id, claim, reported, blob = new byte[] { 1 } });
            await c.ExecuteAsync(
                "INSERT INTO entries (board, player_id, value, sort_key, achieved_at, submission_id, character_index) VALUES (@board, @id, @value, @key, @at, @id, 2)",
                new { board, id, value = entries[i].Value, key = info.SortKey(entries[i].Value), at = entries[i].At });
            seeded.Add((id, name));
        }
        return seeded;
    }

    /// <summary>A store of the test's own, made empty (no schema) and removed after: for the upgrades from an older schema.</summary>
    async Task OnAStoreOfItsOwn(Func<Store, Task> test)
    {
        var place = fixture.MakeStore();
        try
        {
            using var store = new Store(new ServerSettings { DataFolder = place.Folder, Store = new StoreSettings { Kind = place.Kind, ConnectionString = place.ConnectionString } });
            await test(store);
        }
        finally
        {
            if (place.Kind == StoreKind.Sqlite) Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(place.Folder, recursive: true);
        }
    }

    /// <summary>
    /// Ranks and sizes come from counts per band of sort keys: a board filled before the counts
    /// existed is counted when its store is upgraded, and every later insert, move and removal
    /// (across a band's edge, within one, the last entry of a band or a board) keeps each rank,
    /// page and size what the entries themselves give.
    /// </summary>
    [Fact]
    public async Task BandedRanksCountABoardFromBeforeTheUpgradeAndFollowEveryChange() => await OnAStoreOfItsOwn(async store =>
    {
        Assert.Equal(1, await Migrations.RunAsync(store, through: 1));
        // Sort keys either side of the bands' edges: band 0 holds -63 to 63, a score's key is
        // its negative and a race time's is itself; ties by time, and two at one moment by id.
        var values = new List<(long, long)> { (0, 1), (1, 2), (62, 3), (63, 4), (64, 5), (65, 6), (127, 7), (128, 8), (129, 9), (200, 10), (200, 10), (200, 11), (5000, 12), (63, 13), (64, 14) };
        var boards = new[] { "S1", "S3" };
        var seeded = new Dictionary<string, List<(string Id, string Name)>>();
        await using (var c = await store.OpenAsync())
            foreach (var b in boards) seeded[b] = await SeedAsync(c, b, values);
        Assert.Equal(Migrations.Latest - 1, await Migrations.RunAsync(store));
        var queries = new BoardQueries(store);

        async Task Agree(string board)
        {
            var info = BoardInfo.Find(board)!;
            await using var c = await store.OpenAsync();
            var truth = (await c.QueryAsync<(string PlayerId, long SortKey, long AchievedAt)>(
                "SELECT player_id, sort_key, achieved_at FROM entries WHERE board = @board", new { board }))
                .OrderBy(e => e.SortKey).ThenBy(e => e.AchievedAt).ThenBy(e => e.PlayerId, StringComparer.Ordinal).ToList();
            for (int i = 0; i < truth.Count; i++)
            {
                var standing = await queries.StandingAsync(info, truth[i].PlayerId);
                Assert.True(standing is { } s && s.Rank == i + 1 && s.Total == truth.Count,
                    $"{board}: {truth[i].PlayerId} (key {truth[i].SortKey}) should be {i + 1} of {truth.Count}, is {standing?.Rank} of {standing?.Total}");
                var around = await queries.AroundAsync(info, truth[i].PlayerId, 1);
                Assert.Equal(Enumerable.Range(Math.Max(1, i), Math.Min(truth.Count, i + 2) - Math.Max(0, i - 1)).Select(r => (long)r), around.Select(e => e.Rank));
            }
            var ranks = new List<long>();
            string? cursor = null;
            do
            {
                var page = await queries.TopAsync(info, 4, cursor);
                Assert.Equal(truth.Count, page.Total);
                ranks.AddRange(page.Entries.Select(e => e.Rank));
                cursor = page.Next;
            } while (cursor != null);
            Assert.Equal(Enumerable.Range(1, truth.Count).Select(r => (long)r), ranks);
        }

        foreach (var b in boards) await Agree(b);
        await using (var c = await store.OpenAsync())
        {
            async Task Set(string board, int who, long value) =>
                await c.ExecuteAsync("UPDATE entries SET value = @value, sort_key = @key WHERE board = @board AND player_id = @id",
                    new { board, id = seeded[board][who].Id, value, key = BoardInfo.Find(board)!.SortKey(value) });
            async Task Remove(string board, int who) =>
                await c.ExecuteAsync("DELETE FROM entries WHERE board = @board AND player_id = @id", new { board, id = seeded[board][who].Id });
            foreach (var b in boards)
            {
                await Set(b, 0, 129);   // across two edges
                await Set(b, 6, 100);   // within its band
                await Set(b, 12, 63);   // down into band 0
                await Remove(b, 8);     // 128 and 129 had a band of their own; it now holds the one moved there
                await Remove(b, 1);
            }
            await SeedAsync(c, "S1", [(64, 0), (-64, 15)]);
        }
        foreach (var b in boards) await Agree(b);

        // A board emptied entry by entry: nobody on it, a size of 0, no page after the first.
        await using (var c = await store.OpenAsync())
            await c.ExecuteAsync("DELETE FROM entries WHERE board = 'S3'");
        var empty = await queries.TopAsync(BoardInfo.Find("S3")!, 5, null);
        Assert.Equal((0, 0, (string?)null), (empty.Total, empty.Entries.Count, empty.Next));
        await Agree("S1");
    });

    /// <summary>
    /// A store whose day boards kept the bare score is upgraded: each entry on a day's score board
    /// takes its run's total (from the result its run claimed), its rank follows, and its run's
    /// reported boards say the same; the race's day board, the stage boards and an entry whose
    /// claim does not read keep what they had.
    /// </summary>
    [Fact]
    public async Task AnUpgradeGivesTheDaysScoreBoardsTheirRunsTotals() => await OnAStoreOfItsOwn(async store =>
    {
        Assert.Equal(2, await Migrations.RunAsync(store, through: 2));
        const string day = "daily-2001-02-03-1", race = "daily-2001-02-03-3";
        static string Claim(int score, int heads, int combo) => new RunClaim(score, 40, heads, combo, 2, 1, 95, true, 9000).ToLine();
        List<(string Id, string Name)> bonus, plain, unread, raced, stage;
        await using (var c = await store.OpenAsync())
        {
            // 1000 with 3 heads and a combo of 7 is 1850 with its bonuses: it passes the 1500 without any.
            bonus = await SeedAsync(c, day, [(1000, 1)], Claim(1000, 3, 7), $"{{\"S1\":1850,\"{day}\":1000}}");
            plain = await SeedAsync(c, day, [(1500, 2)], Claim(1500, 0, 0));
            unread = await SeedAsync(c, day, [(1200, 3)], "score=1200");
            raced = await SeedAsync(c, race, [(95, 4)], Claim(0, 5, 9));
            stage = await SeedAsync(c, "S1", [(1000, 5)], Claim(1000, 3, 7));
        }
        Assert.Equal(Migrations.Latest - 2, await Migrations.RunAsync(store));

        var queries = new BoardQueries(store);
        async Task<(long Value, long Rank)> Standing(string board, string id) =>
            await queries.StandingAsync(BoardInfo.Find(board)!, id) is { } s ? (s.Entry.Value, s.Rank) : throw new InvalidOperationException($"{id} left {board}");
        Assert.Equal((1850, 1), await Standing(day, bonus[0].Id));
        Assert.Equal((1500, 2), await Standing(day, plain[0].Id));
        Assert.Equal((1200, 3), await Standing(day, unread[0].Id));
        Assert.Equal((95, 1), await Standing(race, raced[0].Id));
        Assert.Equal((1000, 1), await Standing("S1", stage[0].Id));
        await using (var c = await store.OpenAsync())
        {
            var reported = await c.ExecuteScalarAsync<string>("SELECT reported FROM submissions WHERE id = @Id", new { bonus[0].Id });
            Assert.Equal(new Dictionary<string, long> { ["S1"] = 1850, [day] = 1850 }, System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, long>>(reported!));
        }
    });

    [Fact]
    public async Task RankAroundAndPagingAtTheEdges()
    {
        // Higher is better; ties go to the earlier run: B (at 5) before C (at 9), and E and F in one moment by id.
        var board = "daily-2001-01-01-1";
        var names = await SeedBoardAsync(board, [(100, 10), (300, 9), (300, 5), (50, 1), (200, 3), (200, 3), (10, 99)]);
        var order = new[] { names[2], names[1], names[4], names[5], names[0], names[3], names[6] };
        if (string.CompareOrdinal(await IdAsync(names[4]), await IdAsync(names[5])) > 0) (order[2], order[3]) = (order[3], order[2]);

        var seen = new List<(long Rank, string Name)>();
        string? cursor = null;
        int pages = 0;
        do
        {
            var (s, page) = await Server.GetAsync($"/api/boards/{board}?limit=3" + (cursor == null ? "" : "&cursor=" + cursor));
            Assert.Equal(HttpStatusCode.OK, s);
            Assert.Equal(7, page["total"]!.GetValue<long>());
            seen.AddRange(page["entries"]!.AsArray().Select(e => (e!["rank"]!.GetValue<long>(), e["name"]!.GetValue<string>())));
            cursor = page["next"]?.GetValue<string>();
            pages++;
        } while (cursor != null);
        Assert.Equal(3, pages);
        Assert.Equal(order, seen.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (long)i), seen.Select(e => e.Rank));

        async Task<JsonObject> Standing(string name) => (await Server.GetAsync($"/api/boards/{board}/players/{Uri.EscapeDataString(name)}")).Body;
        var first = await Standing(order[0]);
        Assert.Equal(1, first["rank"]!.GetValue<long>());
        Assert.Equal(100.0, first["percentile"]!.GetValue<double>());
        var last = await Standing(order[6]);
        Assert.Equal(7, last["rank"]!.GetValue<long>());
        Assert.Equal(14.29, last["percentile"]!.GetValue<double>());
        Assert.Equal(2, (await Standing(order[1]))["rank"]!.GetValue<long>());

        async Task<string[]> Around(string name, int k) =>
            (await Server.GetAsync($"/api/boards/{board}/players/{Uri.EscapeDataString(name)}/around?k={k}")).Body["list"]!.AsArray().Select(e => e!["name"]!.GetValue<string>()).ToArray();
        Assert.Equal(order[..3], await Around(order[0], 2));
        Assert.Equal(order[4..], await Around(order[6], 2));
        Assert.Equal(order[1..6], await Around(order[3], 2));

        // The race's board: lower is better.
        var race = "daily-2001-01-02-3";
        var racers = await SeedBoardAsync(race, [(90, 1), (60, 2), (75, 3)]);
        var (_, raceTop) = await Server.GetAsync($"/api/boards/{race}");
        Assert.Equal(new[] { racers[1], racers[2], racers[0] }, raceTop["entries"]!.AsArray().Select(e => e!["name"]!.GetValue<string>()));

        // An empty board: no entries, no next page, nobody on it.
        var (es, empty) = await Server.GetAsync("/api/boards/daily-2001-01-03-2?limit=5");
        Assert.Equal(HttpStatusCode.OK, es);
        Assert.Empty(empty["entries"]!.AsArray());
        Assert.Null(empty["next"]);
        Assert.Equal(HttpStatusCode.NotFound, (await Server.GetAsync($"/api/boards/daily-2001-01-03-2/players/{Uri.EscapeDataString(order[0])}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Server.GetAsync("/api/boards/S9")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.GetAsync($"/api/boards/{board}?cursor=not-a-cursor")).Status);
    }

    async Task<string> IdAsync(string name)
    {
        await using var c = await Server.Store.OpenAsync();
        return (await c.ExecuteScalarAsync<string>("SELECT id FROM players WHERE name = @name", new { name }))!;
    }

    public static TheoryData<string, string?> NameCases => new()
    {
        // name, the refusal (null: accepted)
        { "Ann", null },
        { "Zoë Quill", null },
        { "名前", null },
        { "A", "at least 2 characters" },
        { new string('x', 25), "at most 24 characters" },
        { "A\tB", "invisible or control character (U+0009)" },
        { "A\u3000B", "a space other than a plain one (U+3000)" },
        { "A\u00A0B", "a space other than a plain one" },
        { " Ann", "may not start or end with a space" },
        { "Ann ", "may not start or end with a space" },
        { "An  n", "single spaces only" },
        { "A\u200Bnn", "invisible or control character (U+200B)" },
        { "A\u202Enn", "invisible or control character (U+202E)" },
        { "A\u0007nn", "invisible or control character (U+0007)" },
        { "A\u2028nn", "invisible or control character (U+2028)" },
        { "A\u2029nn", "invisible or control character (U+2029)" },
        { "", "a name is needed" },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public async Task NamesAreCheckedEachRefusalSaysWhy(string name, string? refusal)
    {
        // Each accepted name is made unique by a suffix the checks do not mind.
        var asked = refusal == null ? name + Guid.NewGuid().ToString("N")[..4] : name;
        var (status, reply) = await Server.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/api/session") { Content = JsonContent.Create(new { name = asked }) });
        if (refusal == null) Assert.Equal(HttpStatusCode.Created, status);
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Contains(refusal, reply["error"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task ANameIsOnePlayersWhateverItsCaseOrFormAndSignOutRevokes()
    {
        var stem = Guid.NewGuid().ToString("N")[..6];
        // "é" as one code point, then as e and a combining accent, in capitals: one name.
        var (made, first) = await Server.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/api/session") { Content = JsonContent.Create(new { name = $"Ren\u00E9e {stem}" }) });
        Assert.Equal(HttpStatusCode.Created, made);
        var token = first["token"]!.GetValue<string>();
        var (taken, refusal) = await Server.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/api/session") { Content = JsonContent.Create(new { name = $"RENE\u0301E {stem.ToUpperInvariant()}" }) });
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Equal("name taken", refusal["error"]!.GetValue<string>());

        // Another player's token does not open it either; its own does.
        var other = await Server.SignInAsync(Unique("Other"));
        var asOther = new HttpRequestMessage(HttpMethod.Post, "/api/session") { Content = JsonContent.Create(new { name = $"renée {stem}" }) };
        asOther.Headers.Authorization = new("Bearer", other);
        Assert.Equal(HttpStatusCode.Conflict, (await Server.SendAsync(asOther)).Status);
        var asOwner = new HttpRequestMessage(HttpMethod.Post, "/api/session") { Content = JsonContent.Create(new { name = $"renée {stem}" }) };
        asOwner.Headers.Authorization = new("Bearer", token);
        var (again, second) = await Server.SendAsync(asOwner);
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal($"Ren\u00E9e {stem}", second["name"]!.GetValue<string>());
        Assert.NotEqual(token, second["token"]!.GetValue<string>());

        // Only the hash of a token is kept.
        await using (var c = await Server.Store.OpenAsync())
            Assert.Equal(0, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM tokens WHERE hash = @token", new { token }));

        var signOut = new HttpRequestMessage(HttpMethod.Delete, "/api/session");
        signOut.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.NoContent, (await Server.SendAsync(signOut)).Status);
        var (revoked, why) = await Server.SendAsync(RunningServer.Submit(token, Recordings.Get("stage1").Bytes));
        Assert.Equal(HttpStatusCode.Unauthorized, revoked);
        Assert.Contains("unknown or was revoked", why["error"]!.GetValue<string>());
        var signOutAgain = new HttpRequestMessage(HttpMethod.Delete, "/api/session");
        signOutAgain.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SendAsync(signOutAgain)).Status);
    }

    [Fact]
    public async Task AbuseGetsItsStatusAndStoresNothing()
    {
        var token = await Server.SignInAsync(Unique("Flood"));
        async Task<long> Submissions()
        {
            await using var c = await Server.Store.OpenAsync();
            return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM submissions");
        }
        long before = await Submissions();

        // Over the body limit (16 MiB): 413, whether the length is said up front or not.
        // The client waits to be told to go on, as a client sending a large body should: a body
        // refused by its length alone is never sent.
        var huge = new byte[(16 << 20) + 1];
        var sized = RunningServer.Submit(token, huge);
        sized.Headers.ExpectContinue = true;
        var (tooBig, said) = await Server.SendAsync(sized);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig);
        Assert.Contains("larger than", said["error"]!.GetValue<string>());
        var chunked = RunningServer.Submit(token, []);
        chunked.Content = new StreamContent(new MemoryStream(huge));
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.ExpectContinue = true;
        var (tooBigChunked, saidChunked) = await Server.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBigChunked);
        Assert.Contains("larger than", saidChunked["error"]!.GetValue<string>());

        // No token, an unknown one: 401.
        var anonymous = RunningServer.Submit("x", Recordings.Get("stage1").Bytes);
        anonymous.Headers.Authorization = null;
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SendAsync(anonymous)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SendAsync(RunningServer.Submit(Tokens.New(), Recordings.Get("stage1").Bytes))).Status);
        Assert.Equal(before, await Submissions());

        // A flood: a second server on the same store with small allowances.
        var settings = new Dictionary<string, string?> { ["Role"] = "Serve", ["Limits:RequestsPerWindow"] = "5", ["Limits:SubmissionsPerWindow"] = "2", ["Limits:WindowSeconds"] = "3600" };
        await using var strict = await RunningServer.StartAsync(fixture.Store, settings);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++) statuses.Add((await strict.GetAsync("/api/boards/S1")).Status);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), statuses);
        Assert.Equal(HttpStatusCode.OK, (await strict.GetAsync("/health")).Status);
        // A token has its own allowance, and submitting a smaller one still.
        var garbage = Encoding.UTF8.GetBytes("not a run");
        var submits = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) submits.Add((await strict.SendAsync(RunningServer.Submit(token, garbage))).Status);
        Assert.Equal([HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.TooManyRequests], submits);
        Assert.Equal(before, await Submissions());
    }

    [Fact]
    public async Task HealthAndTheOpenApiDocument()
    {
        var (status, health) = await Server.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", health["status"]!.GetValue<string>());
        Assert.Equal(fixture.Store.Kind == StoreKind.Postgres, health["store"]!.GetValue<string>().StartsWith("postgres"));
        var (docStatus, doc) = await Server.GetAsync("/openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, docStatus);
        foreach (var path in new[] { "/api/session", "/api/submissions", "/api/submissions/{id}", "/api/runs/{id}", "/api/boards/{board}", "/api/boards/{board}/players/{name}/around", "/api/daily" })
            Assert.True(doc["paths"]![path] != null, $"the OpenAPI document has no {path}");
    }

    [Fact]
    public async Task TheAdminBansRemovesAndReverifiesIntoTheArchive()
    {
        // A store of its own: reverify plays every entry there is.
        var store = fixture.MakeStore();
        // The folder goes after the server has stopped (disposed in the reverse order): a running server still writes its SQLite file there.
        using var cleanup = new FolderCleanup(store.Folder);
        await using var server = await RunningServer.StartAsync(store);
        var run = Recordings.Get("stage2");
        var player = Unique("Admin");
        var token = await server.SignInAsync(player);
        // A copy under another build line: another recording of the very same play.
        var (_, q) = await server.SendAsync(RunningServer.Submit(token, Recordings.WithLine(run, "# build ", "# build admin-case " + player)));
        var id = q["id"]!.GetValue<string>();
        Assert.Equal("accepted", (await server.DecidedAsync(id))["state"]!.GetValue<string>());
        var settings = store.Settings();
        async Task<(int Code, string Out, string Err)> Admin(params string[] args)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = await Dashguard.Server.Admin.RunAsync(args, output, error, settings);
            return (code, output.ToString(), error.ToString());
        }
        async Task<bool> OnBoard(string board) => (await server.GetAsync($"/api/boards/{board}/players/{Uri.EscapeDataString(player)}")).Status == HttpStatusCode.OK;
        async Task<long> Archived(string reason)
        {
            await using var c = await server.Store.OpenAsync();
            return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM entries_archive WHERE submission_id = @id AND reason LIKE @reason", new { id, reason = "%" + reason + "%" });
        }

        Assert.True(await OnBoard("S2"));
        var removed = await Admin("remove", "S2", player, "--reason", "a test of removal");
        Assert.True(removed.Code == 0, removed.Err);
        Assert.False(await OnBoard("S2"));
        Assert.Equal(1, await Archived("a test of removal"));
        Assert.Equal(1, (await Admin("remove", "S2", player, "--reason", "again")).Code);

        // Every entry still plays as it was; then one whose stored claim no longer matches its replay (as after a rules change) is archived.
        Assert.True(await OnBoard("C2"));
        var clean = await Admin("reverify");
        Assert.Equal(0, clean.Code);
        Assert.Contains(" 0 archived", clean.Out);
        await using (var c = await server.Store.OpenAsync())
            await c.ExecuteAsync("UPDATE submissions SET claim = REPLACE(claim, 'kills=', 'kills=1') WHERE id = @id", new { id });
        var changed = await Admin("reverify");
        Assert.Equal(0, changed.Code);
        Assert.Contains("kills: claimed", changed.Out);
        Assert.False(await OnBoard("C2"));
        Assert.Equal(1, await Archived("kills: claimed"));

        // A ban: the token stops working, the name cannot be signed in again, and new runs are refused.
        var banned = await Admin("ban", player, "--reason", "a test of banning");
        Assert.True(banned.Code == 0, banned.Err);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(RunningServer.Submit(token, run.Bytes))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await server.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/api/session") { Content = JsonContent.Create(new { name = player }) })).Status);
        Assert.Equal(1, (await Admin("ban", "nobody at all", "--reason", "x")).Code);
        Assert.Equal(2, (await Admin("ban", player)).Code);
    }

    [Fact]
    public async Task ARunWhoseVerifierDiedIsTakenOverAndCountedOnce()
    {
        var store = fixture.MakeStore();
        using var cleanup = new FolderCleanup(store.Folder);
        var run = Recordings.Get("stage4");
        string id, player = Unique("Lease");
        await using (var desk = await RunningServer.StartAsync(store, new Dictionary<string, string?> { ["Role"] = "Serve" }))
        {
            var (_, q) = await desk.SendAsync(RunningServer.Submit(await desk.SignInAsync(player), run.Bytes));
            id = q["id"]!.GetValue<string>();
            // A verifier took it and died: its lease ran out a second ago.
            await using var c = await desk.Store.OpenAsync();
            Assert.Equal(1, await c.ExecuteAsync("UPDATE submissions SET state = 'working', lease_owner = 'dead', lease_until = @past, attempts = 1 WHERE id = @id",
                new { id, past = DateTimeOffset.UtcNow.AddSeconds(-1).ToUnixTimeMilliseconds() }));
        }
        await using var verifier = await RunningServer.StartAsync(store);
        Assert.Equal("accepted", (await verifier.DecidedAsync(id))["state"]!.GetValue<string>());

        // The dead verifier wakes and finishes the same run: its lease is gone, so nothing is written.
        await using var conn = await verifier.Store.OpenAsync();
        var job = await conn.QuerySingleAsync<Job>("SELECT id AS Id, player_id AS PlayerId, created_at AS CreatedAt FROM submissions WHERE id = @id", new { id });
        var forged = new Judgement(null, new Dictionary<string, long> { ["S4"] = 999_999_999 }, ["A9"]);
        Assert.False(await Verifier.FinishAsync(verifier.Store, job, "dead", forged, CancellationToken.None));
        var (_, standing) = await verifier.GetAsync($"/api/boards/S4/players/{Uri.EscapeDataString(player)}");
        Assert.Equal(run.Boards["S4"], standing["entry"]!["value"]!.GetValue<long>());
        Assert.Equal(run.Boards.Count, await conn.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM entries WHERE submission_id = @id", new { id }));
        Assert.Equal(0, await conn.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM achievements WHERE slot = 'A9'"));
    }

    sealed class FolderCleanup(string folder) : IDisposable
    {
        public void Dispose() => Directory.Delete(folder, recursive: true);
    }

    static byte[] Longer(Recording run, int extra)
    {
        var lines = run.Text.Split('\n').ToList();
        int result = lines.FindIndex(l => l.StartsWith("# result ", StringComparison.Ordinal));
        lines.InsertRange(result, Enumerable.Repeat(lines[result - 1], extra));
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    static byte[] Gzip(byte[] plain) => SubmissionDesk.Gzip(plain);

    static byte[] Gzip(byte[] plain, CompressionLevel level)
    {
        using var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, level, leaveOpen: true)) gz.Write(plain);
        return packed.ToArray();
    }

    static byte[] Gunzip(byte[] packed)
    {
        using var gz = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gz.CopyTo(plain);
        return plain.ToArray();
    }
}
