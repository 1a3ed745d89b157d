/*
 * Counts out a prepared run on the result panel and checks the lines shown, the sounds, the stored
 * records and the reports to the services client. Start does the shared work: it loads the scene,
 * swaps in a recording client, writes the counters straight into ScoreMgr, starts the panel's
 * bonus coroutine and ticks until the counting is long over. The tests then read the returned Run
 * together with the static GooglePlayManager, which belongs to the latest Start.
 */
using System.Globalization;
using Dashguard.Core;

namespace Dashguard.Game.Tests.HudTests;

/// <summary>The result panel of a real stage-1 scene, counting a run that the test sets up.</summary>
public class ScorePanelTests
{
    /// <summary>The provider, at the edge of the process: it writes down what it is told.</summary>
    sealed class RecordingClient : IGameServicesClient
    {
        /// <summary>
        /// Holds reports in call order: a score as "board=value", an achievement as its bare id.
        /// </summary>
        public readonly List<string> Reports = new();
        public void Activate(bool debugLogging, Log log) { }
        public bool IsSignedIn => true;
        public void SignIn(Action<bool> done) => done(true);
        public void SignOut() { }
        /// <summary>
        /// Answers success within the call, so no report is left waiting for a later frame.
        /// </summary>
        public void ReportScore(string boardId, long value, Action<bool> done) { Reports.Add($"{boardId}={value}"); done(true); }
        public void ReportProgress(string achievementId, double percent, Action<bool> done) { Reports.Add(achievementId); done(true); }
        public void ShowLeaderboards() { }
        public void ShowAchievements() { }
    }

    sealed class Run
    {
        public HeadlessHost Host = null!;
        public ScorePanel Panel = null!;
        public RecordingClient Client = new();
        /// <summary>
        /// Each different text the kill line showed, in order, without repeats of the one before.
        /// </summary>
        public List<string> KilledLines = new();
        public int Ticks;
        public string Setting(string slot) => GooglePlayManager.instance!.settings!.AchievementId(slot);
    }

