/*
 * Plays the two-body boss fight in the full stage-4 scene, with attacks started by hand and falls
 * forced through Fell. Enter brings a body in and stops its loop, Both adds the second phase, and
 * Keep holds the character away from the fight. The rules of the fight are read from the shared
 * BossDeadCtrl, GameManager and ScoreMgr instances, which belong to the running scene, so a stage
 * has to exist before they are touched. Attacks report their end through canGo, which a test
 * clears before it starts another one.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.Bosses;

/// <summary>Selwa and Ulmor in the real stage-4 scene: their attacks, Selwa's first fall, the revival windows and the only way the fight ends.</summary>
public class TwinStageTests
{
    /// <summary>A twin body entered and standing still, its loop stopped, the character held out of reach and unhurt.</summary>
    static bossScript Enter(RealStage st, Template t, Vector2 at)
    {
        var boss = st.Place(t, at).GetComponent<bossScript>()!;
        // The loop is stopped after the entry has finished, since stopping coroutines earlier
        // would cut the entry off and canMove would not come.
        Assert.True(st.Host.RunUntil(() => boss.canMove, 2000), boss.GameObject.Name + " never finished its entry");
        boss.StopAllCoroutines();
        Keep(st);
        return boss;
    }

    /// <summary>
    /// Called again after time has run or the character has been used as a target, so that what
    /// follows starts from the same place and the same unhurt state.
    /// </summary>
    static void Keep(RealStage st)
    {
        st.Hold(new Vector2(-20, 8));
        st.Player.isSuper = true;
    }

    static RealStage Stage(ulong seed = 7)
    {
        // A fixed seed makes the random draws repeat from run to run.
        var st = new RealStage("Main4", seed: seed);
        st.HoldTimetable();
        Keep(st);
        return st;
    }

    /// <summary>
    /// The with expression makes a changed copy, so the shared normal tuning keeps its own boss
    /// health.
    /// </summary>
    static readonly StageTuning Row = Marrowin.Normal with { BossHp = 20 };

    /// <summary>Strikes a body down from its last point.</summary>
    static void Fell(bossScript boss)
    {
        // The fall is forced by calling die directly, so no test depends on landing a real strike.
        boss.slider!.Value = 1;
        boss.dmgDelay = 1;
        boss.die(false, false);
    }

    /// <summary>
    /// The first three children are the hit areas. A mix of enabled and disabled ones fails this
    /// check and AreasOff alike, so a half-done switch is noticed.
    /// </summary>
    static bool AreasOn(bossScript b) => Enumerable.Range(0, 3).All(i => b.Transform.GetChild(i).GameObject.GetComponent<Collider>()!.Enabled);
    static bool AreasOff(bossScript b) => Enumerable.Range(0, 3).All(i => !b.Transform.GetChild(i).GameObject.GetComponent<Collider>()!.Enabled);

    /// <summary>Selwa and Ulmor both in the second phase, as after her first fall, each in its own loop stopped.</summary>
    static (bossScript selwa, bossScript ulmor) Both(RealStage st)
    {
        var selwa = Enter(st, TwinTemplates.Selwa(Row), new Vector2(4, 0.3f));
        var ulmor = Enter(st, TwinTemplates.Ulmor(Row), new Vector2(-16, 0.3f));
        // Set by hand in place of a real first fall, so her next fall opens a revival window
        // instead of calling Ulmor. The short run lets frames pass with the flag on before a test
        // acts.
        BossDeadCtrl.instance!.isSelwaFirstDead = true;
        st.Host.RunSeconds(0.2);
        return (selwa, ulmor);
    }

    [Theory]
    // second phase, growth factor, summoning waves
    [InlineData(false, 2.5f, 2)]
    [InlineData(true, 4f, 3)]
    public void The_sweep_grows_red_and_the_summoning_sends_more_waves_once_Ulmor_is_in(bool second, float k, int waves)
    {
        using var st = Stage();
        var selwa = Enter(st, TwinTemplates.Selwa(Row), new Vector2(4, 0.3f));
        BossDeadCtrl.instance!.isSelwaFirstDead = second;
        var sweep = selwa.selwaAttack!;
        var area = sweep.GetComponent<PolygonCollider>()!;
        var ring = sweep.GetComponent<SpriteRenderer>()!;
        Assert.False(area.Enabled);
        // The resting size; the growth limits below are multiples of it.
        float s0 = sweep.Transform.LocalScale.X;

        // A coroutine runs up to its first yield as soon as it is started, so the area and the
        // colour can be checked without a tick.
        selwa.StartCoroutine(selwa.selwaAttack1());
        Assert.True(area.Enabled);
        Assert.Equal(new Color(1, 0, 0, 1), ring.Color);
        float biggest = 0;
        bool hurtAtFull = false;
        // The condition is evaluated as the frames go by, so it doubles as a probe: it keeps the
        // largest scale seen and whether the area was enabled at that size.
        Assert.True(st.Host.RunUntil(() =>
        {
            float x = sweep.Transform.LocalScale.X;
            if (x > biggest) { biggest = x; hurtAtFull = area.Enabled; }
            return selwa.canGo;
        }, 600));
        // The size moves in steps, so the peak may pass the goal by up to 0.2, and the shrinking
        // may likewise end up to 0.2 below the resting size.
        Assert.InRange(biggest, k * s0, k * s0 + 0.2f);
        Assert.True(hurtAtFull);
        Assert.False(area.Enabled);
        Assert.Equal(new Color(1, 1, 1, 1), ring.Color);
        Assert.InRange(sweep.Transform.LocalScale.X, s0 - 0.2f, s0);

        // The sweep left this true; without the reset the wait below would end before the
        // summoning had done anything.
        selwa.canGo = false;
        int before = st.Count("oni3L") + st.Count("oni3R");
        selwa.StartCoroutine(selwa.selwaAttack2());
        Assert.True(st.Host.RunUntil(() => selwa.canGo, 600));
        int minionSpawners = st.Engine.FindObjectsOfType<Spawner>().Count(s => s.selwaMobL != null);
        Assert.Equal(2, minionSpawners);
        // A wave makes one minion at each of the two spawners: 2 waves give 4 and 3 waves give 6.
        // Both sides are counted together because her position decides which kind is made.
        Assert.Equal(waves * minionSpawners, st.Count("oni3L") + st.Count("oni3R") - before);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_fall_during_a_sweep_leaves_the_ring_large_and_red_but_harmless_and_the_next_sweep_grows_only_to_its_full_size()
    {
        using var st = Stage();
        var (selwa, _) = Both(st);
        var sweep = selwa.selwaAttack!;
        var area = sweep.GetComponent<PolygonCollider>()!;
        float s0 = sweep.Transform.LocalScale.X;
        selwa.StartCoroutine(selwa.selwaAttack1());
        // Six frames take the ring well past its resting size but leave the sweep unfinished, so
        // the fall interrupts it while it can still hurt.
        st.Host.Run(6);
        float cut = sweep.Transform.LocalScale.X;
        Assert.True(cut > s0 + 0.5f && area.Enabled);
        Fell(selwa);
        Assert.False(area.Enabled);
        st.Host.Run(30);
        // An unchanged scale after 30 frames shows that the fall ended the sweep itself and not
        // just its collider.
        Assert.Equal(cut, sweep.Transform.LocalScale.X);

        Assert.True(st.Host.RunUntil(() => !BossDeadCtrl.instance!.isSelwaDead, 60 * 10));
        // Reviving puts her back in her loop, which could start an attack of its own and disturb
        // the measurement.
        selwa.StopAllCoroutines();
        selwa.canGo = false;
        float biggest = 0;
        selwa.StartCoroutine(selwa.selwaAttack1());
        Assert.True(st.Host.RunUntil(() => { biggest = MathF.Max(biggest, sweep.Transform.LocalScale.X); return selwa.canGo; }, 600));
        // The sweep starts from the enlarged ring here, yet the goal is still 4 times the resting
        // size and not 4 times the size it was cut at.
        Assert.InRange(biggest, 4 * s0, 4 * s0 + 0.2f);
        Assert.InRange(sweep.Transform.LocalScale.X, s0 - 0.2f, s0);
    }

    [Fact]
    public void A_fall_in_the_middle_of_a_charge_gives_the_areas_their_resting_tags_back()
    {
        using var st = Stage();
        var (_, ulmor) = Both(st);
        st.Hold(new Vector2(8, 4));
        st.Player.isSuper = true;
        ulmor.StartCoroutine(ulmor.ulmorMove());
        st.Host.Run(3);
        // While charging, the areas carry the tag that hurts the player. The fall cuts the charge
        // before it can restore them, so the fall has to do it.
        Assert.Equal("damage", ulmor.Transform.GetChild(1).GameObject.Tag);
        Fell(ulmor);
        Assert.True(BossDeadCtrl.instance!.isUlmorDead);
        // The order matters: the middle child is the head and has its own tag.
        Assert.Equal(new[] { "oni", "oniHead", "oni" }, Enumerable.Range(0, 3).Select(i => ulmor.Transform.GetChild(i).GameObject.Tag));
    }

    [Theory]
    // Selwa's x, the minion made: right of -6 the one that walks left (towards the girl), at -6 and left of it the other
    [InlineData(-5.9f, "oni3R")]
    [InlineData(-6f, "oni3L")]
    [InlineData(-14f, "oni3L")]
    public void The_summoned_minions_are_of_the_side_Selwa_is_on(float x, string made)
    {
        using var st = Stage();
        var selwa = Enter(st, TwinTemplates.Selwa(Row), new Vector2(4, 0.3f));
        // Set after the entry, so the side is judged from this exact x. The value -6 itself
        // belongs to the left side.
        selwa.Transform.Position = new Vector3(x, 0.3f, 0);
        selwa.StartCoroutine(selwa.selwaAttack2());
        st.Host.Tick();
        // One tick is enough for the first wave, which is one minion from each of the two
        // spawners.
        Assert.Equal(2, st.Count(made));
        Assert.Equal(0, st.Count(made == "oni3L" ? "oni3R" : "oni3L"));
    }

    [Theory]
    // the girl's band is [-10.73, -2.22): Selwa's charge never ends inside it, and ends on the player's side
    [InlineData(-8f, -10.73f)]
    [InlineData(-6.475f, -2.22f)]
    [InlineData(-3f, -2.22f)]
    [InlineData(-2.22f, -2.22f)]
    [InlineData(-10.73f, -10.73f)]
    [InlineData(-16f, -16f)]
    [InlineData(6f, 6f)]
    public void Selwa_charges_along_her_height_and_never_stops_over_the_girl(float px, float tx)
    {
        using var st = Stage();
        var selwa = Enter(st, TwinTemplates.Selwa(Row), new Vector2(8, 0.3f));
        // She starts on the far side of the goal, so she has to cross the stage. For a player at 6
        // she goes from -18, otherwise from 8.
        selwa.Transform.Position = new Vector3(px > 0 ? -18 : 8, 0.3f, 0);
        st.Hold(new Vector2(px, 5));
        st.Player.isSuper = true;
        selwa.StartCoroutine(selwa.selwaMove());
        Assert.Equal("walk", selwa.anim!.CurrentState);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("damage", selwa.Transform.GetChild(i).GameObject.Tag));
        Assert.True(st.Host.RunUntil(() => selwa.canGo, 60 * 10), $"the charge at {px} never arrived (at {selwa.Transform.Position.X})");
        // The band's middle is (-10.73 - 2.22) / 2 = -6.475. A player at -8 is left of it and
        // gives -10.73; one exactly on it counts as right and gives -2.22. Outside the band the
        // player's own x is the goal.
        Assert.Equal(tx, selwa.Transform.Position.X, 1);
        // The player is held at height 5, so an unchanged y shows that the charge follows x alone.
        Assert.Equal(0.3f, selwa.Transform.Position.Y, 3);
        Assert.Equal(new[] { "oni", "oniHead", "oni" }, Enumerable.Range(0, 3).Select(i => selwa.Transform.GetChild(i).GameObject.Tag));
    }

    [Fact]
    public void Ulmor_charges_to_the_point_across_the_girl_and_throws_both_ways_for_five_seconds()
    {
        using var st = Stage();
        var (_, ulmor) = Both(st);
        float gx = girl.instance!.Transform.Position.X;
        st.Hold(new Vector2(2, 4));
        st.Player.isSuper = true;
        ulmor.StartCoroutine(ulmor.ulmorMove());
        Assert.True(st.Host.RunUntil(() => ulmor.canGo, 60 * 10));
        // The goal is the player's x mirrored in the girl's: gx - (2 - gx) = 2 * gx - 2. With the
        // girl at -6, a player at 2 would send him to -14. The height is the player's own.
        Assert.Equal(2 * gx - 2, ulmor.Transform.Position.X, 1);
        Assert.Equal(4f, ulmor.Transform.Position.Y, 1);

        ulmor.canGo = false;
        ulmor.StartCoroutine(ulmor.ulmorAttack1());
        st.Host.Tick();
        // Taken as soon as the pair exists, because the group is gone by the end of the test. Its
        // first child flies right and its second left.
        var group = st.Engine.Objects.First(o => o.Name == "ulmor pair" && !o.IsDestroying);
        var right = group.Transform.GetChild(0).GameObject;
        var left = group.Transform.GetChild(1).GameObject;
        float x0 = ulmor.Transform.Position.X;
        st.Host.RunSeconds(2);
        Assert.True(right.Transform.Position.X > x0 + 8 && left.Transform.Position.X < x0 - 8);
        // He is free for his next move while the pair is still flying; the throw does not wait for
        // it to end.
        Assert.True(ulmor.canGo);
        // Together with the 2 seconds above this makes 5.1, just past the pair's five.
        st.Host.RunSeconds(3.1);
        Assert.Equal(0, st.Count("ulmor pair"));
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Theory]
    // Selwa's first fall: with and without poison on her
    [InlineData(false)]
    [InlineData(true)]
    public void Selwas_first_fall_never_ends_the_fight_she_fades_back_refills_and_calls_Ulmor(bool poisoned)
    {
        using var st = new RealStage("Main4", character: 4);
        st.HoldTimetable();
        Keep(st);
        var selwa = Enter(st, TwinTemplates.Selwa(Row), new Vector2(4, 0.3f));
        if (poisoned) selwa.poison();
        Assert.Equal(poisoned, selwa.isPoison);
        float max = selwa.slider!.MaxValue;
        // Kept to show later that this fall awards no points, as it is not a kill.
        int score = ScoreMgr.instance!.score;
        Fell(selwa);
        Assert.True(BossDeadCtrl.instance!.isSelwaFirstDead);
        Assert.False(selwa.isPoison);
        Assert.True(AreasOff(selwa));
        Assert.Equal(0.3f, selwa.GetComponent<SpriteRenderer>()!.Color.a, 3);
        st.Host.RunSeconds(1.1);
        // Halfway from 0.3 to 1: she becomes visible again gradually over the recovery.
        Assert.Equal(0.65f, selwa.GetComponent<SpriteRenderer>()!.Color.a, 3);

        Assert.True(st.Host.RunUntil(() => st.Count("Ulmor") == 1, 60 * 10), "Ulmor never came");
        // This recovery fills the whole bar, unlike the later revivals, which give back a part of
        // it.
        Assert.Equal(max, selwa.slider.Value);
        Assert.True(AreasOn(selwa));
        Assert.False(selwa.GameObject.IsDestroying);
        Assert.False(GameManager.instance!.bossDead);
        Assert.Equal(score, ScoreMgr.instance.score);
        var ulmor = st.Engine.FindObjectsOfType<bossScript>().Single(b => !b.isSelwa);
        float ux = ulmor.Transform.Position.X;
        Assert.False(ux >= TwinTemplates.BandLeft && ux < TwinTemplates.BandRight, $"Ulmor came over the girl at {ux}");
        // The poison ended with the fall: no more ticks on her.
        Keep(st);
        float hp = selwa.slider.Value;
        st.Host.RunSeconds(4.5);
        Assert.Equal(hp, selwa.slider.Value);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Theory]
    // Ulmor's full bar, what he comes back with: max / 2.5 rounded up to a step of 0.5
    [InlineData(50f, 20f)]
    [InlineData(56f, 22.5f)]
    [InlineData(41f, 16.5f)]
    public void A_body_left_alone_in_its_window_revives_after_seven_seconds_with_max_over_two_and_a_half(float max, float back)
    {
        using var st = Stage();
        var (_, ulmor) = Both(st);
        // Changed after the entry, so the revival must work from the bar's current maximum. For
        // 56, 56 / 2.5 = 22.4, which goes up to 22.5; for 50 the result is exactly 20 and stays.
        ulmor.slider!.MaxValue = max;
        ulmor.poison();
        Fell(ulmor);
        var ctrl = BossDeadCtrl.instance!;
        Assert.True(ctrl.isUlmorDead);
        Assert.False(ulmor.isPoison);
        Assert.True(AreasOff(ulmor));
        // Just short of the seven seconds, so a window that closes early fails here, and the
        // bounded wait below catches one that never closes.
        st.Host.RunSeconds(6.9);
        Assert.True(ctrl.isUlmorDead);
        Assert.True(st.Host.RunUntil(() => !ctrl.isUlmorDead, 60 * 3));
        Assert.Equal(back, ulmor.slider.Value);
        Assert.Equal(1f, ulmor.GetComponent<SpriteRenderer>()!.Color.a, 3);
        Assert.True(AreasOn(ulmor));
        // Back in his loop: he throws again.
        Assert.True(st.Host.RunUntil(() => st.Count("ulmor pair") > 0, 60 * 10));
        Assert.False(GameManager.instance!.bossDead);
    }

    [Theory]
    // who falls first, seconds later the other falls, whether that ends the fight
    [InlineData(false, 3.0, true)]
    [InlineData(false, 6.9, true)]
    [InlineData(true, 3.0, true)]
    [InlineData(false, 9.0, false)]
    [InlineData(true, 9.0, false)]
    public void The_fight_ends_only_when_one_body_falls_while_the_other_revives(bool selwaFirst, double later, bool ends)
    {
        using var st = Stage();
        var (selwa, ulmor) = Both(st);
        var (first, second) = selwaFirst ? (selwa, ulmor) : (ulmor, selwa);
        int score = ScoreMgr.instance!.score;
        Fell(first);
        // At 3 and 6.9 seconds the first body is still in its window. At 9 it has revived, so the
        // second fall merely opens a window for the second body.
        st.Host.RunSeconds(later);
        Keep(st);
        Fell(second);
        st.Host.Tick();
        var gm = GameManager.instance!;
        Assert.Equal(ends, gm.bossDead);
        Assert.Equal(ends, selwa.GameObject.IsDestroyed && ulmor.GameObject.IsDestroyed);
        // The pair pays 3000 once and counts as one boss, while both bodies are added to the
        // killed oni. A fall that leaves the fight open changes none of these.
        Assert.Equal(ends ? score + 3000 : score, ScoreMgr.instance.score);
        Assert.Equal(ends ? 2 : 0, ScoreMgr.instance.killedOni);
        Assert.Equal(ends ? 1 : 0, gm.bossesKilled);
        // The body that fell last is now the one waiting to revive.
        if (!ends) Assert.True(selwaFirst ? BossDeadCtrl.instance!.isUlmorDead : BossDeadCtrl.instance!.isSelwaDead);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Theory]
    // a drawn x and where the body appears: the band's left half goes to its right edge, the right half to its left
    [InlineData(-8.0f, -2.22f)]
    [InlineData(-3.0f, -10.73f)]
    [InlineData(-6.475f, -10.73f)]
    [InlineData(-6.48f, -2.22f)]
    [InlineData(-2.22f, -2.22f)]
    [InlineData(-10.73f, -2.22f)]
    [InlineData(-11.0f, -11.0f)]
    public void A_twin_body_is_never_placed_over_the_girls_band(float drawn, float placed)
    {
        // Here a drawn x inside the band goes to the edge farther from it, the opposite of Selwa's
        // charge. The left edge -10.73 belongs to the band and is moved across, while the right
        // edge -2.22 lies outside it and stays.
        Assert.Equal(placed, GameManager.Stage4BossX(drawn));
    }

    [Theory]
    // scene, the records it keeps (score key, combo key), whether it reports S4 and C4
    [InlineData("Main4", "highScoreKey3", "highComboKey3", true)]
    [InlineData("Main4_H", "highScoreKey3_H", null, false)]
    [InlineData("Main4_EZ", null, null, false)]
    public void A_stage_4_run_keeps_the_records_numbered_3_and_reports_no_kill_achievements(string scene, string? scoreKey, string? comboKey, bool reports)
    {
        using var st = new RealStage(scene);
        st.HoldTimetable();
        Keep(st);
        var client = new Services.RecordingClient();
        // Swapped in before the run ends, so the reports made at game over are recorded and can be
        // compared.
        GooglePlayManager.instance!.client = client;
        var score = ScoreMgr.instance!;
        score.score = 5000;
        score.killedOni = 210;
        score.maxCombo = 7;
        var panel = st.Engine.Objects.Select(o => o.GetComponent<ScorePanel>()).First(p => p != null)!;
        // The stored score includes a bonus for the best combo, here seven times the panel's value
        // for one, and the same total is expected in the report.
        int total = 5000 + panel.maxComboScore * 7;
        GameManager.instance!.isGameOver = true;
        st.Find<GameOverManager>().GameoverFunc(st.Player.GameObject);
        // Leaves the game-over sequence time to finish; the records and reports are read after it.
        st.Host.RunSeconds(8);
        var prefs = st.Engine.Prefs;
        // Keys that the scene does not own must still read 0, including those of the other stages,
        // so a record written under a wrong number is caught.
        foreach (var key in new[] { "highScoreKey3", "highScoreKey3_H", "highComboKey3", "highScoreKey1", "highScoreKey2" })
            Assert.Equal(key == scoreKey ? total : key == comboKey ? 7 : 0, prefs.GetInt(key, 0));
        var board = ServicesSettings.BuiltIn;
        Assert.Equal(reports, client.Calls.Contains($"Score {board.BoardId("S4")} {total}"));
        Assert.Equal(reports, client.Calls.Contains($"Score {board.BoardId("C4")} 7"));
        Assert.DoesNotContain(client.Calls, c => c.StartsWith("Progress", StringComparison.Ordinal) && (c.Contains("kill") || c.Contains("stage")));
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void The_director_sends_the_next_Selwa_after_a_fight_and_the_count_stays_where_it_stood()
    {
        using var st = new RealStage("Main4", seed: 3);
        var gm = GameManager.instance!;
        // The opening runs as in play, shortened; the character and the girl stand it out.
        gm.bossTime = 5;
        Keep(st);
        // The maximum goes up first, so that the new value fits the bar.
        girl.instance!.hp!.MaxValue = 100000;
        girl.instance.hp.Value = 100000;
        // The timetable runs freely here, so Keep is repeated inside the wait to protect the
        // character all through the opening.
        Assert.True(st.Host.RunUntil(() => { Keep(st); return st.Engine.FindObjectsOfType<bossScript>().Any(b => b.canMove); }, 60 * 60), "no Selwa came");
        Keep(st);
        var selwa = st.Engine.FindObjectsOfType<bossScript>().Single();
        float x = selwa.Transform.Position.X;
        Assert.False(x >= TwinTemplates.BandLeft && x < TwinTemplates.BandRight);
        Assert.Equal(1, gm.bossCount);
        Fell(selwa);
        Assert.True(st.Host.RunUntil(() => { Keep(st); return st.Engine.FindObjectsOfType<bossScript>().Any(b => !b.isSelwa && b.canMove); }, 60 * 10));
        Keep(st);
        var ulmor = st.Engine.FindObjectsOfType<bossScript>().Single(b => !b.isSelwa);
        // The count was 1 when Selwa came and is back at 0 once Ulmor is in, so his arrival does
        // not count as another boss.
        Assert.Equal(0, gm.bossCount);
        Fell(ulmor);
        // One second lies well inside Ulmor's seven-second window, so Selwa's second fall ends the
        // fight.
        st.Host.RunSeconds(1);
        Keep(st);
        Fell(selwa);
        st.Host.Tick();
        Assert.Equal(1, gm.bossesKilled);
        // With the director running, bossDead is already false again after this tick, so the win
        // is read from bossesKilled, and the spawners are free to work again.
        Assert.False(gm.bossDead);
        Assert.True(st.Engine.FindObjectsOfType<Spawner>().All(s => s.canSpawn));
        Assert.Equal(0, st.Host.ExceptionCount);
    }
}
