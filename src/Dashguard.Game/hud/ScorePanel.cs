using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;
using static Dashguard.Game.Content.HudTexts;

namespace Dashguard.Game;

/// <summary>
/// The result panel at the end of a run: stores and reports the new records at once, then counts
/// the numbers up with a tick in real time (the game's clock stands still by then) and shows the
/// best-record mark. A second start for the same run does nothing, so nothing is counted or stored twice.
/// </summary>
public sealed class ScorePanel : Behaviour
{
    /// <summary>
    /// Selects only what is displayed: the time line instead of the count-up. Records are chosen by
    /// scene name, so the flag has to agree with the scene.
    /// </summary>
    public bool isTrain;
    public GameObject? bestScore;
    /// <summary>
    /// Raised by a new score or time, not by a new combo record, and read once at the end to show
    /// bestScore.
    /// </summary>
    public bool isBest;
    public Text? bonusText1, bonusText2;
    /// <summary>
    /// Real seconds per counting step: 100 kills take 50 steps, so about 1.5 seconds.
    /// </summary>
    public float textDelay = 0.03f;
    /// <summary>
    /// Points per head strike. The score climbs by 25 a step, so this and maxComboScore must be
    /// multiples of 25 for the count to stop exactly on its target.
    /// </summary>
    public int headScore = 50;
    public int maxComboScore = 100;
    public Text? head, killedOni, maxCombo, score;

    /// <summary>
    /// Final values of the run, fixed before the first wait; the row below holds the running values
    /// shown while counting up to them.
    /// </summary>
    public int headv, killedOniv, scorev, maxcombov;
    public int headc, killedOnic, scorec, maxcomboc;

    bool counted;

    static int Lang => TextManager.instance != null ? TextManager.instance.isKor : 1;

    static string Pick(Words w) => w.For(Lang) ?? "";

    /// <summary>
    /// Guards each line made of words: Pick gives an empty string where a text has no version,
    /// which would otherwise wipe out the placed text.
    /// </summary>
    static bool Known => Lang is 0 or 1 or 2;

    /// <summary>The run's score with its bonuses, as its record and its board take it; null until the panel has counted.</summary>
    public int? Total => counted ? scorev + headScore * headv + maxComboScore * maxcombov : null;

    /// <summary>
    /// What the stage's boards keep of this run, record or not, once the panel has counted: the
    /// total, or on the race the seconds of a living finish; null before then and for a race lost.
    /// The stage's own board and its day's board both take this value.
    /// </summary>
    public int? BoardValue { get; private set; }

