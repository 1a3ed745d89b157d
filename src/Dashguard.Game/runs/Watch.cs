using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Runs;

/// <summary>
/// A run the viewer is asked to show: who played it, where leaving goes, and its recording, which
/// may come at once (a file, bytes, a stream, a recording already read) or later (fetched, with
/// progress). Whatever delivers it may do so from any thread; the recording is read there, off the
/// game's loop, and the viewer only looks at what is ready.
/// </summary>
public sealed class Watch : IProgress<double>
{
    /// <summary>
    /// The run the viewer scene shows when it is next built on this thread; it takes it. The
    /// thread's own, as the managers are: a rehearsal of the viewer on a worker does not take it.
    /// </summary>
    [ThreadStatic] public static Watch? Next;

    /// <summary>Who played it, for the banner; null when it is the player's own run.</summary>
    public string? Name { get; init; }

    /// <summary>The scene leaving goes back to; null quits the game (a run opened from the command line).</summary>
    public string? ReturnScene { get; init; }

    /// <summary>
    /// Puts the scene left back as it was when the run was opened (the board and page, the list's
    /// page), once the scene is built again on leaving; null comes back to the scene as it starts.
    /// </summary>
    public Action<Engine>? Restore { get; set; }

    /// <summary>
    /// Why a recording is not played: a line in the player's language, and what was found, as it
    /// was found; for a recording of other rules, the version it was played by.
    /// </summary>
    public sealed record Refusal(HudTexts.Words Reason, string? Detail = null, int? Rules = null);

    public enum State { Waiting, Ready, Refused }

    readonly Lock gate = new();
    readonly TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    ReplayFile? recording;
    Refusal? refusal;
    double? fraction;

    /// <summary>A recording already read (the command line read it to check it).</summary>
    public static Watch Of(ReplayFile recording, string? name, string? returnScene)
    {
        var w = new Watch { Name = name, ReturnScene = returnScene };
        w.Accept(recording);
        return w;
    }

    /// <summary>A recording's bytes, read now.</summary>
    public static Watch Of(byte[] bytes, string source, string? name, string? returnScene)
    {
        var w = new Watch { Name = name, ReturnScene = returnScene };
        w.Deliver(bytes, source);
        return w;
    }

    /// <summary>A recording in a file, read on a worker; the viewer waits for it.</summary>
    public static Watch OfFile(string path, string? name, string? returnScene)
    {
        var w = new Watch { Name = name, ReturnScene = returnScene };
        Task.Run(() =>
        {
            // Whatever goes wrong is said on screen: the viewer never waits on a reading that died.
            try
            {
                if (ReplayFile.TryLoad(path, out var r, out var error)) w.Accept(r);
                else w.Refuse(new Refusal(WatchTexts.Unreadable, error));
            }
            catch (Exception ex) { w.Refuse(new Refusal(WatchTexts.Unreadable, ex.Message)); }
        });
        return w;
    }

    /// <summary>A recording still to come: whoever fetches it calls <see cref="Report"/>, then <see cref="Deliver(Stream, string)"/> or <see cref="Fail"/>.</summary>
    public static Watch Pending(string? name, string? returnScene) => new() { Name = name, ReturnScene = returnScene };

    /// <summary>
    /// A recording fetched by <paramref name="fetch"/> (the server's fetch of a run, which reports
    /// its progress to the watch), read as it comes; a failed fetch is said with the server's reason.
    /// </summary>
    public static Watch Fetched(string? name, string? returnScene, Func<IProgress<double>, Task<Online.CallResult<byte[]>>> fetch)
    {
        var w = Pending(name, returnScene);
        Task.Run(async () =>
        {
            try
            {
                var got = await fetch(w).ConfigureAwait(false);
                if (got.Ok && got.Value != null) w.Deliver(got.Value, name ?? "fetched run");
                else w.Fail(got.Reason ?? got.Failure?.ToString() ?? "nothing came");
            }
            catch (Exception ex) { w.Fail(ex.Message); }
        });
        return w;
    }

    /// <summary>How much of the recording has come, and of how much when that is known.</summary>
    public void Report(long bytesReceived, long? bytesTotal)
    {
        if (bytesTotal is > 0) Report((double)bytesReceived / bytesTotal.Value);
    }

    /// <summary>How much of the recording has come, from 0 to 1.</summary>
    public void Report(double value)
    {
        if (!double.IsFinite(value)) return;
        lock (gate) fraction = Math.Clamp(value, 0, 1);
    }

    /// <summary>The recording, read from <paramref name="stream"/> (named <paramref name="source"/> in what is said of it).</summary>
    public void Deliver(Stream stream, string source)
    {
        try
        {
            if (ReplayFile.TryRead(stream, source, out var r, out var error)) Accept(r);
            else Refuse(new Refusal(WatchTexts.Unreadable, error));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
        {
            // A fetch's stream that broke on the way.
            Refuse(new Refusal(WatchTexts.FetchFailed, ex.Message));
        }
    }

    public void Deliver(byte[] bytes, string source)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        Deliver(stream, source);
    }

    /// <summary>The recording could not be had (the fetch failed): <paramref name="detail"/> says why.</summary>
    public void Fail(string detail) => Refuse(new Refusal(WatchTexts.FetchFailed, detail));

    void Accept(ReplayFile r)
    {
        // Its input played by other rules would be another game: refused, never shown as the run it was not.
        if (r.Rules is int rules && rules != RulesVersion.Current)
            Refuse(new Refusal(WatchTexts.OtherRules, Rules: rules));
        else if (r.Frames.Count == 0) Refuse(new Refusal(WatchTexts.Empty, r.Cut ? "cut short inside its header" : null));
        else
        {
            lock (gate) recording = r;
            settled.TrySetResult();
        }
    }

    void Refuse(Refusal why)
    {
        lock (gate) refusal = why;
        settled.TrySetResult();
    }

    /// <summary>Done once the recording is ready to play or refused: whoever waits on the reading (a test, a fetch's caller) waits on this, never on frames.</summary>
    public Task Settled => settled.Task;

    /// <summary>Where the recording stands now.</summary>
    public State Now(out ReplayFile? ready, out Refusal? refused, out double? progress)
    {
        lock (gate)
        {
            ready = recording;
            refused = refusal;
            progress = fraction;
            return refused != null ? State.Refused : ready != null ? State.Ready : State.Waiting;
        }
    }
}
