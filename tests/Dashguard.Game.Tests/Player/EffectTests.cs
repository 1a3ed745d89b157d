/*
 * Checks how the two short-lived visual effects fade and when they remove themselves. Each test
 * registers a bare object with a sprite and the effect in a StageScene, then ticks the host and
 * reads the sprite's alpha. One fade is counted in frames and the other in seconds, which is why
 * their cases vary different things.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.PlayerTests;

public class EffectTests
{
    public EffectTests() => Singletons.ResetAll();

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_jump_effect_fades_out_in_fifty_frames_whatever_the_frame_rate(int fps)
    {
        var st = new StageScene();
        st.Host.Step = 1.0 / fps;
        // The fade runs per tick: alpha reaches 0 on the 50th at either rate, and the object goes
        // on the 51st.
        var fx = st.Engine.Register(new GameObject("Jump", null, Vector3.Zero)
            .With(new SpriteRenderer { Sprite = Sprite.Shape("circle") })
            .With(new jumpEffect { scaleSpeed = 1, posSpeed = 2 }));
        st.Host.Run(50);
        Assert.False(fx.IsDestroyed);
        var c = fx.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(255f, c.r);
        Assert.Equal(0f, c.a, 4);
        Assert.True(fx.Transform.Position.X < 0, "slides along its own left");
        st.Host.Tick();
        Assert.True(fx.IsDestroyed);
    }

    [Theory]
    [InlineData(0.1f, 3, 0.4f)]
    [InlineData(0.05f, 6, 0.2f)]
    public void A_touch_effect_fades_in_fixed_steps_and_is_gone_after_three_tenths(float delay, int steps, float fadePerStep)
    {
        var st = new StageScene();
        var fx = st.Engine.Register(new GameObject("Touch")
            .With(new SpriteRenderer { Sprite = Sprite.Shape("ring"), Color = new Color(1, 1, 1, 1) })
            .With(new touchEffect { delay = delay, sizeUp = 1 }));
        // The renderer is fetched up front because it is still read in the tick that destroys the
        // object.
        var spr = fx.GetComponent<SpriteRenderer>()!;
        var alphas = new List<float>();
        for (int i = 0; i < 200 && !fx.IsDestroyed; i++)
        {
            st.Host.Tick();
            // Only changes are recorded, so the list holds one value per step. The first step has
            // to fall in the first tick, or the starting 1 would be recorded too.
            if (alphas.Count == 0 || alphas[^1] != spr.Color.a) alphas.Add(spr.Color.a);
        }
        Assert.True(fx.IsDestroyed);
        Assert.Equal(steps, alphas.Count);
        // A delay of 0.1 gives 0.6, 0.2 and -0.2: three steps make 0.3 s, and the last alpha is
        // below zero, not clamped.
        for (int i = 0; i < steps; i++) Assert.Equal(1 - fadePerStep * (i + 1), alphas[i], 4);
    }
}
