/*
 * Checks how the drum boss orders its attacks and what one drum beat does. Attacks plays the
 * boss's own loop from a fixed random seed and, by polling it after each tick, turns the run into
 * a list of L, M, R and dash. The first theory replays that list against a small model of the
 * ordering rule. The other two start the tsuzumi coroutine by hand on an entered boss and measure
 * its wait, its camera tilt and the shots of the middle drum.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Bosses;

public class DrumBossTests
{
    /// <summary>The attacks a drum boss makes, as seen from outside: its drum states, and its dashes by the memory they leave.</summary>
    static List<string> Attacks(ulong seed, int count)
    {
        var kit = new BossKit();
        kit.St.Host.Engine.Random.Reseed(seed);
        kit.Player.isSuper = true;
        var boss = kit.Engine.Instantiate(BossKit.Boss(20, b => { b.patternDelay = 0.05f; b.moveSpeed = 40; }), new Vector3(BossKit.BossAt, 0), Quaternion.Identity).GetComponent<bossScript>()!;
        kit.St.Host.Tick();
        // The memory starts at 10, so the first dash, which leaves 3 in it, is bound to show as a
        // change below.
        Assert.Equal(10, boss.previous);
        var seen = new List<string>();
        string? state = boss.anim!.CurrentState;
        int previous = boss.previous;
        for (int frame = 0; frame < 20000 && seen.Count < count; frame++)
        {
            kit.St.Host.Tick();
            // Only a change of state is noted, so a drum that lasts many frames counts once. The
            // new state is stored even when it is no drum, which lets the same drum count again
            // after another state.
            if (boss.anim.CurrentState != state)
            {
                state = boss.anim.CurrentState;
                if (state == "tsuzumi_L") seen.Add("L");
                else if (state == "tsuzumi_M") seen.Add("M");
                else if (state == "tsuzumi_R") seen.Add("R");
            }
            if (boss.previous != previous)
            {
                previous = boss.previous;
                if (previous == 3) seen.Add("dash");
            }
        }
        Assert.Equal(0, kit.St.Host.ExceptionCount);
        return seen;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(99UL)]
    public void A_drum_boss_opens_with_a_left_drum_answers_every_right_drum_or_dash_with_one_and_beats_the_middle_drum_when_its_count_passes_two(ulong seed)
    {
        var seen = Attacks(seed, 60);
        Assert.Equal(60, seen.Count);
        Assert.Equal("L", seen[0]);
        // Replayed from what was seen: only the attacks that move the memory count.
        int count = 0;
        // The model in numbers: L makes the count 1, R makes it 2, the next L makes it 3, so the
        // attack after that must be M, which sets it back to 0. afterLeft stays true through that
        // M, so the next attack is again M, R or a dash.
        bool afterLeft = false;
        for (int i = 0; i < seen.Count; i++)
        {
            string a = seen[i];
            if (count > 2)
            {
                Assert.Equal("M", a);
                count = 0;
                continue;
            }
            if (!afterLeft)
            {
                Assert.Equal("L", a);
                afterLeft = true;
                count++;
                continue;
            }
            Assert.Contains(a, new[] { "M", "R", "dash" });
            // A middle drum drawn at a count of two or less moves neither the count nor afterLeft,
            // so the same choice of three stands for the next attack.
            if (a == "M") continue;
            afterLeft = false;
            count++;
        }
        Assert.Contains("R", seen);
        Assert.Contains("dash", seen);
        Assert.Contains("M", seen);
    }

    [Theory]
    [InlineData(0, false, 0.3)]
    [InlineData(0, true, 0.15)]
    [InlineData(2, false, 0.3)]
    [InlineData(2, true, 0.15)]
    [InlineData(1, false, 0.6)]
    [InlineData(1, true, 0.3)]
    public void A_drum_beat_waits_by_drum_and_HP_before_it_tilts_the_view_and_lets_the_loop_go_on(int drum, bool low, double wait)
    {
        var kit = new BossKit();
        var boss = kit.Enter(20);
        if (low) boss.slider!.Value = 6;
        // No case uses drum 5, so the view can reach the drum's number only through the beat. Left
        // at 0, it might satisfy the drum 0 cases before any wait.
        kit.St.Camera.rot = 5;
        double start = kit.Engine.Time.Now;
        boss.StartCoroutine(boss.tsuzumi(drum));
        Assert.True(kit.St.Host.RunUntil(() => kit.St.Camera.rot == drum, 200));
        Assert.True(boss.canGo);
        // The tolerance is one and a half frames at 60 a second, since the end of the wait is seen
        // only on a whole tick.
        Assert.Equal(wait, kit.Engine.Time.Now - start, 1.5 / 60);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_middle_drum_throws_at_the_player_two_shots_at_low_HP_the_left_one_mirrored(bool low, int shots)
    {
        var kit = new BossKit();
        var boss = kit.Enter(20, b => b.crew = BossKit.Crew());
        if (low) boss.slider!.Value = 6;
        var p = kit.Player.Transform.Position;
        boss.StartCoroutine(boss.tsuzumi(1));
        Assert.True(kit.St.Host.RunUntil(() => boss.canGo, 200));
        var thrown = new List<GameObject>();
        foreach (var go in kit.Engine.Objects) if (go.Name == "Crew" && !go.IsDestroying) thrown.Add(go);
        Assert.Equal(shots, thrown.Count);
        foreach (var go in thrown)
        {
            var at = go.Transform.Position;
            Assert.Equal(p.Y + 5, at.Y, 3);
            Assert.Equal(5f, MathF.Abs(at.X - p.X), 3);
            // Mirrored exactly when it comes from the left.
            Assert.Equal(at.X < p.X ? -1f : 1f, go.Transform.LocalScale.X);
        }
        // Both shots are 5 away from the player in x, so different x values mean one on each side.
        if (low) Assert.NotEqual(thrown[0].Transform.Position.X, thrown[1].Transform.Position.X);
    }
}
