using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The comfort settings, over the settings screen: screen motion, flashes, interface scale and the
/// sound while the window is left, each a row of choices with the chosen one lit. A press stores
/// the choice at once and the game shows it at once. The back key or the close button shuts it.
/// </summary>
public sealed class ComfortPanel : Behaviour
{
    /// <summary>Above the settings screen, below the data-reset question and the curtain.</summary>
    public const int SortingOrder = 920;

    static readonly Color Lit = Color.Hex("#ffd36e"), Unlit = Color.Hex("#3a3566"), LitInk = Color.Hex("#2a1830"), Ink = Color.White;

    /// <summary>One stored choice: its key, the value of each button, and the buttons' faces.</summary>
    sealed class Row
    {
        public string Key = "";
        public int[] Values = Array.Empty<int>();
        public Func<PreferenceStore, int> Read = _ => 0;
        public readonly List<(Image Face, Text Caption)> Choices = new();
    }

    readonly List<Row> rows = new();

    /// <summary>The open panel of this engine, or null.</summary>
    public static ComfortPanel? Current(Engine engine) => engine.FindObjectOfType<ComfortPanel>();

    public static ComfortPanel Open(Engine engine)
    {
        var open = Current(engine);
        if (open != null) return open;
        SoundManager.instance?.select();
        var root = Canvas.CreateScreen("ComfortPanel", SortingOrder);
        var panel = root.AddComponent(new ComfortPanel());
        var c = root.Transform;
        // The veil takes every press, so nothing of the settings underneath fires.
        Ui.Panel(Ui.At(c, "veil", new Vector2(800, 450), new Vector2(1600, 900)), new Color(0.03f, 0.02f, 0.08f, 0.8f));
        Ui.Panel(Ui.At(c, "frame", new Vector2(800, 455), new Vector2(1280, 640)), Color.Hex("#1e1530f0"), Sprite.Shape("roundrect"));
        Words(c, "heading", new Vector2(800, 715), new Vector2(900, 70), ComfortTexts.Heading, 48, Color.Hex("#ffd36e"));

        panel.AddRow(c, "motion", 610, ComfortTexts.Motion, Comfort.motionKey, Comfort.Motion,
            (Comfort.MotionFull, ComfortTexts.Full), (Comfort.MotionReduced, ComfortTexts.Reduced), (Comfort.MotionOff, ComfortTexts.Off));
        panel.AddRow(c, "flashes", 510, ComfortTexts.Flashes, Comfort.flashKey, Comfort.Flash,
            (Comfort.FlashFull, ComfortTexts.Full), (Comfort.FlashReduced, ComfortTexts.Reduced));
        panel.AddRow(c, "uiScale", 410, ComfortTexts.UiScale, Comfort.uiScaleKey, Comfort.UiScalePercent,
            (100, ComfortTexts.Percent100), (125, ComfortTexts.Percent125), (150, ComfortTexts.Percent150));
        panel.AddRow(c, "awaySound", 310, ComfortTexts.AwaySound, Comfort.unfocusedSoundKey, Comfort.UnfocusedSound,
            (Comfort.SoundKeep, ComfortTexts.Keep), (Comfort.SoundLower, ComfortTexts.Lower), (Comfort.SoundMute, ComfortTexts.Mute));

        Ui.Button(c, "close", new Vector2(800, 195), new Vector2(260, 76), ComfortTexts.Close.Kor, ComfortTexts.Close.Eng, ComfortTexts.Close.Jap,
            panel.Close, Color.Hex("#7a2e3a"));
        engine.Register(root);
        return panel;
    }

    static Text Words(Transform parent, string name, Vector2 centre, Vector2 size, HudTexts.Words w, float fontSize, Color color, TextAlign align = TextAlign.Center) =>
        Ui.Localised(Ui.At(parent, name, centre, size), w.Kor, w.Eng, w.Jap, fontSize, color, align);

    void AddRow(Transform c, string name, float y, HudTexts.Words label, string key, Func<PreferenceStore, int> read, params (int Value, HudTexts.Words Words)[] choices)
    {
        Words(c, name + "Label", new Vector2(405, y), new Vector2(450, 70), label, 36, Ink, TextAlign.Left);
        var row = new Row { Key = key, Values = choices.Select(ch => ch.Value).ToArray(), Read = read };
        for (int i = 0; i < choices.Length; i++)
        {
            int value = choices[i].Value;
            var w = choices[i].Words;
            var b = Ui.Button(c, name + i, new Vector2(820 + i * 200, y), new Vector2(184, 72), w.Kor, w.Eng, w.Jap, () => Choose(key, value), Unlit);
            var face = b.GetComponent<Image>()!;
            var caption = b.GameObject.Transform.Find("caption")!.GameObject.GetComponent<Text>()!;
            caption.FontSize = 30;
            row.Choices.Add((face, caption));
        }
        rows.Add(row);
    }

    void Choose(string key, int value)
    {
        SoundManager.instance?.select();
        Engine.Prefs.SetInt(key, value);
    }

    public void Close()
    {
        SoundManager.instance?.select();
        Destroy(GameObject);
    }

    protected override void Update()
    {
        foreach (var row in rows)
        {
            int chosen = row.Read(Engine.Prefs);
            for (int i = 0; i < row.Choices.Count; i++)
            {
                bool lit = row.Values[i] == chosen;
                row.Choices[i].Face.Color = lit ? Lit : Unlit;
                row.Choices[i].Caption.Color = lit ? LitInk : Ink;
            }
        }
    }
}
