/*
 * Maps the server's HTTP endpoints: the HTML page, health, sign-in and sign-out, players, boards,
 * daily challenges, submissions and recordings. Handlers get their services injected, leave the
 * work to them and turn missing results into JSON errors with a status code. Map first installs a
 * middleware that wraps the handlers and answers a BadRequestException with 400. A submitted run
 * passes through CallerAsync, BodyAsync, the desk's Read and then QueueAsync; the reply names the
 * address where its state can be asked for later.
 */
using System.Globalization;
using Dapper;
using Microsoft.AspNetCore.Mvc;

namespace Dashguard.Server;

/// <summary>
/// The JSON body of the refusals written here, both by the handlers and by the middleware in Map.
/// </summary>
public sealed record ApiError(string Error);
public sealed record SignInRequest(string? Name);
/// <summary>
/// Created decides the status as well: 201 for a new player, 200 for one who already existed.
/// </summary>
public sealed record SignInReply(string Name, string Token, bool Created);
/// <summary>
/// Status is the path to ask for the state later. AnsweredFromFirst is true when the desk already
/// had this run; Id and State then belong to that earlier submission.
/// </summary>
public sealed record SubmitReply(string Id, string State, string Status, bool AnsweredFromFirst);
public sealed record Achievement(string Slot, DateTimeOffset UnlockedAt);
public sealed record PlayerReply(string Name, IReadOnlyList<Achievement> Achievements, IReadOnlyList<PlayerStanding> Boards);
public sealed record BoardsReply(IReadOnlyList<BoardSummary> Boards, DailyReply Today);
public sealed record BoardSummary(string Id, string Title, bool LowerIsBetter);
public sealed record DailyReply(string Day, IReadOnlyList<DailyStageReply> Stages);
/// <summary>
/// Seed travels as text, so a client whose numbers are floating point does not round a large one.
/// </summary>
public sealed record DailyStageReply(int Stage, string Scene, string Seed, int Character, string Board);
public sealed record HealthReply(string Status, string Role, string Store, int Rules, int Schema);

/// <summary>The HTTP interface: the game's and the page's.</summary>
public static class Api
{
    /// <summary>
    /// The name of the rate-limiting policy that POST /api/submissions requires. A policy has to be
    /// registered under this same name, or requests to that endpoint fail.
    /// </summary>
    public const string SubmitPolicy = "submit";

