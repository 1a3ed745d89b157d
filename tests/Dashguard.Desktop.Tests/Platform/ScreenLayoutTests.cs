using System.Numerics;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Platform;
using Dashguard.Desktop.Tests.Assets;
using Dashguard.Game;
using Dashguard.Game.Runs;
using Dashguard.Game.Scenes;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>
/// Every front-end screen in every language at every interface scale, as the headless host lays it
/// out, measured with the real faces: each text's ink (its string at its size in the face that draws
/// it) lies on its backdrop and a few pixels clear of every control, icon and panel edge drawn over
/// that backdrop, no two texts meet, controls keep apart and keep the focus ring on the screen.
/// </summary>
public class ScreenLayoutTests
{
    static readonly TextInk Measure = new(new FontLibrary(Shipped.Root, new Log()));

    /// <summary>How far the focus ring reaches round a control, and the least gap between two controls.</summary>
    const float RingReach = 14, ControlGap = 8;
    /// <summary>Sub-pixel slack for sums of scaled floats.</summary>
    const float Slack = 0.5f;
    /// <summary>How near a text's ink may come to a picture or control it is not on before the two read as touching.</summary>
    const float Clearance = 6;

    public static IEnumerable<object[]> Cases()
    {
        foreach (var screen in Screens.Keys)
            foreach (int language in new[] { TextManager.Korean, TextManager.English, TextManager.Japanese })
                foreach (int percent in Comfort.UiScales)
                    yield return new object[] { screen, language, percent };
    }

    /// <summary>How each screen is reached; a screen with several states yields once per state to check.</summary>
    static readonly Dictionary<string, Func<HeadlessHost, IEnumerable<string>>> Screens = new()
    {
        ["Language"] = h => Open(h, "Language"),
        ["Tutorial"] = h => Pages(h),
        ["Title"] = h => Open(h, "Title"),
        ["Stage (locked)"] = h => Stages(h, unlocked: false),
        ["Stage (unlocked)"] = h => Stages(h, unlocked: true),
        ["Setting"] = h => Open(h, "Setting"),
        ["Comfort"] = h => Over(h, () => ComfortPanel.Open(h.Engine), "comfort panel"),
        ["Leaderboards"] = h => Over(h, () => h.Engine.FindObjectOfType<LoadScene>()!.ShowLeaderBoard(), "leaderboards"),
        ["Achievements"] = h => Over(h, () => h.Engine.FindObjectOfType<LoadScene>()!.ShowAchievement(), "achievements"),
        ["Erase question"] = h => Over(h, () => h.Engine.FindObjectOfType<LoadScene>()!.SetUp(), "erase question"),
        ["Credits"] = h => Open(h, "Credits"),
        ["Sign-in"] = h => SignIn(h),
        ["World board"] = h => World(h),
        ["Day's challenge"] = h => Daily(h),
        ["Result line"] = h => ResultLine(h),
        ["Runs (none)"] = h => Open(h, "Runs"),
        ["Runs (listed)"] = h => Listed(h),
        ["Viewer"] = h => Viewing(h),
    };

    /// <summary>The game's session, talking to a server of the test's own from a data folder of its own; null until a case asks for one.</summary>
    [ThreadStatic] static (Dashguard.Game.Tests.Online.TestWorld World, Dashguard.Game.Online.OnlineSession Session, Dashguard.Game.Tests.Services.TempFolder Data)? online;

    /// <summary>Signs in as a player with the longest name a board shows, through the session the game's manager holds.</summary>
    static Dashguard.Game.Tests.Online.TestWorld SignedIn(HeadlessHost h)
    {
        if (online is { } before) { before.Session.Dispose(); before.Data.Dispose(); }
        var world = new Dashguard.Game.Tests.Online.TestWorld();
        var data = new Dashguard.Game.Tests.Services.TempFolder();
        var session = new Dashguard.Game.Online.OnlineSession(data.Path, h.Engine.Log, _ => world);
        online = (world, session, data);
        GooglePlayManager.instance!.online = session;
        session.SignIn(world.Address.ToString(), LongName);
        Assert.True(Until(h, () => session.State == Dashguard.Game.Online.SignInState.SignedIn));
        return world;
    }

