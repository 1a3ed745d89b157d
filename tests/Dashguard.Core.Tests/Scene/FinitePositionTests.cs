/*
 * Checks how the engine reports an object whose position becomes NaN or infinite. A behaviour
 * copies a target to its transform on each update, so the test first runs with a finite target and
 * then swaps in a bad one.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Scene;

public class FinitePositionTests
{
    sealed class Follow : Behaviour
    {
        public Vector3 To;
        protected internal override void Update() => Transform.Position = To;
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void An_object_at_a_position_that_is_not_finite_counts_as_a_fault_once(float x, float y)
    {
        var host = new HeadlessHost();
        Follow? follow = null;
        host.Engine.Scenes.Register("S", s => follow = s.Add("runner").AddComponent(new Follow()));
        host.Load("S");
        host.Run(3);
        Assert.Equal(0, host.ExceptionCount);
        follow!.To = new Vector3(x, y, 0);
        host.Run(5);
        // The bad position is written in five frames, yet it may count as one fault.
        Assert.Equal(1, host.ExceptionCount);
        Assert.True(host.Engine.Log.Contains("runner is at a position that is not a finite number"));
    }
}
