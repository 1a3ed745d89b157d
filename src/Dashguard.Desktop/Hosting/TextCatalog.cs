using System.Globalization;
using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Content;
using Dashguard.Game.Runs;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// Every string the game can show: its string tables, and the texts of every scene as built. The
/// glyph atlases are made from these at start. Building every scene (with its music) takes about
/// half a second, so the list is kept in the cache folder under a key made of the builds of the
/// game's assemblies: a new build of any of them collects it afresh.
/// </summary>
public static class TextCatalog
{
    /// <summary>The list from the cache when it belongs to this build, else collected and cached.</summary>
    /// <remarks>
    /// The file is the number of texts, then each text, each ended by a NUL (no text holds one):
    /// read without a parser, which the first frame would otherwise wait for, and a file cut short
    /// shows as a count that does not match.
    /// </remarks>
    public static List<string> Cached(string cacheDir, Log log)
    {
        string file = Path.Combine(cacheDir, "texts-" + BuildKey() + ".txt");
        try
        {
            if (File.Exists(file))
            {
                if (Parse(File.ReadAllText(file)) is { } cached) return cached;
                log.Warn($"text list: the cached list {file} is damaged; collecting it again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"text list: the cached list {file} could not be read ({ex.Message}); collecting it again");
        }
        var texts = Collect();
        try
        {
            Directory.CreateDirectory(cacheDir);
            // Older builds' lists go; the new one is written whole before it takes its name.
            foreach (var old in Directory.EnumerateFiles(cacheDir, "texts-*.*")) File.Delete(old);
            string temp = file + ".tmp";
            File.WriteAllText(temp, Format(texts));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"text list: could not cache it in {cacheDir} ({ex.Message}); the next start collects it again");
        }
        return texts;
    }

    internal static string Format(List<string> texts)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(texts.Count).Append('\0');
        // A NUL inside a text would split it; the game's texts have none, and a stray one is dropped.
        foreach (var t in texts) sb.Append(t.Replace("\0", "")).Append('\0');
        return sb.ToString();
    }

    /// <summary>The texts of a cache file, or null when it is empty, damaged or cut short.</summary>
    internal static List<string>? Parse(string content)
    {
        var parts = content.Split('\0');
        // The last part is what follows the final NUL: nothing in a whole file.
        if (parts.Length < 2 || parts[^1].Length != 0 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, null, out int count)) return null;
        if (count == 0 || count != parts.Length - 2) return null;
        return new List<string>(parts[1..^1]);
    }

    /// <summary>The builds of the engine, the game and this program (each assembly's module id).</summary>
    internal static string BuildKey()
    {
        var ids = string.Join(",", new[] { typeof(Engine), typeof(GameScenes), typeof(TextCatalog) }.Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));
        // A plain checksum of the ids: a cache name, not a seal (and no crypto library to load at start).
        return Dashguard.Desktop.Assets.CheckedFile.Checksum(System.Text.Encoding.UTF8.GetBytes(ids)).ToString("x16", CultureInfo.InvariantCulture);
    }

    public static List<string> Collect(Action<Engine>? extraScenes = null)
    {
        var texts = new List<string>(GameTexts.All());
        // Built as a player first sees them: a character chosen on the command line would close
        // each stage's character select before its texts are read.
        var launch = Launch.Current;
        Launch.Current = new Launch();
        // The viewer built for its texts must not take the run a replay asked it to show.
        var watch = Watch.Next;
        Watch.Next = null;
        try { Collect(texts, extraScenes); }
        finally
        {
            Launch.Current = launch;
            Watch.Next = watch;
        }
        return texts;
    }

    static void Collect(List<string> texts, Action<Engine>? extraScenes)
    {
        var host = new HeadlessHost(log: new Log());
        GameScenes.RegisterAll(host.Engine);
        extraScenes?.Invoke(host.Engine);
        foreach (var name in host.Engine.Scenes.Names.ToList())
        {
            host.Load(name);
            foreach (var go in host.Engine.Objects)
                foreach (var c in go.Components)
                {
                    if (c is Text t && t.Value.Length > 0) texts.Add(t.Value);
                    // A placed text shows one of its three versions, whichever language is chosen.
                    if (c is TextCtrl ctrl) { texts.Add(ctrl.kor); texts.Add(ctrl.eng); texts.Add(ctrl.jap); }
                }
        }
        // The last scene built ends as in play, so the game's singletons let go of it and this
        // engine (with the music it made) does not outlive the list.
        host.Close();
    }
}
