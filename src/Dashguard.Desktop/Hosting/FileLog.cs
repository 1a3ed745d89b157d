using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// Writes the game's log to a file, one line per event with the time of day. Logging never stops
/// the game: when the file cannot be opened or written (a full disk, a path that is not a file),
/// that is said once on stderr and the log goes on in memory only. The file is opened as the data
/// files are: never through a link and never into a pipe (where the start would wait for a reader);
/// in the game's own folder whatever else stands at the log's name is set aside like a damaged save.
/// </summary>
public sealed class FileLog : IDisposable
{
    StreamWriter? writer;
    readonly TextWriter stderr;

    public string Path { get; }

    public const long MaxBytes = 1 << 20;

    /// <param name="ownFolder">The log is the game's own file in its data folder (not one named on the command line): what is not a regular file there is set aside.</param>
    public FileLog(Log log, string path, bool echoWarnings, TextWriter? stderr = null, bool ownFolder = false)
    {
        Path = path;
        this.stderr = stderr ?? Console.Error;
        var notes = new Log();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            // One older log is kept; a long-lived install does not grow its log without end. Only a
            // regular file is moved: a link's target is no log of ours.
            if (DurableFile.NotAPlainFile(path) == null && File.Exists(path) && new FileInfo(path).Length > MaxBytes) File.Move(path, path + ".1", overwrite: true);
            writer = new StreamWriter(DurableFile.OpenForAppend(path, setAsideOthers: ownFolder, notes)) { AutoFlush = true };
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
        // What was set aside to open it is the log's first line.
        foreach (var line in notes.Lines) log.Warn("log: " + line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..]);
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
