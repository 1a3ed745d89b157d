/*
 * Checks the characters' special powers: the solmire and barrier gauge, the quenna rage, and the
 * bonus for beaten bosses. Gauge builds the bar by hand and StageScene's more hook puts it into
 * the scene, before the player is spawned in the tests that need one. Power changes are then read
 * from the objects they touch: the mana, the hearts, the player's force and the animator's set.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.PlayerTests;

public class PowerTests
{
    public PowerTests() => Singletons.ResetAll();

    static solmire Gauge(SceneContext s, float max)
    {
        var bar = new GameObject("GaugeBar");
        var slider = bar.AddComponent(new Slider { MaxValue = max });
        var effect = new GameObject("Aura", bar.Transform);
        var fire = new GameObject("Flames", bar.Transform);
        // Both start hidden, so a test that finds fire active knows the power switched it on.
        effect.SetActive(false);
        fire.SetActive(false);
        s.Add(bar);
        // The references are set in the initialiser, so the component already has them when it is
        // added to the bar.
        return bar.AddComponent(new solmire { slider = slider, effect = effect, fire = fire });
    }

    [Theory]
    [InlineData("Main", 1, 1f, 1f)]
    [InlineData("Main3", 1, 2f, 2f)]
    [InlineData("Main", 3, 4.5f, 3f)]
    [InlineData("Main3_H", 3, 13.5f, 9f)]
    [InlineData("Main", 5, 10f, 6.25f)]
    [InlineData("Main3_EZ", 9, 54f, 32.85f)]
    [InlineData("Main", 10, 25f, 15f)]
    [InlineData("Main3", 10, 75f, 45f)]
    [InlineData("Main", 0, 0f, 0f)]
    public void Strikes_and_combos_fill_the_gauges_faster_the_longer_the_combo(string scene, int v, float solmireAdd, float barrierAdd)
    {
        solmire gauge = null!;
        // A maximum of 100 is above every expected gain, so nothing is cut off and no power
        // starts.
        var st = new StageScene(scene, more: (s, _) => gauge = Gauge(s, 100));
        gauge.valueUp(v);
        Assert.Equal(solmireAdd, gauge.slider!.Value, 3);
        // Emptied between the two calls, so the second reading is the barrier's gain alone.
        gauge.slider.Value = 0;
        gauge.ValueUp2(v);
        Assert.Equal(barrierAdd, gauge.slider.Value, 3);
        Assert.False(gauge.isSolmire);
    }

    [Fact]
    public void A_full_solmire_gauge_burns_for_572_frames_with_free_dashes_and_harmless_hits()
    {
        solmire gauge = null!;
        var st = new StageScene(more: (s, _) => gauge = Gauge(s, 100));
        var player = st.SpawnPlayer(index: 1);
        st.RunFor(0.5);
        st.Mana.StopAllCoroutines();
        st.Mana.mp!.Value = 5;

        // In Main a v of 10 adds 25, so four calls come to exactly 100.
        for (int i = 0; i < 4; i++) gauge.valueUp(10);
        Assert.True(gauge.isSolmire);
        Assert.True(gauge.fire!.ActiveSelf);

        // Spending mana and taking a hit both happen while it burns; neither may cost anything,
        // and the hearts are read after the burn to catch a late loss.
        st.Mana.mpDown(1);
        Assert.Equal(5f, st.Mana.mp.Value);
        st.Trigger("damage", StageScene.XY(player.GameObject));
        int frames = 0;
        // The limit of 2000 ends the loop if the burn never stops, so the count fails instead of
        // the test hanging.
        while (gauge.isSolmire && frames < 2000) { st.Host.Tick(); frames++; }

        Assert.Equal(572, frames);
        Assert.Equal(3, st.Hearts.heartCount);
        Assert.False(gauge.fire.ActiveSelf);
        Assert.False(gauge.effect!.ActiveSelf);
    }

    [Fact]
    public void A_full_barrier_gauge_raises_the_barrier_until_it_has_taken_a_hit()
    {
        solmire gauge = null!;
        var st = new StageScene(more: (s, _) => gauge = Gauge(s, 10));
        var player = st.SpawnPlayer(index: 3);
        st.RunFor(0.5);
        gauge.ValueUp2(10);
        Assert.True(player.isBarrier);
        // Filling it again while the barrier is up leaves the gauge at its maximum of 10.
        gauge.ValueUp2(10);
        Assert.Equal(10f, gauge.slider!.Value);

        st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Run(2);
        Assert.Equal(3, st.Hearts.heartCount);
        Assert.False(gauge.isSolmire);
        // The hit costs the barrier's charge, not a heart, and the gauge must be filled from
        // nothing again.
        Assert.Equal(0f, gauge.slider.Value);
        Assert.True(st.Engine.Log.Contains("끝!"));
    }

    [Fact]
    public void The_rage_comes_once_per_stage_with_faster_dashes_less_knockback_and_free_mana()
    {
        quenna rage = null!;
        Image fill = null!;
        var st = new StageScene(more: (s, _) =>
        {
            var bar = s.Add("RageBar");
            fill = bar.AddComponent(new Image { Fill = FillMethod.Horizontal });
            rage = bar.AddComponent(new quenna { img = fill, speed = 2, rage = new AnimSet("rage"), blind = new AnimSet("blind") });
        });
        var player = st.SpawnPlayer(index: 6);
        var anim = player.GetComponent<Animator>()!;

        rage.Rage();
        Assert.True(rage.isRage);
        // During the rage the dash force is 20 * 1.5 = 30 and the knockback 7 instead of 10; both
        // must return to their old values afterwards.
        Assert.Equal(30f, player.force, 3);
        Assert.Equal(7, player.nuckbackforce);
        Assert.False(st.Mana.isMana);
        Assert.Equal("rage", anim.Set!.Name);

        st.RunFor(0.6);
        Assert.False(rage.isRage);
        Assert.Equal(20f, player.force, 3);
        Assert.Equal(10, player.nuckbackforce);
        Assert.True(st.Mana.isMana);
        // The animator does not go back to its earlier set but ends on the blind one.
        Assert.Equal("blind", anim.Set!.Name);

        // The bar is filled by hand so that an empty bar cannot be the reason for the refusal;
        // only the earlier rage can.
        fill.FillAmount = 1;
        rage.Rage();
        Assert.False(rage.isRage);
    }

    [Fact]
    public void A_character_made_after_three_bosses_refills_faster_and_dashes_faster()
    {
        var st = new StageScene();
        // Set before spawning, because the bonus is applied when the character is made.
        st.Director.bossCount = 3;
        var player = st.SpawnPlayer();
        // 0.2916 is 0.4 * 0.9 * 0.9 * 0.9, a tenth less for each boss, while the force gains a
        // tenth each time: 20 * 1.331 = 26.62.
        Assert.Equal(0.2916f, st.Mana.Duration, 4);
        Assert.Equal(20f * 1.1f * 1.1f * 1.1f, player.force, 3);
    }
}
