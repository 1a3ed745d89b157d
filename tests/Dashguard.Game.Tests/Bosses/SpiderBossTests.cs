/*
 * Drives the Skeln boss through the full Main2 scene and checks its web attacks, its dash, its
 * look and its death. Most tests take a boss from Skeln(), which has finished its entry and has no
 * loop running, set its HP through the slider, and start one attack coroutine or call die
 * directly. The last test leaves the loop running and only watches which attacks turn up. HP at or
 * under the mark from LowMark selects the enraged form throughout.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.Bosses;

/// <summary>Skeln in the real stage-2 scene: its three attacks, its rage below 40 % and its death.</summary>
public class SpiderBossTests
{
    /// <summary>Skeln entered and standing still, its own pattern loop stopped, the character out of reach.</summary>
    static (RealStage st, bossScript boss) Skeln(float maxHp = 100)
    {
        var st = new RealStage("Main2");
        st.HoldTimetable();
        var go = st.Place(SkelnTemplates.Boss(TessaroMountain.Normal with { BossHp = maxHp }), new Vector2(-6, 2));
        var boss = go.GetComponent<bossScript>()!;
        // canMove marks the end of the entry. The coroutines are stopped only after it, since
        // stopping them earlier could cut the entry short and leave the boss unready.
        Assert.True(st.Host.RunUntil(() => boss.canMove, 2000), "Skeln never finished its entry");
        boss.StopAllCoroutines();
        st.Hold(new Vector2(8, 8));
        st.Player.isSuper = true;
        return (st, boss);
    }

    /// <summary>
    /// Counts by tag, so plain and red webs, launched or spread, all go into one number. Webs
    /// already marked for destruction are left out although the engine may still list them.
    /// </summary>
    static int Webs(RealStage st) => st.Engine.FindAllWithTag("web").Count(w => !w.IsDestroying);

    [Theory]
    // attack, HP above the mark (0: at it), what it lays, how many, seconds to canGo, webs left after
    [InlineData(1, 0, "red web", 7, 3.0, false)]
    [InlineData(1, 1, "web", 5, 4.0, true)]
    [InlineData(2, 0, "red web spread", 10, 4.0, false)]
    [InlineData(2, 1, "web spread", 8, 4.0, true)]
    public void Skeln_enraged_at_the_mark_lays_more_red_webs_and_clears_them_one_above_it_lays_fewer_that_stay(
        int attack, int above, string laid, int count, double seconds, bool stay)
    {
        var (st, boss) = Skeln(100);
        using var _ = st;
        // With 100 HP the mark is 40, and a bar of exactly 40 already counts as enraged while 41
        // does not. The above column adds 0 or 1 to hit both sides of that edge.
        int mark = bossScript.LowMark(100, 0.4f);
        Assert.Equal(40, mark);
        boss.slider!.Value = mark + above;
        double start = st.Engine.Time.Now;
        boss.StartCoroutine(attack == 1 ? boss.webAttackCor() : boss.webAttackCor2());
        // One tick is enough for all the webs to be laid; the rest of the attack's time passes
        // before canGo.
        st.Host.Tick();
        Assert.Equal(count, st.Count(laid));
        Assert.Equal(count, Webs(st));
        Assert.Equal("bossAttack", boss.anim!.CurrentState);

        Assert.True(st.Host.RunUntil(() => boss.canGo, 600));
        Assert.InRange(st.Engine.Time.Now - start, seconds - 0.02, seconds + 0.05);
        // The extra tick lets the clearing at the end of an enraged attack show in the count.
        st.Host.Tick();
        Assert.Equal(stay ? count : 0, Webs(st));
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void The_rage_is_judged_once_as_an_attack_starts()
    {
        var (st, boss) = Skeln(100);
        using var _ = st;
        boss.slider!.Value = 41;
        boss.StartCoroutine(boss.webAttackCor());
        st.Host.Tick();
        // The bar drops under the mark of 40 after the attack has begun at 41. The attack must
        // still finish in its calm form, with five plain webs that stay.
        boss.slider.Value = 30;
        Assert.True(st.Host.RunUntil(() => boss.canGo, 600));
        st.Host.Tick();
        Assert.Equal(5, st.Count("web"));
        Assert.Equal(0, st.Count("red web"));
    }

    [Fact]
    public void Skeln_shows_its_rage_red_at_the_mark_and_dashes_faster()
    {
        var (st, boss) = Skeln(100);
        using var _ = st;
        var look = boss.GetComponent<SkelnLook>()!;
        boss.slider!.Value = 41;
        st.Host.Tick();
        Assert.Equal(look.calm, look.glow!.Color);
        Assert.False(look.anger!.ActiveSelf);
        boss.slider.Value = 40;
        st.Host.Tick();
        Assert.Equal(look.rage, look.glow.Color);
        Assert.True(look.anger.ActiveSelf);

        // Measures the dash over six frames at 60 a second. Boss and target go back to the same
        // places each time, 20 units apart, so the run is not cut short by arrival. The first tick
        // is left out of the distance, and the coroutines are stopped so that the next measurement
        // does not run two dashes at once.
        float Speed(float hp)
        {
            boss.slider!.Value = hp;
            boss.Transform.Position = new Vector3(-15, 2, 0);
            st.Hold(new Vector2(5, 2));
            boss.StartCoroutine(boss.move2());
            st.Host.Tick();
            float x0 = boss.Transform.Position.X;
            st.Host.Run(6);
            float v = (boss.Transform.Position.X - x0) / (6 / 60f);
            boss.StopAllCoroutines();
            return v;
        }
        float calm = Speed(41), rage = Speed(40);
        // Comparing the two speeds as a ratio keeps the test free of the dash speed itself.
        Assert.Equal(1.75f, rage / calm, 2);
        Assert.Equal("RightDash", boss.anim!.CurrentState);
    }

    /// <summary>
    /// With the flag at 0 the death sets it and writes the stored value. With the flag already 1
    /// the stored value must stay at the 0 put there below, which shows that nothing is written a
    /// second time.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Skeln_dies_with_every_web_gone_and_records_the_stage_cleared_once(int flagBefore, int storedAfter)
    {
        var (st, boss) = Skeln(20);
        using var _ = st;
        var services = GooglePlayManager.instance!;
        services.canStage2 = flagBefore;
        st.Engine.Prefs.SetInt(services.canStage2Key, 0);
        st.Place(SkelnTemplates.Web(TessaroMountain.Normal, red: false), new Vector2(-10, 1));
        st.Place(SkelnTemplates.Web(TessaroMountain.Normal, red: true), new Vector2(-4, 1));
        st.Place(SkelnTemplates.WebSpread(red: false), Vector2.Zero);
        st.Host.Tick();
        Assert.Equal(3, Webs(st));
        int score = ScoreMgr.instance!.score;

        boss.slider!.Value = 1;
        boss.dmgDelay = 1;
        boss.die(false, false);
        // No tick has run since die, so the webs and the boss must be marked for destruction
        // within the call itself. The score is read only after a tick.
        Assert.Equal(0, Webs(st));
        Assert.True(boss.GameObject.IsDestroying);
        Assert.True(GameManager.instance!.bossDead);
        Assert.Equal(1, services.canStage2);
        Assert.Equal(storedAfter, st.Engine.Prefs.GetInt(services.canStage2Key, 0));
        st.Host.Tick();
        Assert.Equal(score + 3000, ScoreMgr.instance.score);
    }

    [Fact]
    public void Skelns_own_loop_dashes_and_casts_both_web_attacks()
    {
        var st = new RealStage("Main2", seed: 11);
        using var _ = st;
        st.HoldTimetable();
        var go = st.Place(SkelnTemplates.Boss(TessaroMountain.Normal with { BossPatternDelay = 0.2f }), new Vector2(-6, 2));
        var boss = go.GetComponent<bossScript>()!;
        st.Hold(new Vector2(8, 8));
        st.Player.isSuper = true;
        var seen = new HashSet<string>();
        // At most 90 seconds of play at 60 frames a second, ended early once all three kinds have
        // been seen.
        for (int i = 0; i < 60 * 90 && seen.Count < 3; i++)
        {
            st.Host.Tick();
            st.Hold(new Vector2(8, 8));
            st.Player.isSuper = true;
            var state = boss.anim?.CurrentState;
            if (state is "RightDash" or "LeftDash") seen.Add("dash");
            // Both web attacks play the same bossAttack state, so they are told apart by what they
            // lay and not by the animation.
            if (st.Count("web") + st.Count("red web") > 0) seen.Add("launchers");
            if (st.Count("web spread") + st.Count("red web spread") > 0) seen.Add("spread");
        }
        // A HashSet promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "dash", "launchers", "spread" }, seen.OrderBy(x => x));
        Assert.Equal(0, st.Host.ExceptionCount);
    }
}
