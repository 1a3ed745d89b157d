namespace Dashguard.Game.Online;

/// <summary>Why a call to the server did not give what was asked.</summary>
public enum CallFailure
{
    /// <summary>No answer: no network, no server at the address, or no answer in time.</summary>
    Unreachable,
    /// <summary>The name is someone else's.</summary>
    NameTaken,
    /// <summary>The server said no, and why (<see cref="CallResult{T}.Reason"/>).</summary>
    Refused,
    /// <summary>The token is unknown or revoked: the player must sign in again.</summary>
    SignedOut,
    /// <summary>Too many calls: try again later.</summary>
    Busy,
    /// <summary>There is no such thing there (a player not on a board, a run not kept).</summary>
    NotFound,
}

/// <summary>A call's answer: its value, or why there is none.</summary>
public readonly record struct CallResult<T>(T? Value, CallFailure? Failure, string? Reason)
{
    public bool Ok => Failure == null;
    public static CallResult<T> Of(T value) => new(value, null, null);
    public static CallResult<T> Failed(CallFailure failure, string? reason = null) => new(default, failure, reason);
}

/// <summary>A signed-in player: the name the server keeps, and the token that proves it.</summary>
public sealed record Identity(string Name, string Token);

/// <summary>Where a sent run stands on the server.</summary>
public enum RunState { Queued, Accepted, Rejected }

/// <summary>The server's word on a sent run: its state, its world rank once accepted, the reason once rejected.</summary>
public sealed record RunStatus(string Id, RunState State, long? Rank, string? Reason);

/// <summary>One place on a board.</summary>
public sealed record BoardEntry(long Rank, string Name, long Value, DateTime AtUtc, int? Character, string? RunLink);

/// <summary>A page of a board, and the cursor of the next page (none after the last).</summary>
public sealed record BoardPage(IReadOnlyList<BoardEntry> Entries, string? Next, long Total);

/// <summary>Where a player stands on a board: rank (1 is the best), how many are on it, and the share of them behind.</summary>
public sealed record BoardStanding(long Rank, long Total, double Percentile);

/// <summary>A day's challenge: for each stage scene, the seed and the character every player plays it with.</summary>
public sealed record DailyChallenge(DateOnly Day, IReadOnlyDictionary<string, (ulong Seed, int Character)> Stages, DateTime EndsUtc);

/// <summary>
/// The game's online server, as the game uses it. Every call returns at once with a task and never
/// blocks the game: the caller hands the answer to the main loop.
/// </summary>
public interface IWorldServer
{
    /// <summary>Where the server is; its page for people is there too.</summary>
    Uri Address { get; }
    Task<CallResult<Identity>> SignIn(string name, string? token, CancellationToken cancel);
    Task<CallResult<bool>> SignOut(Identity who, CancellationToken cancel);
    /// <summary>Sends a run (the day's challenge when <paramref name="daily"/>); the answer carries the server's id for it, to ask after.</summary>
    Task<CallResult<RunStatus>> Send(Identity who, byte[] recording, bool daily, CancellationToken cancel);
    /// <summary>Where a sent run stands, by the id the server gave it.</summary>
    Task<CallResult<RunStatus>> StatusOf(Identity who, string runId, CancellationToken cancel);
    Task<CallResult<BoardPage>> Top(string board, int count, string? cursor, CancellationToken cancel);
    Task<CallResult<IReadOnlyList<BoardEntry>>> Around(Identity who, string board, int count, CancellationToken cancel);
    Task<CallResult<BoardStanding?>> StandingOf(Identity who, string board, CancellationToken cancel);
    Task<CallResult<DailyChallenge>> Daily(DateOnly? day, CancellationToken cancel);
    /// <summary>A run's recording, by the link a board entry gives; <paramref name="progress"/> hears the share fetched (0..1).</summary>
    Task<CallResult<byte[]>> FetchRun(string link, IProgress<double>? progress, CancellationToken cancel);
}
