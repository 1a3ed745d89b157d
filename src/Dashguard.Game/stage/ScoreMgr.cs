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
    public static ScoreMgr? instance;

    protected override void Start()
    {
        instance = this;
    }

    public void scoreUp(int count, int point, bool isCombo)
    {
        if (isCombo && comboText != null && Canvas != null && Canvas.IsLive)
        {
            var pop = Instantiate(comboText, Canvas.Transform);
            var text = pop.GetComponentInChildren<Text>(includeInactive: true);
            string? label = TextManager.instance == null ? null : Content.HudTexts.ComboLabel.For(TextManager.instance.isKor);
            if (text != null && label != null) text.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture) + label + point.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        score += point;
        var pulse = Engine.FindObjectOfType<ScoreText>();
        if (pulse != null) pulse.StartCoroutine(pulse.size());
    }

    public void scoreDown(int point) => score -= point;

    public void comboInitialize(int v)
    {
        if (v > maxCombo) maxCombo = v;
    }
}
