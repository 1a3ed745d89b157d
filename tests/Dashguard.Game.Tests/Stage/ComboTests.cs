/*
 * Plays combos on a StageScene, where each call of comboIniitailize counts as one kill and
 * simulated time decides when the combo closes. Once the window passes without another kill, the
 * bonus goes to the score, the length to maxCombo, and the count returns to zero. Most tests
 * therefore land their kills, run past the window and then read the score, the pop-up or the
 * reports sent to the recording client.
 */
using Dashguard.Core;
using Dashguard.Game.Tests.Services;

namespace Dashguard.Game.Tests.StageTests;

public class ComboTests
{
    public ComboTests() => Singletons.ResetAll();

    static string PopUpText(StageScene st)
    {
        var pops = st.Engine.Find("Canvas")!.Transform;
        // Searches from the last child back, so the latest pop-up is read when the canvas holds
        // several; an empty string means that none was shown.
        for (int i = pops.ChildCount - 1; i >= 0; i--)
            if (pops.GetChild(i).GameObject.Name == "ComboPopUp") return pops.GetChild(i).GameObject.GetComponent<Text>()!.Value;
        return "";
    }

    /// <summary>n kills one frame apart, as a chain of strikes lands them.</summary>
    static void Kills(StageScene st, int n)
    {
        for (int i = 0; i < n; i++)
        {
            st.Combo.comboIniitailize();
            st.Host.Tick();
        }
    }

    /// <summary>
    /// The bonus is kills × 25 × (1 + kills / 5) in whole numbers: 9 kills give 9 × 25 × 2 = 450
    /// and 10 give 10 × 25 × 3 = 750. A lone kill pays nothing, shows no pop-up and leaves maxCombo
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "")]
    [InlineData(2, 50, "2combo +50")]
    [InlineData(4, 100, "4combo +100")]
    [InlineData(5, 250, "5combo +250")]
    [InlineData(9, 450, "9combo +450")]
    [InlineData(10, 750, "10combo +750")]
    [InlineData(15, 1500, "15combo +1500")]
    public void A_combo_pays_n_times_25_times_one_more_per_five_kills(int kills, int bonus, string popUp)
    {
        var st = new StageScene();
        Kills(st, kills);
        Assert.True(st.Combo.canCombo);

        st.RunFor(1.25);

        Assert.False(st.Combo.canCombo);
        Assert.Equal(0, st.Combo.comboCount);
        Assert.Equal(bonus, st.Score.score);
        Assert.Equal(kills >= 2 ? kills : 0, st.Score.maxCombo);
        Assert.Equal(popUp, PopUpText(st));
    }

    /// <summary>
    /// After 1.1 s the second kill joins the first, for 2 × 25 = 50. After 1.3 s they are two lone
    /// kills, which pay nothing.
    /// </summary>
    [Theory]
    [InlineData(1.1, 50, 2)]
    [InlineData(1.3, 0, 0)]
    public void A_combo_stays_open_for_1_2_seconds_after_its_last_kill(double gap, int score, int maxCombo)
    {
        var st = new StageScene();
        st.Combo.comboIniitailize();
        st.RunFor(gap);
        st.Combo.comboIniitailize();
        st.RunFor(1.3);
        Assert.Equal(score, st.Score.score);
        Assert.Equal(maxCombo, st.Score.maxCombo);
    }

    /// <summary>
    /// A language number outside 0 to 2 leaves the pop-up's placed text untouched, without count or
    /// bonus, though the score still rises.
    /// </summary>
    [Theory]
    [InlineData(0, "combo +")]
    [InlineData(1, "콤보 +")]
    [InlineData(2, "コンボ +")]
    [InlineData(7, "as placed")]
    public void The_bonus_pop_up_speaks_the_players_language(int language, string label)
    {
        var st = new StageScene();
        st.Language.isKor = language;
        st.Score.scoreUp(6, 300, true);
        Assert.Equal(label == "as placed" ? label : "6" + label + "300", PopUpText(st));
        Assert.Equal(300, st.Score.score);
    }

    [Fact]
    public void The_train_stage_counts_combos_and_feeds_the_gauge_but_adds_no_score()
    {
        var st = new StageScene("Main3", more: (s, _) =>
            s.Add("Gauge").AddComponent(new solmire { slider = new GameObject("GaugeBar").AddComponent(new Slider { MaxValue = 1000 }) }));
        st.SpawnPlayer(index: 1);
        Kills(st, 3);
        st.RunFor(1.3);
        Assert.Equal(0, st.Score.score);
        Assert.Equal(3, st.Score.maxCombo);
        // The gauge must reach 1.5 × 3 + 3 × 3 = 13.5, far below the MaxValue of 1000, so no cap
        // can hide the sum.
        Assert.Equal(1.5f * 3 + 3 * 3, solmire.instance!.slider!.Value, 3);
    }

    /// <summary>
    /// The thresholds are 6, 12 and 24 kills. A combo that passes several reports each of them
    /// once, in rising order.
    /// </summary>
    [Theory]
    [InlineData(5, "")]
    [InlineData(6, "A1")]
    [InlineData(12, "A1 A2")]
    [InlineData(23, "A1 A2")]
    [InlineData(24, "A1 A2 A3")]
    public void Long_combos_report_their_achievements(int kills, string achievements)
    {
        var client = new RecordingClient();
        var st = new StageScene(more: (s, _) => s.Add(GooglePlayManager.Create(client, GooglePlayManagerTests.Distinct())));
        // Drops whatever the manager called while starting, so only the combo's reports remain.
        client.Calls.Clear();
        Kills(st, kills);
        st.RunFor(1.3);
        // The client records "Progress", the id and the percentage, split by spaces, so the second
        // word is the id; "ach-A1" is cut to "A1".
        var reported = client.Calls.Where(c => c.StartsWith("Progress ", StringComparison.Ordinal)).Select(c => c.Split(' ')[1].Replace("ach-", ""));
        Assert.Equal(achievements, string.Join(" ", reported));
    }

    [Fact]
    public void The_end_of_the_run_pays_a_running_combo_at_once_and_the_window_adds_nothing_later()
    {
        var st = new StageScene();
        st.SpawnPlayer();
        Kills(st, 3);
        st.GameOver.GameoverFunc(st.Girl.GameObject);
        // Three kills pay 3 × 25 = 75 here with no time run, so the end of the run must close the
        // combo itself.
        Assert.Equal(75, st.Score.score);
        Assert.Equal(3, st.Score.maxCombo);
        // Let the combo window wake up, as it would if the end of the run left time running.
        st.Camera.StopAllCoroutines();
        st.Engine.Time.Scale = 1;
        st.RunFor(1.5);
        Assert.Equal(75, st.Score.score);
        Assert.False(st.Combo.canCombo);
    }
}
