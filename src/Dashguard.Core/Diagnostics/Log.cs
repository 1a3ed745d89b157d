namespace Dashguard.Core;

/// <summary>
/// The game's log: one line per event. Sinks receive every line; the desktop host adds a file sink,
/// tests read <see cref="Lines"/>. Writing to the log never throws into the game. Workers write to
/// it too (the glyph pages read while the window opens, music made in the background): one line at
/// a time goes in, whole, in the order written.
/// </summary>
public sealed class Log
{
    readonly List<Action<LogLevel, string>> sinks = new();
    readonly List<string> recent = new();
    readonly HashSet<string> onceKeys = new();

    /// <summary>How many of the latest lines are kept in memory for tests and the notice overlay.</summary>
    public int Keep { get; set; } = 500;

    public IReadOnlyList<string> Lines => recent;
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (recent) sinks.Add(sink);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line only the first time its key is seen (a missing device is said once, not every frame).</summary>
    public void Once(string key, LogLevel level, string message)
    {
        lock (recent)
            if (onceKeys.Add(key)) Write(level, message);
    }

    public void Write(LogLevel level, string message)
    {
        lock (recent) WriteLocked(level, message);
    }

    void WriteLocked(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) WarningCount++;
        if (level == LogLevel.Error) ErrorCount++;
        string line = level switch
        {
            LogLevel.Debug => "debug: ",
            LogLevel.Info => "info: ",
            LogLevel.Warning => "warning: ",
            _ => "error: ",
        } + message;
        if (recent.Count >= Keep) recent.RemoveAt(0);
        recent.Add(line);
        foreach (var sink in sinks)
        {
            try { sink(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    public bool Contains(string fragment)
    {
        lock (recent)
            foreach (var l in recent) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}
