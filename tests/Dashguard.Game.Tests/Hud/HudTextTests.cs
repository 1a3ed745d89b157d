/*
 * Loads the first stage with a fixed seed and checks the score line's pulse and the pop-ups by
 * triggering them on the stage's managers and player, then ticking the host. Stage resets the
 * statics and sets launch options and preferences before loading, because the scene is built from
 * them.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.HudTests;

/// <summary>The score line and the pop-ups of a real stage-1 scene.</summary>
public class HudTextTests
{
    static HeadlessHost Stage()
    {
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = 2 };
        var host = new HeadlessHost(seed: 5);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Engine.Prefs.SetInt("langKey", 0);
        host.Load("Main");
        host.Tick();
        // The launch settings are static; once the stage is loaded they go back to defaults, so
        // that this character does not leak into later tests.
        Launch.Current = new Launch();
        return host;
    }

    [Fact]
    public void Score_pulses_from_250_up_to_280_and_back_in_steps_of_2()
    {
        var host = Stage();
        var text = host.Engine.FindObjectOfType<ScoreText>()!;
        var sizes = new List<float> { text.Txt!.FontSize };
        ScoreMgr.instance!.scoreUp(0, 100, false);
        sizes.Add(text.Txt.FontSize); // the pulse takes its first step at once
        for (int f = 0; f < 120; f++)
        {
            host.Tick();
            // Only changes are recorded, so the list holds the order of sizes and not how long
            // each one lasts.
            if (sizes[^1] != text.Txt.FontSize) sizes.Add(text.Txt.FontSize);
        }
        // Sixteen values from 250 to 280, then fifteen from 278 back to 250, so the peak is listed
        // once.
        var up = Enumerable.Range(0, 16).Select(i => 250f + 2 * i);
        var down = Enumerable.Range(1, 15).Select(i => 280f - 2 * i);
        Assert.Equal(up.Concat(down), sizes);
        Assert.Equal("Score : 100", text.Txt.Value);
    }

    [Fact]
    public void Scores_in_quick_succession_keep_one_pulse_within_250_to_280_and_it_settles_at_250()
    {
        var host = Stage();
        var text = host.Engine.FindObjectOfType<ScoreText>()!;
        float low = float.MaxValue, high = float.MinValue;
        for (int f = 0; f < 600; f++)
        {
            // A score every third frame falls well inside a pulse of thirty steps, so pulses would
            // pile up if each one ran on its own. Scoring stops before frame 400, which leaves
            // some 200 frames to settle.
            if (f % 3 == 0 && f < 400) ScoreMgr.instance!.scoreUp(0, 100, false);
            host.Tick();
            low = Math.Min(low, text.Txt!.FontSize);
            high = Math.Max(high, text.Txt.FontSize);
        }
        Assert.Equal(250f, text.Txt!.FontSize);
        Assert.True(low >= 250 && high <= 280, $"the line went from {low} to {high}");
    }

    [Fact]
    public void A_combo_bonus_pops_up_beside_the_score_reads_count_label_points_and_fades_over_101_frames()
    {
        var host = Stage();
        ScoreMgr.instance!.scoreUp(6, 300, true);
        var pop = host.Engine.FindObjectOfType<bonusText>()!;
        Assert.Equal("6combo +300", pop.GetComponent<Text>()!.Value);
        int frames = 0;
        // The cap of 300 keeps a pop-up that never removes itself from hanging the test.
        while (!pop.GameObject.IsDestroyed && frames < 300) { host.Tick(); frames++; }
        Assert.Equal(102, frames); // 101 fading frames, then it removes itself at the end of the next
    }

    [Theory]
    [InlineData(true, "Critical!", 1f, 0f)]
    [InlineData(false, "3 Combo", 1f, 1f)]
    public void Strike_pop_ups_appear_at_the_character_in_their_colour(bool head, string text, float red, float green)
    {
        var host = Stage();
        // Gives the number in "3 Combo"; a head strike reads "Critical!" whatever the count.
        ComboManager.instance!.comboCount = 3;
        Player.instance!.ComboText(head);
        host.Tick();
        var pops = host.Engine.FindObjectsOfType<comboText>();
        // Picked by kind, so the check does not depend on how many pop-ups exist or in which order
        // they are found.
        var pop = pops.First(p => p.isHeadShot == head);
        Assert.Equal(text, pop.text!.Value);
        Assert.Equal(red, pop.color.r);
        Assert.Equal(green, pop.color.g);
        var d = pop.Transform.Position - Player.instance.Transform.Position;
        // The offset from the character is allowed to vary by up to 0.6 either way on each axis,
        // so no exact place is expected.
        Assert.InRange(MathF.Abs(d.X), 0, 0.6f);
        Assert.InRange(MathF.Abs(d.Y), 0, 0.6f);
    }
}
