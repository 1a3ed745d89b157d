/*
 * Checks how demons take strikes, poison and kill zones, and how they land, walk and stop. The
 * strike tests start from Duel, which hangs a demon and a character five units apart, and then use
 * StrikeAt to put the dashing character on the head or torso for one tick. Damage comes from
 * entering a collider, so a repeated strike needs the character moved away first. The remaining
 * tests place a demon in a plain StageScene and let it run.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Demons;

public class DemonTests
{
    /// <summary>
    /// Runs before each test case, so scores, hearts and other singleton state start fresh.
    /// </summary>
    public DemonTests() => Singletons.ResetAll();

    /// <summary>A hovering demon with plenty of hit points and a character that hovers beside it.</summary>
    static (StageScene st, Player player, oniMove oni) Duel(int character, int hp = 10, bool rage = false)
    {
        quenna? q = null;
        var st = new StageScene(more: (s, _) =>
        {
            // The gauge has to be added while the scene is being built, but Rage is called only
            // after the player and the demon exist.
            if (rage) q = s.Add("RageBar").AddComponent(new quenna { img = new GameObject("fill").AddComponent(new Image()), speed = 0 });
        });
        var player = st.SpawnPlayer(character, at: new Vector2(5, 3));
        var body = player.GetComponent<Body>()!;
        // A kinematic body does not fall, so the character stays where a test puts it.
        body.Type = BodyType.Kinematic;
        var oni = DemonKit.Place(st, DemonKit.Demon(1, o => o.hp = hp, hovering: true), new Vector2(0, 3));
        if (rage) q!.Rage();
        // Leaves more than the tenth of a second that must separate two strikes, so the first
        // strike of a test counts.
        st.RunFor(0.2);
        return (st, player, oni);
    }

    /// <summary>The dashing character comes into one of the demon's colliders.</summary>
    static void StrikeAt(StageScene st, Player player, oniMove oni, bool head)
    {
        player.isattack = true;
        // The offset of 0.1, up from the head or down from the torso, is meant to make the strike
        // land on the chosen collider and not on its neighbour.
        var at = oni.Transform.Position + new Vector3(head ? DemonKit.Head + new Vector2(0, 0.1f) : DemonKit.Torso - new Vector2(0, 0.1f), 0);
        player.Transform.Position = at;
        st.Host.Tick();
    }

    /// <summary>
    /// A head strike costs 2 and a body strike 1. Character 4 takes 1 either way but poisons, and
    /// character 6 doubles both costs while the rage is on. The demon has 10 hit points, so no row
    /// kills it.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, 2, false)]
    [InlineData(0, false, false, 1, false)]
    [InlineData(4, false, true, 1, true)]
    [InlineData(4, false, false, 1, true)]
    [InlineData(5, false, true, 2, false)]
    [InlineData(6, false, true, 2, false)]
    [InlineData(6, true, true, 4, false)]
    [InlineData(6, true, false, 2, false)]
    public void A_strike_costs_the_demon_hit_points_by_the_character(int character, bool rage, bool head, int lost, bool poisoned)
    {
        var (st, player, oni) = Duel(character, rage: rage);
        StrikeAt(st, player, oni, head);
        Assert.Equal(10 - lost, oni.hp);
        Assert.Equal(poisoned, oni.isPoison);
        Assert.Equal(head ? 1 : 0, st.Score.headshot);
        Assert.True(player.isNuckBack);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void Poison_takes_a_hit_point_every_three_quarters_of_a_second_and_its_kill_scores()
    {
        // The strike takes 3 to 2, and poison waits a full 0.75 s before its first bite: 1 is left
        // at 0.8 s, and the demon is dead by 1.55 s.
        var (st, player, oni) = Duel(4, hp: 3);
        StrikeAt(st, player, oni, head: true);
        Assert.Equal(2, oni.hp);
        Assert.Equal(new Color(0.66f, 0.32f, 1, 1), oni.GetComponent<SpriteRenderer>()!.Color);
        st.RunFor(0.8);
        Assert.Equal(1, oni.hp);
        st.RunFor(0.75);
        Assert.True(oni.GameObject.IsDestroyed);
        Assert.Equal(100, st.Score.score);
        Assert.Equal(1, st.Score.killedOni);
        Assert.True(st.Combo.canCombo);
    }

    [Fact]
    public void A_fresh_demon_dies_to_one_head_strike_but_needs_two_body_strikes_a_tenth_apart()
    {
        var (st, player, oni) = Duel(0, hp: 2);
        StrikeAt(st, player, oni, head: false);
        Assert.Equal(1, oni.hp);
        // Out and straight back in: the second strike comes too soon.
        player.Transform.Position = new Vector3(5, 3, 0);
        // One frame outside ends the contact, so the next strike is a new entry and is refused for
        // its timing alone.
        st.Host.Tick();
        StrikeAt(st, player, oni, head: false);
        Assert.Equal(1, oni.hp);
        player.Transform.Position = new Vector3(5, 3, 0);
        st.RunFor(0.1);
        StrikeAt(st, player, oni, head: false);
        Assert.True(oni.GameObject.IsDestroyed);
        Assert.Equal(100, st.Score.score);

        // No hit points are given here, so the demon keeps its own 2, exactly what one head strike
        // costs.
        var second = DemonKit.Place(st, DemonKit.Demon(1, hovering: true), new Vector2(0, 3));
        player.Transform.Position = new Vector3(5, 3, 0);
        st.RunFor(0.2);
        StrikeAt(st, player, second, head: true);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal(2, st.Score.killedOni);
    }

    [Fact]
    public void A_character_touching_a_demon_without_dashing_loses_a_heart_and_the_demon_nothing()
    {
        var (st, player, oni) = Duel(0);
        // The dash flag was never set, so the same contact hurts the character: hearts go from 3
        // to 2.
        player.Transform.Position = oni.Transform.Position;
        st.Host.Tick();
        Assert.Equal(10, oni.hp);
        Assert.Equal(2, st.Hearts.heartCount);
    }

    [Fact]
    public void The_solmire_power_turns_a_touch_without_a_dash_into_a_strike()
    {
        var (st, player, oni) = Duel(1);
        var gauge = st.Engine.Register(new GameObject("Gauge")).AddComponent(new solmire { slider = new GameObject("bar").AddComponent(new Slider { MaxValue = 1 }) });
        // The gauge gets a frame to start before it is filled; its maximum is 1, so valueUp(1)
        // fills it at once.
        st.Host.Tick();
        gauge.valueUp(1);
        Assert.True(gauge.isSolmire);
        player.isattack = false;
        player.Transform.Position = oni.Transform.Position + new Vector3(DemonKit.Torso - new Vector2(0, 0.1f), 0);
        st.Host.Tick();
        Assert.Equal(9, oni.hp);
        Assert.Equal(3, st.Hearts.heartCount);
    }

    /// <summary>
    /// Hit points are 2 plus half the boss count, rounded down, so 3 bosses give 3. Speed is 2 *
    /// 1.1^bosses, negative because demons walk left: 2 * 1.1^3 = 2.662.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -2f)]
    [InlineData(1, 2, -2.2f)]
    [InlineData(2, 3, -2.42f)]
    [InlineData(3, 3, -2.662f)]
    [InlineData(4, 4, -2.9282f)]
    public void Demons_made_after_more_bosses_walk_faster_and_take_more_hits(int bosses, int hp, float speed)
    {
        var st = new StageScene();
        // Must be set before the demon is placed, since it takes its strength from the count as it
        // comes into play.
        st.Director.bossCount = bosses;
        var oni = DemonKit.Place(st, DemonKit.Demon(1), new Vector2(10, 5));
        st.Host.Tick();
        Assert.Equal(hp, oni.hp);
        Assert.Equal(speed, oni.speed, 4);
    }

    /// <summary>
    /// Removal by a zone is not a kill: neither the score nor the kill count moves.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void A_kill_zone_removes_every_demon_but_kind_nine_without_a_score(int kind, bool removed)
    {
        var st = new StageScene();
        st.Trigger("die", new Vector2(10, 5), size: 6);
        var oni = DemonKit.Place(st, DemonKit.Demon(kind), new Vector2(10, 5));
        st.Host.Run(3);
        Assert.Equal(removed, oni.GameObject.IsDestroyed);
        Assert.Equal(0, st.Score.score);
        Assert.Equal(0, st.Score.killedOni);
    }

    [Fact]
    public void A_demon_lands_walks_and_stops_for_good_in_its_attack_zone()
    {
        var st = new StageScene();
        var oni = DemonKit.Place(st, DemonKit.Demon(3, o => { o.minX = 2; o.maxX = 3; }), new Vector2(6, 0));
        // canGo turns true on landing; only then is the body kinematic and the walk begins.
        Assert.True(st.Host.RunUntil(() => oni.canGo, 120));
        Assert.Equal(BodyType.Kinematic, oni.GetComponent<Body>()!.Type);
        Assert.Equal(new Vector3(1, 1, 1), oni.Transform.LocalScale);
        Assert.True(st.Host.RunUntil(() => oni.isStop, 180));
        float x = oni.Transform.Position.X;
        Assert.InRange(x, 2f, 3f);
        st.RunFor(1);
        // Exact equality, as a stopped demon must not drift at all while it attacks. In that time
        // one blow of 5 has landed on the girl.
        Assert.Equal(x, oni.Transform.Position.X);
        Assert.Equal(95f, st.GirlHealth.Value);
    }
}
