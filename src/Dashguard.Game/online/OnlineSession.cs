using System.Collections.Concurrent;
using System.Text.Json;
using Dashguard.Core;

namespace Dashguard.Game.Online;

public enum SignInState { SignedOut, SigningIn, SignedIn, Failed }

/// <summary>Where the last run sent stands, as the result panel tells it.</summary>
public enum SendState { Sending, Checking, Verified, Offline, Refused }

public sealed record SendStatus(SendState State, long? Rank, string? Reason);

/// <summary>
/// The game's side of its server: who is signed in where, the runs waiting to be sent and what the
/// server said of them. Every call to the server runs off the main loop with a time limit; its
/// answer is handed to the main loop by <see cref="Pump"/>, once a frame, so no frame ever waits on
/// the network, and closing the game cancels whatever is still on its way. With no server set it
/// does nothing at all (the local records stay as they are).
/// </summary>
public sealed class OnlineSession : IDisposable
{
    /// <summary>The sign-in, kept in the data folder, readable only by the player.</summary>
    public const string FileName = "online.json";

    /// <summary>The longest any call may take before it counts as no answer.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How often a run the server has queued is asked after, until its verdict.</summary>
    static readonly TimeSpan StatusEvery = TimeSpan.FromSeconds(1);

    readonly string? dataDir;
    readonly Log log;
    readonly Func<DateTime> utcNow;
    readonly Func<Uri, IWorldServer> connect;
    readonly ConcurrentQueue<Action> answers = new();
    readonly CancellationTokenSource life = new();
    int inFlight;
    bool sending;
    DateTime nextSend = DateTime.MinValue, nextStatus = DateTime.MinValue;
    // Runs the server holds but has not judged yet: the outbox's id and the server's.
    readonly List<(string Run, string Server)> awaiting = [];
    bool Awaits(string id) => awaiting.Exists(a => a.Run == id);
    void StopAwaiting(string id) => awaiting.RemoveAll(a => a.Run == id);

    public Outbox? Outbox { get; }
    public IWorldServer? Server { get; private set; }
    public Identity? Identity { get; private set; }
    public SignInState State { get; private set; }
    /// <summary>Why the last sign-in failed, when it did.</summary>
    public CallFailure? Failure { get; private set; }
    /// <summary>The server's own words on a refusal.</summary>
    public string? FailureReason { get; private set; }
    /// <summary>The run of this session sent last, and where it stands.</summary>
    public string? LastRunId { get; private set; }
    public SendStatus? LastRun { get; private set; }
    /// <summary>Runs handed to <see cref="RunKept"/> so far: a screen that counts them knows when <see cref="LastRun"/> is a new run's.</summary>
    public int RunsKept { get; private set; }
    /// <summary>The stage run on now is the day's challenge (its seed and character are the day's).</summary>
    public bool PlayingDaily { get; set; }

    /// <summary>Calls on their way now.</summary>
    public int Pending => Volatile.Read(ref inFlight);

    /// <param name="dataDir">The player's data folder; null (a replay, a check of a run) keeps the session offline.</param>
    /// <param name="connect">How a server is reached from its address; over HTTP unless a test gives another.</param>
    public OnlineSession(string? dataDir, Log log, Func<Uri, IWorldServer>? connect = null, Func<DateTime>? utcNow = null)
    {
        this.dataDir = dataDir;
        this.log = log;
        this.connect = connect ?? (uri => new HttpWorldServer(uri));
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        if (dataDir == null) return;
        Outbox = new Outbox(dataDir, log);
        LoadSignIn();
    }

    /// <summary>
    /// A server address as the player or the command line gives it: http or https, with a host;
    /// null for anything else (a file, a script, a bare word).
    /// </summary>
    public static Uri? ParseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        if (!t.Contains("://", StringComparison.Ordinal)) t = "http://" + t;
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    /// <summary>Signs in to the server at <paramref name="address"/> as <paramref name="name"/> (making the player when the name is new).</summary>
    public void SignIn(string address, string name)
    {
        if (dataDir == null) return;
        var uri = ParseAddress(address);
        if (uri == null)
        {
            State = SignInState.Failed;
            Failure = CallFailure.Refused;
            FailureReason = null;
            log.Warn("online: not a server address");
            return;
        }
        var server = Server != null && Server.Address == uri ? Server : connect(uri);
        // The token of the same name on the same server proves it is this player's own name.
        string? token = Server?.Address == uri && Identity != null && string.Equals(Identity.Name, name.Trim(), StringComparison.OrdinalIgnoreCase) ? Identity.Token : null;
        if (server != Server) Identity = null;
        // The address is the player's choice from now on, signed in or not (its page, its day's challenge).
        Server = server;
        State = SignInState.SigningIn;
        Failure = null;
        FailureReason = null;
        Call(c => server.SignIn(name, token, c), result =>
        {
            if (result.Ok)
            {
                Identity = result.Value!;
                State = SignInState.SignedIn;
                SaveSignIn();
                log.Info($"online: signed in to {server.Address} as {Identity.Name}");
                nextSend = DateTime.MinValue;
            }
            else
            {
                State = SignInState.Failed;
                Failure = result.Failure;
                FailureReason = result.Reason;
                log.Info($"online: could not sign in to {server.Address}: {result.Failure}{(result.Reason != null ? " (" + result.Reason + ")" : "")}");
            }
        });
    }