    public IEnumerator<Wait> bonus()
    {
        if (counted) yield break;
        counted = true;

        var mgr = ScoreMgr.instance;
        scorec = scorev = mgr?.score ?? 0;
        headv = mgr?.headshot ?? 0;
        killedOniv = mgr?.killedOni ?? 0;
        maxcombov = mgr?.maxCombo ?? 0;
        int total = Total!.Value;
        var place = StageTable.Active(Scenes);
        bool race = place?.Stage.IsRace == true;
        bool playerAlive = Player.instance != null && !Player.instance.GameObject.IsDestroying;
        int trainTime = GameManager.instance?.trainTime ?? 0;
        BoardValue = !race ? total : playerAlive ? trainTime : null;

        if (race && playerAlive && Player.instance!.playerIndex == 1) Engine.Find("solmireObj")?.SetActive(false);

        var prefs = Engine.Prefs;
        var services = GooglePlayManager.instance;
        if (place?.Row is { RecordKey: { } recordKey } row)
        {
            if (race)
            {
                // The race's record is the fastest finish, and only a living one counts.
                if (BoardValue is int time && time < prefs.GetInt(recordKey, 999))
                {
                    isBest = true;
                    if (services != null) row.ScoreBoard?.Invoke(services, time);
                    prefs.SetInt(recordKey, time);
                }
            }
            else if (prefs.GetInt(recordKey, 0) < total)
            {
                isBest = true;
                if (services != null) row.ScoreBoard?.Invoke(services, total);
                prefs.SetInt(recordKey, total);
            }
            if (row.ComboKey is { } comboKey && prefs.GetInt(comboKey, 0) < maxcombov)
            {
                if (services != null) row.ComboBoard?.Invoke(services, maxcombov);
                prefs.SetInt(comboKey, maxcombov);
            }
        }
        // Records are flushed now, so leaving during the count-up keeps them even if the process dies.
        prefs.Flush();

        if (services != null && place?.Stage.KillAwards is { Length: 3 } awards)
        {
            if (killedOniv >= 50) awards[0](services);
            if (killedOniv >= 100) awards[1](services);
            if (killedOniv >= 200) awards[2](services);
        }
        // Everything the run reports is reported: it can be sent as it stands.
        services?.RunOver();
        yield return Wait.Realtime(0.3f);

        if (isTrain)
        {
            // The panel may still be hidden behind its fade: its line is found all the same.
            var train = Engine.FindIncludingInactive("trainText")?.GetComponent<Text>();
            if (train != null && Known)
            {
                int m = trainTime / 60, s = trainTime % 60;
                train.Value = Pick(TimePrefix) + m + Pick(Minutes) + s + Pick(Seconds);
            }
        }
        else
        {
            if (Known)
            {
                SetText(head, Pick(HeadZero));
                SetText(killedOni, Pick(KilledZero));
                SetText(maxCombo, Pick(ComboZero));
            }
            SetText(score, scorev.ToString(System.Globalization.CultureInfo.InvariantCulture));

            while (killedOnic < killedOniv)
            {
                yield return Wait.Realtime(textDelay);
                killedOnic += killedOnic == killedOniv - 1 ? 1 : 2;
                if (killedOnic % 3 == 0) SoundManager.instance?.scoreCount();
                if (Known) SetText(killedOni, Pick(Killed) + killedOnic + Pick(KilledUnit));
            }
            yield return Wait.Realtime(0.3f);

            if (headv > 0)
            {
                while (headc < headv)
                {
                    yield return Wait.Realtime(textDelay);
                    headc += headc == headv - 1 ? 1 : 2;
                    if (headc % 3 == 0) SoundManager.instance?.scoreCount();
                    if (Known) SetText(head, Pick(Head) + headc + Pick(Times));
                }
                yield return Wait.Realtime(0.3f);
            }

            if (maxcombov >= 2)
            {
                while (maxcomboc < maxcombov)
                {
                    yield return Wait.Realtime(textDelay);
                    maxcomboc += 1;
                    if (maxcomboc % 3 == 0) SoundManager.instance?.scoreCount();
                    if (Known) SetText(maxCombo, Pick(Combo) + maxcomboc + Pick(Times));
                }
                yield return Wait.Realtime(0.3f);
            }

            if (headv > 0)
            {
                if (Known) SetText(bonusText1, Pick(HeadBonus) + headScore * headv);
                int target = scorev + headScore * headv;
                while (scorec < target)
                {
                    yield return Wait.Realtime(textDelay);
                    scorec += 25;
                    if (scorec % 75 == 0) SoundManager.instance?.scoreCount();
                    SetText(score, scorec.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                yield return Wait.Realtime(0.2f);
            }

            if (maxcombov >= 2)
            {
                if (Known) SetText(bonusText2, Pick(ComboBonus) + maxComboScore * maxcombov);
                while (scorec < total)
                {
                    yield return Wait.Realtime(textDelay);
                    scorec += 25;
                    if (scorec % 75 == 0) SoundManager.instance?.scoreCount();
                    SetText(score, scorec.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                yield return Wait.Realtime(0.2f);
            }
        }

        if (isBest)
        {
            SoundManager.instance?.bestScore();
            bestScore?.SetActive(true);
        }
    }

    static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
