/*
 * Checks aiming and dashing without a pointer, together with the pad's barrier and pause
 * behaviour. Ready gives a settled character with a fixed amount of mana, Aim moves the reticle by
 * stick or arrow keys and presses the dash button, and the tests read isattack, the mana and the
 * reticle's place. Input is read once a tick, so aiming needs a tick of its own before the button
 * is pressed.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.PlayerTests;

/// <summary>Dashing by the gamepad's reticle or the arrow keys: the rules of a tap, bar the pause button's.</summary>
public class PadDashTests
{
    public PadDashTests() => Singletons.ResetAll();

    static (StageScene st, Dashguard.Game.Player player, PadAim aim) Ready(float mana = 5)
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        // Stopping the coroutines keeps the mana from refilling, so any later change is the cost
        // of a dash. Half a second beforehand lets the character land.
        st.Mana.StopAllCoroutines();
        st.Mana.mp!.Value = mana;
        var aim = st.Engine.FindObjectOfType<PadAim>()!;
        return (st, player, aim);
    }

    public enum How { South, RightTrigger, SpaceAfterArrows }

    static void Aim(StageScene st, How how)
    {
        var input = st.Host.Input;
        if (how == How.SpaceAfterArrows)
        {
            // Right is held for half a second: the reticle glides out to the right.
            for (int i = 0; i < 30; i++) { input.Queue(new InputFrame { KeysHeld = InputFrame.Bit(Key.Right) }); st.Host.Tick(); }
            input.Press(Key.Space);
        }
        else
        {
            input.PadConnected = true;
            input.PadStick = new Vector2(1, 0);
            // The reticle takes its place from the stick in this tick; the press that follows
            // dashes to where it already stands.
            st.Host.Tick();
            input.PressPad(how == How.South ? PadButton.South : PadButton.RightTrigger);
        }
        st.Host.Tick();
    }

    [Theory]
    // how, mana, what else stands in the way, whether a dash starts
    [InlineData(How.South, 5f, "", true)]
    [InlineData(How.RightTrigger, 5f, "", true)]
    [InlineData(How.SpaceAfterArrows, 5f, "", true)]
    [InlineData(How.South, 0.9f, "", false)]
    [InlineData(How.South, 1f, "", true)]
    [InlineData(How.South, 5f, "frozen", false)]
    [InlineData(How.South, 5f, "locked", false)]
    [InlineData(How.South, 5f, "over", false)]
    [InlineData(How.SpaceAfterArrows, 0.5f, "", false)]
    [InlineData(How.SpaceAfterArrows, 5f, "locked", false)]
    public void A_reticle_dash_obeys_the_touch_gate_and_the_mana(How how, float mana, string why, bool dashes)
    {
        var (st, player, aim) = Ready(mana);
        // The obstacle is set after Ready, which needs running time to settle the character.
        if (why == "frozen") st.Engine.Time.Scale = 0;
        if (why == "locked") player.canTouch = false;
        if (why == "over") player.isGameOver = true;
        var from = StageScene.XY(player.GameObject);
        Aim(st, how);
        Assert.Equal(dashes, player.isattack);
        Assert.Equal(dashes ? mana - 1 : mana, st.Mana.mp!.Value, 4);
        if (!dashes) return;
        // It flies right, towards the reticle.
        st.RunFor(0.1);
        // Starting a dash is not enough: within 0.1 s it must have covered more than half a unit
        // in the aimed direction.
        Assert.True(StageScene.XY(player.GameObject).X > from.X + 0.5f);
    }

    [Fact]
    public void The_reticle_follows_the_stick_to_the_dash_reach_and_shows_only_while_the_pad_is_used()
    {
        var (st, player, aim) = Ready();
        var input = st.Host.Input;
        st.Host.Tick();
        Assert.False(aim.Shown);
        input.PadConnected = true;
        input.PadStick = new Vector2(0, 0.5f);
        st.Host.Tick();
        Assert.True(aim.Shown);
        // The reticle sits at the stick's deflection times the reach, measured from the character,
        // so half a push gives half the distance.
        Assert.Equal(StageScene.XY(player.GameObject) + new Vector2(0, aim.reach * 0.5f), aim.Target);
        Assert.True(aim.GetComponent<SpriteRenderer>()!.Visible);
        input.PadStick = new Vector2(-1, 0);
        st.Host.Tick();
        Assert.Equal(aim.reach, Vector2.Distance(aim.Target, StageScene.XY(player.GameObject)), 3);
        // The mouse takes over: the reticle goes.
        input.PadStick = Vector2.Zero;
        input.MoveTo(new Vector2(400, 400));
        st.Host.Tick();
        Assert.False(aim.Shown);
        Assert.False(aim.GetComponent<SpriteRenderer>()!.Visible);
    }

    [Fact]
    public void The_left_shoulder_toggles_the_barrier()
    {
        var st = new StageScene();
        var omrath = st.SpawnPlayer(index: 3);
        st.RunFor(0.5);
        // Each press flips the barrier once, from off at the start; three presses also show that
        // it can be raised again.
        foreach (var expected in new[] { true, false, true })
        {
            st.Host.Input.PressPad(PadButton.LeftShoulder);
            st.Host.Tick();
            Assert.Equal(expected, omrath.isBarrier);
        }
    }

    [Fact]
    public void A_reticle_over_the_pause_button_still_dashes_and_pulling_the_pad_out_pauses()
    {
        var (st, player, aim) = Ready();
        // A still camera keeps the world point below under the same pixel while the next ticks
        // pass.
        st.Camera.speed = 0;
        var cam = st.Engine.MainCamera!;
        var input = st.Host.Input;
        input.PadConnected = true;
        // Aim at the world point drawn under the pause button.
        var pauseWorld = cam.ScreenToWorld(new Vector2(164, 800));
        var offset = pauseWorld - StageScene.XY(player.GameObject);
        // Undoes the reticle's scaling: a point within reach needs offset / reach, and one further
        // off gets a full push in its direction, as a stick cannot exceed length 1.
        input.PadStick = offset.Length() > aim.reach ? Vector2.Normalize(offset) : offset / aim.reach;
        st.Host.Tick();
        input.PressPad(PadButton.South);
        st.Host.Tick();
        Assert.True(player.isattack);
        Assert.False(st.Director.isPause);

        st.RunFor(1);
        input.PadConnected = false;
        input.PadStick = Vector2.Zero;
        st.Host.Tick();
        Assert.True(st.Director.isPause);
        Assert.Equal(0f, st.Engine.Time.Scale);
    }
}
