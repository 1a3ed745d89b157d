using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.Demons;

/// <summary>
/// A dash so fast that each step carries the character past a head, with no step ending on it,
/// still strikes that head, once, at any frame rate of the window: the rules step 1/60 s whatever
/// the display does, and the character's path through a step meets what it crosses.
/// </summary>
public class FastDashTests
{
    [Theory]
    // the window's frames a second, whether the character's path is swept, the head strikes expected
    [InlineData(20, true, 1)]
    [InlineData(30, true, 1)]
    [InlineData(60, true, 1)]
    [InlineData(144, true, 1)]
    [InlineData(60, false, 0)]
    public void A_dash_faster_than_a_head_a_step_strikes_the_head_it_crosses_once(double fps, bool swept, int strikes)
    {
        using var st = new RealStage("Main");
        st.HoldTimetable();
        var oni = st.Place(DemonTemplates.Walker(DemonTemplates.Ogre, false, TempleField.Normal), new Vector2(4, -2.6f)).GetComponent<oniMove>()!;
        Assert.True(st.Host.RunUntil(() => oni.canGo, 400));
        oni.speed = 0;
        oni.hp = 10;
        st.Host.Run(10);
        var head = StageScene.XY(oni.Transform.Find("head")!.GameObject);
        float reach = oni.Transform.Find("head")!.GameObject.GetComponent<CircleCollider>()!.Bounds.Size.X / 2 + 0.5f;

        // Three units a step; the steps end 1.5 units either side of the head, beyond the reach of both circles.
        st.Player.force = 180f;
        st.Player.GetComponent<Body>()!.Continuous = swept;
        Assert.True(1.5f > reach, "the steps would end on the head");
        var from = head - new Vector2(1.5f + 3f * 2, 0);
        st.Hold(from);
        int heads = ScoreMgr.instance!.headshot, hp = oni.hp;
        var target = st.Engine.MainCamera!.WorldToScreen(head + new Vector2(9, 0));

        // The window's loop: each shown frame runs the steps the wall clock holds.
        var stepper = new FixedStepper();
        double wall = 0;
        st.Host.Input.Click(target);
        bool released = false;
        for (int frame = 0; frame < (int)(fps * 0.6); frame++, wall += 1 / fps)
            for (int n = stepper.Advance(wall); n > 0; n--)
            {
                st.Host.Tick();
                if (!released) { st.Host.Input.Release(); released = true; }
            }
        Assert.True(st.Player.Transform.Position.X > head.X + 3, $"the dash did not pass the demon (the character is at {st.Player.Transform.Position.X})");
        Assert.Equal(heads + strikes, ScoreMgr.instance.headshot);
        Assert.Equal(strikes == 0 ? hp : hp - 2, oni.hp);
    }
}
