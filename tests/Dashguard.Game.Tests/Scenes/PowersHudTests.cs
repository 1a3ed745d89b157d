/*
 * Checks the gauge, barrier and rage powers by playing the stage headless and reading the widgets,
 * flags and sprites the game leaves behind. Every test begins with Stage, which builds a fresh
 * game for one character number, then takes its PowerControls through Controls. From there a test
 * fills a gauge or triggers the rage, steps the host, and compares what is shown with what the
 * power's own object reports. The managers are reached through static instances, so a test must
 * call Stage before it reads any of them.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>The characters' powers as they stand in the real stage-1 scene.</summary>
public class PowersHudTests
{
    /// <summary>Stage 1 on normal, in English, with the character chosen as the command line would.</summary>
    static HeadlessHost Stage(int character)
    {
        // Order matters here: the managers of an earlier game are dropped first, and the launch
        // choice and preferences are in place before the scene loads.
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = character };
        var host = new HeadlessHost(seed: 11);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Engine.Prefs.SetInt("langKey", TextManager.English);
        host.Load("Main");
        // The launch choice is static, so it is put back once the load has used it; otherwise the
        // next game made would start with this character.
        Launch.Current = new Launch();
        // The hearts step down after a short wait once the character is in.
        host.Run(5);
        return host;
    }

    static PowerControls Controls(HeadlessHost host) => host.Engine.FindObjectOfType<PowerControls>()!;

    static (Vector2 Min, Vector2 Max) ScreenRect(GameObject widget)
    {
        // Takes the screen point as the widget's middle and Size as screen pixels: a 40 by 20
        // widget at (100, 50) spans (80, 40) to (120, 60).
        var p = HudScene.ScreenPoint(widget);
        var half = widget.GetComponent<RectTransform>()!.Size / 2;
        return (p - half, p + half);
    }

    /// <summary>
    /// Strict comparisons let rectangles touch: spans 0 to 10 and 10 to 20 do not overlap.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData(0, false, false, "")]
    [InlineData(1, true, false, "Solmire")]
    [InlineData(2, false, false, "")]
    [InlineData(3, true, false, "Barrier")]
    [InlineData(4, false, false, "")]
    [InlineData(5, false, false, "")]
    [InlineData(6, false, true, "")]
    public void Each_character_sees_only_its_own_power_and_it_never_covers_a_heart(int character, bool gauge, bool rage, string label)
    {
        var host = Stage(character);
        var pc = Controls(host);
        Assert.Equal(character, pc.Character);
        Assert.Equal(gauge, pc.gauge!.ActiveInHierarchy);
        Assert.Equal(rage, pc.rageControls!.ActiveInHierarchy);
        if (gauge) Assert.Equal(label, pc.gauge.GetComponentInChildren<Text>()!.Value);

        var shown = new List<GameObject>();
        if (gauge) shown.Add(pc.gauge);
        // The rage controls are measured child by child, so empty space between them does not
        // count as covering a heart.
        if (rage) foreach (var t in pc.rageControls.Transform.Children) shown.Add(t.GameObject);
        var hearts = host.Engine.FindAllWithTag("heart");
        // Without this count, a scene with no hearts would pass the overlap loop unchecked.
        Assert.Equal(3, hearts.Count);
        foreach (var w in shown)
            foreach (var h in hearts)
                Assert.False(Overlap(ScreenRect(w), ScreenRect(h)), $"{w.Name} covers {h.Name}");

        // The key works only for the character whose power it is.
        host.Input.Press(Key.R);
        host.Tick();
        Assert.Equal(rage, quenna.instance!.isRage);
    }

    [Fact]
    public void Caldres_full_gauge_wears_aura_and_flames_on_the_character_until_the_fire_phase_drains()
    {
        var host = Stage(1);
        var pc = Controls(host);
        var sol = solmire.instance!;
        // One call puts 25 on the slider, a quarter of the way: the effect must still be off, and
        // the fourth call starts the phase.
        sol.valueUp(10);
        Assert.Equal(25, sol.slider!.Value);
        Assert.Same(pc.gauge, sol.slider.GameObject);
        Assert.False(sol.effect!.ActiveSelf);

        sol.valueUp(10);
        sol.valueUp(10);
        sol.valueUp(10);
        Assert.True(sol.isSolmire);
        Assert.Same(pc.flames, sol.fire);
        host.Tick();
        Assert.True(sol.effect.ActiveInHierarchy);
        Assert.True(sol.fire!.ActiveInHierarchy);
        Assert.False(pc.water!.ActiveInHierarchy);
        host.Run(30);
        // Depth is left out, since only the place on the screen plane has to match.
        var d = sol.effect.Transform.Position - Player.instance!.Transform.Position;
        Assert.InRange(new Vector2(d.X, d.Y).Length(), 0, 0.01f);
        Assert.True(sol.fire.GetComponent<ParticleEmitter>()!.AliveCount > 0);

        // At 60 frames a second, 800 frames allow about 13 seconds for the drain; RunUntil gives
        // false if it takes longer.
        Assert.True(host.RunUntil(() => !sol.isSolmire, 800));
        Assert.Equal(0, sol.slider.Value);
        Assert.False(sol.effect.ActiveSelf);
        Assert.False(sol.fire.ActiveSelf);
    }

    [Fact]
    public void Omraths_full_gauge_raises_the_barrier_in_water_which_a_hit_takes_down()
    {
        var host = Stage(3);
        var pc = Controls(host);
        var sol = solmire.instance!;
        sol.ValueUp2(10);
        Assert.Equal(15, sol.slider!.Value);
        while (!sol.isSolmire) sol.ValueUp2(10);
        host.Tick();
        Assert.True(Player.instance!.isBarrier);
        Assert.Same(pc.water, sol.fire);
        Assert.True(pc.water!.ActiveInHierarchy);
        Assert.False(pc.flames!.ActiveInHierarchy);
        Assert.False(sol.effect!.ActiveInHierarchy);

        // Read before the hit, so an equal count afterwards shows that the barrier took it and no
        // heart was lost.
        int hearts = HeartManager.instance!.heartCount;
        HeartManager.instance.Damaged1();
        host.Run(2);
        Assert.Equal(hearts, HeartManager.instance.heartCount);
        Assert.False(Player.instance.isBarrier);
        Assert.False(pc.water.ActiveSelf);
        Assert.Equal(0, sol.slider.Value);
        Assert.False(sol.isSolmire);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rage_starts_from_button_or_key_once_drains_in_six_seconds_and_gives_back_the_normal_states(bool button)
    {
        var host = Stage(6);
        var pc = Controls(host);
        var q = quenna.instance!;
        var anim = Player.instance!.GetComponent<Animator>()!;
        // Kept from before the rage, to check both the raise by half and the exact return.
        float force = Player.instance.force;
        void Trigger()
        {
            if (button) host.Tap(HudScene.ScreenPoint(pc.rageControls!.Transform.Find("rageBtn")!.GameObject));
            else { host.Input.Press(Key.R); host.Tick(); }
        }

        Trigger();
        Assert.True(q.isRage);
        Assert.Same(q.rage, anim.Set);
        Assert.Equal(force * 1.5f, Player.instance.force);
        host.Tick();
        Assert.True(pc.angerMark!.ActiveInHierarchy);
        Assert.True(q.img!.FillAmount < 1);

        double start = host.Engine.Time.Now;
        Assert.True(host.RunUntil(() => !q.isRage, 60 * 8));
        // The clock is read one tick after the trigger, so the range leaves 0.2 seconds either
        // side of six.
        Assert.InRange(host.Engine.Time.Now - start, 5.8, 6.2);
        Assert.Equal(0, q.img.FillAmount);
        Assert.Same(q.blind, anim.Set);
        Assert.Equal(force, Player.instance.force);
        host.Tick();
        Assert.False(pc.angerMark.ActiveSelf);
        // Both alphas are set to 1, so only the tint is compared and a blinking or faded sprite
        // does not matter.
        Assert.Equal(Color.White.WithAlpha(1), Player.instance.GetComponent<SpriteRenderer>()!.Color.WithAlpha(1));

        // The gauge is now empty, so the same button or key must leave the rage off and the normal
        // animation set in place.
        Trigger();
        host.Run(10);
        Assert.False(q.isRage);
        Assert.Same(q.blind, anim.Set);
    }
}
