/*
 * Checks the screen curtain's darkness frame by frame: its glide, its jumps and its survival over
 * a scene change. Curtain builds a one-scene host, and since loading already runs a frame, each
 * expected value counts that first step. The panel is reached through its static instance, so the
 * constructor clears the singletons before each test.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.Hud;

public class FadePanelTests
{
    const float Step = 0.05f;

    public FadePanelTests() => Singletons.ResetAll();

    static (HeadlessHost host, FadePanel panel) Curtain(float timeScale)
    {
        var host = new HeadlessHost();
        host.Engine.Time.Scale = timeScale;
        host.Engine.Scenes.Register("A", s => s.Add(FadePanel.Create(Step)));
        host.Load("A");
        return (host, FadePanel.instance!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void The_curtain_glides_by_its_step_every_frame_whatever_the_time_scale(float timeScale)
    {
        var (host, panel) = Curtain(timeScale);
        // The first scene opens black and clears: one frame has run.
        Assert.Equal(1 - Step, panel.img!.Color.a, 4);
        host.Run(4);
        // The opening frame and these four make five steps: 1 - 5 * 0.05 = 0.75.
        Assert.Equal(1 - 5 * Step, panel.img.Color.a, 4);

        panel.Fade();
        host.Run(3);
        // Three steps up from 0.75 give 0.90.
        Assert.Equal(1 - 2 * Step, panel.img.Color.a, 4);
        // Two steps reach 1; the other eight show that it stops there.
        host.Run(10);
        Assert.Equal(1f, panel.img.Color.a);

        panel.UnFade();
        host.Run(40);
        Assert.Equal(0f, panel.img.Color.a);
        Assert.Equal(0f, panel.img.Color.r);
    }

    [Theory]
    [InlineData(false, true, 1f, -1)]
    [InlineData(true, false, 0f, +1)]
    public void A_jump_is_immediate_and_the_glide_then_resumes_by_value_per_frame(bool isFade, bool toBlack, float jumped, int direction)
    {
        var (host, panel) = Curtain(1f);
        panel.isFade = !isFade;
        // A full glide takes 1 / 0.05 = 20 frames, so thirty are enough.
        host.Run(30); // settle at the other end
        panel.isFade = isFade;
        if (toBlack) panel.rightFade(); else panel.rightUnFade();
        Assert.Equal(jumped, panel.img!.Color.a);
        for (int frame = 1; frame <= 5; frame++)
        {
            host.Tick();
            Assert.Equal(jumped + direction * frame * Step, panel.img.Color.a, 4);
        }
    }

    [Fact]
    public void Darkness_carries_over_a_scene_change_and_a_later_copy_does_not_reset_it()
    {
        var host = HudScene.With(
            ("A", s => s.Add(FadePanel.Create(Step))),
            ("B", s => s.Add(FadePanel.Create(Step))));
        var first = FadePanel.instance!;
        first.rightFade();
        // Without this the panel would clear by a step during the tick below and no longer be
        // fully black.
        first.isFade = true;
        host.Engine.Scenes.Load("B");
        host.Tick();
        Assert.Same(first, FadePanel.instance);
        Assert.Equal(1f, first.img!.Color.a);
        Assert.Single(host.Engine.FindObjectsOfType<FadePanel>());
    }
}
