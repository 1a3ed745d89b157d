using System.Globalization;
using System.Text;

namespace Dashguard.Core;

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

    /// <summary>How every failed save starts in the log, so a host can tell the player of it.</summary>
    public const string SaveFailedPrefix = "could not save ";

    public const string NoticeSaveFailed =
        "Your progress could not be saved; it is kept for now and saving will be tried again.";

    /// <summary>Which of the notices above a message is, so the game can say it in the player's language.</summary>
    public static DataNotice NoticeOf(string? notice) => notice switch
    {
        null => DataNotice.None,
        NoticeRestored => DataNotice.Restored,
        NoticeMissingRestored => DataNotice.MissingRestored,
        NoticeDefaults => DataNotice.Defaults,
        _ => DataNotice.SaveFailed,
    };

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="contents"/> (UTF-8, no BOM). Returns false
    /// after logging one warning if anything went wrong; the file on disk is then unchanged.
    /// </summary>
    public static bool Write(string path, string contents, Log log) => Write(path, contents, log, backUp: true);

    static bool Write(string path, string contents, Log log, bool backUp)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = StrictUtf8.GetBytes(contents);

            // The current file becomes the backup before it is replaced. The backup is written as a new
            // file of our own (never copied with the original's mode, which may be read-only) and put in
            // place by a rename, so a kill at any instant leaves a complete backup, old or new.
            if (backUp && KindOf(full) == EntryKind.File)
            {
                // The folder is flushed once, after the main file's rename, for both renames.
                try { ReplaceWith(full + BackupSuffix, File.ReadAllBytes(full), syncFolder: false); }
                catch (Exception e)
                {
                    // The save itself still goes ahead: the new file is complete before it replaces
                    // the old one, and the older backup (if any) is left as it was.
                    log.Warn($"could not back up {path} before saving: {e.Message}");
                }
            }

            ReplaceWith(full, bytes, syncFolder: true);
            return true;
        }
        catch (Exception e)
        {
            log.Warn($"{SaveFailedPrefix}{path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="path"/> whole or not at all, with no backup
    /// and no lock (a file the game writes once for someone else: a report); throws when it cannot,
    /// leaving what was there and no temp file.
    /// </summary>
    public static void WriteWhole(string path, byte[] bytes) => ReplaceWith(Path.GetFullPath(path), bytes, syncFolder: true);

    /// <summary>
    /// As <see cref="WriteWhole(string, byte[])"/>, for a secret (a sign-in token): on Unix the file
    /// is only ever readable by its owner (mode 0600, from the moment it is made, before a byte is
    /// written); on Windows the user's own data folder already keeps it to its owner.
    /// </summary>
    public static void WriteSecret(string path, byte[] bytes) => ReplaceWith(Path.GetFullPath(path), bytes, syncFolder: true, ownerOnly: true);

    /// <summary>
    /// Saves <paramref name="path"/> with contents built from what is on disk at that moment: the
    /// current text of the file, when <paramref name="isValid"/> accepts it (else null), is given to
    /// <paramref name="build"/>, whose result is written. A current file that is not valid is set
    /// aside rather than made the backup, so the good backup survives. Another copy of the game
    /// saving the same file waits for this one (a lock beside the file), so two read-merge-writes
    /// never interleave.
    /// </summary>
    public static bool Update(string path, Func<string, bool> isValid, Func<string?, string> build, Log log) =>
        Update(path, isValid, build, log, DateTime.Now);

    internal static bool Update(string path, Func<string, bool> isValid, Func<string?, string> build, Log log, DateTime now)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e)
        {
            log.Warn($"{SaveFailedPrefix}{path}: {e.Message}");
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception) { /* the write below says why */ }
        using FileStream? held = TakeLock(full + LockSuffix, log);
        string? current = null;
        bool backUp = true;
        if (KindOf(full) == EntryKind.File && !TryLoad(full, isValid, out current, out string reason))
        {
            // Damaged since it was loaded (or never readable): kept aside, and the backup left alone.
            SetAside(full, reason, now, log);
            backUp = false;
        }
        string contents;
        try { contents = build(current); }
        catch (Exception e)
        {
            log.Warn($"could not prepare {path} for saving: {e.Message}");
            return false;
        }
        return Write(full, contents, log, backUp);
    }

    public const string LockSuffix = ".lock";

    /// <summary>An exclusive lock on a small file beside the data file; null (and a note) if it cannot be had soon.</summary>
    static FileStream? TakeLock(string lockPath, Log log)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // On Linux FileShare.None takes an advisory lock that other copies of the game honour.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.ElapsedMilliseconds < 2000 && File.Exists(lockPath))
            {
                Thread.Sleep(5);
            }
            catch (Exception e)
            {
                // Only a second copy of the game saving at the same instant needs the lock; the save
                // itself will say if the folder cannot be written.
                log.Once("lock:" + lockPath, LogLevel.Info, $"could not lock {lockPath} ({e.Message}); saving without it");
                return null;
            }
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to a temp file beside <paramref name="target"/>, flushes it to disk, renames it over the target and flushes the folder.</summary>
    static void ReplaceWith(string target, byte[] bytes, bool syncFolder, bool ownerOnly = false)
    {
        string temp = target + TempMarker + Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture);
        try
        {
            var how = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) how.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, how))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            temp = "";
            if (syncFolder) SyncFolder(Path.GetDirectoryName(target));
        }
        finally
        {
            if (temp.Length > 0)
            {
                try { File.Delete(temp); }
                catch { /* the next read removes leftovers */ }
            }
        }
    }

    /// <summary>What is at a path: nothing, a regular file (or a link to one), or something else (a folder, a pipe, a device).</summary>
    internal enum EntryKind { Absent, File, Other }

    internal static EntryKind KindOf(string full)
    {
        if (Directory.Exists(full)) return EntryKind.Other;
        if (!File.Exists(full)) return EntryKind.Absent;
        int type = Native.FileType(full);
        // 0 means the type could not be asked for; File.Exists has already ruled out folders.
        return type == 0 || type == Native.RegularFile ? EntryKind.File : EntryKind.Other;
    }

    /// <summary>Flushes the folder holding <paramref name="path"/>, so a rename into it is on disk.</summary>
    public static void SyncFolderOf(string path) => SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)));

    static void SyncFolder(string? dir)
    {
        if (string.IsNullOrEmpty(dir)) return;
        // The rename is only durable once the folder's own entry list reaches the disk.
        Native.SyncFolder(dir);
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

        // A kill during a save leaves the main file's temp; one during the backup's write leaves the backup's.
        RemoveLeftoverTemps(full, log);
        RemoveLeftoverTemps(bak, log);

        // Anything at the path that is not a regular file (a folder, a pipe) is set aside like a corrupt file.
        EntryKind mainKind = KindOf(full);
        bool mainExisted = mainKind != EntryKind.Absent;
        bool mainSetAside = false;
        if (mainKind == EntryKind.File)
        {
            if (TryLoad(full, isValid, out string? text, out string reason))
                return new ReadResult(text, ReadSource.Main, null);
            mainSetAside = SetAside(full, reason, now, log);
        }
        else if (mainKind == EntryKind.Other)
        {
            mainSetAside = SetAside(full, "it is not a regular file", now, log);
        }

        EntryKind bakKind = KindOf(bak);
        if (bakKind != EntryKind.File)
        {
            if (bakKind == EntryKind.Other) SetAside(bak, "it is not a regular file", now, log);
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

    /// <summary>
    /// What <see cref="Read"/> would give, with nothing on disk changed: the file when it is good,
    /// else its backup when that is good, else nothing. Nothing is set aside, restored or removed,
    /// and no notice is made (someone else's run on a copy, such as a replay, looks at a folder this way).
    /// </summary>
    public static ReadResult Peek(string path, Func<string, bool> isValid, Log log)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e)
        {
            log.Warn($"could not read {path}: {e.Message}");
            return new ReadResult(null, ReadSource.Defaults, null);
        }
        bool any = false;
        foreach (var (file, source) in new[] { (full, ReadSource.Main), (full + BackupSuffix, ReadSource.Backup) })
        {
            var kind = KindOf(file);
            any |= kind != EntryKind.Absent;
            if (kind == EntryKind.File && TryLoad(file, isValid, out string? text, out _)) return new ReadResult(text, source, null);
        }
        return new ReadResult(null, any ? ReadSource.Defaults : ReadSource.Missing, null);
    }

    /// <summary>
    /// Why <paramref name="path"/> is not a plain file that can be written in place: "a link", "a
    /// pipe", "a folder", "a device"; null when nothing is there or it is a regular file. Links are
    /// not followed: a link is what is there.
    /// </summary>
    public static string? NotAPlainFile(string path)
    {
        string full = Path.GetFullPath(path);
        int type = Native.FileType(full, followLinks: false);
        if (type == 0)
        {
            // Unknown (not Linux, or nothing there): .NET's own view.
            var info = new FileInfo(full);
            if (info.LinkTarget != null) return "a link";
            if (Directory.Exists(full)) return "a folder";
            return null;
        }
        return type switch
        {
            Native.RegularFile => null,
            Native.Link => "a link",
            0x4000 => "a folder",
            0x1000 => "a pipe",
            0xC000 => "a socket",
            _ => "a device",
        };
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending (a log), made if missing, as the data files are
    /// handled: never through a link and never into a pipe or a device, and without waiting on a
    /// pipe that has no reader. When <paramref name="setAsideOthers"/> is set (a file of the game's
    /// own folder), whatever else is at the path is set aside like a corrupt file and a new file made;
    /// otherwise it is refused. Throws <see cref="IOException"/> with the reason when the file cannot be had.
    /// </summary>
    /// <param name="log">Where a set-aside is told.</param>
    public static FileStream OpenForAppend(string path, bool setAsideOthers, Log log) =>
        OpenForAppend(path, setAsideOthers, log, DateTime.Now);

    internal static FileStream OpenForAppend(string path, bool setAsideOthers, Log log, DateTime now)
    {
        string full = Path.GetFullPath(path);
        for (int attempt = 0; ; attempt++)
        {
            string? what;
            if (Native.CanOpenForAppend)
            {
                int fd = Native.OpenForAppend(full, out int errno, out int type, out _);
                if (fd >= 0 && type == Native.RegularFile)
                    return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
                if (fd >= 0) Native.CloseDescriptor(fd);
                what = fd >= 0 ? NotAPlainFile(full) ?? "not a regular file"
                    : errno == Native.ErrLoop ? "a link"
                    : errno == Native.ErrNoDeviceOrAddress ? "a pipe"
                    : errno == Native.ErrIsDirectory ? "a folder"
                    : null;
                if (what == null) throw new IOException(Native.Describe(errno));
            }
            else
            {
                what = NotAPlainFile(full);
                if (what == null) return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
            }
            if (!setAsideOthers || attempt > 0) throw new IOException($"'{full}' is {what}, not a regular file");
            if (!SetAside(full, $"it is {what}, not a regular file", now, log)) throw new IOException($"'{full}' is {what} and could not be moved aside");
        }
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
                if (Directory.Exists(file)) Directory.Move(file, target);
                else File.Move(file, target, overwrite: false);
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
