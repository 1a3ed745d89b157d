/*
 * Exercises the game's registered scenes on one headless host per test, with Input.Unfocused
 * playing the part of a window that was left. What matters in a stage is whether time runs: a
 * character set in Launch.Current before the load starts it at once, while without one the
 * character select holds the scale at 0. Tests set the focus, run some frames, and read the pause
 * flag, the panel, the time scale or the volume.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests;

/// <summary>Leaving the window: the real stage pauses, the menus only change the sound, a long stall is one frame.</summary>
public class FocusTests : IDisposable
{
    readonly HeadlessHost host = new(seed: 3);

    public FocusTests()
    {
        Singletons.ResetAll();
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
    }

    /// <summary>
    /// Launch.Current is static, so a character chosen here would otherwise carry over and skip the
    /// character select in a later test.
    /// </summary>
    public void Dispose() => Launch.Current = new Launch();

    /// <summary>
    /// Inactive objects are searched too, because the panel is switched off until a pause.
    /// </summary>
    GameObject? PausePanel => host.Engine.FindIncludingInactive("pausePanel");

    [Fact]
    public void Leaving_a_running_stage_pauses_it_and_it_stays_paused_on_return()
    {
        Launch.Current = new Launch { Character = 0 };
        host.Load("Main");
        host.RunSeconds(2);
        Assert.Equal(1f, host.Engine.Time.Scale);
        // Taken before the window is left, to show that a minute away costs neither hearts nor the
        // girl's health.
        int hearts = HeartManager.instance!.heartCount;
        float girlHp = girl.instance!.hp!.Value;

        host.Input.Unfocused = true;
        host.Tick();
        Assert.True(GameManager.instance!.isPause);
        Assert.True(PausePanel!.ActiveInHierarchy);
        Assert.Equal(0f, host.Engine.Time.Scale);

        // Away for a minute: nothing happens, and coming back shows the same paused stage.
        host.RunSeconds(60);
        host.Input.Unfocused = false;
        host.RunSeconds(1);
        Assert.True(GameManager.instance.isPause);
        Assert.True(PausePanel!.ActiveInHierarchy);
        Assert.Equal(hearts, HeartManager.instance!.heartCount);
        Assert.Equal(girlHp, girl.instance!.hp!.Value);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void The_character_select_is_not_paused_over_but_the_stage_pauses_once_time_runs()
    {
        host.Load("Main");
        host.Input.Unfocused = true;
        host.RunSeconds(1);
        // A pause needs both lost focus and running time. The select already holds time at 0, so a
        // second of lost focus changes nothing until the scale is raised below.
        Assert.False(GameManager.instance!.isPause);
        Assert.False(PausePanel!.ActiveInHierarchy);
        Assert.Equal(0f, host.Engine.Time.Scale);
        // Time starts while the window is still left (here set by hand, as a boss's entry ends).
        host.Engine.Time.Scale = 1;
        host.Tick();
        Assert.True(GameManager.instance.isPause);
    }

    [Fact]
    public void The_back_key_under_the_character_select_neither_pauses_nor_starts_the_stage()
    {
        host.Load("Main");
        // A second round catches a first press that toggled something without showing it. The
        // missing Player proves that no character was started.
        for (int i = 0; i < 2; i++)
        {
            host.Input.PressPad(PadButton.Start);
            host.Run(3);
            Assert.False(GameManager.instance!.isPause);
            Assert.Equal(0f, host.Engine.Time.Scale);
            Assert.Null(Player.instance);
        }
    }

    /// <summary>
    /// With null the preference is never written, and the result must equal that of SoundLower.
    /// </summary>
    [Theory]
    [InlineData(null, Comfort.LoweredVolume)]
    [InlineData(Comfort.SoundKeep, 1f)]
    [InlineData(Comfort.SoundLower, Comfort.LoweredVolume)]
    [InlineData(Comfort.SoundMute, 0f)]
    public void In_the_menus_only_the_sound_changes(int? setting, float volume)
    {
        if (setting != null) host.Engine.Prefs.SetInt(Comfort.unfocusedSoundKey, setting.Value);
        host.Load("Title");
        host.Input.Unfocused = true;
        host.RunSeconds(1);
        Assert.Equal("Title", host.Engine.Scenes.ActiveScene);
        Assert.Equal(volume, host.Engine.Audio.MasterVolume);
        host.Input.Unfocused = false;
        // One tick with the focus back must restore full volume, whatever the setting was.
        host.Tick();
        Assert.Equal(1f, host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void A_long_stall_resolves_as_one_short_frame()
    {
        Launch.Current = new Launch { Character = 0 };
        host.Load("Main");
        host.RunSeconds(2);
        var player = Player.instance!.Transform.Position;
        int frame = host.Engine.Time.Frame;
        double real = host.Engine.Time.RealNow;
        // Thirty seconds pass on the clock between two ticks, yet the next tick must be a single
        // frame of MaxDelta, and RealNow may advance no further than that; the 1e-4 only allows
        // for rounding.
        host.Clock.Advance(30);
        host.Tick();
        Assert.Equal(frame + 1, host.Engine.Time.Frame);
        Assert.Equal(GameTime.MaxDelta, host.Engine.Time.UnscaledDelta);
        Assert.InRange(host.Engine.Time.RealNow - real, 0, GameTime.MaxDelta + 1e-4);
        // One frame's step moves the character no further than a tenth of a second would.
        Assert.InRange((Player.instance.Transform.Position - player).Length(), 0, 3);
    }
}
