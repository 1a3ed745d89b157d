using Dashguard.Core;
using Dashguard.Game.Online;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Services;

namespace Dashguard.Game.Tests.Online;

/// <summary>
/// A server of the test's own, in memory: players by name, boards of entries, the day's challenge.
/// It answers as the real one does (a taken name, a refusal in the server's words, no answer at all
/// while it is down), and a test may hold every answer back until it lets them go, to see the game
/// while it waits.
/// </summary>
public sealed class TestWorld : IWorldServer
{
    public Uri Address { get; } = new("http://world.test:5080/");

    readonly object gate = new();
    readonly Dictionary<string, string> tokens = new(StringComparer.OrdinalIgnoreCase);
    TaskCompletionSource? hold;

    /// <summary>Nothing listens at the address: every call fails at once, as a refused connection does.</summary>
    public volatile bool Down;
    /// <summary>A server that takes every call and never answers.</summary>
    public volatile bool Silent;
    /// <summary>Names the server refuses, with its words.</summary>
    public readonly Dictionary<string, string> RefusedNames = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Each board's entries, best first.</summary>
    public readonly Dictionary<string, List<BoardEntry>> Boards = new(StringComparer.Ordinal);
    public DailyChallenge? Today;
    public readonly List<string> Calls = [];

    /// <summary>Holds every answer from now until <see cref="Release"/>.</summary>
    public void Hold() { lock (gate) hold ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously); }

    public void Release()
    {
        TaskCompletionSource? h;
        lock (gate) { h = hold; hold = null; }
        h?.TrySetResult();
    }

    /// <summary>A player the server knows already, under another data folder.</summary>
    public void Known(string name) { lock (gate) tokens[name] = "token-of-" + name; }

    /// <summary>Calls (by the start of their name) answered a while after the others, to see answers come in another order.</summary>
    public readonly List<string> Slow = [];

    async Task<CallResult<T>> Answer<T>(string call, CancellationToken cancel, Func<CallResult<T>> answer)
    {
        Task? wait;
        bool slow;
        lock (gate) { Calls.Add(call); wait = hold?.Task; slow = Slow.Any(s => call.StartsWith(s, StringComparison.Ordinal)); }
        if (wait != null) await wait.WaitAsync(cancel).ConfigureAwait(false);
        if (slow) await Task.Delay(300, cancel).ConfigureAwait(false);
        if (Silent) await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
        if (Down) return CallResult<T>.Failed(CallFailure.Unreachable);
        lock (gate) return answer();
    }

    public Task<CallResult<Identity>> SignIn(string name, string? token, CancellationToken cancel) => Answer("signin " + name, cancel, () =>
    {
        if (RefusedNames.TryGetValue(name, out var why)) return CallResult<Identity>.Failed(CallFailure.Refused, why);
        if (tokens.TryGetValue(name, out var known) && known != token) return CallResult<Identity>.Failed(CallFailure.NameTaken);
        tokens[name] = token ?? "token-of-" + name;
        return CallResult<Identity>.Of(new Identity(name, tokens[name]));
    });

    public Task<CallResult<bool>> SignOut(Identity who, CancellationToken cancel) => Answer("signout " + who.Name, cancel, () => CallResult<bool>.Of(true));

    public Task<CallResult<RunStatus>> Send(Identity who, byte[] recording, bool daily, CancellationToken cancel) =>
        Answer(daily ? "send daily" : "send", cancel, () =>
        {
            Received.Add(recording);
            return CallResult<RunStatus>.Of(new RunStatus("run-" + Received.Count, RunState.Queued, null, null));
        });

    /// <summary>What the server's check of a sent run ends on: verified at a rank, or refused with its reason.</summary>
    public RunStatus Verdict = new("run-1", RunState.Accepted, 12, null);
    public readonly List<byte[]> Received = [];

    public Task<CallResult<RunStatus>> StatusOf(Identity who, string runId, CancellationToken cancel) =>
        Answer("status " + runId, cancel, () => CallResult<RunStatus>.Of(Verdict with { Id = runId }));

    public Task<CallResult<BoardPage>> Top(string board, int count, string? cursor, CancellationToken cancel) => Answer($"top {board} {cursor}", cancel, () =>
    {
        var all = Boards.GetValueOrDefault(board) ?? [];
        int from = cursor != null ? int.Parse(cursor, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var page = all.Skip(from).Take(count).ToList();
        string? next = from + count < all.Count ? (from + count).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        return CallResult<BoardPage>.Of(new BoardPage(page, next, all.Count));
    });

    public Task<CallResult<IReadOnlyList<BoardEntry>>> Around(Identity who, string board, int count, CancellationToken cancel) => Answer("around " + board, cancel, () =>
    {
        var all = Boards.GetValueOrDefault(board) ?? [];
        int at = all.FindIndex(e => string.Equals(e.Name, who.Name, StringComparison.OrdinalIgnoreCase));
        IReadOnlyList<BoardEntry> near = at < 0 ? [] : all.Skip(Math.Max(0, at - count)).Take(2 * count + 1).ToList();
        return CallResult<IReadOnlyList<BoardEntry>>.Of(near);
    });

    public Task<CallResult<BoardStanding?>> StandingOf(Identity who, string board, CancellationToken cancel) => Answer("standing " + board, cancel, () =>
    {
        var all = Boards.GetValueOrDefault(board) ?? [];
        int at = all.FindIndex(e => string.Equals(e.Name, who.Name, StringComparison.OrdinalIgnoreCase));
        return CallResult<BoardStanding?>.Of(at < 0 ? null : new BoardStanding(at + 1, all.Count, 100.0 * (all.Count - at - 1) / all.Count));
    });

    public Task<CallResult<DailyChallenge>> Daily(DateOnly? day, CancellationToken cancel) => Answer("daily", cancel, () =>
        Today is { } d ? CallResult<DailyChallenge>.Of(d) : CallResult<DailyChallenge>.Failed(CallFailure.Unreachable));

    /// <summary>The recordings the server hands out, by link; any other link is not there.</summary>
    public readonly Dictionary<string, byte[]> Runs = new(StringComparer.Ordinal);

    public Task<CallResult<byte[]>> FetchRun(string link, IProgress<double>? progress, CancellationToken cancel) =>
        Answer("fetch " + link, cancel, () => Runs.TryGetValue(link, out var run) ? CallResult<byte[]>.Of(run) : CallResult<byte[]>.Failed(CallFailure.NotFound, "no such run"));

    /// <summary>A board of <paramref name="count"/> players, named p1.., best first, each with a run to watch.</summary>
    public void Fill(string board, int count, long best = 100_000, long step = 1_000, params (int Rank, string Name)[] named)
    {
        var list = new List<BoardEntry>();
        for (int i = 0; i < count; i++)
        {
            string name = named.FirstOrDefault(n => n.Rank == i + 1).Name ?? "p" + (i + 1);
            list.Add(new BoardEntry(i + 1, name, best - i * step, new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc), i % 7, $"api/runs/{board}-{i + 1}"));
        }
        Boards[board] = list;
    }
}

