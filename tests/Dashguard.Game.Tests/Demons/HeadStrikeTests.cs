/*
 * Drops each of six demon kinds into a real stage, lets it land and freezes it, then works out a
 * spot where the character's circle overlaps both the head and the body collider. The character
 * waits outside that spot and is moved onto it in a single tick with the dash flag set, so both
 * contacts begin together. The test passes when the headshot counter has gone up by exactly one.
 * Cases supplies every pairing of kind and approach side, 18 in all.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.Demons;

/// <summary>A dash that meets a demon's head and body in the same step strikes the head, whatever the order of the contacts.</summary>
public class HeadStrikeTests
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (var kind in new[] { "Ogre", "Goblin", "Imp", "Ghost", "Bat", "Zombie" })
            foreach (var from in new[] { "above", "side", "diagonal" })
                yield return new object[] { kind, from };
    }

    /// <summary>
    /// Any name not listed becomes Zombie, so a new name added to Cases needs its own arm here or
    /// it just repeats the Zombie case.
    /// </summary>
    static DemonTemplates.Kind KindNamed(string name) => name switch
    {
        "Ogre" => DemonTemplates.Ogre,
        "Goblin" => DemonTemplates.Goblin,
        "Imp" => DemonTemplates.Imp,
        "Ghost" => DemonTemplates.Ghost,
        "Bat" => DemonTemplates.Bat,
        _ => DemonTemplates.Zombie,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_dash_onto_the_head_counts_as_a_head_strike_when_it_brushes_the_body_too(string kind, string from)
    {
        using var st = new RealStage("Main2");
        st.HoldTimetable();
        var k = KindNamed(kind);
        var oni = st.Place(DemonTemplates.Walker(k, false, TessaroMountain.Normal), new Vector2(4, -2.6f)).GetComponent<oniMove>()!;
        Assert.True(st.Host.RunUntil(() => oni.canGo, 400));
        // With no speed the demon stays put, so the collider bounds read below still hold when the
        // dash arrives.
        oni.speed = 0;
        oni.hp = 10;
        st.Host.Run(10);
        var head = oni.Transform.Find("head")!.GameObject.GetComponent<CircleCollider>()!;
        var body = oni.Transform.Find("body")!.GameObject.GetComponent<BoxCollider>()!;
        var h = StageScene.XY(head.GameObject);
        var b = body.Bounds;
        // From the given side, the farthest point from which the character's circle touches both.
        var dir = from switch { "above" => new Vector2(0, 1), "side" => new Vector2(1, 0), _ => Vector2.Normalize(new Vector2(1, 1)) };
        float reach = head.Bounds.Size.X / 2 + 0.5f;
        var at = h;
        // Walks inwards from just inside the head's reach in steps of 0.02 and stops at the first
        // point under 0.48 from the body's box, a little less than the 0.5 used for the
        // character's radius. If no point qualifies, the head's centre is used.
        for (float t = reach - 0.02f; t > 0; t -= 0.02f)
        {
            var p = h + dir * t;
            var nearest = Vector2.Clamp(p, b.Min, b.Max);
            if (Vector2.Distance(nearest, p) < 0.48f) { at = p; break; }
        }
        int heads = ScoreMgr.instance!.headshot;
        // Parks the character four units further out for one tick, so that neither contact exists
        // before the dash step.
        st.Hold(at + dir * 4);
        st.Host.Tick();
        st.Player.isattack = true;
        st.Player.Transform.Position = new Vector3(at, 0);
        st.Host.Tick();
        var me = st.Player.GetComponent<CircleCollider>()!;
        Assert.True(st.Engine.Physics.Touching(head, me), "the character does not reach the head");
        Assert.True(st.Engine.Physics.Touching(body, me), "the character does not reach the body");
        Assert.Equal(heads + 1, ScoreMgr.instance.headshot);
    }
}