    public static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // The prefix is seven characters long, so the header must be longer than that to hold a
        // token: "Bearer abc" gives "abc". A missing header reads as an empty string and gives
        // null, as does another scheme.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) && header.Length > 7 ? header[7..].Trim() : null;
    }

    static IResult Error(int status, string message) => Results.Json(new ApiError(message), statusCode: status);

    public static IResult Health(Store store, ServerSettings settings) =>
        Results.Ok(new HealthReply("ok", settings.Role.ToString(), store.Description, Dashguard.Game.RulesVersion.Current, Migrations.Latest));

    /// <summary>The signed-in player of a request, or the reply that refuses it (401 without a live token, 403 when banned).</summary>
    static async Task<(Player? Player, IResult? Refusal)> CallerAsync(HttpContext http, PlayerBook players)
    {
        // One half of the pair is null in each return, so a caller that finds no refusal may use
        // the player without a null check.
        if (BearerToken(http) is not { } token) return (null, Error(401, "sign in first: the request carries no token"));
        var player = await players.ByTokenAsync(token);
        if (player == null) return (null, Error(401, "the token is unknown or was revoked; sign in again"));
        if (player.BannedReason != null) return (null, Error(403, "banned: " + player.BannedReason));
        return (player, null);
    }

    static BoardInfo? Board(string id) => BoardInfo.Find(id);

    /// <summary>
    /// A name from the path: the server decodes every escape in a path but a slash's (%2F), which
    /// a name may hold (a name holding the text "%2F" itself reads as a slash here).
    /// </summary>
    static string RouteName(string name) => name.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The day comes from the injected clock in UTC, so it changes at the same moment for everyone,
    /// whatever the server's time zone.
    /// </summary>
    static DateOnly Today(TimeProvider clock) => DailyChallenge.DayOf(clock.GetUtcNow());

    /// <summary>
    /// Day and seed are formatted with the invariant culture, so the text is the same under any
    /// server locale and the day can be sent back to /api/daily/{day}.
    /// </summary>
    static DailyReply Daily(DailyChallenge d) =>
        new(d.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            d.Stages.Select(s => new DailyStageReply(s.Stage, s.Scene, s.Seed.ToString(CultureInfo.InvariantCulture), s.Character, s.Board)).ToList());

    /// <summary>
    /// A request's body in one array: of the length the request says when it says one within the
    /// limit (read once, never copied), otherwise gathered as it comes (the limit refuses it).
    /// </summary>
    static async Task<byte[]> BodyAsync(HttpRequest request, long limit, CancellationToken cancel)
    {
        // The stated length is believed only up to the limit, so a header cannot cause a larger
        // allocation. A body that ends before that length makes ReadExactlyAsync throw.
        if (request.ContentLength is long said && said <= limit)
        {
            var body = new byte[said];
            await request.Body.ReadExactlyAsync(body, cancel);
            return body;
        }
        // Reached when no length is stated or it exceeds the limit. The copy may then fail with a
        // 413 exception, which the submissions handler turns into a JSON reply.
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, cancel);
        return buffer.ToArray();
    }

    public static void Map(WebApplication app, ServerSettings settings)
    {
        // Wraps the endpoints mapped below, so code they call can throw BadRequestException
        // instead of passing an error result back.
        app.Use(async (http, next) =>
        {
            // Once the response has started its status can no longer change, so the filter lets
            // the exception go on in that case.
            try { await next(http); }
            catch (BadRequestException ex) when (!http.Response.HasStarted)
            {
                http.Response.StatusCode = 400;
                await http.Response.WriteAsJsonAsync(new ApiError(ex.Message));
            }
        });
        app.MapOpenApi();
        app.MapGet("/health", (Store store) => Health(store, settings));

        app.MapGet("/", async (BoardQueries boards, ServerState state, TimeProvider clock, string? day) =>
        {
            var today = Today(clock);
            // Without a day in the query this value stands; a valid one overwrites it through the
            // out parameter.
            var shown = today;
            if (day != null && !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out shown))
                return Error(400, "the day is not a date (YYYY-MM-DD)");
            // A later day is refused before anything is rendered, so its challenge does not show
            // early. Today itself passes.
            if (shown > today) return Error(404, "that day's challenge is not out yet");
            return Results.Content(await Page.RenderAsync(boards, state, shown, shown == today), "text/html; charset=utf-8");
        }).ExcludeFromDescription();

        var api = app.MapGroup("/api");

        api.MapPost("/session", async (HttpContext http, PlayerBook players, SignInRequest request, ILogger<PlayerBook> log) =>
        {
            // The bearer token is optional here: it goes along with the name so that a taken name
            // can be claimed by the player who holds its token.
            var result = await players.SignInAsync(request.Name, BearerToken(http));
            // Only the refusing outcomes return here. Any other goes on to the lines below, which
            // need both Player and Token to be set, so a new refusing outcome needs its own case.
            switch (result.Outcome)
            {
                case PlayerBook.SignInOutcome.Refused: return Error(400, result.Reason!);
                case PlayerBook.SignInOutcome.Taken: return Error(409, result.Reason!);
                case PlayerBook.SignInOutcome.Banned: return Error(403, result.Reason!);
            }
            // The log gets the player's id and what Tokens.LogName makes of the token, not the
            // token as the client receives it.
            log.LogInformation("signed in {Player}, token {Token}", result.Player!.Id, Tokens.LogName(result.Token!));
            var reply = new SignInReply(result.Player.Name, result.Token!, result.Outcome == PlayerBook.SignInOutcome.Created);
            return reply.Created ? Results.Json(reply, statusCode: 201) : Results.Ok(reply);
        }).WithSummary("Sign in with a display name: a new name makes its player; a taken one needs its player's token");

        // Without a token SignOutAsync is not called; a missing token and an unknown one get the
        // same 401.
        api.MapDelete("/session", async (HttpContext http, PlayerBook players) =>
            BearerToken(http) is { } token && await players.SignOutAsync(token)
                ? Results.NoContent()
                : Error(401, "the token is unknown or was revoked"))
            .WithSummary("Sign out: the token is revoked");

        api.MapGet("/players/{name}", async (string name, PlayerBook players, BoardQueries boards, Store store) =>
        {
            if (await players.ByNameAsync(RouteName(name)) is not { } player) return Error(404, "no player has that name");
            await using var c = await store.OpenAsync();
            // Dapper fills a tuple by column position, not by name, so the order in the SELECT
            // must stay slot, then time. The time is stored in Unix milliseconds.
            var unlocked = (await c.QueryAsync<(string Slot, long At)>(
                "SELECT slot, unlocked_at FROM achievements WHERE player_id = @Id ORDER BY slot", new { player.Id }))
                .Select(a => new Achievement(a.Slot, DateTimeOffset.FromUnixTimeMilliseconds(a.At))).ToList();
            var standings = new List<PlayerStanding>();
            // Each board is asked in turn, and one where the player has no entry is left out
            // instead of being listed empty.
            foreach (var b in BoardInfo.Game)
                if (await boards.StandingAsync(b, player.Id) is { } s) standings.Add(s);
            return Results.Ok(new PlayerReply(player.Name, unlocked, standings));
        }).WithSummary("A player's achievements (with their first unlock) and places on the game's boards");

        // The list holds the game's boards; the daily ones are found through the Board of each
        // stage in today's challenge.
        api.MapGet("/boards", (ServerState state, TimeProvider clock) =>
            Results.Ok(new BoardsReply(BoardInfo.Game.Select(b => new BoardSummary(b.Id, b.Title, b.LowerIsBetter)).ToList(), Daily(state.Daily(Today(clock))))))
            .WithSummary("The game's boards, and today's daily challenge");

        // A page has 20 entries when no limit is given. Limit and cursor are otherwise passed to
        // TopAsync as they came.
        api.MapGet("/boards/{board}", async (string board, BoardQueries boards, int? limit, string? cursor) =>
            Board(board) is { } info ? Results.Ok(await boards.TopAsync(info, limit ?? 20, cursor)) : Error(404, $"no board is called '{board}'"))
            .WithSummary("A board from its top, a page at a time (up to 100; pass the page's next as cursor for the following page)");

        api.MapGet("/boards/{board}/players/{name}", async (string board, string name, BoardQueries boards, PlayerBook players) =>
        {
            // Board, player and entry are checked in this order, each with its own 404 message, so
            // the caller learns which one is missing.
            if (Board(board) is not { } info) return Error(404, $"no board is called '{board}'");
            if (await players.ByNameAsync(RouteName(name)) is not { } player) return Error(404, "no player has that name");
            return await boards.StandingAsync(info, player.Id) is { } s ? Results.Ok(s) : Error(404, $"{player.Name} has no entry on {info.Id}");
        }).WithSummary("A player's rank and percentile on a board");

        api.MapGet("/boards/{board}/players/{name}/around", async (string board, string name, int? k, BoardQueries boards, PlayerBook players) =>
        {
            if (Board(board) is not { } info) return Error(404, $"no board is called '{board}'");
            if (await players.ByNameAsync(RouteName(name)) is not { } player) return Error(404, "no player has that name");
            // Five entries either side when k is left out. An empty list is taken to mean that the
            // player has no entry on the board.
            var around = await boards.AroundAsync(info, player.Id, k ?? 5);
            return around.Count > 0 ? Results.Ok(around) : Error(404, $"{player.Name} has no entry on {info.Id}");
        }).WithSummary("The k entries either side of a player's entry");

        api.MapGet("/daily", (ServerState state, TimeProvider clock) => Results.Ok(Daily(state.Daily(Today(clock)))))
            .WithSummary("Today's (UTC) daily challenge: a seed and a character per stage");

        api.MapGet("/daily/{day}", (string day, ServerState state, TimeProvider clock) =>
        {
            if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return Error(400, "the day is not a date (YYYY-MM-DD)");
            // Checked before the challenge is asked for, so the seeds and characters of a coming
            // day do not leave the server early. Past days and today pass.
            if (d > Today(clock)) return Error(404, "that day's challenge is not out yet");
            return Results.Ok(Daily(state.Daily(d)));
        }).WithSummary("A past day's challenge (its boards stay readable)");

        api.MapPost("/submissions", async (HttpContext http, PlayerBook players, SubmissionDesk desk, BoardQueries boards, TimeProvider clock, bool? daily, ILogger<SubmissionDesk> log) =>
        {
            // The caller is settled before the body is read, so a request without a valid token
            // costs no buffer.
            var (player, refusal) = await CallerAsync(http, players);
            if (refusal != null) return refusal;
            byte[] body;
            try
            {
                body = await BodyAsync(http.Request, settings.Limits.MaxBodyBytes, http.RequestAborted);
            }
            catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return Error(413, $"the body is larger than {settings.Limits.MaxBodyBytes} bytes");
            }
            // Read once, after the body has arrived, and used for both reading and queueing: a run
            // handled across midnight UTC belongs to one day throughout.
            var today = Today(clock);
            bool isDaily = daily == true;
            // The run is disposed when the handler ends, so the uses of run.Replay below have to
            // stay within it. A BadRequestException from here reaches the client as 400.
            using var run = desk.Read(body, isDaily, today);
            // When the desk already has this run, created is false and id is that of the earlier
            // submission, so sending a run again after a lost reply is answered from the first.
            var (id, created) = await desk.QueueAsync(player!, run, isDaily, today);
            log.LogInformation("{What} {Submission} from {Player}: {Scene}, {Frames} frames", created ? "queued" : "already had", id, player!.Id, run.Replay.Scene, run.Replay.FrameCount);
            // A new run is queued by definition. For a known one the current state is looked up,
            // which may already be accepted or rejected; if the lookup finds nothing, queued is
            // reported.
            var state = created ? SubmissionStates.Queued : (await desk.StatusAsync(id, boards))?.State ?? SubmissionStates.Queued;
            var reply = new SubmitReply(id, state, $"/api/submissions/{id}", !created);
            // 202 says the run was taken in but is still to be judged; 200 answers a repeat.
            return created ? Results.Json(reply, statusCode: 202) : Results.Ok(reply);
        }).RequireRateLimiting(SubmitPolicy)
          .Accepts<byte[]>("application/octet-stream", "application/gzip")
          .WithSummary("Submit a run: its recording (plain or gzip) ending with the result the game claims; add daily=true for the day's challenge");

        api.MapGet("/submissions/{id}", async (string id, SubmissionDesk desk, BoardQueries boards) =>
            await desk.StatusAsync(id, boards) is { } status ? Results.Ok(status) : Error(404, "no submission has that id"))
            .WithSummary("A submission's state: queued, accepted (with its places) or rejected (with the reason)");

        // The recording goes out as a gzip file, not as a compressed transfer, so the client
        // receives it still packed. The file name joins the scene and the id.
        api.MapGet("/runs/{id}", async (string id, SubmissionDesk desk) =>
            await desk.RunAsync(id) is { } run
                ? Results.File(run.Gzip, "application/gzip", $"{run.Scene}-{id}.replay.gz")
                : Error(404, "no accepted run has that id"))
            .WithSummary("An accepted run's recording, gzip");
    }
}