    const string LongName = "가나다라마바사아자차카타파하가나다라마바사아자차카";

    static bool Until(HeadlessHost h, Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            h.Tick();
            Thread.Sleep(1);
        }
        return true;
    }

    static IEnumerable<string> SignIn(HeadlessHost h)
    {
        foreach (var _ in Open(h, "Setting")) { }
        var panel = SignInPanel.Open(h.Engine);
        h.Run(2);
        yield return "Sign-in, empty";
        panel.address!.Value = "http://a-rather-long-server-name.example.org:5080/x";
        panel.playerName!.Value = LongName;
        panel.SignIn();
        h.Run(2);
        yield return "Sign-in, not an address";
        SignedIn(h);
        h.Run(2);
        yield return "Sign-in, signed in with the longest name";
    }

    static IEnumerable<string> World(HeadlessHost h)
    {
        foreach (var _ in Open(h, "Setting")) { }
        var world = SignedIn(h);
        world.Fill("S1", 40, best: 99_999_999, named: (20, LongName));
        h.Engine.FindObjectOfType<LoadScene>()!.ShowLeaderBoard();
        var boards = h.Engine.FindObjectOfType<WorldBoards>()!;
        // The viewer listens, so every entry offers its run.
        GooglePlayManager.instance!.WatchRun += _ => { };
        h.Tick();
        Assert.True(Until(h, () => !boards.Loading));
        h.Run(2);
        boards.Board(0);
        Assert.True(Until(h, () => !boards.Loading));
        h.Run(2);
        yield return "World board, the player's page";
        world.Hold();
        boards.Turn(1);
        h.Run(2);
        yield return "World board, loading";
        world.Release();
        Assert.True(Until(h, () => !boards.Loading));
        boards.Board(ServicesSettings.BoardSlots.Count - 1);
        Assert.True(Until(h, () => !boards.Loading));
        h.Run(2);
        yield return "World board, a day's board nobody is on";
    }

    static IEnumerable<string> Daily(HeadlessHost h)
    {
        foreach (var key in new[] { "canStage1", "canStage2" }) h.Engine.Prefs.SetInt(key, 1);
        foreach (var _ in Open(h, "Stage")) { }
        var panel = DailyPanel.Open(h.Engine, 0);
        h.Run(2);
        yield return "Day's challenge, offline";
        panel.Step(-1);
        h.Run(2);
        yield return "Day's challenge, a locked stage";
        SignedIn(h).Today = Dashguard.Game.Online.OnlineSession.OfflineDaily(DateOnly.FromDateTime(DateTime.UtcNow));
        GooglePlayManager.instance!.online!.RequestDaily();
        Assert.True(Until(h, () => GooglePlayManager.instance.online.DailyFromServer));
        panel.Step(1);
        h.Run(2);
        yield return "Day's challenge, the server's";
    }

    static IEnumerable<string> ResultLine(HeadlessHost h)
    {
        foreach (var (verdict, what) in new[]
        {
            (new Dashguard.Game.Online.RunStatus("", Dashguard.Game.Online.RunState.Accepted, 12_345_678, null), "verified"),
            (new Dashguard.Game.Online.RunStatus("", Dashguard.Game.Online.RunState.Rejected, null, new string('W', 80)), "refused with a long reason"),
        })
        {
            foreach (var _ in Open(h, "Setting")) { }
            var world = SignedIn(h);
            world.Verdict = verdict;
            Launch.Current = new Launch { Character = 0, SceneNamed = true };
            h.Load("Main");
            h.Run(60);
            GameManager.instance!.OnscoreFunc();
            // The run as the game keeps it is handed on as the panel shows.
            GooglePlayManager.instance!.online!.RunKept(System.Text.Encoding.UTF8.GetBytes("a run"));
            var panel = h.Engine.FindIncludingInactive("ScorePanel")!;
            Assert.True(Until(h, () => panel.ActiveSelf && GooglePlayManager.instance.online.LastRun?.State is Dashguard.Game.Online.SendState.Verified or Dashguard.Game.Online.SendState.Refused));
            h.RunSeconds(6); // the panel has counted up
            Launch.Current = new Launch();
            yield return "Result panel, " + what;
        }
    }


    /// <summary>A kept run of stage 1 that stands still: the viewer plays it as any other.</summary>
    static readonly string StillRun =
        $"dashguard-replay 1\n# scene Main\n# named 1\n# seed 3\n# rules {RulesVersion.Current}\n" + string.Concat(Enumerable.Repeat("800 450 000 0 0 0 0 0 0 0 0\n", 600));

    /// <summary>Two pages of kept runs, one of each stage and difficulty's name.</summary>
    static IEnumerable<string> Listed(HeadlessHost h)
    {
        string folder = Path.Combine(Path.GetTempPath(), "dashguard-layout-runs-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        int i = 0;
        foreach (var row in StageTable.Stages.SelectMany(st => st.Rows))
            File.WriteAllText(Path.Combine(folder, $"{row.Scene}-20270101-1200{i++:00}-000-{999999 - i}.replay"), StillRun);
        foreach (var _ in Open(h, RunsScene.Name)) { }
        var list = h.Engine.FindObjectOfType<RunList>()!;
        list.folder = folder;
        list.Reload();
        h.Run(2);
        for (int page = 0; page < list.Pages; page++)
        {
            if (page > 0) { list.Turn(1); h.Run(2); }
            yield return $"Runs, page {page + 1}";
        }
    }

    /// <summary>The viewer while a run is on its way, while it plays at each speed and paused, to its end, and refusing one.</summary>
    static IEnumerable<string> Viewing(HeadlessHost h)
    {
        // A file's name longer than the bar holds: it is cut to fit.
        var pending = Watch.Pending("Main4_H-20270103-001122-333-123456.replay", returnScene: "Title");
        Watch.Next = pending;
        foreach (var _ in Open(h, ViewerScene.Name)) { }
        pending.Report(300, 1000);
        h.Run(2);
        yield return "Viewer, fetching";
        pending.Deliver(System.Text.Encoding.UTF8.GetBytes(StillRun), "run");
        h.Run(2);
        var viewer = h.Engine.FindObjectOfType<ReplayViewer>()!;
        Assert.NotNull(viewer.Playing);
        foreach (int speed in ReplayViewer.Speeds)
        {
            viewer.SetSpeed(speed);
            h.Run(2);
            yield return $"Viewer, {speed}x";
        }
        viewer.TogglePause();
        h.Run(2);
        yield return "Viewer, paused";
        viewer.SetSpeed(4);
        h.Run(200);
        yield return "Viewer, finished";
        Watch.Next = Watch.Of(System.Text.Encoding.UTF8.GetBytes(StillRun.Replace($"# rules {RulesVersion.Current}", "# rules 1")), "run", null, null);
        foreach (var _ in Open(h, ViewerScene.Name)) { }
        yield return "Viewer, refused";
    }

    static IEnumerable<string> Open(HeadlessHost h, string scene)
    {
        h.Load(scene);
        h.Run(150); // past every fade
        yield return scene;
    }

    static IEnumerable<string> Over(HeadlessHost h, Action open, string what)
    {
        foreach (var _ in Open(h, "Setting")) { }
        open();
        h.Run(3);
        yield return "Setting, " + what;
    }

    static IEnumerable<string> Pages(HeadlessHost h)
    {
        foreach (var _ in Open(h, "Tutorial")) { }
        var script = h.Engine.FindObjectOfType<TutorialScript>()!;
        for (int i = 0; i < script.pages.Length; i++)
        {
            if (i > 0) { script.right(); h.Run(2); }
            yield return $"Tutorial page {i + 1}";
        }
    }

    static IEnumerable<string> Stages(HeadlessHost h, bool unlocked)
    {
        if (unlocked)
            foreach (var key in new[] { "canStage1", "canStage2", "canStage3" }) h.Engine.Prefs.SetInt(key, 1);
        foreach (var _ in Open(h, "Stage")) { }
        var scroll = h.Engine.FindObjectOfType<ScrollScript>()!;
        for (int i = 0; i < ScrollScript.SIZE; i++)
        {
            if (i > 0) { scroll.Step(1); h.Run(90); }
            yield return $"Stage select, stage {i + 1}{(unlocked ? "" : " (locked)")}";
            if (i == 0 || unlocked) continue;
            // The start pressed on a locked stage says why over the records notice.
            var start = h.Engine.Find("start")!.Transform.Position;
            h.Tap(new Vector2(start.X, start.Y));
            h.Run(2);
            yield return $"Stage select, stage {i + 1} (locked, start pressed)";
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_stays_on_its_backdrop_and_clear_of_the_controls(string screen, int language, int percent)
    {
        Assert.True(Measure.Ready, "the Noto faces were not found next to the tests");
        Singletons.ResetAll();
        var host = new HeadlessHost(seed: 3);
        GameScenes.RegisterAll(host.Engine);
        var prefs = host.Engine.Prefs;
        prefs.SetInt("isFirst", 1);
        prefs.SetInt("langKey", language);
        prefs.SetInt(Comfort.uiScaleKey, percent);
        Launch.Current = new Launch();
        var faults = new List<string>();
        int states = 0;
        foreach (var state in Screens[screen](host))
        {
            states++;
            int texts = Faults(host.Engine, faults, $"{state} ({Name(language)}, {percent} %)");
            Assert.True(texts >= 3, $"{state}: only {texts} texts to look at; is the screen covered?");
        }
        Assert.True(states > 0);
        if (online is { } o) { o.Session.Dispose(); o.Data.Dispose(); online = null; }
        Assert.Equal(0, host.ExceptionCount);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    static string Name(int language) => language switch { TextManager.Korean => "Korean", TextManager.English => "English", _ => "Japanese" };

    sealed record Drawn(Graphic G, int Order, Aabb Box, string Path);

    /// <summary>Adds what is wrong with the screen as it stands to <paramref name="faults"/>; returns how many texts were looked at.</summary>
    static int Faults(Engine e, List<string> faults, string where)
    {
        var screen = new Aabb(Vector2.Zero, new Vector2(Camera.ScreenWidth, Camera.ScreenHeight));
        var drawn = new List<Drawn>();
        foreach (var canvas in e.Drawables.ScreenOrder())
            foreach (var g in e.Drawables.GraphicsOf(canvas).ToArray())
            {
                if (g.Rect is not { } rt || g.Color.a < 0.02f) continue;
                if (g is Image img && (img.FillAmount <= 0 || rt.Size.X <= 0 || rt.Size.Y <= 0)) continue;
                Aabb? box = g is Text t ? Measure.Ink(t) : rt.Bounds;
                // What lies wholly off the screen (the cards further along the strip) is not seen.
                if (box is { } b && Overlap(b, screen)) drawn.Add(new Drawn(g, drawn.Count, b, PathOf(g.Transform)));
            }
        var images = drawn.Where(d => d.G is Image).ToList();
        var texts = drawn.Where(d => d.G is Text && !Covered(d, images)).ToList();
        // A control is drawn where the first picture of its own is; one under a later opaque picture
        // that holds it whole (and is not its own face) is covered, as a settings button under a veil.
        var controls = Controls(e, drawn).Where(c => !images.Any(i => i.Order > c.Order && Contains(i.Box, c.Box) && i.G.Color.a >= 0.5f && !c.T.IsChildOf(i.G.Transform) && !i.G.Transform.IsChildOf(c.T))).ToList();

        foreach (var t in texts)
        {
            var backdrop = images.LastOrDefault(i => i.Order < t.Order && Contains(i.Box, t.Box));
            int from = backdrop?.Order ?? -1;
            foreach (var i in images)
                if (i.Order > from && Crosses(t.Box, i.Box))
                    faults.Add($"{where}: \"{Value(t)}\" ({t.Path}) runs over the edge of {i.Path} ({Box(t.Box)} against {Box(i.Box)})");
            if (!Contains(screen, t.Box) && (backdrop == null || Contains(screen, backdrop.Box)))
                faults.Add($"{where}: \"{Value(t)}\" ({t.Path}) leaves the screen ({Box(t.Box)})");
            foreach (var o in texts)
                if (o.Order > t.Order && Overlap(t.Box, o.Box))
                    faults.Add($"{where}: \"{Value(t)}\" ({t.Path}) and \"{Value(o)}\" ({o.Path}) are drawn over each other ({Box(t.Box)} and {Box(o.Box)})");
            foreach (var c in controls)
                if (Crosses(t.Box, c.Box) && !t.G.Transform.IsChildOf(c.T))
                    faults.Add($"{where}: \"{Value(t)}\" ({t.Path}) runs onto the control {c.Path} ({Box(t.Box)} against {Box(c.Box)})");
                else if (t.G.Transform.IsChildOf(c.T) && !Contains(c.Box, t.Box))
                    faults.Add($"{where}: \"{Value(t)}\" sticks out of its control {c.Path} ({Box(t.Box)} against {Box(c.Box)})");
        }
        foreach (var c in controls)
        {
            var ring = Grow(c.Box, RingReach);
            if (!Contains(screen, ring)) faults.Add($"{where}: the control {c.Path} leaves no room for the focus ring at the screen's edge ({Box(c.Box)})");
            foreach (var o in controls)
                if (o.Order > c.Order && !o.T.IsChildOf(c.T) && !c.T.IsChildOf(o.T) && Overlap(Grow(c.Box, ControlGap / 2), Grow(o.Box, ControlGap / 2)))
                    faults.Add($"{where}: the controls {c.Path} and {o.Path} touch ({Box(c.Box)} and {Box(o.Box)})");
        }
        return texts.Count;
    }

    sealed record Control(Transform T, Aabb Box, string Path, int Order);

    /// <summary>The buttons and sliders a player can reach, in drawing order (a full-screen catch-all is not one).</summary>
    static List<Control> Controls(Engine e, List<Drawn> drawn)
    {
        var found = new List<Control>();
        foreach (var canvas in e.Drawables.ScreenOrder()) Walk(canvas.Transform);
        return found;

        void Walk(Transform t)
        {
            var go = t.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) return;
            bool control = go.GetComponent<Button>() is { Interactable: true } || go.GetComponent<Slider>() != null;
            if (control && go.GetComponent<RectTransform>() is { } rt)
            {
                var b = rt.Bounds;
                if (b.Size.X < Camera.ScreenWidth - 1 || b.Size.Y < Camera.ScreenHeight - 1)
                {
                    var own = drawn.FirstOrDefault(d => d.G.Transform.IsChildOf(t));
                    found.Add(new Control(t, b, PathOf(t), own?.Order ?? -1));
                }
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
    }

    /// <summary>A text under a later, mostly opaque picture that holds it whole (a veil, a panel over the screen) is not seen.</summary>
    static bool Covered(Drawn d, List<Drawn> images)
    {
        // Only what is on the screen can show: a text running off its edge is covered by what covers its part on it.
        var screen = new Aabb(Vector2.Zero, new Vector2(Camera.ScreenWidth, Camera.ScreenHeight));
        var seen = new Aabb(Vector2.Max(d.Box.Min, screen.Min), Vector2.Min(d.Box.Max, screen.Max));
        return images.Any(i => i.Order > d.Order && i.G.Color.a >= 0.5f && Contains(i.Box, seen));
    }

    static string Value(Drawn d) => ((Text)d.G).Value.Replace("\n", "\\n");

    static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null; p = p.Parent) parts.Add(p.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    static string Box(Aabb a) => $"{a.Min.X:F0},{a.Min.Y:F0} .. {a.Max.X:F0},{a.Max.Y:F0}";

    static Aabb Grow(Aabb a, float by) => new(a.Min - new Vector2(by), a.Max + new Vector2(by));
    static bool Overlap(Aabb a, Aabb b) =>
        a.Min.X < b.Max.X - Slack && b.Min.X < a.Max.X - Slack && a.Min.Y < b.Max.Y - Slack && b.Min.Y < a.Max.Y - Slack;
    static bool Contains(Aabb outer, Aabb inner) =>
        inner.Min.X >= outer.Min.X - Slack && inner.Min.Y >= outer.Min.Y - Slack && inner.Max.X <= outer.Max.X + Slack && inner.Max.Y <= outer.Max.Y + Slack;
    /// <summary>Partly over b and partly outside it, or outside it but touching: over an edge, as the eye reads it.</summary>
    static bool Crosses(Aabb a, Aabb b) => Overlap(a, Grow(b, Clearance)) && !Contains(b, a);
}
