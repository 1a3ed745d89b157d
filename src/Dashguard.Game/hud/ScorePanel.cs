/*
 * Totals a finished run from ScoreMgr and GameManager, settles it against the stored records and
 * plays the result out on the panel's text lines. The work is one coroutine, bonus(), in two
 * halves. Up to its first wait it reads the run, compares it with the records of the active scene,
 * saves, and reports to the services; after that it touches only texts, sounds and the best mark.
 * Language lookups go through Lang, Pick and Known, so an unknown language code leaves the worded
 * lines as placed while the waits and ticks still run.
 */
using Dashguard.Core;
using Dashguard.Game.Content;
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

    /// <summary>
    /// Key 3 belongs to the Main4 scenes, not to Main3, whose record is a time under the fastTime
    /// keys.
    /// </summary>
    public string highScoreKey1 = "highScoreKey1", highScoreKey2 = "highScoreKey2", highScoreKey3 = "highScoreKey3", fastTimeKeyN = "fastTimeKeyN";
    public int highScore1, highScore2, highScore3, Traintime;
    public string highScoreKey1_H = "highScoreKey1_H", highScoreKey2_H = "highScoreKey2_H", highScoreKey3_H = "highScoreKey3_H", fastTimeKeyH = "fastTimeKeyH";
    public int highScore1_H, highScore2_H, highScore3_H, Traintime_H;
    public string highComboKey1 = "highComboKey1", highComboKey2 = "highComboKey2", highComboKey3 = "highComboKey3";
    public int highCombo1, highCombo2, highCombo3;

    bool counted;

    static int Lang => TextManager.instance != null ? TextManager.instance.isKor : 1;

    static string Pick(Words w) => w.For(Lang) ?? "";

    /// <summary>
    /// Guards each line made of words: Pick gives an empty string where a text has no version,
    /// which would otherwise wipe out the placed text.
    /// </summary>
    static bool Known => Lang is 0 or 1 or 2;

    public IEnumerator<Wait> bonus()
    {
        // An iterator's body starts on its first step, so the flag is set then, not when bonus()
        // is called. Nothing lowers it again; another run needs a new panel.
        if (counted) yield break;
        counted = true;

        var mgr = ScoreMgr.instance;
        // The shown score starts at the run's own score and gains only the bonuses, while the
        // other counters start from zero.
        scorec = scorev = mgr?.score ?? 0;
        headv = mgr?.headshot ?? 0;
        killedOniv = mgr?.killedOni ?? 0;
        maxcombov = mgr?.maxCombo ?? 0;
        // With the default weights, a score of 300, 4 head strikes and a best combo of 6 give 300
        // + 200 + 600 = 1100.
        int total = scorev + headScore * headv + maxComboScore * maxcombov;
        string scene = Scenes.ActiveScene;
        bool isStage3 = scene is "Main3_EZ" or "Main3" or "Main3_H";
        bool playerAlive = Player.instance != null && !Player.instance.GameObject.IsDestroying;

        if (isStage3 && playerAlive && Player.instance!.playerIndex == 1) Engine.Find("solmireObj")?.SetActive(false);

        var prefs = Engine.Prefs;
        highScore1 = prefs.GetInt(highScoreKey1, 0);
        highScore2 = prefs.GetInt(highScoreKey2, 0);
        highScore3 = prefs.GetInt(highScoreKey3, 0);
        // Times are better when lower, so a missing record reads as 999 and a first finish must be
        // under 999 seconds to count.
        Traintime = prefs.GetInt(fastTimeKeyN, 999);
        highScore1_H = prefs.GetInt(highScoreKey1_H, 0);
        highScore2_H = prefs.GetInt(highScoreKey2_H, 0);
        highScore3_H = prefs.GetInt(highScoreKey3_H, 0);
        Traintime_H = prefs.GetInt(fastTimeKeyH, 999);
        highCombo1 = prefs.GetInt(highComboKey1, 0);
        highCombo2 = prefs.GetInt(highComboKey2, 0);
        highCombo3 = prefs.GetInt(highComboKey3, 0);

        var services = GooglePlayManager.instance;
        int trainTime = GameManager.instance?.trainTime ?? 0;
        // Comparisons are strict, so equalling a record changes nothing. The _H scenes keep local
        // records only, and the _EZ scenes have no case and store none. Without services the local
        // record is still written.
        switch (scene)
        {
            case "Main":
                if (highScore1 < total) { isBest = true; services?.AddScore1(total); highScore1 = total; prefs.SetInt(highScoreKey1, total); }
                if (highCombo1 < maxcombov) { services?.AddCombo1(maxcombov); highCombo1 = maxcombov; prefs.SetInt(highComboKey1, maxcombov); }
                break;
            case "Main2":
                if (highScore2 < total) { isBest = true; services?.AddScore2(total); highScore2 = total; prefs.SetInt(highScoreKey2, total); }
                if (highCombo2 < maxcombov) { services?.AddCombo2(maxcombov); highCombo2 = maxcombov; prefs.SetInt(highComboKey2, maxcombov); }
                break;
            case "Main4":
                if (highScore3 < total) { isBest = true; services?.AddScore4(total); highScore3 = total; prefs.SetInt(highScoreKey3, total); }
                if (highCombo3 < maxcombov) { services?.AddCombo4(maxcombov); highCombo3 = maxcombov; prefs.SetInt(highComboKey3, maxcombov); }
                break;
            case "Main4_H":
                if (highScore3_H < total) { isBest = true; highScore3_H = total; prefs.SetInt(highScoreKey3_H, total); }
                break;
            case "Main_H":
                if (highScore1_H < total) { isBest = true; highScore1_H = total; prefs.SetInt(highScoreKey1_H, total); }
                break;
            case "Main2_H":
                if (highScore2_H < total) { isBest = true; highScore2_H = total; prefs.SetInt(highScoreKey2_H, total); }
                break;
            case "Main3":
                // A time counts only if the player is still alive, so dying early cannot set a
                // fast record.
                if (playerAlive && trainTime < Traintime) { isBest = true; services?.AddScore3(trainTime); Traintime = trainTime; prefs.SetInt(fastTimeKeyN, trainTime); }
                break;
            case "Main3_H":
                if (playerAlive && trainTime < Traintime_H) { isBest = true; Traintime_H = trainTime; prefs.SetInt(fastTimeKeyH, trainTime); }
                break;
        }
        // Records are flushed now, so leaving during the count-up keeps them even if the process dies.
        prefs.Flush();

        bool stage1 = scene is "Main" or "Main_H" or "Main_EZ";
        bool stage2 = scene is "Main2" or "Main2_H" or "Main2_EZ";
        if (stage1 || stage2)
        {
            // The thresholds are cumulative: 120 kills report both the 50 and the 100 achievement.
            // The _EZ scenes count here too.
            if (killedOniv >= 50) { if (stage1) services?.Achievement4(); else services?.Achievement7(); }
            if (killedOniv >= 100) { if (stage1) services?.Achievement5(); else services?.Achievement8(); }
            if (killedOniv >= 200) { if (stage1) services?.Achievement6(); else services?.Achievement9(); }
        }
        yield return Wait.Realtime(0.3f);

        if (isTrain)
        {
            // The panel may still be hidden behind its fade: its line is found all the same.
            var train = Engine.FindIncludingInactive("trainText")?.GetComponent<Text>();
            if (train != null && Known)
            {
                // 125 seconds gives 2 minutes and 5 seconds.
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
                // Steps of 2 with a last step of 1 for an odd total, so 5 kills show 2, 4, 5 and
                // never overshoot.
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

            // A best combo below 2 is no chain, so its line stays at the zero text.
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
                // The first of two climbs: this one ends at score plus head bonus, and the combo
                // climb continues from there to the total.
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
