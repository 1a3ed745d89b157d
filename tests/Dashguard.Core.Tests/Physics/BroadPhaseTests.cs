/*
 * Compares the physics world's contact count with a count made by testing each pair of 300 moving
 * colliders, over 30 ticks with a fixed random seed.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void The_sweep_finds_exactly_the_pairs_a_brute_force_check_finds()
    {
        var rng = new GameRandom(7);
        var colliders = new List<Collider>();
        var host = Fixture.WithScene(s =>
        {
            for (int i = 0; i < 300; i++)
            {
                // The circles are triggers, but only a third of the boxes are, so solid pairs that
                // overlap without counting also occur.
                Collider c = i % 2 == 0 ? new CircleCollider { Radius = rng.Range(0.1f, 1f), IsTrigger = true }
                                        : new BoxCollider { Size = new Vector2(rng.Range(0.2f, 2f), rng.Range(0.2f, 2f)), IsTrigger = i % 3 == 0 };
                colliders.Add(c);
                s.Add(Fixture.At("c" + i, rng.Range(-30f, 30f), rng.Range(-5f, 5f),
                    new Body { Type = BodyType.Kinematic, Velocity = new Vector2(rng.Range(-3f, 3f), rng.Range(-1f, 1f)) }, c));
            }
        });
        for (int frame = 0; frame < 30; frame++)
        {
            // The tick moves the bodies first, so the count below reads the positions the contacts
            // were found at.
            host.Tick();
            int expected = 0;
            for (int i = 0; i < colliders.Count; i++)
                for (int j = i + 1; j < colliders.Count; j++)
                {
                    var a = colliders[i]; var b = colliders[j];
                    // Each object has a kinematic body, so the trigger rule and the geometry alone
                    // decide here.
                    if ((a.IsTrigger || b.IsTrigger) && a.Bounds.Overlaps(b.Bounds) && Dashguard.Core.Shapes.Overlap(a, b)) expected++;
                }
            Assert.Equal(expected, host.Engine.Physics.ContactCount);
        }
    }
}
