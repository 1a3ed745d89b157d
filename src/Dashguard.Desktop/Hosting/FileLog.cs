using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// Writes the game's log to a file, one line per event with the time of day. Logging never stops
/// the game: when the file cannot be opened or written (a full disk, a path that is not a file),
/// that is said once on stderr and the log goes on in memory only.
/// </summary>
public sealed class FileLog : IDisposable
{
    StreamWriter? writer;
    readonly TextWriter stderr;

    public string Path { get; }

    public const long MaxBytes = 1 << 20;

    public FileLog(Log log, string path, bool echoWarnings, TextWriter? stderr = null)
    {
        Path = path;
        this.stderr = stderr ?? Console.Error;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            // One older log is kept; a long-lived install does not grow its log without end.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes) File.Move(path, path + ".1", overwrite: true);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            Tell($"dashguard: cannot write the log '{path}': {ex.Message}");
        }
        log.AddSink((level, message) =>
        {
            string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
            if (writer != null)
            {
                try { writer.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {tag}: {message}"); }
                catch (Exception ex) { Drop($"dashguard: the log '{path}' stopped: {ex.Message}"); }
            }
            if (echoWarnings && level >= LogLevel.Warning) Tell($"dashguard: {tag}: {message}");
        });
    }

    void Drop(string why)
    {
        var w = writer;
        writer = null;
        Tell(why);
        try { w?.Dispose(); }
        catch { /* what it still held is lost with the file */ }
    }

    void Tell(string line)
    {
        try { stderr.WriteLine(line); }
        catch { /* nowhere left to say it */ }
    }

    public void Dispose()
    {
        var w = writer;
        writer = null;
        try { w?.Dispose(); }
        catch (Exception ex) { Tell($"dashguard: the log '{Path}' could not be closed: {ex.Message}"); }
    }
}
