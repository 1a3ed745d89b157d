/*
 * Checks what the pop-up words say and where they land in the real stage: strike pop-ups against
 * each other, the girl's balloons against her and the camera view, and the combo bonus against the
 * score line. Each test opens a RealStage, holds its timetable and sets off the words itself, then
 * measures them after a tick. Strikes and balloons are compared by position, the bonus by
 * rectangle bounds. The using declaration disposes of the stage when the test ends.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.HudTests;

/// <summary>The words that pop up on the field in the real stage: the strike pop-ups and the girl's balloons.</summary>
public class PopUpTests
{
    [Theory]
    [InlineData(TextManager.Korean)]
    [InlineData(TextManager.English)]
    [InlineData(TextManager.Japanese)]
    public void A_head_strike_shows_both_pop_ups_in_the_players_language_one_above_the_other(int language)
    {
        using var st = new RealStage("Main");
        st.HoldTimetable();
        TextManager.instance!.isKor = language;
        st.Player.ComboText(true);
        st.Host.Tick();
        var pops = st.Engine.FindObjectsOfType<comboText>();
        Assert.Equal(2, pops.Count);
        var texts = pops.Select(p => p.GetComponent<Text>()!.Value).OrderBy(t => t).ToArray();
        // Both lists are sorted, so the order in which the two pop-ups were created does not
        // matter.
        var expected = new[] { HudTexts.Critical.For(language)!, HudTexts.Slash.For(language)! }.OrderBy(t => t).ToArray();
        Assert.Equal(expected, texts);
        float gap = MathF.Abs(pops[0].Transform.Position.Y - pops[1].Transform.Position.Y);
        // The gap is absolute, so either pop-up may be the upper one, and 1e-4 allows for float
        // rounding.
        Assert.True(gap >= comboText.StackStep - 1e-4f, $"the pop-ups are {gap} apart");

        // A combo's pop-up reads its count, whatever the language.
        ComboManager.instance!.comboCount = 3;
        st.Player.ComboText(false);
        st.Host.Tick();
        // The head strike's pop-ups may still be alive, so this looks for one match among them
        // instead of a single pop-up.
        Assert.Contains(st.Engine.FindObjectsOfType<comboText>(), p => p.GetComponent<Text>()!.Value == "3 Combo");
    }

    [Fact]
    public void The_girls_balloons_sit_just_above_her_on_either_side_and_inside_the_view()
    {
        using var st = new RealStage("Main");
        st.HoldTimetable();
        var she = girl.instance!;
        // Stops the chat that is already running, so the routine restarted below with short delays
        // is the one that speaks.
        she.GetComponent<girlChat>()!.StopAllCoroutines();
        var chat = she.GetComponent<girlChat>()!;
        chat.minDelay = chat.maxDelay = 0.3f;
        chat.StartCoroutine(chat.chatCor());
        var g = she.Transform.Position;
        var sides = new HashSet<int>();
        // Runs for up to twenty seconds of frames but stops as soon as balloons have been seen on
        // both sides.
        for (int i = 0; i < 60 * 20 && sides.Count < 2; i++)
        {
            st.Host.Tick();
            foreach (var b in st.Engine.FindObjectsOfType<girlText>())
            {
                if (b.GameObject.IsDestroying) continue;
                var p = b.Transform.Position;
                Assert.InRange(p.X - g.X, -2.5f, 2.5f);
                Assert.InRange(p.Y - g.Y, 0.8f, 2.5f);
                var view = st.Engine.MainCamera!.ViewBounds;
                Assert.InRange(p.X, view.Min.X, view.Max.X);
                Assert.InRange(p.Y, view.Min.Y, view.Max.Y);
                // The sign is -1 for a balloon to her left and 1 for one to her right, so two
                // entries mean both sides.
                sides.Add(Math.Sign(p.X - g.X));
            }
        }
        Assert.Equal(2, sides.Count);
    }

    [Fact]
    public void A_combo_bonus_pops_up_under_the_score_line_with_its_right_edge_and_inside_the_screen()
    {
        using var st = new RealStage("Main");
        st.HoldTimetable();
        ScoreMgr.instance!.scoreUp(4, 100, true);
        st.Host.Tick();
        var pop = Assert.Single(st.Engine.FindObjectsOfType<bonusText>());
        var box = pop.GetComponent<RectTransform>()!.Bounds;
        var score = st.Engine.Find("ScoreText")!.GetComponent<RectTransform>()!.Bounds;
        var screen = pop.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Bounds;
        // The right edges may differ by up to one unit.
        Assert.Equal(score.Max.X, box.Max.X, 1f);
        // Y grows upward, so the pop-up's top edge must lie at or below the bottom edge of the
        // score line.
        Assert.True(box.Max.Y <= score.Min.Y + 1e-3f, $"the pop-up ({box}) overlaps the score line ({score})");
        // The top of the screen is left out because the check above already holds the pop-up under
        // the score line.
        Assert.True(box.Min.X >= screen.Min.X && box.Max.X <= screen.Max.X && box.Min.Y >= screen.Min.Y, $"the pop-up ({box}) leaves the screen ({screen})");
    }
}
