using System.Diagnostics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Runs;

/// <summary>How much work one run may cost to play again: frames, and time on the clock.</summary>
public sealed record RunLimits(int MaxFrames, TimeSpan MaxTime)
{
    /// <summary>
    /// Two hours of play, and two minutes to play it: a stage run lasts minutes, and plays again
    /// at hundreds of times its own speed.
    /// </summary>
    public static RunLimits Default { get; } = new(2 * 60 * 60 * 60, TimeSpan.FromMinutes(2));
}

/// <summary>A board value the game reported while the run played, by slot (S1 S2 S3 S4 C1 C2 C4).</summary>
public readonly record struct BoardReport(string Slot, long Value);

/// <summary>
/// What playing a run again showed. <see cref="Refusal"/> says why the run could not be played as
/// the run it claims to be (and then nothing else counts); otherwise <see cref="Result"/> is where
/// it ended, and the boards and achievements are what the game reported on the way.
/// <see cref="BoardValue"/> is what the stage's boards keep of the run, as its result panel counted
/// it, whether or not it was a record on this run's starting data (a day's board takes it as the
/// stage's board would); null when the panel never counted (a run left before its end).
/// </summary>
public sealed record RunVerdict(string? Refusal, RunClaim Result, IReadOnlyList<BoardReport> Boards, IReadOnlyList<string> Achievements, long? BoardValue = null)
{
    public bool Played => Refusal == null;

    internal static RunVerdict Refused(string why) => new(why, default, [], []);
}

/// <summary>
/// Plays a recorded stage run again, headless, through the game's own rules: from its header's
/// scene, seed, character and starting data, frame by frame, as <c>--replay</c> plays it. Nothing is
/// read from or written to any data folder. Each call plays on its own thread's game, so any
/// number may run at once on different threads.
/// </summary>
public static class RunCheck
{
    public static RunVerdict Play(ReplayFile run, RunLimits limits, CancellationToken cancel = default)
    {
        if (Refusal(run, limits) is { } why) return RunVerdict.Refused(why);

        var log = new Log();
        var prefs = PreferenceStore.FromJson(run.StartingData!, log);
        if (prefs == null) return RunVerdict.Refused("its starting data does not read");
        var reports = new Reports();
        var previous = Launch.Current;
        // Whatever this thread's last game left is let go before and after: a worker's thread
        // plays one run after another.
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = run.Character, SceneNamed = run.SceneNamed, Services = (_, settings) => new Capture(settings, reports) };
        var clock = new ManualClock();
        var input = new ReplayFile.Player(run);
        // Nobody hears a check, and no rule reads the sound (what plays, or where), so the run is
        // not mixed: mixing was half of a check's time.
        var engine = new Engine(new EngineOptions { Clock = clock, Input = input, Prefs = prefs, Log = log, Seed = run.Seed, AudioOutput = null });
        RunClaim? ended = null;
        int? value = null;
        // The run is over when its stage is left; what the stage stood at then is its result.
        void OnEnding(string scene)
        {
            if (ended != null || scene != run.Scene) return;
            ended = GameReport.Now(engine, input.Played);
            value = GameReport.BoardValue(engine);
        }
        var watch = Stopwatch.StartNew();
        try
        {
            GameScenes.RegisterAll(engine);
            engine.Scenes.SceneEnding += OnEnding;
            engine.Scenes.Load(run.Scene);
            while (!input.Finished && ended == null && !engine.Scenes.QuitRequested)
            {
                clock.Advance(HeadlessHost.DefaultStep);
                engine.Tick();
                if ((input.Played & 63) == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    if (watch.Elapsed > limits.MaxTime)
                        return RunVerdict.Refused($"it took longer than {limits.MaxTime.TotalSeconds:0} s to play again (at frame {input.Played} of {run.Frames.Count})");
                }
            }
            // A recording ends with its stage still standing when the game was closed in it.
            if (ended == null)
            {
                ended = GameReport.Now(engine, input.Played);
                value = GameReport.BoardValue(engine);
            }
            if (ended is not { } result) return RunVerdict.Refused($"it never played its stage '{run.Scene}'");
            if (engine.ExceptionCount > 0) log.Warn($"run check: {engine.ExceptionCount} exceptions while playing");
            return new RunVerdict(null, result, reports.Boards, reports.Achievements, value);
        }
        finally
        {
            engine.Scenes.SceneEnding -= OnEnding;
            engine.EndAll();
            Singletons.ResetAll();
            Launch.Current = previous;
        }
    }

    /// <summary>Why a recording cannot be played as the run it says it is, before a frame is played; null when it can.</summary>
    public static string? Refusal(ReplayFile run, RunLimits limits)
    {
        if (run.Rules is not int rules)
            return "the recording does not say which rules it was played by";
        if (rules != RulesVersion.Current)
            return $"it was played by the game's rules of version {rules}; these are version {RulesVersion.Current}";
        if (StageTable.Find(run.Scene) == null)
            return $"'{run.Scene}' is not a stage";
        if (run.Cut)
            return "the recording was cut short";
        if (run.StartingData == null)
            return "the recording does not say what data it started from";
        if (run.FrameCount == 0)
            return "the recording holds no frames";
        if (run.FrameCount > limits.MaxFrames)
            return $"it holds {run.FrameCount} frames, more than a run can last ({limits.MaxFrames})";
        return null;
    }

    sealed class Reports
    {
        public readonly List<BoardReport> Boards = [];
        public readonly List<string> Achievements = [];
    }

    /// <summary>
    /// The game-services provider of a run played again: signed in, it writes down every report,
    /// by slot, and completes each at once.
    /// </summary>
    sealed class Capture(ServicesSettings settings, Reports reports) : IGameServicesClient
    {
        public bool IsSignedIn => true;
        public void Activate(bool debugLogging, Log log) { }
        public void SignIn(Action<bool> done) => done(true);
        public void SignOut() { }
        public void ShowLeaderboards() { }
        public void ShowAchievements() { }

        public void ReportScore(string boardId, long value, Action<bool> done)
        {
            if (settings.BoardSlotOf(boardId) is { } slot) reports.Boards.Add(new BoardReport(slot, value));
            done(true);
        }

        public void ReportProgress(string achievementId, double percent, Action<bool> done)
        {
            if (percent >= 100 && settings.AchievementSlotOf(achievementId) is { } slot && !reports.Achievements.Contains(slot))
                reports.Achievements.Add(slot);
            done(true);
        }
    }
}
