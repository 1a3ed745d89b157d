using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The game-services provider of the desktop build: it keeps the player's best values and
/// unlocks in a profile in the data folder and shows them on in-game screens. Like an online
/// provider it only records while the player is signed in, keeps the better of two values (lower
/// for the stage-3 time), keeps an achievement's first unlock time, and refuses ids the build does
/// not know. It runs on the main loop and completes every call at once.
/// </summary>
public sealed class LocalGameServicesClient : IGameServicesClient
{
    readonly Engine engine;
    readonly Func<DateTime> utcNow;
    Log log;
    bool activated, debug;

    /// <param name="utcNow">The clock stamped on unlocks; the system's UTC clock unless a test gives one.</param>
    public LocalGameServicesClient(Engine engine, ServicesSettings settings, Func<DateTime>? utcNow = null)
    {
        this.engine = engine;
        Settings = settings;
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        log = engine.Log;
        Profile = ServicesProfile.Load(DataFolderOf(engine.Prefs), log);
    }

    public ServicesSettings Settings { get; }
    public ServicesProfile Profile { get; }
    public bool IsActivated => activated;
    public bool IsSignedIn => Profile.SignedIn;

    /// <summary>The folder of the preference file, or null when preferences live in memory.</summary>
    public static string? DataFolderOf(PreferenceStore prefs) =>
        prefs.FilePath is { } file ? Path.GetDirectoryName(Path.GetFullPath(file)) : null;

    public void Activate(bool debugLogging, Log log)
    {
        this.log = log;
        debug = debugLogging;
        activated = true;
        Note($"activated; profile {Profile.FilePath ?? "in memory"} ({Profile.Source}), signed {(IsSignedIn ? "in" : "out")}");
    }

    public void SignIn(Action<bool> done)
    {
        if (!Ready("sign-in")) { done(false); return; }
        if (!Profile.SignedIn)
        {
            Profile.SignedIn = true;
            Profile.Save(log);
        }
        Note("signed in");
        done(true);
    }

    public void SignOut()
    {
        if (!Ready("sign-out") || !Profile.SignedIn) return;
        Profile.SignedIn = false;
        Profile.Save(log);
        Note("signed out");
    }

    public void ReportScore(string boardId, long value, Action<bool> done)
    {
        if (!Ready("score")) { done(false); return; }
        var slot = Settings.BoardSlotOf(boardId);
        if (slot == null)
        {
            log.Warn($"game services: no leaderboard has the id \"{boardId}\"; the score {value} is dropped");
            done(false);
            return;
        }
        if (!Profile.SignedIn)
        {
            Note($"score {value} for {slot} not kept: signed out");
            done(false);
            return;
        }
        bool better = Profile.OfferScore(slot, value, lowerIsBetter: slot == ServicesSettings.FastestTimeSlot);
        bool saved = !better || Profile.Save(log);
        Note($"score {value} for {slot} ({boardId}): {(better ? "new best" : "not better than " + BestText(slot))}");
        done(saved);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        if (!Ready("achievement")) { done(false); return; }
        var slot = Settings.AchievementSlotOf(achievementId);
        if (slot == null)
        {
            log.Warn($"game services: no achievement has the id \"{achievementId}\"; the report is dropped");
            done(false);
            return;
        }
        if (!Profile.SignedIn)
        {
            Note($"achievement {slot} not kept: signed out");
            done(false);
            return;
        }
        bool changed = Profile.ReportProgress(slot, percent, utcNow());
        bool saved = !changed || Profile.Save(log);
        Note($"achievement {slot} ({achievementId}) at {percent}%{(changed ? "" : ", already recorded")}");
        done(saved);
    }

    public void ShowLeaderboards()
    {
        if (!Ready("leaderboard screen") || ServicesOverlay.IsOpen(engine)) return;
        engine.Register(LeaderboardScreen.Create(this));
    }

    public void ShowAchievements()
    {
        if (!Ready("achievement screen") || ServicesOverlay.IsOpen(engine)) return;
        engine.Register(AchievementScreen.Create(this));
    }

    string BestText(string slot) => Profile.TryGetBest(slot, out long b) ? b.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";

    bool Ready(string what)
    {
        if (activated) return true;
        log.Once("services-not-activated", LogLevel.Warning, $"game services: {what} asked before the client was activated; ignored");
        return false;
    }

    void Note(string message)
    {
        if (debug) log.Debug("game services: " + message);
    }
}
