/*
 * Checks collisions by what objects report and where they end up. Most tests build a small scene
 * through Fixture.WithScene, advance it with host.Run, then search a journal shared by the Probe
 * components for entries such as "a.Enter:b", where the first name is the listener and the second
 * the object met. Others ask a collider or PhysicsWorld directly, without running a host. Two
 * tests switch wideScan on and off, and both settings must give the same contacts.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Gravity is off, so a mover's motion starts from the given velocity alone. The Probe takes
    /// the object's name as its Id, which is why journal entries can be searched by name; without a
    /// journal no Probe is added and the object reports nothing.
    /// </summary>
    static GameObject Mover(string name, float x, float y, BodyType type, Vector2 velocity, Collider collider, List<string>? journal = null)
    {
        var go = Fixture.At(name, x, y, new Body { Type = type, Velocity = velocity, GravityScale = 0 }, collider);
        if (journal != null) go.AddComponent(new Probe { Id = name, Journal = journal });
        return go;
    }

    [Fact]
    public void Kinematic_trigger_bodies_report_enter_then_stay_then_exit_to_both_sides()
    {
        var journal = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            // The half widths are 0.5 each, so the two touch while the player's x lies between -1
            // and 1. The player must cover more than 3 units within the run, from -2 to beyond 1,
            // for Exit to be its last entry.
            s.Add(Mover("player", -2, 0, BodyType.Kinematic, new Vector2(6, 0), new CircleCollider { Radius = 0.5f, IsTrigger = true }, journal));
            s.Add(Mover("oni", 0, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider { Size = new Vector2(1, 1), IsTrigger = true }, journal));
        });
        host.Run(60);
        // Only contact entries contain a colon, so this drops whatever else the Probe wrote under
        // the player's name.
        var player = journal.Where(j => j.StartsWith("player.", StringComparison.Ordinal) && j.Contains(':')).ToList();
        Assert.Equal("player.Enter:oni", player.First());
        Assert.Contains("player.Stay:oni", player);
        Assert.Equal("player.Exit:oni", player.Last());
        // Equal counts on both sides show that neither object missed a report the other received.
        Assert.Equal(player.Count, journal.Count(j => j.StartsWith("oni.", StringComparison.Ordinal) && j.Contains(':')));
        Assert.Single(player, j => j.Contains("Enter"));
    }

    /// <summary>
    /// The texts double as keys of the switch in the test below. Text and case must be changed
    /// together, because a name without a case runs the default scene.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        { "trigger on a kinematic body meets a plain static trigger", true },
        { "two static triggers", false },
        { "solid static meets solid kinematic", false },
        { "switched-off collider", false },
        { "hidden object", false },
        { "trigger meets solid on a dynamic body", true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Which_pairs_report_contact(string pair, bool reports)
    {
        var journal = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            GameObject a, b;
            switch (pair)
            {
                case "trigger on a kinematic body meets a plain static trigger":
                    // One body and two triggers are enough: b has no Body at all, and a still
                    // hears of it.
                    a = Mover("a", 0, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider { IsTrigger = true }, journal);
                    b = Fixture.At("b", 0.5f, 0, new BoxCollider { IsTrigger = true });
                    break;
                case "two static triggers":
                    a = Fixture.At("a", 0, 0, new BoxCollider { IsTrigger = true });
                    b = Fixture.At("b", 0.5f, 0, new BoxCollider { IsTrigger = true });
                    break;
                case "solid static meets solid kinematic":
                    // Neither side is a trigger here, which is what sets this pair apart from the
                    // first case.
                    a = Mover("a", 0, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider(), journal);
                    b = Fixture.At("b", 0.5f, 0, new BoxCollider());
                    break;
                case "switched-off collider":
                    a = Mover("a", 0, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider { IsTrigger = true }, journal);
                    b = Fixture.At("b", 0.5f, 0, new BoxCollider { IsTrigger = true, Enabled = false });
                    break;
                case "hidden object":
                    a = Mover("a", 0, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider { IsTrigger = true }, journal);
                    b = Fixture.At("b", 0.5f, 0, new BoxCollider { IsTrigger = true });
                    // Hidden before it joins the scene, so b is inactive from the first step on.
                    b.SetActive(false);
                    break;
                default:
                    // The roles are swapped from the first case: the listener is the solid one and
                    // the trigger is the object without a body. a must still hear the Enter.
                    a = Mover("a", 0, 0, BodyType.Dynamic, Vector2.Zero, new BoxCollider(), journal);
                    b = Fixture.At("b", 0.5f, 0, new BoxCollider { IsTrigger = true });
                    break;
            }
            // Only the pair of static triggers is built without Mover and so lacks a Probe. Giving
            // it one here makes the missing entry mean that no contact was reported, not that
            // nobody was listening.
            if (a.GetComponent<Probe>() == null) a.AddComponent(new Probe { Id = "a", Journal = journal });
            s.Add(a); s.Add(b);
        });
        host.Run(2);
        Assert.Equal(reports, journal.Contains("a.Enter:b"));
    }

    [Fact]
    public void A_callback_that_destroys_the_other_object_stops_the_pair()
    {
        var journal = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            // Mover gets no journal, so the killer carries just the two probes added below. Their
            // order matters: killer1 destroys the victim inside its own Enter, and killer2 must
            // then no longer be told of a pair whose other half is gone.
            var killer = Mover("killer", 0, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider { IsTrigger = true });
            killer.AddComponent(new Probe { Id = "killer1", Journal = journal, OnEnter = (p, other) => p.Destroy(other.GameObject) });
            killer.AddComponent(new Probe { Id = "killer2", Journal = journal });
            s.Add(killer);
            s.Add(Mover("victim", 0.2f, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider { IsTrigger = true }, journal));
        });
        host.Run(3);
        Assert.Contains("killer1.Enter:victim", journal);
        Assert.DoesNotContain("killer2.Enter:victim", journal);
        // The victim has a Probe of its own, yet must not hear of the meeting either, since it was
        // destroyed before its turn came.
        Assert.DoesNotContain(journal, j => j.StartsWith("victim.Enter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_falling_box_comes_to_rest_on_the_floor()
    {
        GameObject box = null!;
        var host = Fixture.WithScene(s =>
        {
            // The floor is 1 high and centred at -0.5, so its top lies at 0. A box of height 1
            // resting on it therefore has its centre at 0.5, the value asserted below.
            s.Add(Fixture.At("ground", 0, -0.5f, new BoxCollider { Size = new Vector2(20, 1) })).Tag = "Ground";
            box = s.Add(Fixture.At("box", 0, 5, new Body { GravityScale = 2 }, new BoxCollider { Size = new Vector2(1, 1) }));
        });
        host.Run(180);
        var body = box.GetComponent<Body>()!;
        Assert.Equal(0.5f, box.Transform.Position.Y, 2);
        Assert.Equal(0, body.Velocity.Y, 3);
        Assert.True(body.Grounded);
        // A second run after the box has landed shows that it stays put and neither sinks nor
        // creeps upwards.
        host.Run(60);
        Assert.Equal(0.5f, box.Transform.Position.Y, 2);
    }

    [Fact]
    public void Nothing_moves_or_meets_while_time_stands_still()
    {
        var journal = new List<string>();
        GameObject a = null!;
        var host = Fixture.WithScene(s =>
        {
            a = s.Add(Mover("a", -3, 0, BodyType.Kinematic, new Vector2(10, 0), new BoxCollider { IsTrigger = true }, journal));
            s.Add(Fixture.At("b", 0, 0, new BoxCollider { IsTrigger = true }));
        });
        // Time is stopped before the first Run, and the position is read after the scene is built,
        // so only the steps of this run count. At 10 units a second the mover would otherwise soon
        // reach b, 3 units away.
        host.Engine.Time.Scale = 0;
        var before = a.Transform.Position;
        host.Run(60);
        Assert.Equal(before, a.Transform.Position);
        Assert.DoesNotContain("a.Enter:b", journal);
    }

    /// <summary>
    /// The probe point always has y = 0. A 2 by 1 box reaches x = 1, but only 0.5 once turned by 90
    /// degrees, so 0.9 falls outside. The triangle is 0.5 wide to each side at its middle; raised
    /// by 0.8 it is cut at its local y of -0.8, where it reaches 0.9, so 0.5 is inside.
    /// </summary>
    public static TheoryData<string, Collider, Vector3, float, bool> Shapes => new()
    {
        // shape, its placement (x, y, z rotation), the probe point x, inside?
        { "box", new BoxCollider { Size = new Vector2(2, 1) }, new Vector3(0, 0, 0), 0.9f, true },
        { "box turned 90", new BoxCollider { Size = new Vector2(2, 1) }, new Vector3(0, 0, 90), 0.9f, false },
        { "circle", new CircleCollider { Radius = 1 }, new Vector3(0, 0, 0), 0.99f, true },
        { "circle moved", new CircleCollider { Radius = 1 }, new Vector3(3, 0, 0), 0.99f, false },
        { "triangle", new PolygonCollider { Points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 1) } }, new Vector3(0, 0, 0), 0.6f, false },
        { "triangle low", new PolygonCollider { Points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 1) } }, new Vector3(0, 0.8f, 0), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_follow_their_transform(string name, Collider collider, Vector3 placement, float x, bool inside)
    {
        var go = Fixture.At(name, placement.X, placement.Y, collider);
        // No host runs here and the rotation is set after the collider was attached, so
        // OverlapPoint has to take the current placement from the transform by itself.
        go.Transform.LocalRotation = Euler.Z(placement.Z);
        Assert.Equal(inside, collider.OverlapPoint(new Vector2(x, 0)));
    }

    [Fact]
    public void Bounds_cover_a_rotated_scaled_box()
    {
        var box = new BoxCollider { Size = new Vector2(2, 1) };
        var go = Fixture.At("b", 5, 0, box);
        // The scale makes the box 4 by 1 and the quarter turn stands it upright, 1 wide and 4
        // high. Around (5, 0) that gives corners (4.5, -2) and (5.5, 2). The minus sign must not
        // swap Min and Max.
        go.Transform.LocalScale = new Vector3(-2, 1, 1);
        go.Transform.LocalRotation = Euler.Z(90);
        var b = box.Bounds;
        Assert.True(Vector2.Distance(new Vector2(4.5f, -2), b.Min) < 1e-4f, b.ToString());
        Assert.True(Vector2.Distance(new Vector2(5.5f, 2), b.Max) < 1e-4f, b.ToString());
    }

    public static TheoryData<int, int, bool> LayerPairs => new()
    {
        // layer of a, layer of b, meet? (the matrix below keeps 3 from itself and 5 from 6)
        { 0, 0, true },
        { 0, 3, true },
        { 3, 3, false },
        { 5, 6, false },
        { 6, 5, false },
        { 5, 5, true },
        { 31, 3, true },
    };

    [Theory]
    [MemberData(nameof(LayerPairs))]
    public void The_layer_matrix_decides_which_layers_meet(int layerA, int layerB, bool meets)
    {
        var journal = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            // The matrix is set before the objects join the scene. Each pair is given in one order
            // only, while the data tries 5 with 6 both ways round, so the rule has to be
            // symmetric.
            s.Engine.Physics.SetLayersMeet(3, 3, false);
            s.Engine.Physics.SetLayersMeet(5, 6, false);
            s.Add(Mover("a", 0, 0, BodyType.Kinematic, Vector2.Zero, new BoxCollider { IsTrigger = true, Layer = layerA }, journal));
            s.Add(Mover("b", 0.5f, 0, BodyType.Kinematic, Vector2.Zero, new CircleCollider { IsTrigger = true, Layer = layerB }, journal));
        });
        host.Run(2);
        Assert.Equal(meets, journal.Contains("a.Enter:b"));
        Assert.Equal(meets, journal.Contains("b.Enter:a"));
        // Asks with the layers reversed, so symmetry is checked on the matrix itself as well as
        // through the contacts.
        Assert.Equal(meets, host.Engine.Physics.LayersMeet(layerB, layerA));
    }

    [Fact]
    public void A_layer_out_of_range_is_refused_with_its_range()
    {
        // 32 is the first value past the end. The setter itself throws, so a collider never gets
        // to a scene with a layer the matrix has no place for.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new BoxCollider { Layer = 32 });
        Assert.Contains("0 to 31", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost().Engine.Physics.SetLayersMeet(-1, 0, false));
    }

    [Fact]
    public void Many_crossing_pairs_each_enter_once_and_exit_once()
    {
        // Six movers pass through four posts and each other; every pair that met comes apart again.
        var journal = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            // Mover i starts 0.7 * i further back but is i units a second faster, so all six draw
            // level after 0.7 seconds at x = -2.4, beside the first post, and then spread out
            // again. That crowds many Enters and Exits into a few steps.
            for (int i = 0; i < 6; i++)
                s.Add(Mover("m" + i, -8 - i * 0.7f, (i % 3) * 0.3f, BodyType.Kinematic, new Vector2(8 + i, 0),
                    i % 2 == 0 ? new CircleCollider { Radius = 0.4f, IsTrigger = true } : new BoxCollider { Size = new Vector2(0.7f, 0.7f), IsTrigger = true }, journal));
            for (int i = 0; i < 4; i++)
            {
                var post = Fixture.At("post" + i, -3 + i * 2, 0.3f, new BoxCollider { Size = new Vector2(0.5f, 1.5f), IsTrigger = true });
                post.Transform.LocalRotation = Euler.Z(i * 30);
                post.AddComponent(new Probe { Id = "post" + i, Journal = journal });
                s.Add(post);
            }
        });
        host.Run(150);
        var enters = journal.Where(j => j.Contains(".Enter:")).ToList();
        var exits = journal.Where(j => j.Contains(".Exit:")).ToList();
        // The journal names both listener and other, so a repeated entry would mean a pair that
        // met, was lost and met again.
        Assert.Equal(enters.Count, enters.Distinct().Count());
        // Each Enter is rewritten as the Exit it calls for. Both lists are sorted because pairs
        // need not part in the order in which they met.
        Assert.Equal(enters.Select(e => e.Replace("Enter", "Exit")).OrderBy(x => x), exits.OrderBy(x => x));
        // Every mover went through every post.
        for (int i = 0; i < 4; i++) Assert.Equal(6, enters.Count(e => e.StartsWith("post" + i + ".Enter:", StringComparison.Ordinal)));
        Assert.Equal(0, host.Engine.Physics.ContactCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Contacts_carry_on_unbroken_when_the_step_gives_back_the_room_a_crowd_took(bool wide)
    {
        // A crowd of demon-like triggers that do not meet each other, far off; a mover enters a
        // post, the crowd goes in one step (the step's arrays shrink), and the mover goes on through.
        var journal = new List<string>();
        var crowd = new List<GameObject>();
        var host = Fixture.WithScene(s =>
        {
            s.Engine.Physics.wideScan = wide;
            s.Engine.Physics.SetLayersMeet(3, 3, false);
            // The crowd stands in 60 columns and 50 rows, 1 apart with radius 0.6, so neighbours
            // do overlap. Only the rule that layer 3 does not meet itself keeps them from making
            // contacts.
            for (int i = 0; i < 3000; i++)
            {
                var go = Fixture.At("c" + i, 100 + i % 60, i / 60, new CircleCollider { Radius = 0.6f, IsTrigger = true, Layer = 3 });
                s.Add(go);
                crowd.Add(go);
            }
            s.Add(Mover("player", -3, 0, BodyType.Kinematic, new Vector2(3, 0), new CircleCollider { Radius = 0.5f, IsTrigger = true }, journal));
            s.Add(Mover("post", 0, 0, BodyType.Static, Vector2.Zero, new BoxCollider { Size = new Vector2(1, 1), IsTrigger = true }, journal));
        });
        // The run must end while player and post overlap, that is after the player has covered 2
        // units and before it has covered 4. Only then does the crowd vanish in the middle of a
        // live contact.
        host.Run(50);
        Assert.Contains("player.Enter:post", journal);
        foreach (var go in crowd) host.Engine.Destroy(go);
        host.Run(90);
        var player = journal.Where(j => j.StartsWith("player.", StringComparison.Ordinal) && j.Contains(':')).ToList();
        // Losing the contact when the crowd goes would show up as a second Enter or an additional
        // Exit.
        Assert.Single(player, j => j == "player.Enter:post");
        Assert.Single(player, j => j == "player.Exit:post");
        Assert.Equal("player.Exit:post", player.Last());
        Assert.Equal(0, host.Engine.Physics.ContactCount);
    }

    [Fact]
    public void The_eight_lane_scan_finds_the_contacts_of_the_one_box_scan_in_the_same_order()
    {
        // A crowd of circles, boxes and turned boxes of mixed layers crossing each other in a narrow field.
        List<string> Play(bool wide)
        {
            var journal = new List<string>();
            // Created inside Play, so both runs draw the same numbers in the same order and build
            // identical scenes. Adding or moving a draw changes the whole field, but equally for
            // both.
            var rng = new GameRandom(5);
            var host = Fixture.WithScene(s =>
            {
                s.Engine.Physics.wideScan = wide;
                s.Engine.Physics.SetLayersMeet(3, 3, false);
                for (int i = 0; i < 120; i++)
                {
                    Collider c = (i % 3) switch
                    {
                        0 => new CircleCollider { Radius = rng.Range(0.2f, 0.8f), IsTrigger = true },
                        _ => new BoxCollider { Size = new Vector2(rng.Range(0.2f, 1.5f), rng.Range(0.2f, 1.5f)), IsTrigger = i % 4 != 0 },
                    };
                    // Mixes the kinds by remainders: every third is a circle, boxes divisible by 4
                    // are solid, every fifth sits on layer 3 and every seventh is static.
                    c.Layer = i % 5 == 0 ? 3 : 0;
                    var go = Mover("m" + i, rng.Range(-12f, 12f), rng.Range(-2f, 2f), i % 7 == 0 ? BodyType.Static : BodyType.Kinematic,
                        new Vector2(rng.Range(-6f, 6f), rng.Range(-0.5f, 0.5f)), c, journal);
                    if (i % 3 == 2) go.Transform.LocalRotation = Euler.Z(rng.Range(0f, 90f));
                    s.Add(go);
                }
            });
            host.Run(90);
            return journal;
        }
        var one = Play(wide: false);
        // Makes sure the field was busy enough for pairs to meet and part; two empty journals
        // would also be equal.
        Assert.Contains(one, j => j.Contains(".Exit:"));
        // Compares the entries one by one in sequence, so a right set of contacts in another order
        // fails.
        Assert.Equal(one, Play(wide: true));
    }

    /// <summary>
    /// Overrides the Enter callback alone, so a count of 1 also shows that staying in contact does
    /// not repeat it.
    /// </summary>
    sealed class EnterOnly : Behaviour
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void A_handler_added_to_a_live_object_hears_its_contacts()
    {
        GameObject a = null!;
        var host = Fixture.WithScene(s =>
        {
            a = s.Add(Mover("a", -3, 0, BodyType.Kinematic, new Vector2(6, 0), new BoxCollider { IsTrigger = true }));
            s.Add(Fixture.At("b", 0, 0, new BoxCollider { IsTrigger = true }));
        });
        // The component arrives after the scene has been built, and it is the only handler on a,
        // because Mover got no journal. The count can only rise if physics notices handlers added
        // later.
        var late = a.AddComponent(new EnterOnly());
        host.Run(60);
        Assert.Equal(1, late.Enters);
    }

    /// <summary>Separating axes on the corners alone: what the quick paths must agree with.</summary>
    static bool ReferenceOverlap(Collider a, Collider b)
    {
        // Anything that is not a circle must be a PolygonCollider, boxes included; the cast throws
        // otherwise. The corners are in world space and as fresh as the last UpdateShape.
        static Vector2[] Corners(Collider c) => ((PolygonCollider)c).world;
        // Tries only the edge normals of p, so the caller must ask both ways round before it may
        // conclude that the shapes overlap.
        static bool Apart(Vector2[] p, Vector2[] q)
        {
            for (int i = 0; i < p.Length; i++)
            {
                var e = p[(i + 1) % p.Length] - p[i];
                // The normal is not brought to unit length, since both shapes are projected on the
                // same axis and only the order of the values matters.
                var n = new Vector2(-e.Y, e.X);
                float pmin = p.Min(v => Vector2.Dot(v, n)), pmax = p.Max(v => Vector2.Dot(v, n));
                float qmin = q.Min(v => Vector2.Dot(v, n)), qmax = q.Max(v => Vector2.Dot(v, n));
                // Strict comparison: shapes that just touch count as overlapping, in line with the
                // <= used for two circles.
                if (pmax < qmin || qmax < pmin) return true;
            }
            return false;
        }
        if (a is CircleCollider ca && b is CircleCollider cb) return Vector2.Distance(ca.center, cb.center) <= ca.worldRadius + cb.worldRadius;
        // Written as Core.Shapes because the plain name would find this class's own Shapes data.
        if (a is CircleCollider c1) return Core.Shapes.CirclePolygon(c1.center, c1.worldRadius, Corners(b));
        if (b is CircleCollider c2) return Core.Shapes.CirclePolygon(c2.center, c2.worldRadius, Corners(a));
        return !Apart(Corners(a), Corners(b)) && !Apart(Corners(b), Corners(a));
    }

    [Fact]
    public void The_quick_shape_tests_agree_with_the_full_test()
    {
        // Unrotated and mirrored boxes take the plain box test; turned ones and circles the full one.
        var rng = new GameRandom(7);
        // Kind 0 is a circle, 1 an upright box and 2 a turned box. About half of each are
        // mirrored.
        Collider Make(int kind)
        {
            Collider c = kind == 0 ? new CircleCollider { Radius = rng.Range(0.2f, 1f) } : new BoxCollider { Size = new Vector2(rng.Range(0.3f, 2f), rng.Range(0.3f, 2f)) };
            var go = Fixture.At("s", rng.Range(-1.5f, 1.5f), rng.Range(-1.5f, 1.5f), c);
            go.Transform.LocalScale = new Vector3(rng.Range(0, 2) == 0 ? -1 : 1, 1, 1);
            if (kind == 2) go.Transform.LocalRotation = Euler.Z(rng.Range(0f, 360f));
            // No world steps these objects, so the shape is brought up to date by hand. It has to
            // follow the scale and rotation, or bounds and corners would describe an earlier
            // placement.
            c.UpdateShape();
            return c;
        }
        int overlaps = 0;
        for (int i = 0; i < 3000; i++)
        {
            // The two remainders run through all nine pairings of kinds every nine cases: i = 5
            // gives a turned box against an upright one.
            var a = Make(i % 3);
            var b = Make(i / 3 % 3);
            // ShapesOverlap is asked only about pairs whose bounds overlap, so its answer for the
            // others is not tested.
            if (!a.bounds.Overlaps(b.bounds)) continue;
            bool expected = ReferenceOverlap(a, b);
            Assert.True(expected == PhysicsWorld.ShapesOverlap(a, b), $"case {i}: {a.GetType().Name} {a.bounds} vs {b.GetType().Name} {b.bounds}");
            if (expected) overlaps++;
        }
        // Guards against a test that passes by finding nothing: at least 300 cases must be real
        // overlaps.
        Assert.InRange(overlaps, 300, 3000);
    }
}
