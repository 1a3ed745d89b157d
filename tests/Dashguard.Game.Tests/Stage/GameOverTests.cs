/*
 * Ends a run on the last heart and follows the game into its result. Each test builds a StageScene
 * with one heart, so a single "damage" trigger placed on the player is fatal, and two frames later
 * the run is over. Scaled time then drops to a tenth and later to zero, so the wait for the veils
 * and the result panel is counted in host frames instead of game seconds.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.StageTests;

public class GameOverTests
{
    public GameOverTests() => Singletons.ResetAll();

    [Fact]
    public void A_death_during_a_combo_of_four_pays_its_bonus_before_the_result_is_counted()
    {
        var st = new StageScene(hearts: 1);
        var player = st.SpawnPlayer();
        // Four calls make the combo; the 100 points below are its bonus, and the count of 0 shows
        // it was closed.
        for (int i = 0; i < 4; i++) st.Combo.comboIniitailize();
        st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Run(2);
        Assert.True(st.Director.isGameOver);
        Assert.Equal(100, st.Score.score);
        Assert.Equal(0, st.Combo.comboCount);
        Assert.Equal(0.1f, st.Engine.Time.Scale);
        Assert.False(st.Engine.FindIncludingInactive("HUD")!.ActiveSelf);
    }

    [Fact]
    public void The_veils_and_the_result_wait_for_the_cameras_zoom_and_then_run_in_real_time()
    {
        var st = new StageScene(hearts: 1);
        var player = st.SpawnPlayer();
        var screen = st.Engine.Find("ScreenFade")!.GetComponent<Image>()!;
        var panel = st.Engine.FindIncludingInactive("ResultPanel")!;
        st.Trigger("damage", StageScene.XY(player.GameObject));
        st.Host.Run(2);

        Assert.True(st.Host.RunUntil(() => st.Engine.Time.Scale == 0, 2000));
        Assert.False(st.GameOver.canGo);
        Assert.Equal(0f, screen.Color.a);
        Assert.True(st.View.OrthographicSize <= 3.5f);

        // One second of real time with the game frozen, then the veils darken step by step.
        Assert.True(st.Host.RunUntil(() => st.GameOver.canGo, 70));
        Assert.True(st.Host.RunUntil(() => panel.ActiveSelf, 60));
        Assert.Equal(0.5f, screen.Color.a, 3);
        Assert.Equal(0, st.Host.ExceptionCount);
    }
}
