/*
 * Opens the real tutorial scene without a window and checks turning its pages and leaving it. Host
 * resets the singletons, registers the tutorial and a marker title, and loads the tutorial; Press
 * taps a named button under the canvas. TutorialScript.currentPage is the state that decides which
 * page is active, and the tests reach it through the buttons or set it directly, then tick so the
 * pages follow.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Frontend;

public class TutorialTests
{
    static HeadlessHost Host()
    {
        Singletons.ResetAll();
        var host = new HeadlessHost();
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Engine.Scenes.Register(TutorialScene.Name, TutorialScene.Build);
        host.Engine.Scenes.Register("Title", s => { Persistent.Add(s); s.Add("title marker"); });
        host.Load(TutorialScene.Name);
        return host;
    }

    /// <summary>
    /// Looks for the widget beneath the canvas, and fails with a null reference if the canvas or
    /// the name is missing.
    /// </summary>
    static GameObject Widget(HeadlessHost host, string name) => host.Engine.Find("Canvas")!.Transform.Find(name)!.GameObject;

    static void Press(HeadlessHost host, string button)
    {
        var p = Widget(host, button).Transform.Position;
        host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Seven pages form a ring. One step left from page 0 gives 6, and nine steps right give 9 - 7
    /// = 2.
    /// </summary>
    [Theory]
    // R = the right page button, L = the left one; the page reached, counting from 0
    [InlineData("", 0)]
    [InlineData("R", 1)]
    [InlineData("L", 6)]
    [InlineData("RRRRRR", 6)]
    [InlineData("RRRRRRR", 0)]
    [InlineData("LL", 5)]
    [InlineData("LR", 0)]
    [InlineData("RRRRRRRRR", 2)]
    public void The_page_buttons_wrap_at_both_ends_and_only_the_current_page_shows(string presses, int expected)
    {
        var host = Host();
        var script = host.Engine.FindObjectOfType<TutorialScript>()!;
        Assert.Equal(TutorialTexts.Pages.Length, script.pages.Length);
        // The cases count on seven pages, so adding or removing one stops here first and shows
        // that the test data needs changing.
        Assert.Equal(7, script.pages.Length);

        foreach (char c in presses) Press(host, c == 'R' ? "right" : "left");
        host.Tick();

        Assert.Equal(expected, script.currentPage);
        for (int i = 0; i < script.pages.Length; i++)
            Assert.Equal(i == expected, script.pages[i].ActiveSelf);
        // The label counts from 1 while currentPage counts from 0.
        Assert.Equal($"{expected + 1} / 7", Widget(host, "pageNumber").GetComponent<Text>()!.Value);
        // Host stores no language, and the heading expected in that state is the Korean one.
        Assert.Equal(TutorialTexts.Pages[expected].Heading.Kor,
            script.pages[expected].Transform.Find("heading")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void A_page_set_from_outside_is_the_only_one_shown_on_the_next_frame()
    {
        var host = Host();
        var script = host.Engine.FindObjectOfType<TutorialScript>()!;
        // No button is pressed, so the page can change only if the script applies currentPage on
        // its own each frame.
        script.currentPage = 4;
        host.Tick();
        for (int i = 0; i < script.pages.Length; i++)
            Assert.Equal(i == 4, script.pages[i].ActiveSelf);
    }

    [Theory]
    [InlineData("escape", 0)]
    [InlineData("escape", 3)]
    [InlineData("button", 5)]
    public void Back_goes_to_the_title_from_any_page(string how, int page)
    {
        var host = Host();
        host.Engine.FindObjectOfType<TutorialScript>()!.currentPage = page;
        host.Tick();

        if (how == "escape")
        {
            host.Input.Press(Key.Escape);
            host.Tick();
        }
        else Press(host, "back");
        // The key or tap is handled in the frame before, and this one applies the load.
        host.Tick();

        Assert.Equal("Title", host.Engine.Scenes.ActiveScene);
        // Escape also quits the game on the title, so this checks that the one press only goes
        // back and doesn't carry on into a quit.
        Assert.False(host.Engine.Scenes.QuitRequested);
    }
}
