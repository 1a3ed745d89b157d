using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Frontend;

/// <summary>
/// Every screen without a mouse, by keys, the d-pad and the stick, through the same input frames the
/// window gives: every control can be reached from where the focus starts and pressed where it is.
/// </summary>
public class NoMouseTests : IDisposable
{
    public enum Kind { Keys, DPad, Stick }

    public void Dispose() => Launch.Current = new Launch();

    static readonly Dictionary<string, Action<HeadlessHost>> Screens = new()
    {
        ["Language"] = h => h.Load("Language"),
        ["Tutorial"] = h => h.Load("Tutorial"),
        ["Title"] = h => h.Load("Title"),
        ["Stage"] = h => h.Load("Stage"),
        ["Setting"] = h => h.Load("Setting"),
        ["Comfort"] = h => { h.Load("Setting"); ComfortPanel.Open(h.Engine); },
        ["Erase question"] = h => { h.Load("Setting"); h.Engine.FindObjectOfType<LoadScene>()!.SetUp(); },
        ["Leaderboards"] = h => { h.Load("Title"); h.Run(90); h.Engine.FindObjectOfType<LoadScene>()!.ShowLeaderBoard(); },
        ["Character select"] = h => h.Load("Main"),
        ["Pause panel"] = h => { Launch.Current = new Launch { Character = 0 }; h.Load("Main"); h.Run(30); h.Input.Press(Key.Escape); },
        ["Result panel"] = h =>
        {
            Launch.Current = new Launch { Character = 0 };
            h.Load("Main");
            h.Run(30);
            // As the girl's defeat ends a run.
            GameManager.instance!.isGameOver = true;
            Player.instance!.isGameOver = true;
            h.Engine.FindObjectOfType<GameOverManager>()!.GameoverFunc(girl.instance!.GameObject);
            h.RunUntil(() => h.Engine.FindObjectOfType<GameOverManager>()!.ResultPanel!.ActiveInHierarchy, 1200);
            h.Run(400);
        },
    };

    static HeadlessHost Open(string screen)
    {
        Singletons.ResetAll();
        var host = new HeadlessHost(seed: 9);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        Screens[screen](host);
        // The title's curtain and any fade settle first.
        host.Run(90);
        return host;
    }

    static MenuFocus Focus(HeadlessHost h)
    {
        var f = h.Engine.FindObjectOfType<MenuFocus>()!;
        f.Refresh();
        return f;
    }

