using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.Bosses;

/// <summary>A flurry of strikes on a boss in its real scene: the pop-ups stay apart and keep off the boss's bar.</summary>
public class BossPopUpTests
{
    /// <summary>The boss entered and standing still (its own loop stopped), full of health.</summary>
    static (RealStage st, bossScript boss) Meet(string boss)
    {
        RealStage st;
        if (boss == "Skeln")
        {
            st = new RealStage("Main2");
            st.HoldTimetable();
            st.Place(SkelnTemplates.Boss(TessaroMountain.Normal), new Vector2(-6, 2));
        }
        else
        {
            st = new RealStage("Main3");
            st.HoldTimetable();
            // Crossing into the last car brings Morvain.
            st.Hold(new Vector2(251f, 1f));
        }
        Assert.True(st.Host.RunUntil(() => st.Engine.FindObjectOfType<bossScript>() is { canMove: true }, 60 * 30), boss + " never finished its entry");
        var b = st.Engine.FindObjectOfType<bossScript>()!;
        b.StopAllCoroutines();
        return (st, b);
    }

    /// <summary>Where a pop-up's words are: as wide as its box, as tall as its letters.</summary>
    static Aabb Words(comboText pop)
    {
        var p = pop.Transform.Position;
        var s = pop.Transform.LossyScale;
        var half = new Vector2(pop.GetComponent<RectTransform>()!.Size.X * s.X, pop.GetComponent<Text>()!.FontSize * s.Y) / 2;
        return new Aabb(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
    }

    static bool Overlap(Aabb a, Aabb b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData("Skeln", TextManager.Korean)]
    [InlineData("Skeln", TextManager.English)]
    [InlineData("Morvain", TextManager.Japanese)]
    [InlineData("Morvain", TextManager.English)]
    public void Strikes_on_a_boss_show_pop_ups_that_neither_cover_each_other_nor_the_bosss_bar(string name, int language)
    {
        var (st, boss) = Meet(name);
        using var _ = st;
        TextManager.instance!.isKor = language;
        var areas = st.Engine.FindObjectsOfType<BossCol>().Where(c => c.boss == boss).ToList();
        var bar = boss.slider!.GetComponent<RectTransform>()!;
        int strikes = 0, shown = 0;
        var texts = new HashSet<string>();
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            // A strike every eighth frame, head and body in turn, each a little off the last: the
            // head from above, the body from below, where the other area is out of reach.
            if (frame % 8 == 0 && frame < 60 * 5)
            {
                var col = areas[frame / 8 % areas.Count];
                var area = col.Transform.Position + (col.GetComponent<CircleCollider>() is { } head
                    ? new Vector3(0, head.Radius * 0.7f, 0)
                    : new Vector3(0, -col.GetComponent<BoxCollider>()!.Size.Y * 0.3f, 0));
                if (boss.slider.Value < boss.slider.MaxValue) strikes++;
                boss.slider.Value = boss.slider.MaxValue;
                // From well off the boss's side, so the character meets it only dashing.
                st.Hold(new Vector2(boss.Transform.Position.X + 9, area.Y));
                st.Host.Tick();
                st.Player.isattack = true;
                st.Player.Transform.Position = new Vector3(area.X + (frame / 8 % 3 - 1) * 0.3f, area.Y, 0);
                st.Host.Tick();
                st.Hold(new Vector2(boss.Transform.Position.X + 9, area.Y));
            }
            else st.Host.Tick();

            var pops = st.Engine.FindObjectsOfType<comboText>().Where(p => !p.GameObject.IsDestroying && p.color.a > 0).ToList();
            shown = Math.Max(shown, pops.Count);
            foreach (var p in pops)
            {
                texts.Add(p.GetComponent<Text>()!.Value);
                Assert.False(Overlap(Words(p), bar.Bounds), $"frame {frame}: \"{p.GetComponent<Text>()!.Value}\" at {Words(p)} covers the bar at {bar.Bounds}");
                foreach (var q in pops)
                    if (q != p) Assert.False(Overlap(Words(p), Words(q)), $"frame {frame}: \"{p.GetComponent<Text>()!.Value}\" at {Words(p)} covers \"{q.GetComponent<Text>()!.Value}\" at {Words(q)}");
            }
        }
        Assert.True(strikes > 30, $"only {strikes} strikes landed");
        // Every strike said what it was, in the player's language, and several stood at once.
        Assert.Contains(Content.HudTexts.Slash.For(language)!, texts);
        if (ScoreMgr.instance!.headshot > 0) Assert.Contains(Content.HudTexts.Critical.For(language)!, texts);
        Assert.Subset(new HashSet<string> { Content.HudTexts.Slash.For(language)!, Content.HudTexts.Critical.For(language)! }, texts);
        Assert.InRange(shown, 2, 99);
        Assert.Equal(0, st.Host.ExceptionCount);
    }
}
