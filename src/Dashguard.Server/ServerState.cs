using System.Collections.Concurrent;

namespace Dashguard.Server;

/// <summary>What every part of one server process shares: its settings, and what it learnt from the store at start.</summary>
public sealed class ServerState(ServerSettings settings)
{
    readonly ConcurrentDictionary<DateOnly, DailyChallenge> days = new();
    string? secret;

    public ServerSettings Settings { get; } = settings;

    /// <summary>The daily challenges' secret: the setting's, or the one kept in the store. Set at start.</summary>
    public string DailySecret
    {
        get => secret ?? throw new InvalidOperationException("the server has not started: no daily secret yet");
        set => secret = value;
    }

    public DailyChallenge Daily(DateOnly day) => days.GetOrAdd(day, d => DailyChallenge.For(DailySecret, d));
}
