using System.Globalization;
using System.Text;

namespace Dashguard.Core;

/// <summary>Where the contents returned by <see cref="DurableFile.Read"/> came from.</summary>
public enum ReadSource
{
    /// <summary>Neither the file nor its backup exists: a first start.</summary>
    Missing,
    /// <summary>The file itself was good.</summary>
    Main,
    /// <summary>The file was unusable or gone; its backup was good and has been put back in place.</summary>
    Backup,
    /// <summary>Nothing usable was found; the caller starts from its defaults.</summary>
    Defaults,
}

/// <summary>The outcome of <see cref="DurableFile.Read"/>.</summary>
/// <param name="Contents">The text of the file that was used, or null when the caller should use its defaults.</param>
/// <param name="Source">Which file the contents came from.</param>
/// <param name="Notice">A message to show the player once, or null when nothing went wrong.</param>
public readonly record struct ReadResult(string? Contents, ReadSource Source, string? Notice);

/// <summary>
/// The one writer for every data file of the game. A save either lands completely or not at all:
/// the new text is flushed to disk in a temp file beside the target and then renamed over it, and the
/// previous good file is kept as <c>&lt;file&gt;.bak</c>. Unusable files are renamed aside, never deleted.
/// Nothing here throws; failures are logged and reported through the return value.
/// </summary>
public static class DurableFile
{
    public const string BackupSuffix = ".bak";
    public const string TempMarker = ".tmp-";
    public const string CorruptMarker = ".corrupt-";

    public const string NoticeRestored =
        "Your saved data could not be read and was set aside; your previous save was restored.";
    public const string NoticeMissingRestored =
        "Your saved data was missing; your previous save was restored.";
    public const string NoticeDefaults =
        "Your saved data could not be read and was set aside; starting again from defaults.";

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="contents"/> (UTF-8, no BOM). Returns false
    /// after logging one warning if anything went wrong; the file on disk is then unchanged.
    /// </summary>
    public static bool Write(string path, string contents, Log log)
    {
        string? temp = null;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            byte[] bytes = StrictUtf8.GetBytes(contents);
            temp = full + TempMarker + Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }

            // Copying (not moving) the current file to .bak keeps a complete file under the real name
            // at every instant; the backup is flushed too, since it is what a later read falls back on.
            if (File.Exists(full))
            {
                string bak = full + BackupSuffix;
                File.Copy(full, bak, overwrite: true);
                using var bs = new FileStream(bak, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                bs.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e)
        {
            log.Warn($"could not save {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch { /* the next read removes leftovers */ }
            }
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/>, falling back on its backup. A file that cannot be read or that
    /// <paramref name="isValid"/> rejects is renamed to <c>&lt;file&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c>
    /// with a warning; a good backup is then copied back under the real name.
    /// </summary>
    public static ReadResult Read(string path, Func<string, bool> isValid, Log log) =>
        Read(path, isValid, log, DateTime.Now);

    /// <param name="now">The time stamped into the names of files set aside.</param>
    internal static ReadResult Read(string path, Func<string, bool> isValid, Log log, DateTime now)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e)
        {
            log.Warn($"could not read {path}: {e.Message}");
            return new ReadResult(null, ReadSource.Defaults, null);
        }
        string bak = full + BackupSuffix;

        RemoveLeftoverTemps(full, log);

        bool mainExisted = File.Exists(full);
        bool mainSetAside = false;
        if (mainExisted)
        {
            if (TryLoad(full, isValid, out string? text, out string reason))
                return new ReadResult(text, ReadSource.Main, null);
            mainSetAside = SetAside(full, reason, now, log);
        }

        if (!File.Exists(bak))
        {
            if (!mainExisted) return new ReadResult(null, ReadSource.Missing, null);
            return new ReadResult(null, ReadSource.Defaults, NoticeDefaults);
        }

        if (TryLoad(bak, isValid, out string? backupText, out string backupReason))
        {
            // If the bad file could not be moved away, writing over it would first copy it onto the
            // good backup; leave both alone and let the caller's next save deal with the main file.
            if (!mainExisted || mainSetAside)
            {
                if (Write(full, backupText!, log)) log.Info($"restored {full} from {bak}");
            }
            return new ReadResult(backupText, ReadSource.Backup, mainExisted ? NoticeRestored : NoticeMissingRestored);
        }

        SetAside(bak, backupReason, now, log);
        return new ReadResult(null, ReadSource.Defaults, NoticeDefaults);
    }

    static bool TryLoad(string file, Func<string, bool> isValid, out string? text, out string reason)
    {
        text = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e)
        {
            reason = "it could not be read: " + e.Message;
            return false;
        }
        if (bytes.Length == 0)
        {
            reason = "it is empty";
            return false;
        }

        // A BOM is tolerated so that a file re-saved by a text editor still loads.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        string decoded;
        try { decoded = StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException)
        {
            reason = "it is not valid UTF-8 text";
            return false;
        }

        bool ok;
        try { ok = isValid(decoded); }
        catch { ok = false; }
        if (!ok)
        {
            reason = "its contents are corrupt or incomplete";
            return false;
        }
        text = decoded;
        reason = "";
        return true;
    }

    /// <summary>Renames a bad file to a name that is not taken yet, so earlier set-aside files survive.</summary>
    static bool SetAside(string file, string reason, DateTime now, Log log)
    {
        string stem = file + CorruptMarker + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        Exception? last = null;
        for (int n = 1; n <= 1000; n++)
        {
            string target = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(file, target, overwrite: false);
                log.Warn($"{file} was set aside because {reason}; it was moved to {target}");
                return true;
            }
            catch (Exception e)
            {
                last = e;
                // Someone created the name between the check and the move: try the next one.
                if (File.Exists(target) && File.Exists(file)) continue;
                break;
            }
        }
        log.Warn($"{file} is unusable because {reason}, and could not be moved aside: {last?.Message ?? "no free name"}");
        return false;
    }

    /// <summary>Temp files are only ever complete after the rename; any left behind come from an interrupted save.</summary>
    static void RemoveLeftoverTemps(string full, Log log)
    {
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(full) + TempMarker;
        try
        {
            foreach (string leftover in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                if (!Path.GetFileName(leftover).StartsWith(prefix, StringComparison.Ordinal)) continue;
                try
                {
                    File.Delete(leftover);
                    log.Info($"removed {leftover} left by an interrupted save");
                }
                catch (Exception e)
                {
                    log.Warn($"could not remove {leftover} left by an interrupted save: {e.Message}");
                }
            }
        }
        catch (Exception e)
        {
            log.Warn($"could not look for leftovers of an interrupted save in {dir}: {e.Message}");
        }
    }
}
