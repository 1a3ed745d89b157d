using Dashguard.Core;
using Dashguard.Game.Online;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Online;

/// <summary>The day's challenge from the stage select with no server: the date's own, for this computer's record.</summary>
public class DailyPanelTests
{
    static WorldHost StageSelect(Action<PreferenceStore>? prefs = null)
    {
        var w = new WorldHost(prefs: prefs);
        w.Load(StageSelectScene.Name);
        w.Host.Tap(w.Centre("daily"));
        w.Host.Tick();
        Assert.NotNull(DailyPanel.Current(w.Engine));
        return w;
    }

    [Fact]
    public void Offline_the_date_s_own_challenge_plays_on_normal_with_its_seed_and_guardian()
    {
        using var w = StageSelect();
        var today = OnlineSession.OfflineDaily(DateOnly.FromDateTime(DateTime.UtcNow));
        var (seed, character) = today.Stages["Main"];
        Assert.Equal($"Stage 1 with {Content.Cast.Heroes[character].Name}, normal", w.TextOf("DailyPanel/stageLine").Value);
        Assert.Equal("Offline: the date's own challenge, for this computer's record only", w.TextOf("DailyPanel/source").Value);
        // No server: no day's board to open.
        Assert.Null(w.Engine.Find("dailyBoard"));

        w.Host.Tap(w.Centre("playDaily"));
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveScene == "Main", 200));
        Assert.Equal(seed, w.Engine.Scenes.SceneSeed);
        Assert.Equal(character, Launch.Current.Character);
        Assert.True(w.Session.PlayingDaily);
        // Escape on the character select is not needed: the day's guardian is chosen by itself.
        w.Host.Run(5);
        Assert.Equal(character, Player.instance!.playerIndex);
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    [Theory]
    // the stage the arrows go to from stage 1, and whether it can be played with only stage 1 open
    [InlineData(1, 2, false)]
    [InlineData(-1, 4, false)]
    [InlineData(0, 1, true)]
    public void A_locked_stage_s_challenge_says_so_and_does_not_start(int step, int stage, bool open)
    {
        using var w = StageSelect();
        if (step != 0) w.Host.Tap(w.Centre(step > 0 ? "nextStage" : "previousStage"));
        w.Host.Tick();
        Assert.StartsWith($"Stage {stage} with ", w.TextOf("DailyPanel/stageLine").Value);
        Assert.Equal(!open, w.Engine.Find("locked") != null);
        Assert.Equal(open, w.Engine.Find("playDaily")!.GetComponent<Button>()!.Interactable);
        w.Host.Tap(w.Centre("playDaily"));
        w.Host.Run(120);
        Assert.Equal(open ? "Main" : StageSelectScene.Name, w.Engine.Scenes.ActiveScene);
        Assert.Equal(open, w.Session.PlayingDaily);
    }

    [Fact]
    public void Escape_closes_the_challenge_before_it_leaves_the_stage_select()
    {
        using var w = StageSelect();
        w.Host.Input.Press(Key.Escape);
        w.Host.Run(2);
        Assert.Null(DailyPanel.Current(w.Engine));
        Assert.Equal(StageSelectScene.Name, w.Engine.Scenes.ActiveScene);
    }
}
