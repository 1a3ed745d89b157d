/*
 * Checks easing curves at points with known values, then a position tween driven by engine frames.
 * The tween test covers scaled time, the completion callback and the removal of tweens whose
 * object is gone.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Timing;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    public void Easing_curves_hit_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void Back_curves_overshoot()
    {
        Assert.True(Easing.Apply(Ease.InBack, 0.2f) < 0);
        Assert.True(Easing.Apply(Ease.OutBack, 0.8f) > 1);
    }

    [Fact]
    public void A_move_reaches_its_point_in_scaled_time_and_stops_with_its_object()
    {
        GameObject a = null!, b = null!;
        var host = Fixture.WithScene(s => { a = s.Add("a"); b = s.Add("b"); });
        bool done = false;
        host.Engine.Time.Scale = 0.5f;
        host.Engine.Tweens.Move(a.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);
        host.Engine.Tweens.Move(b.Transform, new Vector3(10, 0, 0), 1f);
        host.Run(60);
        // 60 frames are one real second but half a scaled second at scale 0.5, so a one-second
        // move from 0 to 10 stands at 5.
        Assert.Equal(5, a.Transform.Position.X, 2);
        host.Engine.Destroy(b);
        host.Run(60);
        Assert.True(done);
        Assert.Equal(new Vector3(10, 0, 0), a.Transform.Position);
        // Both tweens have to be gone: a's because it finished, b's because its object was
        // destroyed halfway.
        Assert.Equal(0, host.Engine.Tweens.Count);
    }
}