    /// <summary>Sets the server to use without signing in (the kept sign-in stays when it is that server's).</summary>
    public void UseServer(string address)
    {
        if (dataDir == null || ParseAddress(address) is not { } uri || Server?.Address == uri) return;
        Server = connect(uri);
        Identity = null;
        State = SignInState.SignedOut;
        SaveSignIn();
    }

    /// <summary>The day's challenge as last heard: the server's, or (offline, or with no server) the one made from the date.</summary>
    public DailyChallenge? Daily { get; private set; }

    /// <summary>Whether <see cref="Daily"/> is the server's (its runs go on the day's world board) or the date's own (local records only).</summary>
    public bool DailyFromServer { get; private set; }

    /// <summary>Asks for the day's challenge; until the answer comes (or with no answer) the date's own stands.</summary>
    public void RequestDaily()
    {
        var today = DateOnly.FromDateTime(utcNow());
        if (Daily == null || Daily.Day != today) { Daily = OfflineDaily(today); DailyFromServer = false; }
        if (Server is not { } server) return;
        Call(c => server.Daily(null, c), result =>
        {
            if (!result.Ok) return;
            Daily = result.Value;
            DailyFromServer = true;
        });
    }

    /// <summary>
    /// The day's challenge without a server: a seed for each stage scene and a character, made from
    /// the date alone, so every copy of the game offers the same one that day.
    /// </summary>
    public static DailyChallenge OfflineDaily(DateOnly day)
    {
        var stages = new Dictionary<string, (ulong, int)>(StringComparer.Ordinal);
        var numbers = new GameRandom((ulong)day.DayNumber);
        foreach (var stage in Scenes.StageTable.Stages)
        {
            // The day's challenge is played on normal, the difficulty whose runs go on the boards.
            var normal = stage.Rows.FirstOrDefault(r => r.ScoreBoard != null) ?? stage.Rows[0];
            ulong seed = numbers.NextULong();
            stages[normal.Scene] = (seed, numbers.Range(0, Content.Cast.Heroes.Length));
        }
        var start = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        return new DailyChallenge(day, stages, start.AddDays(1));
    }

    /// <summary>Signs out here and on the server (its token is revoked); the runs waiting stay for the next sign-in.</summary>
    public void SignOut()
    {
        if (Server is { } server && Identity is { } who) Call(c => server.SignOut(who, c), _ => { });
        Identity = null;
        State = SignInState.SignedOut;
        SaveSignIn();
    }

    /// <summary>
    /// A run the game kept that set a record on a board, or was played for the day's challenge: it
    /// goes into the outbox (on a worker: the write waits on the disk) and is sent when it can be.
    /// </summary>
    public void RunKept(byte[] recording)
    {
        // With no server set the local records are all there is.
        if (Outbox == null || Server == null) return;
        string id = Outbox.IdOf(recording);
        LastRunId = id;
        RunsKept++;
        LastRun = new SendStatus(Identity != null ? SendState.Sending : SendState.Offline, null, null);
        var outbox = Outbox;
        bool daily = PlayingDaily && DailyFromServer;
        Interlocked.Increment(ref inFlight);
        Task.Run(() => outbox.Add(recording, daily)).ContinueWith(_ =>
        {
            answers.Enqueue(() => nextSend = DateTime.MinValue);
            Interlocked.Decrement(ref inFlight);
        }, TaskScheduler.Default);
    }

    /// <summary>Hands the answers that came to the main loop, and sends what is due. Called once a frame.</summary>
    public void Pump()
    {
        while (answers.TryDequeue(out var answer)) answer();
        if (Server == null || Identity == null || Outbox == null) return;
        var now = utcNow();
        if (!sending && now >= nextSend) SendNext(now);
        if (awaiting.Count > 0 && now >= nextStatus && Pending == 0) AskStatus(now);
    }

    void SendNext(DateTime now)
    {
        var due = Outbox!.Due(now).FirstOrDefault(e => !Awaits(e.Id));
        // Nothing due: look again when the next one is, or in a while.
        if (due == null)
        {
            var next = Outbox.Pending().Where(e => !Awaits(e.Id)).Select(e => e.DueUtc).DefaultIfEmpty(now + TimeSpan.FromMinutes(1)).Min();
            nextSend = next > now ? next : now + TimeSpan.FromSeconds(1);
            return;
        }
        var recording = Outbox.Read(due.Id);
        if (recording == null) { Outbox.Done(due.Id); return; }
        sending = true;
        var server = Server!;
        var who = Identity!;
        if (due.Id == LastRunId) LastRun = new SendStatus(SendState.Sending, null, null);
        Call(c => server.Send(who, recording, due.Daily, c), result =>
        {
            sending = false;
            Judged(due.Id, result, utcNow());
        });
    }

