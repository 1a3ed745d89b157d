/*
 * Checks what the player component does to pose, time scale and speed while falling, resting and
 * sliding. Each test spawns a character in a StageScene, sets its body or flags directly and ticks
 * the host, so the outcome comes from the character's own update and the physics. The constructor
 * clears the singletons before each case, since the components share them statically.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.PlayerTests;

public class FallTests
{
    public FallTests() => Singletons.ResetAll();

    [Theory]
    [InlineData(-3.0f, true, false, 0.1f, "IdleAnim")]
    [InlineData(-3.1f, true, false, 1f, "fallAnim")]
    [InlineData(-3.1f, false, false, 0.1f, "fallAnim")]
    [InlineData(-3.1f, true, true, 0f, "fallAnim")]
    public void A_fast_fall_gives_the_time_scale_back_unless_a_look_or_the_pause_holds_it(float vy, bool canChange, bool paused, float scale, string state)
    {
        var st = new StageScene();
        var player = st.SpawnPlayer(at: new Vector2(0, 5));
        var body = player.GetComponent<Body>()!;
        // Without gravity the fall speed is exactly the given one when the player looks at it.
        // That matters at the limit: -3.0 does not count as a fast fall and -3.1 does.
        body.GravityScale = 0;
        body.Velocity = new Vector2(1, vy);
        player.GetComponent<Animator>()!.Play("IdleAnim");
        player.Transform.Rotation = Euler.Z(40);
        st.Director.canChangeTimeScale = canChange;
        st.Director.isPause = paused;
        // Starts in slow motion, so a value of 1 means it was given back, 0.1 that it was left
        // alone and 0 that the pause won.
        st.Engine.Time.Scale = 0.1f;
        st.Host.Tick();
        Assert.Equal(scale, st.Engine.Time.Scale);
        Assert.Equal(state, player.GetComponent<Animator>()!.CurrentState);
        // A fast fall also sets the character upright; below the limit the 40 degree tilt is kept.
        Assert.Equal(state == "fallAnim" ? 0f : 40f, player.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void A_character_at_rest_after_a_leftward_dash_stands_upright_facing_left()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        // One tick with the attack flag on and one with it off take the character through the end
        // of a dash, as the pose is settled in the update.
        player.isattack = true;
        st.Host.Tick();
        player.isattack = false;
        player.flipY(true);
        st.Host.Tick();
        var s = player.Transform.LocalScale;
        // Facing left at rest is a mirror on X with Y positive; a Y of -1 would leave the
        // character on its head.
        Assert.Equal(-1f, s.X);
        Assert.Equal(1f, s.Y);
        Assert.Equal("IdleAnim", player.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void The_ground_holds_a_character_that_lands_sliding()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.RunFor(0.5);
        var body = player.GetComponent<Body>()!;
        float x0 = player.Transform.Position.X;
        body.Velocity = new Vector2(6, 0);
        st.RunFor(2);
        // Friction must bring it to exactly zero, with no creep left after the two seconds.
        Assert.Equal(0f, body.Velocity.X);
        // 6 units per second against 0.4 g stops in about 1.5 s over about 4.6 units.
        Assert.InRange(player.Transform.Position.X - x0, 4.2f, 5f);
    }
}
