/*
 * Plays kept recordings through the front end's own scenes on a headless host and checks what the
 * list and the viewer show and leave behind. KeptRun records two bot runs once; each test hands
 * one of those texts, or an altered copy, to a Watcher, which writes it into a fresh data folder
 * and opens the list. From there a test taps widgets by path or presses keys, ticks the host, and
 * reads the viewer, the run's separate engine and the front end's engine. Managers and launch
 * settings are static, so a Watcher resets the managers when it is built and when it is disposed.
 */
using System.Numerics;
using System.Text;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Runs;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Frontend;

/// <summary>
/// Runs of stage 1 as a player's game keeps them: the bot plays it for twenty seconds, and once
/// until it has lost (its result panel counted). Made once for the class.
/// </summary>
public sealed class KeptRun : IDisposable
{
    /// <summary>
    /// Counts of steps at 60 a second: 1200 is twenty seconds. The tests divide them by 4 to bound
    /// a wait at the fastest speed, so 1200 / 4 + 10 = 310 frames and 16000 / 4 + 10 = 4010.
    /// </summary>
    public const int Frames = 1200, LostFrames = 16000;
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-viewer-").FullName;
    public string Text { get; }
    public ReplayFile Run { get; }
    public string LostText { get; }

    public KeptRun()
    {
        (Text, Run) = Keep("short", 5, Frames);
        (LostText, var lost) = Keep("lost", 7, LostFrames);
        // The lost-run test builds on this ending. Checking it here makes a bot or rule change
        // that lets seed 7 survive fail at the recording, not later in the viewer.
        Assert.True(lost.Claimed!.Value.GameOver, "the long run ends lost");
    }

    (string, ReplayFile) Keep(string name, ulong seed, int frames)
    {
        // Each run gets its own subfolder, so the two recordings cannot mix.
        var text = Runs.BotRuns.Keep(Path.Combine(dir, name), "Main", frames, character: 0, seed);
        // The text is parsed back with the game's own reader, so Text and Run describe one
        // recording; the reader's error becomes the assertion's message.
        Assert.True(ReplayFile.TryRead(new MemoryStream(Encoding.UTF8.GetBytes(text)), "kept", out var run, out var error), error);
        return (text, run);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

/// <summary>
/// A player on a data folder of their own, in the real front end: the kept-runs list, and the
/// viewer it opens.
/// </summary>
sealed class Watcher : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the folder exists by the time runs
    /// and preferences are written to it.
    /// </summary>
    public readonly string Data = Directory.CreateTempSubdirectory("dashguard-watcher-").FullName;
    public readonly HeadlessHost Host;

    /// <param name="runs">Kept runs by file name, written into the runs folder before the list is opened.</param>
    public Watcher(int language, params (string Name, string Text)[] runs)
    {
        // Created even when no runs are given, which is how the empty list is tested.
        Directory.CreateDirectory(KeptRuns.Folder(Data));
        foreach (var (name, text) in runs) File.WriteAllText(Path.Combine(KeptRuns.Folder(Data), name), text);
        // Must come before the host is built: managers left in statics by an earlier test would
        // otherwise meet the new scenes.
        Singletons.ResetAll();
        Launch.Current = new Launch();
        var log = new Log();
        // Preferences are filled before any scene loads, so the list already opens in the chosen
        // language, and are flushed so that a later snapshot by Files starts from what is on disk.
        var prefs = new PreferenceStore(Data, log);
        prefs.SetInt("isFirst", 1);
        prefs.SetInt("langKey", language);
        prefs.Flush();
        Host = new HeadlessHost(1, prefs, log);
        // The scenes are all registered, not just the list, because the tests move on to the
        // viewer and the stage select by name.
        GameScenes.RegisterAll(Host.Engine);
        Host.Load(RunsScene.Name);
    }

    public Engine Engine => Host.Engine;
    /// <summary>
    /// Both lookups run again at each access, because a scene change replaces these objects: after
    /// coming back to the list, read List anew instead of keeping the old reference.
    /// </summary>
    public RunList List => Engine.FindObjectOfType<RunList>()!;
    public ReplayViewer Viewer => Engine.FindObjectOfType<ReplayViewer>()!;

    /// <summary>
    /// Turns a path into a tap point. The first part is searched for in the scene and the others
    /// child by child, so "bar/controls/pause" finds bar, then controls under it, then pause under
    /// that. A part that is missing throws with its name, which points at a renamed widget.
    /// </summary>
    public Vector2 At(string path)
    {
        var parts = path.Split('/');
        var t = (Engine.Find(parts[0]) ?? throw new InvalidOperationException($"no '{parts[0]}' in the scene")).Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p) ?? throw new InvalidOperationException($"no '{p}' under {t.GameObject.Name}");
        return new Vector2(t.Position.X, t.Position.Y);
    }

