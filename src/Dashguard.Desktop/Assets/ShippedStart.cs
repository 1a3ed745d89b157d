using Dashguard.Core;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// What a package ships of its first start's cache beside the rasterised art: the list of the
/// game's texts, the glyph pages drawn from it and the title's prepared pictures, each under the
/// name and in the folder the cache gives it. A start copies into the player's cache folder those
/// it lacks, so a first start reads them as a warm start does instead of building every scene for
/// its texts and laying out every glyph. A file whose name this build or these fonts do not ask
/// for is never read, so a stale one costs its copy and nothing else.
/// </summary>
public static class ShippedStart
{
    /// <summary>The folder under the assets, beside <see cref="ArtLibrary.ShippedCacheFolder"/>.</summary>
    public const string Folder = "start-cache";

    /// <summary>Copies what <paramref name="assetRoot"/> ships and <paramref name="cacheDir"/> lacks; returns how many files were copied.</summary>
    public static int Seed(string assetRoot, string cacheDir, Log log)
    {
        string from = Path.Combine(assetRoot, Folder);
        if (!Directory.Exists(from)) return 0;
        int copied = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(cacheDir, Path.GetRelativePath(from, file));
                if (File.Exists(to)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // Whole or not at all: a start cut short leaves no half file under the cache's name.
                string temp = to + "." + Environment.ProcessId + ".tmp";
                try
                {
                    File.Copy(file, temp, overwrite: true);
                    File.Move(temp, to, overwrite: true);
                }
                catch
                {
                    CheckedFile.TryDelete(temp);
                    throw;
                }
                copied++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"start: the package's start cache could not be copied into {cacheDir} ({ex.Message}); this start makes what it lacks");
        }
        if (copied > 0) log.Info($"start: {copied} files of the package's start cache copied into {cacheDir}");
        return copied;
    }
}
