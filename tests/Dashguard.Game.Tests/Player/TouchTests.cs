/*
 * Checks what a touch may start and how a strike or death affects the character. Most tests begin
 * with Ready, which stops the mana refill so that the cost of a dash can be read exactly, and go
 * through Click, which presses, ticks and releases. Strikes and deaths are set off by calling the
 * player's methods directly, with a registered object as the target. A case depends on the settled
 * state Ready leaves, as leftover speed or a touch lock would change the result.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.PlayerTests;

public class TouchTests
{
    public TouchTests() => Singletons.ResetAll();

    /// <summary>A character standing on the ground, past its first touch lock, with the mana bar held at a value.</summary>
    static (StageScene st, Dashguard.Game.Player player) Ready(float mana = 5)
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        st.Mana.StopAllCoroutines();
        st.Mana.mp!.Value = mana;
        return (st, player);
    }

    static void Click(StageScene st, Vector2 pixel)
    {
        st.Host.Input.Click(pixel);
        st.Host.Tick();
        // Released after the tick that reads it, so the next Click counts as a new press and not
        // as a held one.
        st.Host.Input.Release();
    }

    [Theory]
    [InlineData(118, 758, false)]
    [InlineData(211, 841, false)]
    [InlineData(164, 800, false)]
    [InlineData(117, 758, true)]
    [InlineData(212, 841, true)]
    [InlineData(150, 757, true)]
    [InlineData(150, 842, true)]
    [InlineData(1200, 300, true)]
    public void A_click_on_the_pause_button_starts_no_dash_and_one_pixel_outside_it_does(float x, float y, bool dashes)
    {
        var (st, player) = Ready();
        Click(st, new Vector2(x, y));
        Assert.Equal(dashes, player.isattack);
        Assert.Equal(dashes ? 4f : 5f, st.Mana.mp!.Value, 4);
    }

    [Theory]
    [InlineData(0.9f, false, 0.9f)]
    [InlineData(1.0f, true, 0.0f)]
    public void A_dash_needs_a_whole_point_of_mana(float mana, bool dashes, float left)
    {
        var (st, player) = Ready(mana);
        Click(st, new Vector2(1200, 300));
        Assert.Equal(dashes, player.isattack);
        Assert.Equal(left, st.Mana.mp!.Value, 4);
    }

    [Theory]
    [InlineData("frozen")]
    [InlineData("locked")]
    [InlineData("over")]
    public void No_dash_starts_while_the_game_is_frozen_the_touch_is_locked_or_the_run_is_over(string why)
    {
        var (st, player) = Ready();
        if (why == "frozen") st.Engine.Time.Scale = 0;
        if (why == "locked") player.canTouch = false;
        if (why == "over") player.isGameOver = true;
        Click(st, new Vector2(1200, 300));
        Assert.False(player.isattack);
        Assert.Equal(5f, st.Mana.mp!.Value, 4);
    }

    [Fact]
    public void A_dash_flies_to_the_touched_point_and_a_point_below_the_field_stays_at_its_floor()
    {
        var (st, player) = Ready();
        // The camera stands still so that the pixel worked out below keeps pointing at the same
        // world position.
        st.Camera.speed = 0;
        st.Host.Tick();
        var cam = st.Engine.MainCamera!;
        var target = new Vector2(cam.Transform.Position.X + 3, -20);
        Click(st, cam.WorldToScreen(target));
        Assert.True(player.isattack);
        // The dash moves the body itself, so it is kinematic in flight; its return to dynamic
        // marks the arrival that the wait below looks for.
        Assert.Equal(BodyType.Kinematic, player.GetComponent<Body>()!.Type);

        Assert.True(st.Host.RunUntil(() => player.GetComponent<Body>()!.Type == BodyType.Dynamic, 120));
        var p = StageScene.XY(player.GameObject);
        // Pellik's normal dash arrives within half a unit.
        Assert.InRange(Vector2.Distance(p, new Vector2(target.X, -4f)), 0f, 0.5f);
        st.RunFor(0.25);
        Assert.False(player.isattack);
    }

    [Fact]
    public void After_a_strike_touches_are_refused_for_the_lock_time()
    {
        var (st, player) = Ready();
        var above = st.Engine.Register(new GameObject("target", null, player.Transform.Position + new Vector3(0, 1, 0)));
        // The strike starts the lock. The click right after it must be dropped, and a fresh one is
        // needed once 0.3 s have gone by.
        player.oniHead(above);
        st.Host.Tick();
        Click(st, new Vector2(1200, 300));
        Assert.False(player.isattack);
        st.RunFor(0.3);
        Click(st, new Vector2(1200, 300));
        Assert.True(player.isattack);
    }

    [Theory]
    [InlineData(0f, 1f, 0.3f, 0.3f)]
    [InlineData(-1f, 0f, 1f, 0.3f)]
    [InlineData(1f, 0f, -1f, 0.3f)]
    [InlineData(-1f, -1f, 0.70710677f, 0.70710677f)]
    [InlineData(-0.1f, -1f, 0.3f, 0.99503714f)]
    [InlineData(0.1f, -1f, -0.3f, 0.99503714f)]
    [InlineData(0.1f, 1f, -0.3f, 0.3f)]
    [InlineData(0f, 0f, 0.3f, 0.3f)]
    public void A_strike_throws_the_character_up_and_away_from_the_target(float dx, float dy, float vx, float vy)
    {
        var (st, player) = Ready();
        var hit = st.Engine.Register(new GameObject("target", null, player.Transform.Position + new Vector3(dx, dy, 0)));
        player.oniHead(hit);
        var v = player.GetComponent<Body>()!.Velocity;
        Assert.Equal(vx * 10, v.X, 3);
        Assert.Equal(vy * 10, v.Y, 3);
        Assert.True(player.isNuckBack);
    }

    [Fact]
    public void An_invulnerable_character_is_not_thrown_back()
    {
        var (st, player) = Ready();
        player.isSuper = true;
        var hit = st.Engine.Register(new GameObject("target", null, player.Transform.Position + new Vector3(0, 1, 0)));
        player.oniBody(hit);
        // The character was at rest, so exactly zero means that no push was applied at all.
        Assert.Equal(Vector2.Zero, player.GetComponent<Body>()!.Velocity);
        Assert.False(player.isNuckBack);
    }

    [Fact]
    public void Dying_twice_destroys_the_character_once_and_starts_one_end_of_run()
    {
        var (st, player) = Ready();
        player.Realdie();
        // The second call comes before the tick in which the object is gone, so the player must
        // remember that it is already dying. Otherwise the end of the run would start twice.
        player.Realdie();
        st.Host.Tick();
        Assert.True(player.GameObject.IsDestroyed);
        Assert.True(st.Director.isGameOver);
        Assert.Equal(1, st.GameOver.Started);
    }
}
