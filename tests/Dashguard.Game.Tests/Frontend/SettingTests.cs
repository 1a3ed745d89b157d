/*
 * Exercises the settings scene, and the way back from stage select, by pressing on real controls
 * and reading back preferences, captions, colours and opened addresses. Host stores the starting
 * preferences, registers the scenes and loads one; Centre and Along then translate control names
 * into screen points for the simulated input. Most checks need a tick between the input and the
 * assert, because the scene reacts as frames run. The manager singletons are static, so the
 * constructor resets them before a test builds its host.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Frontend;

public class SettingTests
{
    /// <summary>
    /// xUnit creates a new instance for every test case, theory rows included, so no row inherits
    /// another's managers.
    /// </summary>
    public SettingTests() => Singletons.ResetAll();

    /// <summary>A host with the real settings and stage select, and stand-ins for where their buttons lead.</summary>
    static HeadlessHost Host(string scene, Action<PreferenceStore>? prefs = null, List<(AudioClip Clip, float Volume)>? sounds = null)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        e.Prefs.SetInt("isFirst", 1);
        e.Prefs.SetInt("langKey", TextManager.English);
        // Runs after the defaults, so a test can override them, and before the load, so the scene
        // opens with these values already stored.
        prefs?.Invoke(e.Prefs);
        e.Scenes.Register(SettingScene.Name, SettingScene.Build);
        e.Scenes.Register(StageSelectScene.Name, StageSelectScene.Build);
        foreach (var name in new[] { "Title", "Language" })
            e.Scenes.Register(name, s => { Persistent.Add(s); s.Add("marker"); });
        // Hooked before the load, so sounds started while the scene opens are recorded too; a test
        // interested in one effect clears the list first.
        if (sounds != null) e.Audio.OneShotStarted = (_, clip, volume) => sounds.Add((clip, volume));
        host.Load(scene);
        return host;
    }

    /// <summary>
    /// Throws with the missing name, which tells more than a null reference would when a control is
    /// renamed.
    /// </summary>
    static Vector2 Centre(Engine e, string name)
    {
        var p = (e.Find(name) ?? throw new InvalidOperationException($"no '{name}'")).Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The screen point at a fraction along a volume slider's track.</summary>
    static Vector2 Along(Engine e, string slider, float fraction)
    {
        // Starts at the track's left edge, taking the track as centred on the slider. With a
        // centre of 300 and a width of 200, fraction 0.25 gives 300 - 100 + 50 = 250. Fractions
        // below 0 or above 1 are allowed and land beyond the ends, which the drag rows use.
        var track = e.Find(slider)!.Transform.Find("track")!.GameObject.GetComponent<RectTransform>()!;
        var c = Centre(e, slider);
        return new Vector2(c.X - track.Size.X / 2 + fraction * track.Size.X, c.Y);
    }

    static Slider SliderOf(Engine e, string name) => e.Find(name)!.GetComponent<Slider>()!;

    [Theory]
    // stored music and effects (-1: none stored), where the press lands and where it is let go
    [InlineData(-1f, -1f, 0.25f, 0.25f)]
    [InlineData(0.3f, 0.6f, 0.8f, 0.8f)]
    [InlineData(0.5f, 0f, 0.1f, 0.9f)]   // pressed and dragged along
    [InlineData(1f, 1f, 0.6f, 1.4f)]     // dragged past the end
    [InlineData(0.7f, 0.2f, 0.5f, -0.3f)]
    public void The_volume_sliders_open_at_the_stored_volumes_and_store_a_change(float music, float effects, float press, float release)
    {
        var sounds = new List<(AudioClip, float)>();
        var host = Host(SettingScene.Name, p =>
        {
            // A negative row value leaves the key unset, so the slider is expected to open at full
            // volume, 1.
            if (music >= 0) p.SetFloat("bgmKey", music);
            if (effects >= 0) p.SetFloat("bgsKey", effects);
        }, sounds);
        var e = host.Engine;
        Assert.Equal(music >= 0 ? music : 1f, SliderOf(e, "bgm").Value);
        Assert.Equal(effects >= 0 ? effects : 1f, SliderOf(e, "bgs").Value);

        // A drag past an end stops at that end: 1.4 becomes 1 and -0.3 becomes 0.
        float expected = Math.Clamp(release, 0, 1);
        foreach (var name in new[] { "bgm", "bgs" })
        {
            // The button stays held after this until Release, so the press alone must already move
            // the slider, and the moves below count as a drag.
            host.Input.Click(Along(e, name, press));
            host.Tick();
            Assert.Equal(press, SliderOf(e, name).Value, 3);
            // An intermediate frame makes the drag pass through the middle: from 0.1 to 0.9 it
            // stops at 0.5. Where press and release are equal, the pointer stays put and the row
            // tests a plain press.
            host.Input.MoveTo(Along(e, name, (press + release) / 2));
            host.Tick();
            host.Input.MoveTo(Along(e, name, release));
            host.Tick();
            host.Input.Release();
            host.Tick();
            Assert.Equal(expected, SliderOf(e, name).Value, 3);
        }
        // Checks the sound manager's live values as well as the stored ones, since either could be
        // updated without the other.
        Assert.Equal(expected, SoundManager.instance!.savedBgm, 3);
        Assert.Equal(expected, SoundManager.instance.savedBgs, 3);
        Assert.Equal(expected, e.Prefs.GetFloat("bgmKey", -1), 3);
        Assert.Equal(expected, e.Prefs.GetFloat("bgsKey", -1), 3);

        // The next effect is heard at the new volume.
        sounds.Clear();
        // The list was just cleared, so Single also proves that one effect starts once. In the row
        // released at -0.3 the expected volume is 0, and the effect must still be reported.
        SoundManager.instance.select();
        Assert.Equal(expected, Assert.Single(sounds).Item2, 3);

        // Back in the settings later, the sliders show what was stored.
        e.Scenes.Load("Title");
        host.Tick();
        e.Scenes.Load(SettingScene.Name);
        host.Tick();
        Assert.Equal(expected, SliderOf(e, "bgm").Value, 3);
        Assert.Equal(expected, SliderOf(e, "bgs").Value, 3);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Theory]
    [InlineData("back", "Title")]
    [InlineData("language", "Language")]
    public void The_navigation_buttons_load_their_scene(string button, string scene)
    {
        var host = Host(SettingScene.Name);
        host.Tap(Centre(host.Engine, button));
        host.Tick();
        Assert.Equal(scene, host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_data_reset_asks_first_and_erases_nothing_until_asked()
    {
        // The stored score is the witness: if the first press erased anything at once, it would
        // read back as 0.
        var host = Host(SettingScene.Name, p => p.SetInt("highScoreKey1", 500));
        host.Tap(Centre(host.Engine, "setUp"));
        Assert.True(host.Engine.FindObjectOfType<LoadScene>()!.IsConfirmingSetUp);
        // Gives an erase or quit put off to a later frame the chance to show up before the
        // asserts.
        host.Run(5);
        Assert.Equal(500, host.Engine.Prefs.GetInt("highScoreKey1", 0));
        Assert.False(host.Engine.Scenes.QuitRequested);
    }

    [Fact]
    public void The_sign_in_button_opens_the_sign_in_panel_and_says_where_the_player_stands()
    {
        var host = Host(SettingScene.Name);
        // Held for the whole test, so the later asserts show the same caption changing as the
        // sign-in state and the language change.
        var caption = host.Engine.Find("logInOut")!.Transform.Find("caption")!.GameObject.GetComponent<Text>()!;
        // The manager signs in to this computer's profile as the game opens.
        Assert.True(GooglePlayManager.instance!.client!.IsSignedIn);
        Assert.Equal("Sign out", caption.Value);
        host.Tap(Centre(host.Engine, "logInOut"));
        host.Tick();
        Assert.NotNull(SignInPanel.Current(host.Engine));
        // The press opens the panel; it signs nobody out by itself.
        Assert.True(GooglePlayManager.instance.client.IsSignedIn);
        host.Tap(Centre(host.Engine, "signOut"));
        host.Tick();
        Assert.False(GooglePlayManager.instance.client.IsSignedIn);
        Assert.Equal("Sign in", caption.Value);
        // Despite its name, isKor takes a language code. Setting it directly changes the language
        // without leaving the scene, and the caption must follow on the next frame.
        TextManager.instance!.isKor = TextManager.Korean;
        host.Tick();
        Assert.Equal("로그인", caption.Value);
    }

    [Theory]
    [InlineData("Stage", true)]
    [InlineData("Stage", false)]
    [InlineData("Setting", true)]
    [InlineData("Setting", false)]
    public void The_back_key_and_the_back_button_return_to_the_title(string scene, bool key)
    {
        var host = Host(scene);
        host.Tick();
        // The key press needs a tick to be read; the tick shared by both branches then lets the
        // scene change complete.
        if (key)
        {
            host.Input.Press(Key.Escape);
            host.Tick();
        }
        else host.Tap(Centre(host.Engine, "back"));
        host.Tick();
        Assert.Equal("Title", host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_ghost_button_turns_the_best_race_ghost_off_and_on_and_dims_while_off()
    {
        var host = Host(SettingScene.Name);
        var e = host.Engine;
        var face = e.Find("ghost")!.GetComponent<Image>()!;
        // The lit alpha is read from the scene, not written down here, so the test still holds if
        // the button's colour changes.
        float lit = face.Color.a;
        host.Tap(Centre(e, "ghost"));
        host.Run(2);
        // With 1 as the fallback, a 0 can only come from a stored value, so this proves the press
        // wrote the setting.
        Assert.Equal(0, e.Prefs.GetInt(GhostRun.SettingKey, 1));
        Assert.True(face.Color.a < lit);
        host.Tap(Centre(e, "ghost"));
        host.Run(2);
        Assert.Equal(1, e.Prefs.GetInt(GhostRun.SettingKey, 1));
        Assert.Equal(lit, face.Color.a);
    }

    /// <summary>
    /// Takes the place of the real opener: it notes the address and reports success, so no browser
    /// starts during the test.
    /// </summary>
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string address, Log log) { Opened.Add(address); return true; }
    }

    [Theory]
    // the build's community and more-games addresses, the server the game uses; whether each
    // button can be pressed; what a press of each opens
    [InlineData("", "", null, false, false, new string[0])]
    [InlineData("not a web address", "file:///etc/passwd", null, false, false, new string[0])]
    [InlineData("https://cafe.test/dashguard", "", null, true, false, new[] { "https://cafe.test/dashguard" })]
    [InlineData("", "", "http://127.0.0.1:9/api", true, false, new[] { "http://127.0.0.1:9/" })]
    [InlineData("https://cafe.test/dashguard", "https://store.test/maker", "https://server.test:8443", true, true, new[] { "https://server.test:8443/", "https://store.test/maker" })]
    public void A_link_without_a_web_address_is_dimmed_and_opens_nothing_and_community_opens_the_servers_page(
        string cafe, string other, string? server, bool communityLive, bool otherLive, string[] opened)
    {
        // Gives the online session a throwaway folder of its own, removed in the finally block
        // even when an assert fails.
        string data = Directory.CreateTempSubdirectory("dashguard-links-").FullName;
        try
        {
            var host = Host(SettingScene.Name);
            var e = host.Engine;
            var nav = e.FindObjectOfType<LoadScene>()!;
            var opener = new RecordingOpener();
            nav.urlOpener = opener;
            // Serialize quotes and escapes the row's text, so an unusual value still yields valid
            // JSON and the test is about the address, not the parsing.
            nav.settings = ServicesSettings.Parse(
                "{ \"links\": { \"cafe\": " + System.Text.Json.JsonSerializer.Serialize(cafe) + ", \"OtherGame\": " + System.Text.Json.JsonSerializer.Serialize(other) + " } }",
                new Log(), "test");
            // The server is only named: nothing is asked of it.
            if (server != null)
            {
                var online = new Dashguard.Game.Online.OnlineSession(data, new Log());
                online.UseServer(server);
                GooglePlayManager.instance!.online = online;
            }
            // Opener, settings and server were swapped in after the scene had loaded; this frame
            // lets the buttons take their new state before it is checked.
            host.Tick();
            foreach (var (name, live) in new[] { ("cafe", communityLive), ("otherGame", otherLive) })
            {
                var button = e.Find(name)!.GetComponent<Button>()!;
                Assert.Equal(live, button.Interactable);
                // Dimmed, the face and its words are seen to be off.
                Assert.Equal(live, e.Find(name)!.GetComponent<Image>()!.Color.a > 0.9f);
                // Dimmed buttons are tapped as well; that is how the test shows they open nothing.
                host.Tap(Centre(e, name));
            }
            // The order follows the taps, community before more games. A named server wins over
            // the build's community address, and only its root is opened: the port is kept while a
            // path such as /api is dropped.
            Assert.Equal(opened, opener.Opened);
            Assert.Equal(SettingScene.Name, e.Scenes.ActiveScene);
            Assert.Equal(0, host.ExceptionCount);
            host.Close();
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
