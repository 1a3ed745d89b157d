using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>The score line (the time on the train stage), with a short size pulse whenever score is added.</summary>
public sealed class ScoreText : Behaviour
{
    public Text? Txt;
    public float delay = 0.005f;

    protected override void Start() => Txt = GetComponent<Text>();

    protected override void Update()
    {
        if (Txt == null) return;
        if (StageTable.IsRace(Scenes.ActiveScene))
        {
            int lang = TextManager.instance != null ? TextManager.instance.isKor : 1;
            int t = GameManager.instance?.trainTime ?? 0;
            // The time line too is rebuilt only when the time or the language changes.
            if (t == shown && lang == shownLanguage && Txt.Value.Length > 0) return;
            string? u1 = Content.HudTexts.Minutes.For(lang);
            string? u2 = Content.HudTexts.Seconds.For(lang);
            if (u1 == null) return;
            shown = t;
            shownLanguage = lang;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Txt.Value = "Time : " + (t / 60).ToString(inv) + u1 + (t % 60).ToString(inv) + u2;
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

    int shown = -1, shownLanguage = -1;

    Coroutine? pulse;

    /// <summary>
    /// A score was added: the pulse starts again from the size the line has now. One pulse at a
    /// time: pulses laid over each other in a long fight kept pushing the size up and down against
    /// each other, and those that never saw 250 again ran for good (thousands after ten minutes).
    /// </summary>
    public void Pulse()
    {
        StopCoroutine(pulse);
        pulse = StartCoroutine(size());
    }

    /// <summary>The score pulse: up to 280 and back to 250 in steps of 2. Every score starts one, so it is a routine of steps that allocates nothing.</summary>
    public IEnumerator<Wait> size() => Steps<(ScoreText t, bool shrinking)>.Start((this, false), PulseSteps);

    static readonly Step<(ScoreText t, bool shrinking)> PulseSteps = static (ref (ScoreText t, bool shrinking) s, int step) =>
    {
        var txt = s.t.Txt;
        if (step == 0 && (StageTable.IsRace(s.t.Scenes.ActiveScene) || txt == null)) return null;
        if (!s.shrinking)
        {
            if (txt!.FontSize < 280)
            {
                txt.FontSize += 2;
                return Wait.Seconds(s.t.delay);
            }
            s.shrinking = true;
        }
        if (txt!.FontSize > 250)
        {
            txt.FontSize -= 2;
            return Wait.Seconds(s.t.delay);
        }
        return null;
    };
}
