/*
 * Runs whole stage scenes headless through RealStage and checks what happens in them. One test
 * lets an AutoPlayer bot play for sixty simulated seconds, another drops a single demon into a
 * held stage and follows it to the girl, and the last asks for a scene that does not exist.
 * Walkers feeds the second test with a scene name, a spawner name and an index, which the test
 * resolves against StageTable again to find the demon's template. Game state is read through
 * static instances such as ScoreMgr.instance and girl.instance, so a RealStage has to be built
 * before they are touched.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>Every stage scene as the game builds it: the bot plays it, and every demon it fields walks and bites.</summary>
public class StagePlayTests
{
    [Theory]
    [InlineData("Main_EZ", 0)]
    [InlineData("Main", 3)]
    [InlineData("Main_H", 5)]
    [InlineData("Main2_EZ", 0)]
    [InlineData("Main2", 1)]
    [InlineData("Main2_H", 6)]
    [InlineData("Main4_EZ", 2)]
    [InlineData("Main4", 4)]
    [InlineData("Main4_H", 0)]
    public void The_bot_plays_a_minute_of_each_stage_without_a_fault(string scene, int character)
    {
        var bot = new AutoPlayer(character);
        using var st = new RealStage(scene, character, seed: 7, input: bot);
        int most = 0;
        for (int s = 0; s < 60; s++)
        {
            // The object count is sampled once per simulated second, so a peak that rises and
            // falls between two samples goes unnoticed.
            st.Host.RunSeconds(1);
            most = Math.Max(most, st.Engine.Objects.Count);
        }
        // Logged errors are checked before the exception count, so a failure shows the logged line
        // itself and not just a number.
        foreach (var l in st.Engine.Log.Lines) if (l.StartsWith("error", StringComparison.Ordinal)) Assert.Fail(l);
        Assert.Equal(0, st.Host.ExceptionCount);
        var score = ScoreMgr.instance!;
        Console.WriteLine($"{scene}: kills {score.killedOni}, heads {score.headshot}, combo {score.maxCombo}, score {score.score}, hearts {st.Hearts}, girl {girl.instance!.hp!.Value}, objects at most {most}, taps {bot.Taps}");
        Assert.True(score.killedOni > 5, $"kills {score.killedOni}");
        Assert.InRange(most, 1, 900);
    }

    public static IEnumerable<object[]> Walkers()
    {
        foreach (var stage in StageTable.Stages)
        {
            // The train's riders keep to their cars; they have no girl to walk to.
            if (!stage.HasGirl) continue;
            // Only the row at index 1 of each stage is walked, so demons found solely in the other
            // rows get no case here.
            var row = stage.Rows[1];
            foreach (var p in stage.Spawners(row))
            {
                if (p.Mode == SpawnMode.Spider) continue;
                for (int i = 0; i < p.Onis.Length; i++) yield return new object[] { row.Scene, p.Name, i };
            }
        }
    }

    [Theory]
    [MemberData(nameof(Walkers))]
    public void Every_demon_a_stage_drops_or_walks_in_lands_walks_to_the_girl_and_bites_or_waits_with_its_captive(string scene, string spawner, int index)
    {
        using var st = new RealStage(scene);
        // With the timetable held and the player kept at (0, 8), the demon placed below is the one
        // the waits and the health check follow.
        st.HoldTimetable();
        st.Hold(new Vector2(0, 8));
        st.Player.isSuper = true;
        var stage = StageTable.Stages.First(d => d.Scenes.Contains(scene));
        var point = stage.Spawners(stage.Rows.First(r => r.Scene == scene)).First(p => p.Name == spawner);
        var template = point.Onis[index];
        // The side is read from the template's name: a final L drops a falling demon at x -16, any
        // other name at x 3. Other spawn modes start at the spawner's own position.
        bool left = template.Name.EndsWith('L');
        // Falling demons come down well clear of the girl, on their own side.
        var at = point.Mode == SpawnMode.Falling ? new Vector2(left ? -16 : 3, point.At.Y) : new Vector2(point.At.X, point.At.Y);
        var oni = st.Place(template, at).GetComponent<oniMove>()!;
        var girlHp = girl.instance!.hp!;
        float before = girlHp.Value;

        // The waits follow the demon's own order: canGo must turn true before isStop is worth
        // waiting for. Each has its own step limit and reports the position where the demon got
        // stuck.
        Assert.True(st.Host.RunUntil(() => oni.canGo, 60 * 6), $"{template.Name} never landed (at y {oni.Transform.Position.Y})");
        Assert.True(st.Host.RunUntil(() => oni.isStop, 60 * 40), $"{template.Name} never reached its zone (at x {oni.Transform.Position.X})");
        st.Host.RunSeconds(3);
        // Index 10 is the demon that waits with its captive, so the girl's health must be exactly
        // what it was; any other index must have lowered it within the three seconds.
        if (oni.oniIndex == 10) Assert.Equal(before, girlHp.Value);
        else Assert.True(girlHp.Value < before, $"{template.Name} never hurt the girl");
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_stage_that_is_not_there_brings_the_curtain_back_up_with_a_notice()
    {
        using var st = new RealStage("Main2");
        // The curtain is set fading before the load is tried. The refused load has to undo that,
        // so the alpha must be back at 0 after the next 80 steps while Main2 stays active.
        FadePanel.instance!.Fade();
        st.Host.Run(60);
        Assert.False(st.Engine.Scenes.Load("Main9"));
        st.Host.Run(80);
        Assert.Equal("Main2", st.Engine.Scenes.ActiveScene);
        Assert.Equal(0f, FadePanel.instance.color.a);
        var banner = st.Engine.FindObjectOfType<NoticeBanner>();
        Assert.NotNull(banner);
        Assert.Equal(Content.FrontTexts.MissingScene.Kor, banner!.text!.Value);
    }
}