    public void Press(string path) => Host.Tap(At(path));

    /// <summary>
    /// The tick belongs to the press: the key has been through one frame when this returns, so
    /// callers can assert at once.
    /// </summary>
    public void Key(Key k)
    {
        Host.Input.Press(k);
        Host.Tick();
    }

    /// <summary>Opens row <paramref name="row"/> of the list and waits for it to play or be refused.</summary>
    public ReplayViewer Watch(int row)
    {
        Press($"row{row}/watch");
        // Gives the scene change asked for by the button a frame to happen before the active scene
        // is checked.
        Host.Tick();
        Assert.Equal(ViewerScene.Name, Engine.Scenes.ActiveScene);
        // The file is read on a worker, which takes what time it takes: the wait is on the reading, then on the frame that takes it up.
        Assert.True(Viewer.watch!.Settled.Wait(TimeSpan.FromSeconds(30)), "the run was not read");
        Host.Tick();
        // Either outcome is accepted here, so the same helper serves the tests of refused
        // recordings; the caller checks which one it got.
        Assert.True(Viewer.Playing != null || Viewer.Refused != null, "the run neither played nor was refused");
        return Viewer;
    }

    /// <summary>Every file of the data folder with what it holds.</summary>
    public Dictionary<string, string> Files() =>
        Directory.GetFiles(Data, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Data, f), File.ReadAllText);

    /// <summary>
    /// The host is closed before its data folder is deleted, and the statics are cleared so that
    /// the next test starts without this one's managers.
    /// </summary>
    public void Dispose()
    {
        Host.Close();
        Singletons.ResetAll();
        Directory.Delete(Data, recursive: true);
    }
}

/// <summary>
/// Watching a kept run from the front end, in the real scenes on the headless host: the run plays
/// in its own engine at 1, 2 or 4 steps a frame, holds while paused, plays again to the same end,
/// and leaving comes back to the list with the player's data and managers as they were; a
/// recording that cannot be played says why in the player's language and plays nothing.
/// </summary>
public class ViewerTests(KeptRun kept) : IClassFixture<KeptRun>
{
    /// <summary>
    /// The list takes a row's score from the last number of the name, here 0, and not from the
    /// recording inside; the paging test shows this by giving seven names the same text.
    /// </summary>
    const string KeptName = "Main-20270102-101500-000-0.replay";

    /// <summary>
    /// Opens the short run and hands over the watcher while it plays; the caller owns it and must
    /// dispose it.
    /// </summary>
    Watcher Playing(int language = TextManager.English)
    {
        var w = new Watcher(language, (KeptName, kept.Text));
        var viewer = w.Watch(0);
        Assert.NotNull(viewer.Playing);
        return w;
    }

