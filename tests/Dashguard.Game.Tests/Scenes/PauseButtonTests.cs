using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>The pause button under the mouse alone: a click pauses, a click on it over the pause panel resumes.</summary>
public class PauseButtonTests
{
    /// <summary>
    /// At 150 % the button keeps its size: the first heart stands 8 px from it, and a larger interface
    /// never brings a control closer to a picture than that. The click lands on its middle.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void The_pause_button_pauses_and_resumes_the_stage_by_mouse(int percent)
    {
        using var st = new RealStage("Main");
        st.Engine.Prefs.SetInt(Comfort.uiScaleKey, percent);
        st.Host.Run(2);
        var gm = GameManager.instance!;
        var button = gm.pauseBtn!;
        var image = button.GetComponent<Image>()!;
        var at = HudScene.ScreenPoint(button.GameObject);
        float mana = mpSlider.instance!.mp!.Value;

        st.Host.Tap(at);
        Assert.True(gm.isPause);
        Assert.True(st.Engine.FindIncludingInactive("pausePanel")!.ActiveInHierarchy);
        Assert.Equal(0f, st.Engine.Time.Scale);
        Assert.Same(gm.pauseSprite, image.Sprite);

        // The same point again, now with the pause panel spread over the whole screen.
        st.Host.Run(3);
        st.Host.Tap(at);
        Assert.False(gm.isPause);
        Assert.False(st.Engine.FindIncludingInactive("pausePanel")!.ActiveInHierarchy);
        Assert.Equal(1f, st.Engine.Time.Scale);
        Assert.Same(gm.goSprite, image.Sprite);

        // Neither click was taken for a dash.
        st.Host.Run(2);
        Assert.False(st.Player.isattack);
        Assert.Equal(mana, mpSlider.instance!.mp!.Value);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_click_on_the_pause_panel_away_from_its_controls_keeps_the_stage_paused()
    {
        using var st = new RealStage("Main");
        var gm = GameManager.instance!;
        st.Host.Tap(HudScene.ScreenPoint(gm.pauseBtn!.GameObject));
        Assert.True(gm.isPause);
        st.Host.Tap(new Vector2(1400, 160));
        Assert.True(gm.isPause);
        Assert.Equal(0f, st.Engine.Time.Scale);
    }
}
