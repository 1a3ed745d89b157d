/*
 * Guards the boundary between interface input and play. One test loads the registered "Main" scene
 * on a bare HeadlessHost, with the character select still open, and presses Escape; the other uses
 * a RealStage with a character already in it and clicks the rage button. Input is queued on
 * Host.Input and takes effect in the following tick, so each press is paired with one.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.StageTests;

/// <summary>What a stage does with the keys and presses that are not dashes.</summary>
public class StageInputTests
{
    [Fact]
    public void Escape_on_the_character_select_neither_pauses_nor_lets_the_stage_run_behind_it()
    {
        Singletons.ResetAll();
        Launch.Current = new Launch();
        var host = new HeadlessHost(seed: 3);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Load("Main");
        host.Run(5);
        // Two presses cover a toggle as well: a pause that was opened and closed again could set
        // time running behind the select.
        for (int i = 0; i < 2; i++)
        {
            host.Input.Press(Key.Escape);
            host.Tick();
        }
        host.RunSeconds(3);
        Assert.Equal(0f, host.Engine.Time.Scale);
        Assert.False(GameManager.instance!.isPause);
        Assert.True(PlayerSelect.IsOpen(host.Engine));
        Assert.Null(Player.instance);
        Assert.Empty(host.Engine.FindObjectsOfType<oniMove>());
    }

    [Fact]
    public void Pressing_the_rage_button_is_the_buttons_press_and_not_a_dash()
    {
        using var st = new RealStage("Main", character: 6);
        st.HoldTimetable();
        st.Host.RunSeconds(1);
        var rageButton = st.Engine.FindIncludingInactive("rageBtn")!.GetComponent<Button>()!;
        Vector2? on = null;
        // Searches the 1600 by 900 screen in steps of 8 and 6 for a point whose raycast hit
        // belongs to the button, so the click does not depend on its layout or on what covers it.
        for (float x = 0; x < 1600 && on == null; x += 8)
            for (float y = 0; y < 900 && on == null; y += 6)
                if (st.Engine.UI.Raycast(new Vector2(x, y))?.GameObject.GetComponentInParent<Button>() == rageButton) on = new Vector2(x, y);
        Assert.NotNull(on);
        float mana = mpSlider.instance!.mp!.Value;
        var before = st.Player.Transform.Position;
        st.Host.Input.Click(on!.Value);
        st.Host.Tick();
        st.Host.Input.Release();
        st.Host.Tick();
        Assert.False(st.Player.isattack);
        Assert.Equal(mana, mpSlider.instance.mp.Value);

        // A press beside it dashes as before.
        st.Host.Input.Click(new Vector2(900, 500));
        st.Host.Tick();
        Assert.True(st.Player.isattack);
    }
}
