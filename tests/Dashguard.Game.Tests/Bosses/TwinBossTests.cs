/*
 * Tests the rules that tie the two stage-4 bodies together, using the small BossKit scene. Stage4
 * adds a BossDeadCtrl, whose static instance holds the death flags that both bodies read and set.
 * The tests enter one or two bodies, set flags or HP by hand, call die, and then check the flags,
 * the boss count and the reward.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Bosses;

public class TwinBossTests
{
    static BossKit Stage4(int bossCount = 0)
    {
        var kit = new BossKit("Main4", bossCount: bossCount, more: s => s.Add("BossDeadCtrl").AddComponent(new BossDeadCtrl()));
        kit.Player.isSuper = true;
        return kit;
    }

    [Fact]
    public void A_whole_twin_fight_leaves_the_boss_count_where_it_stood_and_the_first_body_clears_the_death_flags()
    {
        var kit = Stage4(bossCount: 3);
        var ctrl = BossDeadCtrl.instance!;
        // The flags start true so that the clearing by the first body's entry can be seen.
        ctrl.isSelwaFirstDead = ctrl.isSelwaDead = ctrl.isUlmorDead = true;
        var first = kit.Enter(20);
        Assert.False(ctrl.isSelwaFirstDead || ctrl.isSelwaDead || ctrl.isUlmorDead);
        Assert.Equal(4, kit.St.Director.bossCount);
        ctrl.isUlmorDead = true;
        var second = kit.Enter(20, b => { b.isSelwa = false; b.hpPlusValue = 1; }, at: new Vector2(-8, 3));
        // Scaled with the count its first body raised.
        Assert.Equal(24f, second.slider!.MaxValue);
        Assert.Equal(3, kit.St.Director.bossCount);
        // The flag was raised again between the two entries, so its survival shows that the second
        // body leaves the flags alone.
        Assert.True(ctrl.isUlmorDead);
        Assert.True(first.canMove && second.canMove);
    }

    [Fact]
    public void The_first_body_first_death_keeps_it_in_the_scene_with_its_routines_stopped()
    {
        var kit = Stage4();
        var first = kit.Enter(20);
        first.poison();
        Assert.True(first.isPoison);
        first.slider!.Value = 1;
        first.dmgDelay = 1;
        first.die(false, false);
        kit.St.Host.Tick();
        Assert.False(first.GameObject.IsDestroying);
        Assert.True(BossDeadCtrl.instance!.isSelwaFirstDead);
        Assert.False(first.isPoison);
        Assert.False(kit.St.Director.bossDead);
        Assert.Equal(0, ScoreMgr.instance!.killedOni);
        // The poison routine went with the others.
        kit.St.RunFor(3);
        Assert.Equal(0, kit.Count("PoisonFx"));
    }

    [Fact]
    public void The_second_body_falling_while_the_first_revives_ends_both_with_one_reward()
    {
        var kit = Stage4();
        var first = kit.Enter(20);
        var second = kit.Enter(20, b => b.isSelwa = false, at: new Vector2(-8, 3));
        // Set by hand, this puts the first body in its revival window without playing its fall.
        BossDeadCtrl.instance!.isSelwaDead = true;
        int score = ScoreMgr.instance!.score;
        second.slider!.Value = 1;
        second.dmgDelay = 1;
        second.die(false, false);
        Assert.True(first.GameObject.IsDestroying && second.GameObject.IsDestroying);
        Assert.Equal(score + 3000, ScoreMgr.instance.score);
        Assert.Equal(2, ScoreMgr.instance.killedOni);
        Assert.True(kit.St.Director.bossDead);
        Assert.Equal(2, kit.Count("BodyFx"));
        Assert.Equal(0, kit.Services.canStage1 + kit.Services.canStage2 + kit.Services.canStage3);
    }
}