    static readonly Vector2[] Directions = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    /// <summary>The way from where the focus starts to each control, as steps, found over the focus's own moves.</summary>
    static Dictionary<GameObject, List<Vector2>> Paths(MenuFocus focus)
    {
        var start = focus.Focused!;
        var paths = new Dictionary<GameObject, List<Vector2>> { [start] = new() };
        var queue = new Queue<GameObject>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var d in Directions)
            {
                // Left and right change a slider or the stage strip instead of leaving it.
                if (d.Y == 0 && (at.GetComponent<Slider>() != null || at.GetComponent<StageStrip>() != null)) continue;
                var next = focus.Neighbour(at, d);
                if (next == null || paths.ContainsKey(next)) continue;
                paths[next] = new List<Vector2>(paths[at]) { d };
                queue.Enqueue(next);
            }
        }
        return paths;
    }

    static void Step(HeadlessHost h, Kind kind, Vector2 d)
    {
        switch (kind)
        {
            case Kind.Keys:
                h.Input.Press(d.X > 0 ? Key.Right : d.X < 0 ? Key.Left : d.Y > 0 ? Key.Up : Key.Down);
                h.Tick();
                break;
            case Kind.DPad:
                h.Input.PressPad(d.X > 0 ? PadButton.Right : d.X < 0 ? PadButton.Left : d.Y > 0 ? PadButton.Up : PadButton.Down);
                h.Tick();
                break;
            case Kind.Stick:
                h.Input.PadConnected = true;
                h.Input.PadStick = d;
                h.Tick();
                h.Input.PadStick = Vector2.Zero;
                h.Tick();
                break;
        }
    }

    static void Press(HeadlessHost h, Kind kind)
    {
        if (kind == Kind.Keys) h.Input.Press(Key.Enter);
        else h.Input.PressPad(PadButton.South);
        h.Tick();
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var screen in Screens.Keys)
            foreach (var kind in Enum.GetValues<Kind>())
                yield return new object[] { screen, kind };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_control_is_reached_and_pressed_without_a_mouse(string screen, Kind kind)
    {
        var probe = Open(screen);
        var focus = Focus(probe);
        var controls = focus.Controls.ToList();
        Assert.True(controls.Count > 0, $"{screen}: no controls");
        Assert.NotNull(focus.Focused);
        var paths = Paths(focus);
        var unreachable = controls.Where(c => !paths.ContainsKey(c)).Select(c => c.Name).ToList();
        Assert.True(unreachable.Count == 0, $"{screen}: cannot reach {string.Join(", ", unreachable)}");

        foreach (var target in controls.Select(c => c.Name).Distinct().ToList())
        {
            var h = Open(screen);
            var f = Focus(h);
            var go = f.Controls.First(c => c.Name == target);
            // Each button counts its presses instead of acting, so a press shows where it landed.
            var pressed = new List<string>();
            foreach (var c in f.Controls)
            {
                var b = c.GetComponent<Button>();
                if (b != null) { var name = c.Name; b.OnClick = () => pressed.Add(name); }
            }
            // The first step only shows the ring where the focus starts.
            Step(h, kind, new Vector2(0, 1));
            foreach (var d in Paths(f)[go]) Step(h, kind, d);
            Assert.True(f.Focused == go, $"{screen}: the steps to {target} ended on {f.Focused?.Name}");
            Assert.True(f.RingShown, $"{screen}: no ring on {target}");

            if (go.GetComponent<Button>() != null)
            {
                Press(h, kind);
                Assert.Equal(new[] { target }, pressed);
            }
            else
            {
                // A slider or the stage strip: right changes it and keeps the focus.
                var slider = go.GetComponent<Slider>();
                var scroll = h.Engine.FindObjectOfType<ScrollScript>();
                float before = slider?.Value ?? scroll!.targetIndex;
                if (slider != null) slider.Value = 0.5f;
                before = slider?.Value ?? before;
                Step(h, kind, new Vector2(1, 0));
                float after = slider?.Value ?? scroll!.targetIndex;
                Assert.True(after > before, $"{screen}: right did not change {target}");
                Assert.Equal(go, f.Focused);
            }
            Assert.Equal(0, h.ExceptionCount);
        }
    }

    [Theory]
    // where the focus starts on each screen
    [InlineData("Title", "btn")]
    [InlineData("Stage", "start")]
    [InlineData("Pause panel", "restart")]
    [InlineData("Result panel", "restart")]
    [InlineData("Character select", "portrait0")]
    [InlineData("Tutorial", "right")]
    public void The_focus_starts_on_the_control_a_player_most_likely_wants(string screen, string control)
    {
        var h = Open(screen);
        Assert.Equal(control, Focus(h).Focused?.Name);
        // The ring shows at the first arrow, without moving, and a mouse move hides it again.
        Assert.False(Focus(h).RingShown);
        Step(h, Kind.Keys, new Vector2(0, -1));
        Assert.Equal(control, Focus(h).Focused?.Name);
        Assert.True(Focus(h).RingShown);
        h.Input.MoveTo(new Vector2(10, 10));
        h.Tick();
        Assert.False(Focus(h).RingShown);
    }

    [Fact]
    public void A_dash_key_pressed_from_habit_on_the_pause_panel_only_shows_the_ring()
    {
        var h = Open("Pause panel");
        h.Input.Press(Key.Space);
        h.Run(3);
        Assert.True(GameManager.instance!.isPause);
        Assert.True(Focus(h).RingShown);
        Assert.Equal("restart", Focus(h).Focused?.Name);
        h.Input.Press(Key.Space);
        h.Run(3);
        // Restart loads the stage afresh: a new director, not paused.
        Assert.False(GameManager.instance!.isPause);
        Assert.Equal(0, h.ExceptionCount);
    }

    [Fact]
    public void The_east_button_is_the_back_key_and_a_whole_way_through_the_menus_needs_no_mouse()
    {
        var h = Open("Title");
        // Title -> stage select, back with the east button. The first south press only shows the
        // ring (it is also the dash button), the second presses.
        Press(h, Kind.DPad);
        h.Run(5);
        Assert.Equal("Title", h.Engine.Scenes.ActiveScene);
        Assert.True(Focus(h).RingShown);
        Press(h, Kind.DPad);
        h.Run(120);
        Assert.Equal("Stage", h.Engine.Scenes.ActiveScene);
        h.Input.PressPad(PadButton.East);
        h.Run(5);
        Assert.Equal("Title", h.Engine.Scenes.ActiveScene);

        // Into a stage on hard: the difficulty, then start; the character select by the stick.
        Press(h, Kind.Keys);
        h.Run(120);
        Step(h, Kind.Keys, new Vector2(-1, 0)); // shows the ring on start
        Step(h, Kind.Keys, new Vector2(-1, 0));
        Assert.Equal("hard", Focus(h).Focused?.Name);
        Press(h, Kind.Keys);
        Step(h, Kind.Keys, new Vector2(1, 0));
        Press(h, Kind.Keys);
        h.Run(120);
        Assert.Equal("Main_H", h.Engine.Scenes.ActiveScene);
        h.Run(5);
        Step(h, Kind.Stick, new Vector2(1, 0)); // shows the ring on Pellik
        Step(h, Kind.Stick, new Vector2(1, 0));
        Press(h, Kind.DPad); // highlights Caldre
        Press(h, Kind.DPad); // and starts
        h.Run(5);
        Assert.Equal(1, Player.instance!.playerIndex);
        Assert.Equal(1f, h.Engine.Time.Scale);
        Assert.Equal(0, h.ExceptionCount);
    }
}

public class SystemLanguageTests
{
    [Theory]
    [InlineData("ko_KR.UTF-8", 1)]
    [InlineData("ja_JP.UTF-8", 2)]
    [InlineData("en_GB.UTF-8", 0)]
    [InlineData("ja-JP", 2)]
    [InlineData("de_DE.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("", null)]
    public void The_language_screen_offers_the_systems_language_first(string locale, int? language)
    {
        Assert.Equal(language, Launch.LanguageOfLocale(locale));
        Singletons.ResetAll();
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine);
        try
        {
            Launch.Current = new Launch { SystemLanguage = Launch.LanguageOfLocale(locale) };
            host.Load("Language");
            host.Run(3);
            var focus = host.Engine.FindObjectOfType<MenuFocus>()!;
            Assert.Equal(language switch { 0 => "eng", 2 => "jap", _ => "kor" }, focus.Focused?.Name);
            Assert.Equal(language != null, focus.RingShown);
            // Enter takes it.
            host.Input.Press(Key.Enter);
            host.Run(3);
            Assert.Equal(language ?? 1, host.Engine.Prefs.GetInt("langKey", -1));
        }
        finally { Launch.Current = new Launch(); }
    }
}
