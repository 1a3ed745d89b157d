using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>The pause button under the mouse alone: a click pauses, a click on it over the pause panel resumes.</summary>
public class PauseButtonTests
{
    /// <summary>
    /// Where on the button the click lands: its middle, or (on a grown button) a point of the grown
    /// rim that lies outside the button's size at 100 %.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(150, false)]
    [InlineData(150, true)]
    public void The_pause_button_pauses_and_resumes_the_stage_by_mouse(int percent, bool rim)
    {
        using var st = new RealStage("Main");
        st.Engine.Prefs.SetInt(Comfort.uiScaleKey, percent);
        st.Host.Run(2);
        var gm = GameManager.instance!;
        var button = gm.pauseBtn!;
        var image = button.GetComponent<Image>()!;
        var rect = button.GetComponent<RectTransform>()!;
        var box = rect.Bounds;
        var at = HudScene.ScreenPoint(button.GameObject);
        if (rim)
        {
            Assert.True(button.Transform.PresentationScale > 1.2f, $"the pause button grew only to {button.Transform.PresentationScale}");
            at = new Vector2(box.Max.X - 3, box.Min.Y + 3);
            Assert.True(at.X > Player.DeskPauseMaxX && at.Y < Player.DeskPauseMinY, $"{at} is not outside the button's size at 100 %");
        }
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
