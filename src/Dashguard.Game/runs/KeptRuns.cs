using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Game.Runs;

/// <summary>
/// The runs kept in the data folder's <c>runs</c> folder, one recording a run, named
/// <c>scene-yyyyMMdd-HHmmss-fff-score.replay</c>: the best run of each scene (the earliest of equal
/// scores) and the latest few. The desktop's archive writes and prunes them; the runs list reads
/// them by the same rule, so what it calls the best is what is kept as the best.
/// </summary>
public static class KeptRuns
{
    public const string FolderName = "runs";
    public const string Extension = ".replay";
    /// <summary>How many of the latest runs are kept beside the best of each scene.</summary>
    public const int LatestKept = 5;

    /// <summary>One kept run: its file, scene, start (yyyyMMddHHmmssfff, UTC) and score; whether it is its scene's best and one of the latest.</summary>
    public sealed record Run(string Path, string Scene, string Stamp, int Score, bool Best, bool Latest)
    {
        /// <summary>When the run started, in UTC.</summary>
        public DateTime Started => DateTime.ParseExact(Stamp, "yyyyMMddHHmmssfff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
    }

    /// <summary>The kept-runs folder of a data folder.</summary>
    public static string Folder(string dataDir) => System.IO.Path.Combine(dataDir, FolderName);

    /// <summary>The runs folder beside the preferences of <paramref name="prefs"/>, or null for preferences held in memory only.</summary>
    public static string? FolderOf(PreferenceStore prefs) =>
        prefs.FilePath is { } file && System.IO.Path.GetDirectoryName(file) is { Length: > 0 } dir ? Folder(dir) : null;

    /// <summary>A kept run's scene, start and score, read from its name; null for a file that is not one of ours.</summary>
    public static (string Scene, string Stamp, int Score)? Parse(string fileName)
    {
        if (!fileName.EndsWith(Extension, StringComparison.Ordinal)) return null;
        var parts = fileName[..^Extension.Length].Split('-');
        // scene-yyyyMMdd-HHmmss-fff-score; a scene name has no '-'.
        if (parts.Length != 5 || !int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return null;
        string stamp = parts[1] + parts[2] + parts[3];
        if (stamp.Length != 17 || !DateTime.TryParseExact(stamp, "yyyyMMddHHmmssfff", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return null;
        return (parts[0], stamp, score);
    }

    /// <summary>
    /// Every kept run in <paramref name="folder"/>, the latest first, each marked as its scene's best
    /// and as one of the latest; a run that is neither is one the archive drops at its next prune.
    /// A folder that is missing or cannot be read holds none.
    /// </summary>
    public static List<Run> List(string folder, Log? log = null)
    {
        var found = new List<(string Path, string Scene, string Stamp, int Score)>();
        try
        {
            if (Directory.Exists(folder))
                foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
                    if (Parse(System.IO.Path.GetFileName(path)) is { } r) found.Add((path, r.Scene, r.Stamp, r.Score));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"runs: could not list {folder}: {ex.Message}");
        }
        var latest = found.OrderByDescending(r => r.Stamp, StringComparer.Ordinal).Take(LatestKept).Select(r => r.Path).ToHashSet(StringComparer.Ordinal);
        var best = found.GroupBy(r => r.Scene, StringComparer.Ordinal)
            .Select(g => g.OrderByDescending(r => r.Score).ThenBy(r => r.Stamp, StringComparer.Ordinal).First().Path)
            .ToHashSet(StringComparer.Ordinal);
        return found.OrderByDescending(r => r.Stamp, StringComparer.Ordinal).ThenBy(r => r.Path, StringComparer.Ordinal)
            .Select(r => new Run(r.Path, r.Scene, r.Stamp, r.Score, best.Contains(r.Path), latest.Contains(r.Path)))
            .ToList();
    }
}