    /// <summary>
    /// Plays one whole count and returns what was seen. The order matters: preferences go in before
    /// the scene loads, while the client and counters go in after the first tick, once the managers
    /// exist. A starts value above 1 launches the same coroutine again on the same frame.
    /// </summary>
    static Run Start(string scene, int kills, int heads, int combo, int score, int language = 0, Action<PreferenceStore>? stored = null, int starts = 1)
    {
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = 0 };
        var run = new Run { Host = new HeadlessHost(seed: 3) };
        var e = run.Host.Engine;
        GameScenes.RegisterAll(e);
        e.Prefs.SetInt("isFirst", 1);
        e.Prefs.SetInt("langKey", language);
        // Runs after the defaults, so a test can add earlier records or override them.
        stored?.Invoke(e.Prefs);
        run.Host.Load(scene);
        run.Host.Tick();
        GooglePlayManager.instance!.client = run.Client;
        var mgr = ScoreMgr.instance!;
        mgr.killedOni = kills; mgr.headshot = heads; mgr.maxCombo = combo; mgr.score = score;
        var tick = SoundManager.instance!.scoreCountSound;
        // Counts only the counting sound; other clips of the scene are ignored.
        e.Audio.OneShotStarted = (_, clip, _) => { if (clip == tick) run.Ticks++; };
        var gom = e.FindObjectOfType<GameOverManager>()!;
        run.Panel = gom.panel!.GetComponent<ScorePanel>()!;
        gom.panel.SetActive(true);
        for (int i = 0; i < starts; i++) gom.StartCoroutine(run.Panel.bonus());
        // A fixed 1200 ticks rather than a stop at the end, so a late second count or report would
        // also be seen.
        for (int f = 0; f < 1200; f++)
        {
            run.Host.Tick();
            var line = run.Panel.killedOni!.Value;
            // Adds a line only when it changes: frames reading 0, 0, 2, 2, 4 give three entries.
            // The empty text before counting starts is skipped.
            if (line.Length > 0 && (run.KilledLines.Count == 0 || run.KilledLines[^1] != line)) run.KilledLines.Add(line);
        }
        // Launch.Current is static, so the chosen character must not reach the next test.
        Launch.Current = new Launch();
        return run;
    }

    /// <summary>
    /// For 7 kills the line shows 0, 2, 4, 6 and then 7 as the odd remainder. Only 6 ticks, since 0
    /// makes no sound; 4 and 5 kills never show a multiple of three above 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Killed Oni : 0" }, 0)]
    [InlineData(4, new[] { "Killed Oni : 0", "Killed Oni : 2", "Killed Oni : 4" }, 0)]
    [InlineData(5, new[] { "Killed Oni : 0", "Killed Oni : 2", "Killed Oni : 4", "Killed Oni : 5" }, 0)]
    [InlineData(7, new[] { "Killed Oni : 0", "Killed Oni : 2", "Killed Oni : 4", "Killed Oni : 6", "Killed Oni : 7" }, 1)]
    public void The_kill_count_goes_up_in_twos_and_ticks_on_multiples_of_three(int kills, string[] lines, int ticks)
    {
        var run = Start("Main_EZ", kills, 0, 0, 100 * kills);
        Assert.Equal(lines, run.KilledLines);
        Assert.Equal(ticks, run.Ticks);
        Assert.Equal(100 * kills, run.Panel.scorec);
    }

    [Fact]
    public void The_bonuses_are_added_in_steps_of_25_and_the_total_is_stored_as_the_new_best()
    {
        var run = Start("Main", 12, 3, 4, 1200);
        // 1200 for the run, 150 for three head strikes and 400 for a combo of four give 1750.
        int total = 1200 + 50 * 3 + 100 * 4;
        Assert.Equal(total, run.Panel.scorec);
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), run.Panel.score!.Value);
        Assert.Equal("Vital point bonus + 150", run.Panel.bonusText1!.Value);
        Assert.Equal("Max combo bonus + 400", run.Panel.bonusText2!.Value);
        Assert.Equal(total, run.Host.Engine.Prefs.GetInt("highScoreKey1"));
        Assert.Equal(4, run.Host.Engine.Prefs.GetInt("highComboKey1"));
        Assert.True(run.Panel.bestScore!.ActiveSelf);
        Assert.Contains($"{GooglePlayManager.instance!.settings!.BoardId("S1")}={total}", run.Client.Reports);
    }

    [Fact]
    public void Equalling_the_record_is_not_a_record_but_a_longer_combo_still_is()
    {
        // The stored score is made equal to this run's total of 1300, while the stored combo of 2
        // is one short of the run's 3.
        int total = 1000 + 100 * 3;
        var run = Start("Main", 10, 0, 3, 1000, stored: p => { p.SetInt("highScoreKey1", total); p.SetInt("highComboKey1", 2); });
        Assert.False(run.Panel.isBest);
        Assert.False(run.Panel.bestScore!.ActiveSelf);
        Assert.Equal(total, run.Host.Engine.Prefs.GetInt("highScoreKey1"));
        Assert.Equal(3, run.Host.Engine.Prefs.GetInt("highComboKey1"));
        // Only the score board is ruled out here; the longer combo may still be reported.
        Assert.DoesNotContain(run.Client.Reports, r => r.StartsWith(GooglePlayManager.instance!.settings!.BoardId("S1"), StringComparison.Ordinal));
    }

    [Fact]
    public void Easy_stores_nothing_and_reports_no_board_but_still_the_kill_achievements()
    {
        var run = Start("Main_EZ", 120, 0, 0, 12000);
        Assert.False(run.Host.Engine.Prefs.HasKey("highScoreKey1"));
        // Compares the whole list, so any board report or extra achievement fails, as does a
        // different order.
        Assert.Equal(new[] { run.Setting("A4"), run.Setting("A5") }, run.Client.Reports.ToArray());
    }

    [Theory]
    // scene, kills: the keys it stores, the boards and achievements it reports
    [InlineData("Main2", 60, "highScoreKey2 highComboKey2", "S2 C2 A7")]
    [InlineData("Main2_H", 110, "highScoreKey2_H", "A7 A8")]
    [InlineData("Main2_EZ", 210, "", "A7 A8 A9")]
    public void Stage_two_keeps_its_own_records_and_reports_its_own_boards_and_kill_achievements(string scene, int kills, string keys, string reports)
    {
        var run = Start(scene, kills, 2, 3, 100 * kills);
        int total = 100 * kills + 50 * 2 + 100 * 3;
        var prefs = run.Host.Engine.Prefs;
        // Keeps the order of this fixed list, which is the order the rows must use for their keys.
        var stored = new[] { "highScoreKey1", "highScoreKey2", "highScoreKey2_H", "highScoreKey3", "highComboKey1", "highComboKey2" }.Where(prefs.HasKey);
        Assert.Equal(keys, string.Join(" ", stored));
        // The trailing space tells the plain key from "highScoreKey2_H", which starts the same
        // way.
        if (keys.Contains("highScoreKey2 ")) Assert.Equal(total, prefs.GetInt("highScoreKey2"));
        if (keys.Contains("highComboKey2")) Assert.Equal(3, prefs.GetInt("highComboKey2"));
        var settings = GooglePlayManager.instance!.settings!;
        // Turns the short names into what the client records. For 60 kills the total is 6400, so
        // "S2 C2 A7" becomes the S2 board with 6400, the C2 board with 3 and the bare id of A7.
        var expected = reports.Split(' ').Select(r => r[0] == 'A' ? settings.AchievementId(r) : $"{settings.BoardId(r)}={(r == "C2" ? 3 : total)}");
        Assert.Equal(expected, run.Client.Reports);
    }

    [Fact]
    public void A_panel_started_twice_counts_and_stores_once()
    {
        // Start always uses the same seed, so the two runs differ only in how often the coroutine
        // was started. The first Run keeps its own panel and client, which stay readable after the
        // second Start resets the singletons.
        var once = Start("Main", 7, 2, 3, 700);
        var twice = Start("Main", 7, 2, 3, 700, starts: 2);
        Assert.Equal(once.KilledLines, twice.KilledLines);
        Assert.Equal(once.Ticks, twice.Ticks);
        Assert.Equal(once.Client.Reports, twice.Client.Reports);
        Assert.Equal(once.Panel.scorec, twice.Panel.scorec);
    }

    [Theory]
    [InlineData(1, "죽인 오니 : 3마리", "급소 보너스 + 50")]
    [InlineData(2, "殺した鬼 : 3匹", "急所ボーナス + 50")]
    public void The_lines_follow_the_language(int language, string killed, string bonus)
    {
        var run = Start("Main_H", 3, 1, 0, 300, language);
        Assert.Equal(killed, run.Panel.killedOni!.Value);
        Assert.Equal(bonus, run.Panel.bonusText1!.Value);
        // The hard scene stores under a key of its own, and the single head strike adds 50 to the
        // 300.
        Assert.Equal(300 + 50, run.Host.Engine.Prefs.GetInt("highScoreKey1_H"));
    }
}
