using System.Text.Json;
using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Content;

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
    public static List<string> Cached(string cacheDir, Log log)
    {
        string file = Path.Combine(cacheDir, "texts-" + BuildKey() + ".json");
        try
        {
            if (File.Exists(file))
            {
                var cached = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(file));
                if (cached != null && cached.Count > 0) return cached;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warn($"text list: the cached list {file} could not be read ({ex.Message}); collecting it again");
        }
        var texts = Collect();
        try
        {
            Directory.CreateDirectory(cacheDir);
            // Older builds' lists go; the new one is written whole before it takes its name.
            foreach (var old in Directory.EnumerateFiles(cacheDir, "texts-*.json")) File.Delete(old);
            string temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(texts));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"text list: could not cache it in {cacheDir} ({ex.Message}); the next start collects it again");
        }
        return texts;
    }

    /// <summary>The builds of the engine, the game and this program (each assembly's module id).</summary>
    internal static string BuildKey()
    {
        var ids = string.Join(",", new[] { typeof(Engine), typeof(GameScenes), typeof(TextCatalog) }.Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ids)))[..16].ToLowerInvariant();
    }

    public static List<string> Collect(Action<Engine>? extraScenes = null)
    {
        var texts = new List<string>(GameTexts.All());
        // Built as a player first sees them: a character chosen on the command line would close
        // each stage's character select before its texts are read.
        var launch = Launch.Current;
        Launch.Current = new Launch();
        try { Collect(texts, extraScenes); }
        finally { Launch.Current = launch; }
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
    }
}
