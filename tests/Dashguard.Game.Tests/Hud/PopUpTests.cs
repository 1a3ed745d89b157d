/*
 * Runs real stages frame by frame and checks where and when words appear over the field: combo and
 * strike pop-ups, the girl's balloons, and the score bonus. Each test builds its own RealStage,
 * holds the timetable, triggers the words through the game's own objects and then looks up the
 * live text objects after a tick. Balloon tests first restart the chat coroutine with a short
 * fixed delay, so that enough balloons come within the frames they watch. Positions are compared
 * in world units, in canvas bounds or in screen pixels, depending on the test.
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
        // Set before the strike, so the pop-ups are created with this language in force.
        TextManager.instance!.isKor = language;
        st.Player.ComboText(true);
        st.Host.Tick();
        var pops = st.Engine.FindObjectsOfType<comboText>();
        Assert.Equal(2, pops.Count);
        // Both sides are sorted because the order in which the engine returns the two pop-ups is
        // not part of the rule.
        var texts = pops.Select(p => p.GetComponent<Text>()!.Value).OrderBy(t => t).ToArray();
        var expected = new[] { HudTexts.Critical.For(language)!, HudTexts.Slash.For(language)! }.OrderBy(t => t).ToArray();
        Assert.Equal(expected, texts);
        float gap = MathF.Abs(pops[0].Transform.Position.Y - pops[1].Transform.Position.Y);
        // The small allowance covers float rounding in the two positions; the sign of the gap does
        // not matter, only its size.
        Assert.True(gap >= comboText.StackStep - 1e-4f, $"the pop-ups are {gap} apart");

        // A combo's pop-up reads its count, whatever the language.
        ComboManager.instance!.comboCount = 3;
        st.Player.ComboText(false);
        st.Host.Tick();
        Assert.Contains(st.Engine.FindObjectsOfType<comboText>(), p => p.GetComponent<Text>()!.Value == "3 Combo");
    }

    [Fact]
    public void The_girls_balloons_sit_just_above_her_on_either_side_and_inside_the_view()
    {
        using var st = new RealStage("Main");
        st.HoldTimetable();
        var she = girl.instance!;
        // The loop already running is stopped first; otherwise two chat loops would make balloons
        // side by side.
        she.GetComponent<girlChat>()!.StopAllCoroutines();
        var chat = she.GetComponent<girlChat>()!;
        // Equal bounds leave no random spread in the wait between balloons.
        chat.minDelay = chat.maxDelay = 0.3f;
        chat.StartCoroutine(chat.chatCor());
        var g = she.Transform.Position;
        var sides = new HashSet<int>();
        // Stops as soon as both sides have been seen, and gives up after 1200 ticks.
        for (int i = 0; i < 60 * 20 && sides.Count < 2; i++)
        {
            st.Host.Tick();
            foreach (var b in st.Engine.FindObjectsOfType<girlText>())
            {
                // An object marked for destruction can still be found, but its position no longer
                // counts.
                if (b.GameObject.IsDestroying) continue;
                var p = b.Transform.Position;
                Assert.InRange(p.X - g.X, -2.5f, 2.5f);
                Assert.InRange(p.Y - g.Y, 0.8f, 2.5f);
                var view = st.Engine.MainCamera!.ViewBounds;
                Assert.InRange(p.X, view.Min.X, view.Max.X);
                Assert.InRange(p.Y, view.Min.Y, view.Max.Y);
                // The sign is -1 for a balloon left of her and 1 for one on her right, so two
                // entries mean both sides were used.
                sides.Add(Math.Sign(p.X - g.X));
            }
        }
        Assert.Equal(2, sides.Count);
    }

    /// <summary>Chats every few frames, the cry on every other balloon.</summary>
    static girlChat Chatty(RealStage st)
    {
        var chat = girl.instance!.GetComponent<girlChat>()!;
        // Clears the stage's own chat loop, so the one started below is the only one and keeps the
        // fixed delay.
        chat.StopAllCoroutines();
        chat.minDelay = chat.maxDelay = 0.25f;
        chat.StartCoroutine(chat.chatCor());
        return chat;
    }

    /// <summary>
    /// Either part being visible counts as drawn, so a bubble without words is caught as well as
    /// words without a bubble.
    /// </summary>
    static bool Drawn(girlText b) => b.GameObject.ActiveInHierarchy && !b.GameObject.IsDestroying &&
        (b.GetComponent<Image>()!.Visible || b.text!.Visible);

    /// <summary>The balloon's rectangle on the screen, in logical pixels.</summary>
    static Aabb OnScreen(Camera cam, girlText b)
    {
        var box = b.GetComponent<RectTransform>()!.Bounds;
        // All four corners are converted because the camera can tilt. With a 45 degree tilt, the
        // corners (0,0) and (2,2) alone land on one vertical line and would give a box of no
        // width.
        var pts = new[] { box.Min, box.Max, new Vector2(box.Min.X, box.Max.Y), new Vector2(box.Max.X, box.Min.Y) }.Select(cam.WorldToScreen).ToArray();
        return new Aabb(pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
    }

    /// <summary>
    /// The character is carried across the field and up, the view follows, tilts and zooms: every
    /// balloon drawn in any frame has its words and lies whole inside the screen.
    /// </summary>
    [Theory]
    [InlineData("Main", TextManager.English)]
    [InlineData("Main2", TextManager.Japanese)]
    [InlineData("Main2_H", TextManager.Korean)]
    public void A_balloon_is_drawn_only_with_its_words_and_whole_inside_the_screen(string scene, int language)
    {
        using var st = new RealStage(scene);
        st.HoldTimetable();
        TextManager.instance!.isKor = language;
        Chatty(st);
        var cam = st.Engine.MainCamera!;
        var camera = CameraManager.instance!;
        var min = st.Engine.Find("Min")!.Transform.Position;
        var max = st.Engine.Find("Max")!.Transform.Position;
        float gx = girl.instance!.Transform.Position.X;
        int drawn = 0;
        for (int frame = 0; frame < 60 * 24; frame++)
        {
            // Out to either end of the field and back, now low, now high, past the girl each time.
            float t = frame / (60f * 8);
            // One sweep takes 480 frames, so the 1440 frames make three. The swing of 0.6 field
            // widths to each side is cut to the field by the clamp below, which makes the
            // character linger at an end it reaches.
            float x = gx + MathF.Sin(t * MathF.Tau) * (max.X - min.X) * 0.6f;
            float y = min.Y + (max.Y - min.Y) * (0.5f + 0.5f * MathF.Sin(t * 5));
            st.Hold(new Vector2(Math.Clamp(x, min.X, max.X), y));
            // The tilt setting goes 0, 1, 2 and back to 0, changing every 150 frames.
            if (frame % 150 == 0) camera.rot = frame / 150 % 3;
            if (frame % 97 == 0) camera.closeUp();
            // The periods 150, 97 and 53 share no factor, so after frame 0 no two of these events
            // fall on the same frame within this run. A hit of 0 sets off her reaction without
            // costing health.
            if (frame % 53 == 0) girl.instance!.StartCoroutine(girl.instance.hitted(0));
            st.Host.Tick();
            foreach (var b in st.Engine.FindObjectsOfType<girlText>())
            {
                if (!Drawn(b)) continue;
                drawn++;
                Assert.False(string.IsNullOrWhiteSpace(b.text!.Value), $"frame {frame}: a balloon is drawn empty");
                var r = OnScreen(cam, b);
                Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= Camera.ScreenWidth && r.Max.Y <= Camera.ScreenHeight,
                    $"frame {frame}: a balloon at {r} is cut by the edge of the screen");
            }
        }
        // Without this floor the test would pass even if no balloon had ever been drawn.
        Assert.True(drawn > 60, $"only {drawn} balloon frames were drawn");
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Theory]
    [InlineData("Main")]
    [InlineData("Main2_H")]
    public void No_balloon_shows_once_the_run_is_over_nor_over_the_result_panel(string scene)
    {
        using var st = new RealStage(scene);
        st.HoldTimetable();
        Chatty(st);
        // A balloon must be on screen before the run ends, or its disappearance would prove
        // nothing.
        Assert.True(st.Host.RunUntil(() => st.Engine.FindObjectsOfType<girlText>().Any(Drawn), 60 * 2), "no balloon came");
        var she = girl.instance!;
        // With 5 health left, a hit of 10 ends the run at once.
        she.hp!.Value = 5;
        she.StartCoroutine(she.hitted(10));
        st.Host.Tick();
        Assert.True(st.Over);
        var panel = st.Find<GameOverManager>().panel!;
        // Checks every frame between the end of the run and the panel, for at most 900 ticks, so a
        // single frame with a balloon fails.
        for (int i = 0; i < 60 * 15 && !panel.ActiveInHierarchy; i++)
        {
            st.Host.Tick();
            Assert.DoesNotContain(st.Engine.FindObjectsOfType<girlText>(), Drawn);
        }
        Assert.True(panel.ActiveInHierarchy, "the result panel never came");
        // The balloon of the last moment is still there, frozen with the time, but not drawn.
        Assert.NotEmpty(st.Engine.FindObjectsOfType<girlText>());
        // Keeps going with the panel up, in case a balloon comes back later.
        st.Host.RunSeconds(3);
        Assert.DoesNotContain(st.Engine.FindObjectsOfType<girlText>(), Drawn);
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
        // The right edges may differ by up to one canvas unit.
        Assert.Equal(score.Max.X, box.Max.X, 1f);
        Assert.True(box.Max.Y <= score.Min.Y + 1e-3f, $"the pop-up ({box}) overlaps the score line ({score})");
        // The top edge is left out: the check above already keeps the pop-up below the score line.
        Assert.True(box.Min.X >= screen.Min.X && box.Max.X <= screen.Max.X && box.Min.Y >= screen.Min.Y, $"the pop-up ({box}) leaves the screen ({screen})");
    }
}
