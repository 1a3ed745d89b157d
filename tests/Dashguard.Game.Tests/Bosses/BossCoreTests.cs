/*
 * Checks the boss's own rules: how it grows with each boss met, its entry, strikes, poison, death
 * and dash. Most tests call BossKit.Enter, which runs the entry until canMove is set and then
 * waits for the strike window to open; tests of the entry itself instantiate the boss directly and
 * stop partway. Strikes go through DashInto, which moves the character into a hit area and ticks
 * once, while boss dashes are started as the move coroutine and run until canGo. Results are read
 * from the HP slider, the child tags, the sprite's colour and the shared score and director.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Bosses;

public class BossCoreTests
{
    /// <summary>
    /// Halves go to the even neighbour: 4.5 gives 4, 10.5 gives 10, 19.5 gives 20 and 7.5 gives 8.
    /// Single precision matters, since 15 times the float 0.3 computed in double is slightly above
    /// 4.5 and would round to 5.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.3f, 4)]
    [InlineData(35f, 0.3f, 10)]
    [InlineData(65f, 0.3f, 20)]
    [InlineData(25f, 0.3f, 8)]
    [InlineData(40f, 0.4f, 16)]
    public void The_low_mark_is_the_share_of_the_maximum_rounded_half_to_even_in_single_precision(float max, float share, int mark)
    {
        Assert.Equal(mark, bossScript.LowMark(max, share));
    }

    [Fact]
    public void HP_exactly_at_the_low_mark_counts_as_low_so_a_dash_ends_pink()
    {
        var kit = new BossKit();
        var boss = kit.Enter(35);
        // The table above gives 10 as the mark for a maximum of 35 at a share of 0.3, so this sits
        // exactly on the boundary, and a strict less-than would miss it.
        boss.slider!.Value = 10;
        kit.Player.isSuper = true;
        boss.StartCoroutine(boss.move());
        Assert.True(kit.St.Host.RunUntil(() => boss.canGo, 600));
        Assert.Equal(new Color(255, 0.5f, 0.5f, 1), boss.GetComponent<SpriteRenderer>()!.Color);
        // The hit areas carry the tag "damage" during a dash; each must get its own tag back, or
        // the boss could not be struck afterwards.
        Assert.Equal("oni", boss.Transform.GetChild(1).GameObject.Tag);
        Assert.Equal("oniHead", boss.Transform.GetChild(2).GameObject.Tag);
    }

    /// <summary>
    /// With two bosses met, speed 5 becomes 5 × 1.2 × 1.2 = 7.2, delay 2 becomes 2 × 0.8 × 0.8 =
    /// 1.28, and the maximum 20 + 2 × 5 = 30. A speed of zero ends at 1.2 whether none or two were
    /// met, so it isn't simply multiplied.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, 2f, 5f, 2f, 20f)]
    [InlineData(2, 5f, 2f, 7.2f, 1.28f, 30f)]
    [InlineData(0, 0f, 0f, 1.2f, 0.8f, 20f)]
    [InlineData(2, 0f, 2f, 1.2f, 1.28f, 30f)]
    public void Each_boss_met_before_makes_the_next_tougher_and_faster(int met, float speed, float delay, float grownSpeed, float grownDelay, float grownMax)
    {
        var kit = new BossKit(bossCount: met);
        // The tuning runs while the template builds the boss, before its entry reads these values.
        var boss = kit.Enter(20, b => { b.moveSpeed = speed; b.patternDelay = delay; b.hpPlusValue = 5; });
        Assert.Equal(grownSpeed, boss.moveSpeed, 4);
        Assert.Equal(grownDelay, boss.patternDelay, 4);
        Assert.Equal(grownMax, boss.slider!.MaxValue, 4);
        Assert.Equal(grownMax, boss.slider.Value, 4);
        Assert.Equal(met + 1, kit.St.Director.bossCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_entry_freezes_the_game_while_the_bar_fills_then_restores_the_time_scale_it_found(float found)
    {
        var kit = new BossKit();
        // Touch, camera and view start at values the entry must change, so the checks at the end
        // can't pass just because nothing happened.
        kit.Player.canTouch = false;
        kit.St.Camera.canFollow = false;
        kit.St.View.OrthographicSize = 7;
        kit.Engine.Time.Scale = found;
        var boss = kit.Engine.Instantiate(BossKit.Boss(15), new Vector3(BossKit.BossAt, 0), Quaternion.Identity).GetComponent<bossScript>()!;
        // Five frames leave the bar partly filled. It fills although the time scale is 0, so the
        // entry can't depend on scaled time.
        kit.St.Host.Run(5);
        Assert.Equal(0f, kit.Engine.Time.Scale);
        Assert.False(boss.canMove);
        Assert.InRange(boss.slider!.Value, 0.5f, 14.5f);
        Assert.True(kit.St.Host.RunUntil(() => boss.canMove, 200));
        Assert.Equal(15f, boss.slider.Value);
        // The scale goes back to what it was before, even 0, and not to a fixed 1; otherwise a
        // boss arriving during a pause would end it.
        Assert.Equal(found, kit.Engine.Time.Scale);
        Assert.True(kit.Player.canTouch);
        Assert.True(kit.St.Camera.canFollow);
        Assert.Equal(5f, kit.St.View.OrthographicSize);
    }

    [Fact]
    public void A_boss_takes_no_damage_before_its_bar_has_filled()
    {
        var kit = new BossKit();
        var boss = kit.Engine.Instantiate(BossKit.Boss(40), new Vector3(BossKit.BossAt, 0), Quaternion.Identity).GetComponent<bossScript>()!;
        kit.St.Host.Run(10);
        float before = boss.slider!.Value;
        // One second is well past the 0.1 s strike window, so the window can't be what blocks this
        // strike. An accepted strike would restart the value, which is why it must still be 1
        // afterwards.
        boss.dmgDelay = 1;
        boss.die(true, false);
        Assert.False(boss.canMove);
        Assert.Equal(1f, boss.dmgDelay);
        Assert.Equal(0, ScoreMgr.instance!.headshot);
        // The bar may go on filling, so HP is only required not to drop.
        Assert.True(boss.slider.Value >= before);
    }

    /// <summary>
    /// Rage doubles character 6's loss, from 2 to 4 on the head and from 1 to 2 on the body.
    /// Character 4 takes 1 from either area and poisons the boss; its head strike still counts as a
    /// headshot but shows the body effect.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, 2, 1, "HeadFx", false)]
    [InlineData(0, false, false, 1, 0, null, false)]
    [InlineData(5, false, true, 2, 1, "HeadFx", false)]
    [InlineData(6, false, true, 2, 1, "HeadFx", false)]
    [InlineData(6, true, true, 4, 1, "HeadFx", false)]
    [InlineData(6, true, false, 2, 0, null, false)]
    [InlineData(4, false, true, 1, 1, "BodyFx", true)]
    [InlineData(4, false, false, 1, 0, null, true)]
    public void A_dash_strike_takes_HP_by_character_and_area(int character, bool rage, bool head, int loss, int headshots, string? fx, bool poisons)
    {
        var kit = new BossKit(character: character, rage: rage);
        var boss = kit.Enter(20);
        kit.DashInto(head);
        Assert.Equal(20 - loss, kit.HP(boss));
        Assert.Equal(headshots, ScoreMgr.instance!.headshot);
        Assert.Equal(poisons, boss.isPoison);
        Assert.Equal(fx == "HeadFx" ? 1 : 0, kit.Count("HeadFx"));
        Assert.Equal(fx == "BodyFx" ? 1 : 0, kit.Count("BodyFx"));
        // Enter leaves more than 0.1 s since the last strike, so a smaller value shows that this
        // strike restarted the window.
        Assert.True(boss.dmgDelay < 0.1f);
        Assert.Equal(3, kit.Hearts);
    }

    /// <summary>
    /// Effects add up from strike and death. Character 0 gets two head effects on the head, but one
    /// body effect on the body, where its strike shows none; character 4 gets two body effects even
    /// on the head.
    /// </summary>
    [Theory]
    [InlineData(0, true, 2, 0)]
    [InlineData(0, false, 0, 1)]
    [InlineData(4, true, 0, 2)]
    public void The_killing_strike_pays_the_rewards_levels_the_view_and_removes_the_boss(int character, bool head, int headFx, int bodyFx)
    {
        var kit = new BossKit(character: character);
        var boss = kit.Enter(20);
        // Rotation starts at 0 so that the 1 below must come from the death. The speed of 90 is
        // the camera's fastrotSpeed set by the kit.
        kit.St.Camera.rot = 0;
        float force = kit.Player.force;
        int score = ScoreMgr.instance!.score;
        // With 1 HP left, a single strike of any strength kills.
        boss.slider!.Value = 1;
        kit.DashInto(head);
        Assert.True(boss.GameObject.IsDestroyed);
        Assert.True(kit.St.Director.bossDead);
        Assert.Equal(1, kit.St.Camera.rot);
        Assert.Equal(90f, kit.St.Camera.rotSpeed);
        Assert.Equal(score + 3000, ScoreMgr.instance.score);
        Assert.Equal(1, ScoreMgr.instance.killedOni);
        Assert.Equal(force * 1.1f, kit.Player.force, 4);
        // The strike's own effect and the death's.
        Assert.Equal(headFx, kit.Count("HeadFx"));
        Assert.Equal(bodyFx, kit.Count("BodyFx"));
        Assert.Equal(1, kit.Services.canStage1);
    }

    /// <summary>
    /// With the flag already 1, nothing may be written to the preferences; the missing key shows
    /// that, since the flag itself reads 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_first_stage_clear_is_stored_only_once(int flagBefore, bool written)
    {
        var kit = new BossKit(servicesFlag: flagBefore);
        var boss = kit.Enter(20);
        boss.slider!.Value = 1;
        kit.DashInto(false);
        Assert.True(boss.GameObject.IsDestroyed);
        Assert.Equal(1, kit.Services.canStage1);
        Assert.Equal(written, kit.Engine.Prefs.HasKey("canStage1"));
        if (written) Assert.Equal(1, kit.Engine.Prefs.GetInt("canStage1"));
    }

    [Theory]
    [InlineData("Main", 2.0)]
    [InlineData("Main3", 1.5)]
    public void Poison_ticks_at_its_stage_pace_and_ignores_and_keeps_the_strike_window(string scene, double every)
    {
        var kit = new BossKit(scene, character: 4);
        var boss = kit.Enter(40);
        kit.DashInto(false);
        double struckAt = kit.Engine.Time.Now;
        Assert.Equal(39f, kit.HP(boss));
        var ticks = new List<double>();
        float hp = kit.HP(boss);
        // The limit of 10 s of game time ends the loop if the poison never ticks.
        while (ticks.Count < 2 && kit.Engine.Time.Now < struckAt + 10)
        {
            // Setting this to 0 before each frame keeps the strike window closed, so a loss of HP
            // can only come from poison, and it shows that poison ignores the window.
            boss.dmgDelay = 0;
            kit.St.Host.Tick();
            if (kit.HP(boss) < hp)
            {
                Assert.Equal(hp - 1, kit.HP(boss));
                // The frame's own step is all the window has; the tick did not restart it.
                Assert.Equal(kit.Engine.Time.Delta, boss.dmgDelay, 5);
                hp = kit.HP(boss);
                ticks.Add(kit.Engine.Time.Now - struckAt);
            }
        }
        Assert.Equal(2, ticks.Count);
        // Ticks are timed from the strike that poisoned the boss. A frame and a half at 60 a
        // second, 0.025 s, allows for a tick landing on a frame boundary.
        Assert.Equal(every, ticks[0], 1.5 / 60);
        Assert.Equal(2 * every, ticks[1], 1.5 / 60);
        Assert.Equal(2, kit.Count("PoisonFx"));
        Assert.Equal(new Color(0.66f, 0.32f, 1, 1), boss.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_boss_outside_the_stage_scenes_starts_no_entry_and_cannot_be_hurt()
    {
        var kit = new BossKit("Arena");
        var boss = kit.Engine.Instantiate(BossKit.Boss(20), new Vector3(BossKit.BossAt, 0), Quaternion.Identity).GetComponent<bossScript>()!;
        // Sixty frames would fill a bar of 20 at least in part if an entry had started, yet HP
        // stays 0 and time keeps running. The director still counts the boss.
        kit.St.Host.Run(60);
        Assert.False(boss.canMove);
        Assert.Equal(0f, boss.slider!.Value);
        Assert.Equal(1f, kit.Engine.Time.Scale);
        Assert.Equal(1, kit.St.Director.bossCount);
    }

    [Fact]
    public void A_dash_whose_target_is_within_the_stop_distance_ends_at_once()
    {
        var kit = new BossKit();
        var boss = kit.Enter(20);
        // The dash aims 0.6 above the player, so standing 0.3 below the boss puts the target 0.3
        // above it, inside the stop distance.
        kit.Player.Transform.Position = new Vector3(BossKit.BossAt - new Vector2(0, 0.3f), 0);
        kit.Player.isSuper = true;
        var at = boss.Transform.Position;
        boss.StartCoroutine(boss.move());
        // No tick is run first: the coroutine must reach its end within StartCoroutine itself.
        Assert.True(boss.canGo);
        Assert.Equal(at, boss.Transform.Position);
        Assert.Equal(new Color(255, 255, 255, 1), boss.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_dash_flies_straight_at_where_the_player_was_and_hurts_while_it_runs()
    {
        var kit = new BossKit();
        var boss = kit.Enter(20);
        kit.Player.isSuper = true;
        // The aim point is worked out before the dash starts, with the same 0.6 lift that the dash
        // uses.
        var aim = kit.Player.Transform.Position + new Vector3(0, 0.6f, 0);
        boss.StartCoroutine(boss.move());
        kit.St.Host.Tick();
        Assert.Equal("damage", boss.Transform.GetChild(1).GameObject.Tag);
        Assert.Equal("damage", boss.Transform.GetChild(2).GameObject.Tag);
        Assert.Equal(new Color(255, 0, 0, 1), boss.GetComponent<SpriteRenderer>()!.Color);
        // Moving the player 3 up in mid-flight would bend the path or shift its end if the boss
        // kept tracking.
        kit.Player.Transform.Position += new Vector3(0, 3, 0);
        Assert.True(kit.St.Host.RunUntil(() => boss.canGo, 600));
        var end = boss.Transform.Position;
        // The boss stops short of the aim point, and one frame's flight at speed 20 covers about a
        // third of a unit, hence a range and not an exact distance.
        Assert.InRange(Vector3.Distance(end, aim), 0.5f, 1f);
        // On the line from where it stood to where the player was.
        var a = new Vector2(aim.X - BossKit.BossAt.X, aim.Y - BossKit.BossAt.Y);
        var b = new Vector2(end.X - BossKit.BossAt.X, end.Y - BossKit.BossAt.Y);
        // The cross product of the two offsets is zero when they lie on one line; the distance
        // check above rules out the opposite direction.
        Assert.Equal(0f, a.X * b.Y - a.Y * b.X, 3);
        Assert.Equal("oni", boss.Transform.GetChild(1).GameObject.Tag);
    }
}
