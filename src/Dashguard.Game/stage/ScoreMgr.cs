using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The run's counters: score, kills, head strikes and the longest combo; pops up each combo bonus.</summary>
public sealed class ScoreMgr : Behaviour
{
    public int headshot;
    public int killedOni;
    public int maxCombo;
    public int score;
    /// <summary>The combo-bonus pop-up; it carries a text.</summary>
    public Template? comboText;
    /// <summary>The screen canvas that parents the pop-up.</summary>
    public GameObject? Canvas;
    [ThreadStatic] public static ScoreMgr? instance;
    static ScoreMgr() => Singletons.Register(() => instance, v => instance = v);

    protected override void Start()
    {
        Singletons.Set(ref instance, this);
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    public void scoreUp(int count, int point, bool isCombo)
    {
        if (isCombo && comboText != null && Canvas != null && Canvas.IsLive)
        {
            var pop = Instantiate(comboText, Canvas.Transform);
            var text = pop.GetComponentInChildren<Text>(includeInactive: true);
            string? line = TextManager.instance == null ? null : BonusLabel(count, point, TextManager.instance.isKor);
            if (text != null && line != null) text.Value = line;
        }
        score += point;
        var pulse = Engine.FindObjectOfType<ScoreText>();
        pulse?.Pulse();
    }

    // A combo of a given length pays the same bonus every time: its line is made once per language.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int count, int point, int language), string> BonusLabels = new();

    static string? BonusLabel(int count, int point, int language)
    {
        if (BonusLabels.TryGetValue((count, point, language), out var line)) return line;
        var label = Content.HudTexts.ComboLabel.For(language);
        if (label == null) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        line = count.ToString(inv) + label + point.ToString(inv);
        if (BonusLabels.Count < 1024) BonusLabels.TryAdd((count, point, language), line);
        return line;
    }

    public void scoreDown(int point) => score -= point;

    public void comboInitialize(int v)
    {
        if (v > maxCombo) maxCombo = v;
    }
}