/// <summary>
/// A headless game whose game-services manager talks to a <see cref="TestWorld"/> from a data folder
/// of its own: the real scenes, with only the server outside the process replaced.
/// </summary>
public sealed class WorldHost : IDisposable
{
    public readonly TempFolder Data;
    public readonly HeadlessHost Host;
    public readonly TestWorld World;
    public readonly OnlineSession Session;

    /// <summary>Keeps the stage runs as the game does (and so hands them to the session), with a bot's input when given.</summary>
    public readonly Dashguard.Game.Runs.RunArchive? Archive;

    readonly bool ownData;

    /// <param name="data">The data folder to play from (kept afterwards); a fresh one, removed afterwards, when null.</param>
    /// <param name="real">Reach servers over HTTP as the game does (the test world is not used).</param>
    public WorldHost(TestWorld? world = null, int language = TextManager.English, Action<PreferenceStore>? prefs = null, Func<DateTime>? utcNow = null,
        bool keepRuns = false, IInputSource? bot = null, TempFolder? data = null, bool real = false, ulong seed = 1)
    {
        Singletons.ResetAll();
        Launch.Current = new Launch();
        World = world ?? new TestWorld();
        ownData = data == null;
        Data = data ?? new TempFolder();
        if (keepRuns) Archive = new Dashguard.Game.Runs.RunArchive(new ScriptedInput(), Data.Path, new Log());
        Host = new HeadlessHost(seed, input: Archive ?? bot);
        // Taps and typing still come through the host's own script when no bot plays.
        if (Archive != null) Archive.Inner = bot ?? Host.Input;
        var e = Host.Engine;
        Archive?.Attach(e);
        e.Prefs.SetInt("isFirst", 1);
        e.Prefs.SetInt("langKey", language);
        prefs?.Invoke(e.Prefs);
        Session = new OnlineSession(Data.Path, e.Log, real ? null : _ => World, utcNow);
        GameScenes.RegisterAll(e);
        // The game's own scenes, with the manager made first so the one each scene adds gives way to it.
        foreach (var name in e.Scenes.Names.ToList())
        {
            var build = e.Scenes.BuilderOf(name)!;
            e.Scenes.Register(name, s =>
            {
                var gpm = s.Add(GooglePlayManager.Create()).GetComponent<GooglePlayManager>()!;
                gpm.online = Session;
                build(s);
            });
        }
    }

    public Engine Engine => Host.Engine;

    public void Load(string scene)
    {
        Host.Load(scene);
        Host.Run(150); // past every fade
    }

    /// <summary>Plays frames until the condition holds, allowing the answers a few seconds of real time to come.</summary>
    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Tick();
            Thread.Sleep(1);
        }
        return true;
    }

    public Text TextOf(string path)
    {
        var parts = path.Split('/');
        var t = (Engine.Find(parts[0]) ?? throw new InvalidOperationException($"no '{parts[0]}'")).Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p) ?? throw new InvalidOperationException($"no '{p}' under {t.GameObject.Name}");
        return t.GameObject.GetComponent<Text>() ?? throw new InvalidOperationException($"'{path}' has no text");
    }

    public System.Numerics.Vector2 Centre(string name)
    {
        var p = (Engine.Find(name) ?? throw new InvalidOperationException($"no '{name}'")).Transform.Position;
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        Archive?.Dispose();
        Session.Dispose();
        if (ownData) Data.Dispose();
        // What the game was asked to do (a character, a named scene) is this thread's: the next test on it starts afresh.
        Launch.Current = new Launch();
    }
}