    /// <summary>
    /// Compares differences over ten frames, since the run has already advanced while the speeds
    /// were being chosen. At speed 4 that is 40 steps.
    /// </summary>
    [Theory]
    [InlineData("key", 1)]
    [InlineData("key", 2)]
    [InlineData("key", 4)]
    [InlineData("button", 1)]
    [InlineData("button", 2)]
    [InlineData("button", 4)]
    public void Each_speed_steps_the_run_that_many_times_a_frame(string how, int speed)
    {
        using var w = Playing();
        var viewer = w.Viewer;
        // From another speed first, so the choice is seen to change it.
        int from = speed == 4 ? 2 : 4;
        Choose(w, how, from);
        Choose(w, how, speed);
        Assert.Equal(speed, viewer.Speed);
        var run = viewer.Playing!;
        int before = run.Played;
        double time = run.Engine.Time.RealNow;
        w.Host.Run(10);
        Assert.Equal(10 * speed, run.Played - before);
        // The run's clock follows its steps and not the host's frames: at speed 4, ten frames move
        // it 40 / 60, about 0.667 s, where the host itself moves 10 / 60.
        Assert.Equal(10 * speed / 60.0, run.Engine.Time.RealNow - time, 9);
        // The run has an engine of its own with its own count of exceptions, so the host's count
        // alone would not show a failure inside the run.
        Assert.Equal(0, run.Engine.ExceptionCount);
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    /// <summary>
    /// The key switch treats whatever is not 1 or 2 as 4, so a new speed needs an arm here as well
    /// as a button named after it.
    /// </summary>
    static void Choose(Watcher w, string how, int speed)
    {
        if (how == "key") w.Key(speed switch { 1 => Key.D1, 2 => Key.D2, _ => Key.D4 });
        else w.Press($"bar/controls/speed{speed}");
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void Pause_holds_the_run_and_a_second_press_goes_on(string how)
    {
        using var w = Playing();
        var viewer = w.Viewer;
        var run = viewer.Playing!;
        // The same input both pauses and resumes, so one helper serves both halves of the test.
        void Toggle() { if (how == "key") w.Key(Key.P); else w.Press("bar/controls/pause"); }

        Toggle();
        Assert.True(viewer.Paused);
        // Taken after the pause has shown, because the frames before it still step the run.
        int held = run.Played;
        double time = run.Engine.Time.RealNow;
        w.Host.Run(30);
        Assert.Equal(held, run.Played);
        // Compared without a tolerance: a held run's clock does not creep at all during the thirty
        // frames.
        Assert.Equal(time, run.Engine.Time.RealNow);
        Assert.Contains(WatchTexts.Paused.Eng, w.Engine.Find("standing")!.GetComponent<Text>()!.Value);

        Toggle();
        Assert.False(viewer.Paused);
        w.Host.Run(5);
        Assert.True(run.Played > held);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void Restart_plays_the_same_run_again_to_the_end_it_was_kept_with(string how)
    {
        using var w = Playing();
        var viewer = w.Viewer;
        w.Key(Key.D4);
        var first = viewer.Playing!;
        Assert.True(w.Host.RunUntil(() => first.Finished, KeptRun.Frames / 4 + 10));
        var end = first.Standing;
        // Ties the replay to its recording: the standing reached by stepping equals the one the
        // file claims.
        Assert.Equal(kept.Run.Claimed, end);
        Assert.Contains(WatchTexts.Finished.Eng, w.Engine.Find("standing")!.GetComponent<Text>()!.Value);

        if (how == "key") w.Key(Key.R); else w.Press("bar/controls/fromStart");
        // The viewer object stays through a restart and only its Playing is replaced, so it has to
        // be read again here.
        var second = viewer.Playing!;
        Assert.NotSame(first, second);
        Assert.NotSame(first.Engine, second.Engine);
        // The front end's engine holds the run being played as its Underlay; after a restart that
        // must be the new run's engine and no longer the first one's.
        Assert.Same(second.Engine, w.Engine.Underlay);
        // The first run's objects have all ended.
        Assert.Equal(0, first.Engine.LiveObjectCount);
        // At 4 steps a frame this allows two frames, 8 steps, since the restart. A run that had
        // merely gone on would stand near 1200.
        Assert.True(second.Played <= 4 * 2);
        // The bound also needs the restart to keep the chosen speed: 1200 steps fit into 310
        // frames at 4 a frame, but would take 600 at 2.
        Assert.True(w.Host.RunUntil(() => second.Finished, KeptRun.Frames / 4 + 10));
        Assert.Equal(end, second.Standing);
        Assert.Equal(0, first.Engine.ExceptionCount + second.Engine.ExceptionCount);
    }

    [Fact]
    public void A_lost_run_ends_on_the_banner_with_the_score_its_record_holds()
    {
        using var w = new Watcher(TextManager.English, (KeptName, kept.LostText));
        var viewer = w.Watch(0);
        var run = viewer.Playing!;
        w.Key(Key.D4);
        Assert.True(w.Host.RunUntil(() => run.Finished, KeptRun.LostFrames / 4 + 10));
        var end = run.Standing!.Value;
        Assert.True(end.GameOver);
        // Within reads from the run's engine, whose preferences are not the player's. The default
        // of -1 stands for no record, so it cannot pass for a score.
        int record = run.Within(e => e.Prefs.GetInt("highScoreKey1", -1));
        // The panel adds its bonuses to the score of the play: the banner ends on what the record holds.
        Assert.True(record > end.Score, $"the record {record} holds the bonuses over {end.Score}");
        // The banner must begin with the record and not with end.Score, which lacks the bonuses.
        Assert.StartsWith($"Score {record} · {WatchTexts.Finished.Eng}", w.Engine.Find("standing")!.GetComponent<Text>()!.Value);
        // The record was the watched run's own, in its own memory: the player's has none.
        Assert.Equal(-1, w.Engine.Prefs.GetInt("highScoreKey1", -1));
        Assert.Equal(0, run.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("leave button")]
    public void Leaving_comes_back_to_the_list_with_the_players_data_and_managers_as_they_were(string how)
    {
        using var w = new Watcher(TextManager.Korean, (KeptName, kept.Text));
        // Managers are captured before the viewer opens and compared by reference afterwards, so a
        // manager that was replaced by an equal one would still fail.
        var services = GooglePlayManager.instance;
        var text = TextManager.instance;
        Assert.NotNull(services);
        // Two snapshots are needed: the files show what reached the disk, the JSON line what is
        // held in memory and may not have been written yet.
        var files = w.Files();
        string prefs = w.Engine.Prefs.ToJsonLine();

        var viewer = w.Watch(0);
        var run = viewer.Playing!;
        w.Key(Key.D4);
        w.Host.Run(120);
        // 120 frames at 4 steps are 480, which leaves 80 steps of slack and still proves the run
        // was well under way before leaving.
        Assert.True(run.Played > 400);
        // While it plays, the game's managers are the game's, and the run's are its own.
        Assert.Same(services, GooglePlayManager.instance);
        Assert.Same(text, TextManager.instance);
        Assert.Same(w.Engine, GooglePlayManager.instance!.Engine);
        Assert.True(run.Standing!.Value.Score > 0, "the bot's run scores on its way");
        // The run is scoring, yet the front end's static is empty: the score manager lives only on
        // the run's side.
        Assert.Null(ScoreMgr.instance);

        if (how == "Escape") w.Key(Key.Escape); else w.Press("bar/leave");
        w.Host.Tick();
        Assert.Equal(RunsScene.Name, w.Engine.Scenes.ActiveScene);
        Assert.Null(w.Engine.Underlay);
        Assert.Equal(0, run.Engine.LiveObjectCount);
        Assert.Same(services, GooglePlayManager.instance);
        Assert.Equal(prefs, w.Engine.Prefs.ToJsonLine());
        // Flushed before comparing, so that a change still waiting in memory would reach the files
        // and be seen.
        w.Engine.Prefs.Flush();
        Assert.Equal(files, w.Files());
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    /// <summary>The header of a kept run, up to its frames.</summary>
    string Header => string.Concat(kept.Text.Split('\n').TakeWhile(l => l.StartsWith('#') || l.StartsWith("dashguard-replay", StringComparison.Ordinal)).Select(l => l + "\n"));
    /// <summary>
    /// Skips exactly the lines that Header takes, so Header followed by FramesOf(n) is the
    /// recording cut after n lines past its header. Take gives fewer when the recording is shorter,
    /// without an error.
    /// </summary>
    string FramesOf(int n) => string.Concat(kept.Text.Split('\n').SkipWhile(l => l.StartsWith('#') || l.StartsWith("dashguard-replay", StringComparison.Ordinal)).Take(n).Select(l => l + "\n"));

    /// <summary>
    /// Crosses four kinds of bad recording with three languages, twelve cases in all.
    /// </summary>
    public static TheoryData<string, int> Refusals()
    {
        var data = new TheoryData<string, int>();
        foreach (var what in new[] { "other rules", "not a recording", "no frames", "unknown scene" })
            foreach (int language in new[] { TextManager.Korean, TextManager.English, TextManager.Japanese })
                data.Add(what, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_recording_that_cannot_be_played_says_why_in_the_players_language_and_plays_nothing(string what, int language)
    {
        // Each case pairs an altered recording with the reason expected and a piece of the detail
        // line. Two keep a real header with one line changed, so that line alone is the cause; the
        // last arm serves "unknown scene".
        var (text, reason, detail) = what switch
        {
            "other rules" => (Header.Replace($"# rules {RulesVersion.Current}\n", "# rules 1\n") + FramesOf(300), WatchTexts.OtherRules, "1"),
            "not a recording" => ("a shopping list\n", WatchTexts.Unreadable, "is not a dashguard replay"),
            "no frames" => (Header, WatchTexts.Empty, ""),
            _ => (Header.Replace("# scene Main\n", "# scene Nowhere\n") + FramesOf(300), WatchTexts.NoScene, "Nowhere"),
        };
        Assert.NotEqual(kept.Text, text);
        using var w = new Watcher(language, (KeptName, text));
        var viewer = w.Watch(0);
        w.Host.Tick();

        Assert.Null(viewer.Playing);
        Assert.Null(w.Engine.Underlay);
        Assert.Equal(reason, viewer.Refused!.Reason);
        // Reason and headline are looked up by language, while the detail carries the value from
        // the file, such as "1" for the rules or "Nowhere" for the scene.
        Assert.Equal(reason.For(language), viewer.reason!.Value);
        Assert.Equal(WatchTexts.Refused.For(language), viewer.headline!.Value);
        Assert.Contains(detail, viewer.detail!.Value);
        Assert.False(viewer.controls!.ActiveSelf);
        // Nothing to play, and still a way back.
        w.Key(Key.D4);
        // The controls are hidden, but keys still arrive; a speed key must not start anything.
        Assert.Null(viewer.Playing);
        w.Press("bar/leave");
        w.Host.Tick();
        Assert.Equal(RunsScene.Name, w.Engine.Scenes.ActiveScene);
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    /// <summary>
    /// Waits on a worker's task on the test's own thread: the game's managers are the thread's own,
    /// so the test never moves to another thread, as an awaited continuation could.
    /// </summary>
    static void Settle(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the worker did not finish");

    /// <summary>A fetch of a run from the server, answered when the test says.</summary>
    sealed class Fetch
    {
        /// <summary>
        /// Continuations are made to run elsewhere, because the test completes this on its own
        /// thread and the code waiting for the answer would otherwise be able to run inside
        /// SetResult.
        /// </summary>
        public readonly TaskCompletionSource<Dashguard.Game.Online.CallResult<byte[]>> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public IProgress<double>? Progress;
        public readonly TaskCompletionSource Asked = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Progress is stored before Asked is set, so a test that has waited for Asked can use
        /// Progress without a null check. A second call would throw at SetResult, which holds each
        /// Fetch to one request.
        /// </summary>
        public Task<Dashguard.Game.Online.CallResult<byte[]>> Run(IProgress<double> progress)
        {
            Progress = progress;
            Asked.SetResult();
            return Answer.Task;
        }
    }

    [Theory]
    [InlineData("delivered")]
    [InlineData("failed")]
    public void A_run_on_its_way_shows_how_much_has_come_then_plays_or_says_why_not(string end)
    {
        using var w = new Watcher(TextManager.English);
        var fetch = new Fetch();
        var watch = Watch.Fetched("Rival", RunsScene.Name, fetch.Run);
        // The viewer is loaded directly here instead of from a row, so what it should watch is
        // handed over through this static, and that must happen before the scene loads.
        Watch.Next = watch;
        w.Engine.Scenes.Load(ViewerScene.Name);
        w.Host.Run(2);
        var viewer = w.Viewer;
        Assert.Equal(WatchTexts.Fetching.Eng, viewer.headline!.Value);
        Assert.Equal("", viewer.reason!.Value);

        // The fetch is started on a worker; until it has been asked, there is no Progress to
        // report to.
        Settle(fetch.Asked.Task);
        fetch.Progress!.Report(0.25);
        w.Host.Tick();
        // One report feeds both displays: 0.25 reads as "25%" and sets the bar to 0.25.
        Assert.Equal("25%", viewer.reason.Value);
        Assert.Equal(0.25f, viewer.progress!.Value, 3);
        Assert.Null(viewer.Playing);

        if (end == "delivered")
        {
            fetch.Answer.SetResult(Dashguard.Game.Online.CallResult<byte[]>.Of(Encoding.UTF8.GetBytes(kept.Text)));
            // Settled ends when the worker is done, but the viewer takes the result up in a frame,
            // hence the ticks that follow.
            Settle(watch.Settled);
            w.Host.Run(2);
            Assert.NotNull(viewer.Playing);
            Assert.Equal("Rival", viewer.who!.Value);
            Assert.False(viewer.message!.ActiveSelf);
        }
        else
        {
            fetch.Answer.SetResult(Dashguard.Game.Online.CallResult<byte[]>.Failed(Dashguard.Game.Online.CallFailure.Unreachable, "the server did not answer within 10 s"));
            Settle(watch.Settled);
            w.Host.Run(2);
            Assert.Null(viewer.Playing);
            // The reason is the viewer's own translated text; the message of the failed call
            // appears unchanged as the detail.
            Assert.Equal(WatchTexts.FetchFailed.Eng, viewer.reason.Value);
            Assert.Equal("the server did not answer within 10 s", viewer.detail!.Value);
        }
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    [Fact]
    public void The_list_shows_the_kept_runs_latest_first_a_page_at_a_time_and_says_when_there_are_none()
    {
        // Listed oldest first, so the expected order is the reverse. The flag marks the highest
        // score of a stage: of Main's 500, 300, 100 and 200 only the 500 is best, and the other
        // stages have one run each.
        var runs = new[]
        {
            ("Main-20270101-090000-000-500.replay", "Main", true),
            ("Main-20270101-100000-000-300.replay", "Main", false),
            ("Main2_H-20270101-110000-000-40.replay", "Main2_H", true),
            ("Main-20270101-120000-000-100.replay", "Main", false),
            ("Main4_EZ-20270101-130000-000-7.replay", "Main4_EZ", true),
            ("Main-20270101-140000-000-200.replay", "Main", false),
            ("Main3-20270101-150000-000-60.replay", "Main3", true),
        };
        // The files all hold the same recording, so the differences between rows come from their
        // names. The text file must not turn up as a run.
        using var w = new Watcher(TextManager.English, [.. runs.Select(r => (r.Item1, kept.Text)), ("notes.txt", "the player's own file")]);
        var list = w.List;
        w.Host.Tick();
        Assert.Equal(runs.Reverse().Select(r => r.Item1), list.Runs.Select(r => Path.GetFileName(r.Path)));
        Assert.Equal(runs.Reverse().Select(r => r.Item3), list.Runs.Select(r => r.Best));
        // Six rows fit a page: seven runs make two pages, and the second shows one row and hides
        // row1.
        Assert.Equal(2, list.Pages);
        Assert.False(w.Engine.FindIncludingInactive("empty")!.ActiveSelf);
        Assert.Equal("Temple Field", Row(w, 1, "stage"));
        Assert.Equal("STAGE 1 · Normal", Row(w, 1, "difficulty"));
        Assert.Equal("Recent", Row(w, 1, "tag"));
        Assert.Equal("200", Row(w, 1, "score"));
        Assert.Equal("Best", Row(w, 0, "tag"));
        Assert.Equal("STAGE 3 · Normal", Row(w, 0, "difficulty"));
        Assert.Equal("1 / 2", w.Engine.Find("page")!.GetComponent<Text>()!.Value);

        w.Press("next");
        // Page counts from 0 while the label counts from 1, so page 1 reads "2 / 2".
        Assert.Equal(1, list.Page);
        Assert.Equal("500", Row(w, 0, "score"));
        Assert.False(w.Engine.FindIncludingInactive("row1")!.ActiveSelf);
        // The oldest, on the second page, plays; leaving it comes back to that page.
        Assert.NotNull(w.Watch(0).Playing);
        w.Key(Key.Escape);
        w.Host.Tick();
        Assert.Equal(RunsScene.Name, w.Engine.Scenes.ActiveScene);
        Assert.Equal(1, w.List.Page);
        Assert.Equal("500", Row(w, 0, "score"));
        Assert.Equal("2 / 2", w.Engine.Find("page")!.GetComponent<Text>()!.Value);

        // Building a second watcher resets the statics the first one relies on, so w must not be
        // used past this point.
        using var none = new Watcher(TextManager.Japanese);
        none.Host.Tick();
        Assert.Empty(none.List.Runs);
        Assert.True(none.Engine.Find("empty")!.ActiveSelf);
        Assert.Equal(WatchTexts.NoRuns.Jap, none.Engine.Find("empty")!.GetComponent<Text>()!.Value);
        Assert.False(none.Engine.FindIncludingInactive("row0")!.ActiveSelf);
    }

    /// <summary>
    /// Works for rows on show; a missing row or field ends in a null reference at this line.
    /// </summary>
    static string Row(Watcher w, int row, string field) =>
        w.Engine.Find("row" + row)!.Transform.Find(field)!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void The_stage_selects_runs_button_opens_the_list_and_back_returns()
    {
        using var w = new Watcher(TextManager.English);
        w.Engine.Scenes.Load(StageSelectScene.Name);
        // The stage select gets one second of frames before its button is tapped.
        w.Host.Run(60);
        w.Press("runs");
        w.Host.Tick();
        Assert.Equal(RunsScene.Name, w.Engine.Scenes.ActiveScene);
        w.Key(Key.Escape);
        w.Host.Tick();
        Assert.Equal(StageSelectScene.Name, w.Engine.Scenes.ActiveScene);
    }
}
