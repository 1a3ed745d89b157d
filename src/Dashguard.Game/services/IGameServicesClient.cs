using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// What the game asks of its game-services provider. Completions report success; the game
/// ignores them, but a provider may call them from its own threads, so callers must not touch the
/// scene from inside one.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Makes the client the game's provider; with debug logging it writes what it does to the log.</summary>
    void Activate(bool debugLogging, Log log);

    bool IsSignedIn { get; }

    void SignIn(Action<bool> done);

    void SignOut();

    void ReportScore(string boardId, long value, Action<bool> done);

    /// <summary>Progress in percent; 100 unlocks.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> done);

    void ShowLeaderboards();

    void ShowAchievements();
}
