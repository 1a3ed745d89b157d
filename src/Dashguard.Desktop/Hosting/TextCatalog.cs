using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Content;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// Every string the game can show: its string tables, and the texts of every scene as built. The
/// glyph atlases are made from these at start.
/// </summary>
public static class TextCatalog
{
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
