/*
 * Drives the LoadScene navigation object through its methods, the Escape key and taps on its
 * confirm dialog, and watches which scene ends up active. Front builds the same three objects in
 * each scene, so a scene change is recognised by the old marker having been destroyed. Links go to
 * a RecordingOpener, which keeps the addresses in a list and opens nothing. The SetUp test works
 * on a real folder, since erasing has to reach the stored file as well as memory.
 */
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Services;

public class LoadSceneTests
{
    public LoadSceneTests() => Singletons.ResetAll();

    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string address, Log log) { Opened.Add(address); return true; }
    }

    static readonly string[] Scenes = { "Title", "Stage", "Setting", "Tutorial", "Language", "Main" };

    /// <summary>Every front-end scene, each with the curtain, a navigation object and a marker to tell builds apart.</summary>
    static HeadlessHost Front(string start, PreferenceStore? prefs = null, IUrlOpener? opener = null, ServicesSettings? settings = null)
    {
        void Build(SceneContext s)
        {
            s.Add(FadePanel.Create(0.05f));
            s.Add(LoadScene.Create(opener, settings));
            s.Add("marker");
        }
        // The starting scene goes first, because the host begins there, and is then filtered out
        // of the rest so that it is not registered twice.
        var names = new List<string> { start };
        names.AddRange(Scenes.Where(n => n != start));
        return HudScene.With(prefs, names.Select(n => (n, (Action<SceneContext>)Build)).ToArray());
    }

    /// <summary>
    /// Looks the object up on each call, since a scene change destroys the old one and builds
    /// another.
    /// </summary>
    static LoadScene Nav(HeadlessHost host) => host.Engine.FindObjectOfType<LoadScene>()!;

    [Theory]
    [InlineData("Title", "Setting", "Title", false)]
    [InlineData("TITLE", "Main", "Title", true)]
    [InlineData("RESTART", "Main", "Main", true)]
    [InlineData("Setting", "Title", "Setting", false)]
    [InlineData("Tutorial", "Title", "Tutorial", false)]
    [InlineData("Language", "Setting", "Language", false)]
    public void Each_navigation_operation_loads_its_scene(string operation, string from, string to, bool blackAtOnce)
    {
        var host = Front(from);
        host.Run(30); // the curtain has cleared
        var marker = host.Engine.Find("marker")!;
        var nav = Nav(host);
        switch (operation)
        {
            case "Title": nav.Title(); break;
            case "TITLE": nav.TITLE(); break;
            case "RESTART": nav.RESTART(); break;
            case "Setting": nav.Setting(); break;
            case "Tutorial": nav.Tutorial(); break;
            case "Language": nav.Language(); break;
        }
        // This is read before the next tick. TITLE and RESTART must have turned the curtain fully
        // black by the time they return, while the other operations leave it clear.
        Assert.Equal(blackAtOnce ? 1f : 0f, FadePanel.instance!.img!.Color.a);
        host.Tick();
        Assert.Equal(to, host.Engine.Scenes.ActiveScene);
        Assert.True(marker.IsDestroyed); // a restart builds the scene anew
    }

    [Theory]
    [InlineData("Stage", "Title")]
    [InlineData("Setting", "Title")]
    [InlineData("Title", "Title")]
    [InlineData("Tutorial", "Tutorial")]
    [InlineData("Language", "Language")]
    [InlineData("Main", "Main")]
    public void The_back_key_leaves_the_stage_select_and_the_settings_for_the_title(string scene, string after)
    {
        var host = Front(scene);
        var marker = host.Engine.Find("marker")!;
        host.Input.Press(Key.Escape);
        // Two ticks give the key press time to be read and any scene change it asks for time to
        // happen.
        host.Tick();
        host.Tick();
        Assert.Equal(after, host.Engine.Scenes.ActiveScene);
        // For scenes that stay, the marker must survive. On Title this shows that Escape does
        // nothing, rather than loading Title afresh.
        Assert.Equal(after != scene, marker.IsDestroyed);
    }

    /// <summary>
    /// The cases cover other schemes, bare paths, text shaped like a command-line option, a space,
    /// a line break, a missing host and a missing scheme.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("ftp://files.test/dashguard")]
    [InlineData("mailto:maker@store.test")]
    [InlineData("https://store.test/a b")]
    [InlineData("https://store.test/\n--new-window")]
    [InlineData("https:///no-host")]
    [InlineData("store.test/maker")]
    public void A_link_that_is_not_a_web_address_never_reaches_the_opener(string link)
    {
        var opener = new RecordingOpener();
        var log = new Log();
        // Serialising the link adds its quotes and escapes, so the case with a line break is still
        // valid JSON and is refused for its content, not for breaking the parser.
        var settings = ServicesSettings.Parse(
            "{ \"leaderboards\": {}, \"achievements\": {}, \"links\": { \"cafe\": " + System.Text.Json.JsonSerializer.Serialize(link) +
            ", \"OtherGame\": " + System.Text.Json.JsonSerializer.Serialize(link) + " } }", log, "test");
        var host = Front("Setting", opener: opener, settings: settings);
        Nav(host).cafe();
        Nav(host).OtherGame();
        Assert.Empty(opener.Opened);
        Assert.Equal("Setting", host.Engine.Scenes.ActiveScene);
    }

    /// <summary>
    /// In the second row the scheme and host come out in lower case, while the path keeps its
    /// capitals and its %20 and %22 escapes undecoded.
    /// </summary>
    [Theory]
    [InlineData("https://cafe.test/dashguard", "https://store.test/maker?id=7", "https://cafe.test/dashguard", "https://store.test/maker?id=7")]
    [InlineData("HTTP://Cafe.Test/Dash%20guard", "https://store.test/dev/%22x%22", "http://cafe.test/Dash%20guard", "https://store.test/dev/%22x%22")]
    public void A_web_address_is_handed_to_the_opener_whole_and_alone(string cafe, string other, string cafeOpened, string otherOpened)
    {
        var opener = new RecordingOpener();
        var settings = ServicesSettings.Parse(
            "{ \"links\": { \"cafe\": \"" + cafe + "\", \"OtherGame\": \"" + other + "\" } }", new Log(), "test");
        var host = Front("Title", opener: opener, settings: settings);
        Nav(host).cafe();
        Nav(host).OtherGame();
        // Comparing the whole list shows that each call opened one address, in call order, with
        // nothing added to it.
        Assert.Equal(new[] { cafeOpened, otherOpened }, opener.Opened);
    }

    [Theory]
    [InlineData("ask twice", false)]
    [InlineData("cancel", false)]
    [InlineData("back key", false)]
    [InlineData("erase", true)]
    public void SetUp_only_asks_and_only_the_questions_yes_button_erases_and_quits(string answer, bool erased)
    {
        using var dir = new TempFolder();
        var prefs = new PreferenceStore(dir.Path, new Log());
        // Three keys of two kinds are stored, so a count of 3 later means nothing was erased and 0
        // means everything was.
        prefs.SetInt("highScoreKey1", 4200);
        prefs.SetInt("canStage1", 1);
        prefs.SetFloat("bgmKey", 0.4f);
        var host = Front("Setting", prefs);
        var nav = Nav(host);

        nav.SetUp();
        host.Run(3);
        Assert.True(nav.IsConfirmingSetUp);
        Assert.Equal(3, prefs.Count);
        switch (answer)
        {
            case "ask twice": nav.SetUp(); host.Run(3); break;
            case "cancel": host.Tap(HudScene.ScreenPoint(host.Engine.Find("SetUpNo")!)); break;
            // As with the other Escape test, two ticks pass; here the key must close the question
            // and leave the Setting scene active.
            case "back key": host.Input.Press(Key.Escape); host.Tick(); host.Tick(); break;
            case "erase": host.Tap(HudScene.ScreenPoint(host.Engine.Find("SetUpYes")!)); break;
        }

        Assert.Equal(erased, host.Engine.Scenes.QuitRequested);
        Assert.Equal(erased ? 0 : 3, prefs.Count);
        // A fresh store on the same folder shows that the file agrees with memory, whether the
        // keys were kept or erased.
        Assert.Equal(erased ? 0 : 3, new PreferenceStore(dir.Path, new Log()).Count);
        Assert.Equal("Setting", host.Engine.Scenes.ActiveScene);
        Assert.Equal(answer == "ask twice", nav.IsConfirmingSetUp);
        // Asking twice must leave one dialog, not two. Objects already being destroyed are left
        // out of the count, as they may still be listed after an answer.
        Assert.Equal(answer == "ask twice" ? 1 : 0, host.Engine.Objects.Count(o => o.Name == "SetUpConfirm" && !o.IsDestroying));
    }
}
