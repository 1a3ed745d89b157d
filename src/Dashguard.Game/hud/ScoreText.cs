using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The score line (the time on the train stage), with a short size pulse whenever score is added.</summary>
public sealed class ScoreText : Behaviour
{
    public Text? Txt;
    public float delay = 0.005f;

    static bool IsStage3(string scene) => scene is "Main3" or "Main3_EZ" or "Main3_H";

    protected override void Start() => Txt = GetComponent<Text>();

    protected override void Update()
    {
        if (Txt == null) return;
        if (IsStage3(Scenes.ActiveScene))
        {
            int lang = TextManager.instance != null ? TextManager.instance.isKor : 1;
            int t = GameManager.instance?.trainTime ?? 0;
            string? u1 = Content.HudTexts.Minutes.For(lang);
            string? u2 = Content.HudTexts.Seconds.For(lang);
            if (u1 != null) Txt.Value = "Time : " + (t / 60) + u1 + (t % 60) + u2;
        }
        else
        {
            int score = ScoreMgr.instance?.score ?? 0;
            if (score != shown || Txt.Value.Length == 0)
            {
                // The line is rebuilt only when the score changes, so a steady frame allocates nothing.
                shown = score;
                Txt.Value = "Score : " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    int shown = -1;

    /// <summary>The score pulse: up to 280 and back to 250 in steps of 2.</summary>
    public IEnumerator<Wait> size()
    {
        if (IsStage3(Scenes.ActiveScene) || Txt == null) yield break;
        while (Txt.FontSize < 280)
        {
            Txt.FontSize += 2;
            yield return Wait.Seconds(delay);
        }
        while (Txt.FontSize > 250)
        {
            Txt.FontSize -= 2;
            yield return Wait.Seconds(delay);
        }
    }
}
