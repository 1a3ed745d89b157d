using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Desktop.Hosting;

/// <summary>Writes the game's log to a file, one line per event with the time of day.</summary>
public sealed class FileLog : IDisposable
{
    readonly StreamWriter? writer;

    public string Path { get; }

    public const long MaxBytes = 1 << 20;

    public FileLog(Log log, string path, bool echoWarnings)
    {
        Path = path;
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
            Console.Error.WriteLine($"dashguard: cannot write the log '{path}': {ex.Message}");
        }
        log.AddSink((level, message) =>
        {
            string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
            writer?.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {tag}: {message}");
            if (echoWarnings && level >= LogLevel.Warning) Console.Error.WriteLine($"dashguard: {tag}: {message}");
        });
    }

    public void Dispose() => writer?.Dispose();
}
