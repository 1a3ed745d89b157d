/*
 * Checks what happens when the character, a blood burst or the end of the run meets a boss, and
 * how the boss's shade and falling projectiles behave. The contact tests build a BossKit, let
 * Enter finish the boss's entry, set flags and the boss's dmgDelay, then run a single tick so that
 * just one contact is judged. HP, hearts and gauge are read afterwards. dmgDelay is the time since
 * the last strike, and it grows by the frame's step during the tick, so tests that need an exact
 * value subtract Time.Delta first.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Bosses;

public class BossContactTests
{
    public enum Touch { Dash, Stand, DashRightAfterStrike, DashWhileSuper, StandWithFirePower, DashAsBarrierCharacter }

    /// <summary>
    /// The last three columns are whether the head area is touched, the boss's HP loss and the
    /// hearts lost. A plain dash takes 1 from the body and 2 from the head; a standing character is
    /// hurt by either area unless its fire power is on.
    /// </summary>
    [Theory]
    [InlineData(0, Touch.Dash, false, 1, 0)]
    [InlineData(0, Touch.Dash, true, 2, 0)]
    [InlineData(0, Touch.Stand, false, 0, 1)]
    [InlineData(0, Touch.DashRightAfterStrike, true, 0, 0)]
    [InlineData(0, Touch.Stand, true, 0, 1)]
    [InlineData(0, Touch.DashWhileSuper, false, 0, 0)]
    [InlineData(1, Touch.StandWithFirePower, false, 1, 0)]
    [InlineData(1, Touch.Stand, false, 0, 1)]
    [InlineData(3, Touch.DashAsBarrierCharacter, false, 1, 0)]
    public void A_hit_area_strikes_the_boss_for_a_dash_and_hurts_a_standing_character(int character, Touch touch, bool head, int loss, int heartsLost)
    {
        var kit = new BossKit(character: character);
        var boss = kit.Enter(20);
        // The kit builds a gauge just for characters 1 and 3, so the others read 0 here and don't
        // use it.
        float gauge = kit.Gauge?.slider!.Value ?? 0;
        if (touch == Touch.DashRightAfterStrike)
        {
            // Half the window after a strike elsewhere.
            boss.dmgDelay = 0.05f - kit.Engine.Time.Delta;
        }
        if (touch == Touch.DashWhileSuper) kit.Player.isSuper = true;
        if (touch == Touch.StandWithFirePower) kit.Gauge!.isSolmire = true;
        // Standing cases can't use DashInto, which sets isattack. They do the same placing and
        // single tick with the flag off.
        if (touch is Touch.Stand or Touch.StandWithFirePower)
        {
            kit.Player.isattack = false;
            kit.Player.Transform.Position = new Vector3(head ? BossKit.HeadHit : BossKit.BodyHit, 0);
            kit.St.Host.Tick();
        }
        else kit.DashInto(head);
        Assert.Equal(20 - loss, kit.HP(boss));
        Assert.Equal(3 - heartsLost, kit.Hearts);
        // Striking as this character must also raise the gauge, compared with its value before the
        // contact.
        if (touch == Touch.DashAsBarrierCharacter) Assert.True(kit.Gauge!.slider!.Value > gauge);
    }

    [Fact]
    public void A_fiery_character_turns_to_the_area_it_strikes_without_dashing()
    {
        var kit = new BossKit(character: 1);
        var boss = kit.Enter(20);
        kit.Gauge!.isSolmire = true;
        kit.Player.isattack = false;
        // The head area is 1 wide, so an offset of 0.4 from its centre is still inside, near the
        // right edge.
        kit.Player.Transform.Position = new Vector3(BossKit.HeadHit + new Vector2(0.4f, 0), 0);
        kit.St.Host.Tick();
        // A head strike costs 2 even without a dash, and it counts as a headshot.
        Assert.Equal(18f, kit.HP(boss));
        Assert.Equal(1, ScoreMgr.instance!.headshot);
    }

    /// <summary>
    /// The window is 0.1 s: 0.5 s after a strike the burst counts, with the run over or not, and at
    /// 0.05 s it takes nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1)]
    [InlineData(true, 0.5f, 1)]
    [InlineData(false, 0.05f, 0)]
    public void A_blood_burst_strikes_the_boss_even_after_the_run_is_over_within_the_boss_own_window(bool gameOver, float sinceStrike, int loss)
    {
        var kit = new BossKit();
        var boss = kit.Enter(20);
        kit.St.Director.isGameOver = gameOver;
        boss.dmgDelay = sinceStrike - kit.Engine.Time.Delta;
        // The burst is recognised by its tag, and its trigger collider has to overlap the body
        // area. It must be registered before the tick to take part in it.
        var burst = new GameObject("Burst", null, new Vector3(BossKit.BodyHit, 0)) { Tag = "explosion" };
        burst.AddComponent(new Body { Type = BodyType.Kinematic });
        burst.AddComponent(new CircleCollider { Radius = 0.2f, IsTrigger = true });
        kit.Engine.Register(burst);
        kit.St.Host.Tick();
        Assert.Equal(20 - loss, kit.HP(boss));
        // A burst inside the window still restarts it.
        Assert.True(boss.dmgDelay < 0.05f);
    }

    [Fact]
    public void The_game_over_hides_the_boss_first_child()
    {
        var kit = new BossKit();
        var boss = kit.Enter(20);
        Assert.True(boss.Transform.GetChild(0).GameObject.ActiveSelf);
        kit.St.Director.isGameOver = true;
        kit.St.Host.Tick();
        Assert.False(boss.Transform.GetChild(0).GameObject.ActiveSelf);
        // Only the shadow in child 0 has to go. The body area stays active, which the burst test
        // above relies on when the run is over.
        Assert.True(boss.Transform.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shade_fades_in_by_frames_and_becomes_the_boss_in_its_102nd_frame()
    {
        var kit = new BossKit();
        var risen = new Template("Risen", () => new GameObject("Risen"));
        var shade = new GameObject("Shade", null, new Vector3(2, 1, 0));
        var spr = shade.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479"), Color = new Color(0, 0, 0, 1) });
        var b = shade.AddComponent(new bossShade { boss = risen });
        kit.Engine.Register(shade);
        int frame = 0;
        // The limit of 200 frames makes a shade that never turns into the boss fail the count
        // below instead of hanging the test.
        while (kit.Engine.Find("Risen") == null && frame < 200)
        {
            kit.St.Host.Tick();
            frame++;
            // The camera must stop following from the first frame; by the end it has the player as
            // its target.
            if (frame == 1) Assert.False(kit.St.Camera.canFollow);
            if (frame == 100) Assert.True(b.color.a < 1);
        }
        Assert.Equal(102, frame);
        Assert.Equal(new Vector3(2, 1, 0), kit.Engine.Find("Risen")!.Transform.Position);
        // The shade must be gone once the boss stands in its place, or both would be on the stage.
        Assert.True(shade.IsDestroyed);
        Assert.Equal(1f, kit.Engine.Time.Scale);
        Assert.Same(kit.Player.GameObject, kit.St.Camera.target);
        Assert.Equal(255f, spr.Color.r);
    }

    /// <summary>
    /// The range holds 50 whole values. If they are drawn evenly, 400 projectiles miss a given end
    /// about 3 times in 10,000, so both ends can be expected to turn up.
    /// </summary>
    [Fact]
    public void A_falling_boss_projectile_starts_high_at_a_whole_x_from_456_to_505()
    {
        var kit = new BossKit();
        var seen = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("Rock");
            go.AddComponent(new bossAttack1 { speed = 3 });
            kit.Engine.Register(go);
            kit.St.Host.Tick();
            var p = go.Transform.Position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.InRange(p.X, 456, 505);
            seen.Add(p.X);
            // Each projectile is removed before the next, so they don't pile up over the 400
            // rounds.
            kit.Engine.Destroy(go);
        }
        Assert.Contains(456f, seen);
        Assert.Contains(505f, seen);
    }

    [Fact]
    public void A_falling_boss_projectile_falls_at_its_speed()
    {
        var kit = new BossKit();
        var go = kit.Engine.Register(new GameObject("Rock").With(new bossAttack1 { speed = 3 }));
        kit.St.Host.Tick();
        // The height is read after the first tick because that tick moves the projectile to its
        // random start; reading it earlier would measure the jump as well.
        float y = go.Transform.Position.Y;
        kit.St.RunFor(1);
        Assert.Equal(y - 3, go.Transform.Position.Y, 2);
    }
}
