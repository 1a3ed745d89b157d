/*
 * Checks that an emitter made after another was destroyed shows none of the first one's particles
 * and can still emit its whole burst. Both come from one helper and run on one headless engine, in
 * that order, because the second reuses what the first gave up.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Rendering;

public class ParticleEmitterTests
{
    static ParticleEmitter Burst(HeadlessHost host, bool playOnAwake)
    {
        var go = new GameObject("burst");
        var e = go.AddComponent(new ParticleEmitter { Burst = 12, Lifetime = 5, PlayOnAwake = playOnAwake });
        host.Engine.Register(go);
        return e;
    }

    [Fact]
    public void An_emitter_made_after_another_is_gone_starts_empty_and_bursts_in_full()
    {
        var host = Fixture.WithScene(_ => { });
        var first = Burst(host, playOnAwake: true);
        host.Run(3);
        Assert.Equal(12, first.AliveCount);
        host.Engine.Destroy(first.GameObject);
        host.Run(1);

        // The next emitter takes over the gone one's particle store, with nothing of its flight.
        var next = Burst(host, playOnAwake: false);
        host.Run(3);
        Assert.Equal(0, next.AliveCount);
        next.Play();
        host.Run(2);
        Assert.Equal(12, next.AliveCount);
        Assert.All(next.Particles.ToArray(), p => Assert.True(p.Age < 0.1f, $"age {p.Age}"));
        // The gone emitter must still count 0 while its old store holds the other one's 12.
        Assert.Equal(0, first.AliveCount);
    }
}
