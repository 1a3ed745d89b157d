/*
 * Runs the real title scene headlessly and checks how it is entered, how the curtain leads to the
 * stage select, where the corner buttons go and when Escape quits. Host resets the singletons,
 * registers the title with marker scenes around it and loads the one asked for. The tests then tap
 * or press keys and step frames, because a requested load is applied only at the start of a later
 * frame. A special "Run" scene leaves time slowed and the screen dark, to show that the title
 * undoes both.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Frontend;

public class TitleTests
{
    /// <summary>The real title, with plain scenes where its buttons lead and a frozen, darkened one to come from.</summary>
    static HeadlessHost Host(string start = TitleScene.Name, float leftScale = 1)
    {
        Singletons.ResetAll();
        var host = new HeadlessHost();
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Engine.Scenes.Register(TitleScene.Name, TitleScene.Build);
        foreach (var name in new[] { "Stage", "Setting", "Tutorial" })
            host.Engine.Scenes.Register(name, s => { Persistent.Add(s); s.Add(name + " marker"); });
        // A run left from its pause panel: the time frozen or slowed, the curtain black.
        host.Engine.Scenes.Register("Run", s =>
        {
            // The persistent objects come first because FreezeOnStart uses the fade panel's
            // instance when it starts.
            Persistent.Add(s);
            s.Add("run").AddComponent(new FreezeOnStart { scale = leftScale });
        });
        host.Load(start);
        return host;
    }

    /// <summary>
    /// Leaves the state a game scene can hand over: a changed time scale and a fade in progress.
    /// The title has to clear both.
    /// </summary>
    sealed class FreezeOnStart : Behaviour
    {
        public float scale;
        protected override void Start()
        {
            Time.Scale = scale;
            FadePanel.instance!.rightFade();
            FadePanel.instance.Fade();
        }
    }

    static Title TitleOf(HeadlessHost host) => host.Engine.FindObjectOfType<Title>()!;

    static float X(Transform t) => t.Position.X;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void Arriving_at_the_title_sets_the_time_scale_to_1_and_clears_the_screen(float leftScale)
    {
        var host = Host("Run", leftScale);
        // Checks that the disturbed state is really there; otherwise the assertions after the load
        // would pass without the title doing anything.
        Assert.Equal(leftScale, host.Engine.Time.Scale);
        Assert.True(FadePanel.instance!.isFade);

        host.Engine.Scenes.Load(TitleScene.Name);
        host.Tick();

        Assert.Equal(TitleScene.Name, host.Engine.Scenes.ActiveScene);
        Assert.Equal(1f, host.Engine.Time.Scale);
        Assert.False(FadePanel.instance!.isFade);
        // The fade flag drops on arrival but the panel's alpha may take longer, so a second is
        // allowed for it to reach 0. That second also needs the time scale to be back at 1 if the
        // panel follows scaled time.
        host.RunSeconds(1);
        Assert.Equal(0f, FadePanel.instance.img!.Color.a);
    }

    [Theory]
    // speed, delay, anotherDelay: steps every frame, steps slower than frames, big steps with no wait after
    [InlineData(40f, 0.01f, 0.8f)]
    [InlineData(150f, 0.1f, 0.5f)]
    [InlineData(900f, 0.05f, 0f)]
    public void A_tap_draws_the_curtain_past_the_marker_in_steps_then_opens_the_stage_select_after_the_delay(float speed, float delay, float anotherDelay)
    {
        var host = Host();
        var title = TitleOf(host);
        // Set on the live component before the tap, so the curtain runs with these values from its
        // first step.
        title.speed = speed;
        title.delay = delay;
        title.anotherDelay = anotherDelay;
        var cover = title.cover!.Transform;
        float start = X(cover), marker = X(title.tr!);
        Assert.True(start + 800 < 0, "the curtain waits off screen");
        // Counts the steps until the curtain is strictly past the marker. Over a distance of 1000
        // at speed 150, the division gives 6 whole steps, which reach 900, and one more ends at
        // 1050. An exact multiple also takes the extra step, since standing on the marker isn't
        // past it.
        int steps = (int)MathF.Floor((marker - start) / speed) + 1;

        host.Tap(new Vector2(800, 450));

        Assert.False(title.btn!.ActiveSelf);
        Assert.True(FadePanel.instance!.isFade);
        // Each step moves the curtain by exactly one speed; it stops on the first step past the marker.
        float last = X(cover);
        double passedAt = -1;
        // The limit of 2000 frames makes a curtain that never arrives fail at the assertion below
        // and not hang.
        for (int frame = 0; frame < 2000 && passedAt < 0; frame++)
        {
            Assert.Equal(TitleScene.Name, host.Engine.Scenes.ActiveScene);
            host.Tick();
            float x = X(cover);
            // Frames without movement are allowed, as a step's delay can span several frames. A
            // frame that does move may hold only one step, even when the delay is shorter than a
            // frame.
            if (x != last) Assert.Equal(speed, x - last, 3);
            last = x;
            if (x > marker) passedAt = host.Engine.Time.Now;
        }
        Assert.True(passedAt >= 0, "the curtain never passed the marker");
        Assert.Equal(start + steps * speed, X(cover), 2);

        while (host.Engine.Scenes.ActiveScene == TitleScene.Name && host.Engine.Time.Now < passedAt + anotherDelay + 1) host.Tick();
        Assert.Equal("Stage", host.Engine.Scenes.ActiveScene);
        // After the step that passed the marker comes that step's own wait, then the wait before the
        // load; the load is applied at the start of the next frame.
        double waited = host.Engine.Time.Now - passedAt;
        // With a delay of 0.1 and a further 0.5, the load is due after 0.6 seconds. Up to three
        // frames more are accepted, as waits end only on frame borders; the tiny lower margin
        // absorbs rounding.
        Assert.InRange(waited, delay + anotherDelay - 1e-6, delay + anotherDelay + 3 * HeadlessHost.DefaultStep);
    }

    [Theory]
    [InlineData("tutorial", "Tutorial")]
    [InlineData("setting", "Setting")]
    public void The_corner_buttons_open_their_scene_instead_of_starting_the_curtain(string button, string scene)
    {
        var host = Host();
        var go = host.Engine.Find("Canvas")!.Transform.Find(button)!.GameObject;
        host.Tap(new Vector2(go.Transform.Position.X, go.Transform.Position.Y));
        // The tap asks for the load and this frame applies it. Landing in the button's own scene
        // also shows that the tap didn't go to the curtain's start.
        host.Tick();

        Assert.Equal(scene, host.Engine.Scenes.ActiveScene);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Escape_quits_the_game_even_while_the_curtain_runs_but_not_over_an_open_services_screen(bool curtain, bool overlay, bool quits)
    {
        var host = Host();
        var title = TitleOf(host);
        if (curtain)
        {
            host.Tap(new Vector2(800, 450));
            // Five frames bring the curtain more than one step from its start at -850 but not past
            // the marker, so Escape arrives in the middle of the run. The two assertions guard
            // that timing.
            host.Run(5);
            Assert.True(X(title.cover!.Transform) > -850 + title.speed, "the curtain is under way");
            Assert.True(X(title.cover!.Transform) <= X(title.tr!));
        }
        if (overlay)
        {
            host.Engine.FindObjectOfType<LoadScene>()!.ShowLeaderBoard();
            host.Tick();
            Assert.True(ServicesOverlay.IsOpen(host.Engine));
        }

        host.Input.Press(Key.Escape);
        host.Tick();

        // With the services screen open, Escape must not request a quit. In every case the title
        // stays the active scene.
        Assert.Equal(quits, host.Engine.Scenes.QuitRequested);
        Assert.Equal(TitleScene.Name, host.Engine.Scenes.ActiveScene);
    }
}
