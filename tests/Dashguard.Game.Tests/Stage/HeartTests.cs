/*
 * Checks what contacts with "damage" and "die" zones cost the character in hearts, and when they
 * cost nothing. Each test resets the singletons, builds a StageScene, spawns the player, lets it
 * settle and drops a trigger on its position; the next Host.Tick handles the contact. The results
 * are read from HeartManager's count, the objects tagged "heart", and the player's isSuper and
 * isBarrier flags.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.StageTests;

public class HeartTests
{
    public HeartTests() => Singletons.ResetAll();

    static int VisibleHearts(StageScene st) => st.Engine.FindAllWithTag("heart").Count;

    [Fact]
    public void Two_damaging_contacts_in_one_frame_cost_one_heart()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        var at = StageScene.XY(player.GameObject);
        st.Trigger("damage", at);
        // The second zone is half a unit wide and only 0.1 off, so it overlaps the character in
        // the same tick as the first. Three hearts must go to two and not to one.
        st.Trigger("damage", at + new Vector2(0.1f, 0));
        st.Host.Tick();
        Assert.Equal(2, st.Hearts.heartCount);
        Assert.Equal(2, VisibleHearts(st));
        Assert.True(player.isSuper);
    }

    /// <summary>
    /// The samples lie in the middle of blink steps of a tenth of a second: 0.05 is half
    /// transparent, 0.15 opaque, 0.25 half transparent again. At 1.45 the colour is already opaque
    /// while isSuper still holds, and by 1.55 both are back to normal.
    /// </summary>
    [Theory]
    [InlineData(0.05, true, 0.5f)]
    [InlineData(0.15, true, 1f)]
    [InlineData(0.25, true, 0.5f)]
    [InlineData(1.25, true, 0.5f)]
    [InlineData(1.35, true, 1f)]
    [InlineData(1.45, true, 1f)]
    [InlineData(1.55, false, 1f)]
    public void A_hit_makes_the_character_blink_and_keeps_it_safe_for_one_and_a_half_seconds(double after, bool safe, float alpha)
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Tick();
        double hit = st.Engine.Time.Now;

        st.RunTo(hit + after);

        Assert.Equal(safe, player.isSuper);
        var c = player.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal((255f, 255f, 255f), (c.r, c.g, c.b));
        Assert.Equal(alpha, c.a);
        Assert.Equal(2, st.Hearts.heartCount);
    }

    [Fact]
    public void A_second_hit_after_the_invulnerability_costs_another_heart()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        var first = st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Tick();
        // The used zone is removed so that the next contact comes from a new one. The second hit
        // falls about 1.0 s after the first, inside the 1.5 s of protection; the third comes about
        // 1.6 s after it and costs a heart.
        st.Engine.Destroy(first);
        st.RunFor(1.0);
        var during = st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Tick();
        Assert.Equal(2, st.Hearts.heartCount);
        st.Engine.Destroy(during);
        st.RunFor(0.6);
        st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Tick();
        Assert.Equal(1, st.Hearts.heartCount);
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, true)]
    [InlineData(3, 1, false)]
    public void A_kill_zone_costs_two_hearts_and_ends_the_run_when_they_were_the_last(int hearts, int left, bool ends)
    {
        var st = new StageScene(hearts: hearts);
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        st.Trigger("die", StageScene.XY(player.GameObject));
        st.Host.Tick();
        // The cost stops at zero: one heart minus two leaves 0, as two hearts do, while three
        // leave 1 and the run goes on.
        Assert.Equal(left, st.Hearts.heartCount);
        Assert.Equal(left, VisibleHearts(st));
        // No invulnerability follows a kill zone.
        Assert.False(player.isSuper);
        st.Host.Tick();
        Assert.Equal(ends, st.Director.isGameOver);
        Assert.Equal(ends, player.GameObject.IsDestroyed);
        Assert.Equal(ends ? 1 : 0, st.GameOver.Started);
        // Further frames must not start the game-over sequence a second time.
        st.Host.Run(5);
        Assert.Equal(ends ? 1 : 0, st.GameOver.Started);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void The_barrier_takes_a_hit_instead_of_a_heart_and_the_character_still_blinks()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer(index: 3);
        st.RunFor(0.5);
        // For the character of index 3 this key raises the barrier, which has to be up before the
        // zone is placed.
        st.Host.Input.Press(Key.A);
        st.Host.Tick();
        Assert.True(player.isBarrier);

        st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Tick();

        Assert.Equal(3, st.Hearts.heartCount);
        Assert.False(player.isBarrier);
        Assert.True(player.isSuper);
    }

    [Fact]
    public void An_invulnerable_character_walks_through_a_kill_zone_unharmed()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        player.isSuper = true;
        st.Trigger("die", StageScene.XY(player.GameObject));
        st.Host.Tick();
        Assert.Equal(3, st.Hearts.heartCount);
    }

    [Fact]
    public void The_hearts_make_room_for_the_gauge_of_the_characters_that_have_one()
    {
        var st = new StageScene();
        var heart = st.Engine.Find("Heart0")!.GetComponent<RectTransform>()!;
        // Heart0 is built at x 300 and expected at 250 after loading. A character of index 1 then
        // lowers it by 100, from 820 to 720.
        Assert.Equal(new Vector2(250, 820), heart.AnchoredPosition);
        st.SpawnPlayer(index: 1);
        st.RunFor(0.1);
        Assert.Equal(new Vector2(250, 720), heart.AnchoredPosition);
    }
}