    void AskStatus(DateTime now)
    {
        nextStatus = now + StatusEvery;
        // The player's own last run is asked after first.
        var (id, serverId) = awaiting.Find(a => a.Run == LastRunId) is { Run: not null } mine ? mine : awaiting[0];
        var server = Server!;
        var who = Identity!;
        Call(c => server.StatusOf(who, serverId, c), result => Judged(id, result, utcNow()));
    }

    /// <summary>What the server said of a run sent or asked after.</summary>
    void Judged(string id, CallResult<RunStatus> result, DateTime now)
    {
        bool mine = id == LastRunId;
        if (!result.Ok)
        {
            if (result.Failure == CallFailure.Refused)
            {
                // Refused outright (not a recording the server can take): it never will be.
                Outbox!.Done(id);
                StopAwaiting(id);
                if (mine) LastRun = new SendStatus(SendState.Refused, null, result.Reason);
                return;
            }
            if (result.Failure == CallFailure.SignedOut) { Identity = null; State = SignInState.SignedOut; Failure = CallFailure.SignedOut; SaveSignIn(); }
            Outbox!.Failed(id, now);
            StopAwaiting(id);
            nextSend = now + TimeSpan.FromSeconds(1);
            if (mine) LastRun = new SendStatus(SendState.Offline, null, null);
            return;
        }
        var status = result.Value!;
        switch (status.State)
        {
            case RunState.Queued:
                if (!Awaits(id)) awaiting.Add((id, status.Id));
                if (mine) LastRun = new SendStatus(SendState.Checking, null, null);
                break;
            case RunState.Accepted:
                Outbox!.Done(id);
                StopAwaiting(id);
                if (mine) LastRun = new SendStatus(SendState.Verified, status.Rank, null);
                log.Info($"online: run {id[..12]} verified{(status.Rank is { } r ? $", world rank {r}" : "")}");
                break;
            case RunState.Rejected:
                Outbox!.Done(id);
                StopAwaiting(id);
                if (mine) LastRun = new SendStatus(SendState.Refused, null, status.Reason);
                log.Info($"online: run {id[..12]} refused: {status.Reason}");
                break;
        }
    }

    /// <summary>
    /// Runs a call off the main loop, bounded by <see cref="CallTimeout"/> and by the session's life;
    /// its answer (no answer counts as unreachable) is handed to <paramref name="then"/> on the main loop.
    /// </summary>
    public void Call<T>(Func<CancellationToken, Task<CallResult<T>>> call, Action<CallResult<T>> then)
    {
        if (life.IsCancellationRequested) return;
        Interlocked.Increment(ref inFlight);
        var limit = CancellationTokenSource.CreateLinkedTokenSource(life.Token);
        limit.CancelAfter(CallTimeout);
        Task.Run(() => call(limit.Token), limit.Token).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : CallResult<T>.Failed(CallFailure.Unreachable);
            limit.Dispose();
            if (!life.IsCancellationRequested) answers.Enqueue(() => then(result));
            Interlocked.Decrement(ref inFlight);
        }, TaskScheduler.Default);
    }

    sealed record Saved(string? Server, string? Name, string? Token);

    void LoadSignIn()
    {
        var path = Path.Combine(dataDir!, FileName);
        if (!File.Exists(path)) return;
        try
        {
            var saved = JsonSerializer.Deserialize<Saved>(File.ReadAllText(path), JsonOptions);
            if (ParseAddress(saved?.Server) is { } uri)
            {
                Server = connect(uri);
                if (!string.IsNullOrEmpty(saved!.Name) && !string.IsNullOrEmpty(saved.Token))
                {
                    Identity = new Identity(saved.Name, saved.Token);
                    State = SignInState.SignedIn;
                }
                else if (!string.IsNullOrEmpty(saved.Name)) Identity = null;
                KeptName = saved.Name;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // A damaged sign-in costs only the sign-in: the player signs in again.
            log.Warn($"online: the sign-in in {FileName} does not read ({ex.Message}); signed out");
        }
    }

    /// <summary>The name last signed in with (kept after signing out, for the sign-in screen).</summary>
    public string? KeptName { get; private set; }

    void SaveSignIn()
    {
        if (dataDir == null) return;
        KeptName = Identity?.Name ?? KeptName;
        var saved = new Saved(Server?.Address.ToString(), KeptName, Identity?.Token);
        try { DurableFile.WriteSecret(Path.Combine(dataDir, FileName), JsonSerializer.SerializeToUtf8Bytes(saved, JsonOptions)); }
        catch (Exception ex) { log.Warn($"online: could not keep the sign-in: {ex.Message}"); }
    }

    static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The game is closing: whatever is still on its way is dropped at once (a run waiting stays in the outbox).</summary>
    public void Dispose()
    {
        life.Cancel();
        while (answers.TryDequeue(out _)) { }
    }
}
