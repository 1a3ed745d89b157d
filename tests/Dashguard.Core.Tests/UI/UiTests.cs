/*
 * Covers slider values, button clicks, drags and anchored layout. The slider and layout tests set
 * properties and read the results directly, while the pointer tests build a canvas inside a
 * headless scene and feed it input. Input set on the host is followed by Tick, so a press, a move
 * and a release are each seen in their own frame. The numbers assume a screen canvas of 1600 by
 * 900.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.UI;

public class UiTests
{
    /// <summary>
    /// Values outside the range go to the nearer end, NaN goes to the minimum, and whole numbers
    /// round, so 3.6 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.35f, false, 0.35f)]
    [InlineData(0f, 1f, 1.7f, false, 1f)]
    [InlineData(0f, 1f, -0.2f, false, 0f)]
    [InlineData(0f, 10f, 3.4f, false, 3.4f)]
    [InlineData(0f, 10f, 3.6f, true, 4f)]
    [InlineData(2f, 5f, float.NaN, false, 2f)]
    public void A_slider_keeps_its_value_inside_the_range(float min, float max, float set, bool whole, float expected)
    {
        var fill = new Image { Fill = FillMethod.Horizontal };
        var s = new Slider { FillImage = fill, WholeNumbers = whole };
        s.MaxValue = max; s.MinValue = min;
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
        // The fill is the value's share of the range, not the value itself: 3.4 in 0 to 10 fills
        // 0.34, and 2 in 2 to 5 fills 0.
        Assert.Equal((expected - min) / (max - min), fill.FillAmount, 5);
    }

    [Fact]
    public void Fractional_steps_accumulate_without_leaving_the_range()
    {
        var s = new Slider { MaxValue = 1 };
        // 25 steps of 0.05 would add up to 1.25, so the last ones push against the maximum.
        for (int i = 0; i < 25; i++) s.Value += 0.05f;
        Assert.Equal(1f, s.Value);
        // In float arithmetic 572 steps of 1/572 need not add up to exactly 1. The check below has
        // no tolerance, so a sliver left above zero would fail it.
        for (int i = 0; i < 572; i++) s.Value -= 1f / 572;
        Assert.Equal(0f, s.Value);
    }

    static GameObject ButtonAt(string name, Vector2 pos, Vector2 size, Action onClick)
    {
        var go = new GameObject(name);
        go.AddComponent(new RectTransform { Anchor = Vector2.Zero, Size = size });
        go.Transform.LocalPosition = new Vector3(pos, 0);
        go.AddComponent(new Image());
        go.AddComponent(new Button { OnClick = onClick });
        return go;
    }

    [Fact]
    public void A_click_goes_to_the_topmost_button_and_fires_on_release_over_it()
    {
        var clicks = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            var back = Canvas.CreateScreen("back", 0);
            // Both buttons sit at the same point, and only the sort value given to their canvases,
            // 0 against 5, decides which is on top.
            ButtonAt("under", new Vector2(800, 450), new Vector2(400, 400), () => clicks.Add("under")).Transform.SetParent(back.Transform, false);
            var front = Canvas.CreateScreen("front", 5);
            ButtonAt("over", new Vector2(800, 450), new Vector2(100, 100), () => clicks.Add("over")).Transform.SetParent(front.Transform, false);
            s.Add(back); s.Add(front);
        });
        host.Tap(new Vector2(820, 460));
        // This point is 150 away from the shared position in y, outside the 100 by 100 button but
        // still on the larger one beneath it.
        host.Tap(new Vector2(700, 300));
        // pressed on one, released elsewhere: no click
        host.Input.Click(new Vector2(700, 300)); host.Tick();
        host.Input.MoveTo(new Vector2(10, 10)); host.Input.Release(); host.Tick();
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    [Fact]
    public void A_hidden_or_non_interactable_button_does_not_fire()
    {
        int clicks = 0;
        GameObject b = null!;
        var host = Fixture.WithScene(s =>
        {
            var c = Canvas.CreateScreen("c");
            b = ButtonAt("b", new Vector2(100, 100), new Vector2(50, 50), () => clicks++);
            b.Transform.SetParent(c.Transform, false);
            s.Add(c);
        });
        b.GetComponent<Button>()!.Interactable = false;
        host.Tap(new Vector2(100, 100));
        b.GetComponent<Button>()!.Interactable = true;
        // Interactable is back on by now, so hiding is the only thing that can block this second
        // tap.
        b.SetActive(false);
        host.Tap(new Vector2(100, 100));
        b.SetActive(true);
        host.Tap(new Vector2(100, 100));
        // Three taps and one click: the last tap shows that the button works again once both
        // states are restored.
        Assert.Equal(1, clicks);
    }

    sealed class DragProbe : Behaviour, IDragHandler
    {
        public List<string> Events = new();
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Events.Add("drag");
        /// <summary>
        /// Records the movement carried by the end event, so the test can see which delta a release
        /// reports.
        /// </summary>
        public void OnEndDrag(PointerEvent e) => Events.Add($"end {e.Delta.X}");
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_with_the_last_movement()
    {
        DragProbe probe = null!;
        var host = Fixture.WithScene(s =>
        {
            var c = Canvas.CreateScreen("c");
            var view = new GameObject("view", c.Transform);
            view.AddComponent(new RectTransform { Size = new Vector2(1600, 600) });
            view.AddComponent(new Image());
            probe = view.AddComponent(new DragProbe());
            s.Add(c);
        });
        host.Input.Click(new Vector2(800, 450)); host.Tick();
        host.Input.MoveTo(new Vector2(795, 450)); host.Tick();   // under the threshold
        host.Input.MoveTo(new Vector2(770, 450)); host.Tick();
        host.Input.MoveTo(new Vector2(750, 450)); host.Tick();
        // The pointer does not move in this frame. The end event still carries the last movement,
        // from 770 to 750, which is -20.
        host.Input.Release(); host.Tick();
        Assert.Equal(new[] { "begin", "drag", "drag", "end -20" }, probe.Events);
    }

    [Fact]
    public void Anchored_positions_are_relative_to_the_anchor_in_the_parent_rectangle()
    {
        var canvas = Canvas.CreateScreen("c");
        var panel = new GameObject("panel", canvas.Transform);
        // With anchor and pivot both at (1, 1), the panel's far corner lies 20 inside the canvas
        // corner at (1600, 900), which is (1580, 880). Its size of 400 by 200 then makes it span
        // 1180 to 1580 and 680 to 880.
        var pr = panel.AddComponent(new RectTransform { Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1), Size = new Vector2(400, 200) });
        pr.AnchoredPosition = new Vector2(-20, -20);
        var label = new GameObject("label", panel.Transform);
        label.AddComponent(new RectTransform { Anchor = new Vector2(0, 0), Size = new Vector2(10, 10) });
        Assert.Equal(new Vector3(1580, 880, 0), panel.Transform.Position);
        // Anchor (0, 0) is the panel's own near corner, not the canvas's, hence (1180, 680).
        Assert.Equal(new Vector3(1180, 680, 0), label.Transform.Position);
        Assert.True(pr.Contains(new Vector2(1500, 800)));
        Assert.False(pr.Contains(new Vector2(1590, 800)));
    }
}
