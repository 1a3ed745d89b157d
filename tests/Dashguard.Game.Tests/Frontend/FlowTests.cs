/*
 * Plays the game's registered scenes on a headless host and checks, after taps and key presses,
 * which scene is active and what the preferences hold. Fresh prepares a host with nothing stored
 * by the test yet, and TapObject turns an object's name into a tap at its position. The singletons
 * are static and outlive a host, so they are reset before the scenes are registered for a new one.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Frontend;

/// <summary>The way through the game's scenes, from a fresh install, by taps on the real buttons.</summary>
public class FlowTests
{
    static HeadlessHost Fresh()
    {
        Singletons.ResetAll();
        var host = new HeadlessHost(seed: 4);
        GameScenes.RegisterAll(host.Engine);
        return host;
    }

    /// <summary>
    /// Runs two frames after the tap, so callers can assert on the resulting scene or text straight
    /// away.
    /// </summary>
    static void TapObject(HeadlessHost host, string name)
    {
        var go = host.Engine.Find(name);
        Assert.True(go != null, $"no '{name}' in '{host.Engine.Scenes.ActiveScene}'");
        var p = go!.Transform.Position;
        host.Tap(new Vector2(p.X, p.Y));
        host.Run(2);
    }

    [Fact]
    public void A_fresh_install_goes_to_language_then_the_tutorial_then_the_title_and_a_later_start_opens_the_title()
    {
        var host = Fresh();
        host.Load(GameScenes.FirstScene(host.Engine));
        host.Run(3);
        Assert.Equal("Language", host.Engine.Scenes.ActiveScene);

        TapObject(host, "eng");
        Assert.Equal("Tutorial", host.Engine.Scenes.ActiveScene);
        Assert.Equal(0, host.Engine.Prefs.GetInt("langKey"));
        // Stored by the language choice itself, before the tutorial is left; the later start below
        // depends on it.
        Assert.Equal(1, host.Engine.Prefs.GetInt("isFirst"));

        host.Input.Press(Key.Escape);
        host.Run(3);
        Assert.Equal("Title", host.Engine.Scenes.ActiveScene);

        // A later start, with what this one stored.
        var later = new HeadlessHost(seed: 5, prefs: host.Engine.Prefs);
        // The first host's run has filled the static instances; the second start must not find
        // them.
        Singletons.ResetAll();
        GameScenes.RegisterAll(later.Engine);
        later.Load(GameScenes.FirstScene(later.Engine));
        later.Run(3);
        Assert.Equal("Title", later.Engine.Scenes.ActiveScene);
        Assert.Equal(0, host.ExceptionCount + later.ExceptionCount);
    }

    [Fact]
    public void A_language_chosen_from_the_settings_relabels_every_text_on_the_next_frame_and_stays()
    {
        var host = Fresh();
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Engine.Prefs.SetInt("langKey", 1);
        host.Load("Setting");
        host.Run(2);
        host.Engine.FindObjectOfType<LoadScene>()!.Language();
        host.Run(2);
        Assert.Equal("Language", host.Engine.Scenes.ActiveScene);
        // The same Text is held across the choice, so the second assert shows a live relabel, not
        // a rebuilt scene.
        var back = host.Engine.Find("back")!.GetComponentInChildren<Text>()!;
        Assert.Equal("뒤로", back.Value);
        TapObject(host, "jap");
        Assert.Equal("Language", host.Engine.Scenes.ActiveScene);
        Assert.Equal("戻る", back.Value);
        Assert.Equal(2, host.Engine.Prefs.GetInt("langKey"));
    }
}
