using Dashguard.Core;

namespace Dashguard.Game.Tests.Services;

/// <summary>A provider at the edge of the process: it writes down every call and answers as told.</summary>
sealed class RecordingClient : IGameServicesClient
{
    public readonly List<string> Calls = new();
    public bool SignedIn;
    /// <summary>What sign-ins and reports answer.</summary>
    public bool Succeeds = true;
    /// <summary>Answer from another thread, as an online provider does.</summary>
    public bool CompletesOnOtherThread;

    public bool IsSignedIn => SignedIn;

    public void Activate(bool debugLogging, Log log) => Calls.Add($"Activate {debugLogging}");

    public void SignIn(Action<bool> done)
    {
        Calls.Add("SignIn");
        if (Succeeds) SignedIn = true;
        Complete(done);
    }

    public void SignOut()
    {
        Calls.Add("SignOut");
        SignedIn = false;
    }

    public void ReportScore(string boardId, long value, Action<bool> done)
    {
        Calls.Add($"Score {boardId} {value}");
        Complete(done);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        Calls.Add($"Progress {achievementId} {percent}");
        Complete(done);
    }

    public void ShowLeaderboards() => Calls.Add("ShowLeaderboards");

    public void ShowAchievements() => Calls.Add("ShowAchievements");

    void Complete(Action<bool> done)
    {
        bool ok = Succeeds;
        if (CompletesOnOtherThread) Task.Run(() => done(ok)).Wait();
        else done(ok);
    }
}
