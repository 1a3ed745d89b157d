using System.Collections.Concurrent;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The bridge to the game-services provider, and the keeper of the progress flags: the three
/// stage unlocks and the first-run flag. It outlives every scene; a later copy removes itself.
/// Provider results are neither retried nor shown: the local records and flags never depend on
/// them, so a failed report costs the player nothing here.
/// </summary>
public sealed class GooglePlayManager : Behaviour
{
    public int canStage1;
    public int canStage2;
    public int canStage3;
    public string canStage1Key = "canStage1", canStage2Key = "canStage2", canStage3Key = "canStage3";
    public int isFirst;
    public string isFirstKey = "isFirst";
    [ThreadStatic] public static GooglePlayManager? instance;
    static GooglePlayManager() => Singletons.Register(() => instance, v => instance = v);

    /// <summary>The provider; the local profile client unless the scene builder gives another.</summary>
    public IGameServicesClient? client;
    /// <summary>The build's ids and links; read from the shipped settings file unless given.</summary>
    public ServicesSettings? settings;

    // A provider may complete from its own threads; completions are brought onto the main loop
    // and handled there, a frame later.
    readonly ConcurrentQueue<bool> completions = new();
    Action<bool>? done;

    /// <summary>The game's side of its server; offline (and idle) until a server is set.</summary>
    public Online.OnlineSession? online;

    /// <summary>Whether the stage run on now reported a record to a board (and so is sent to the server when it ends).</summary>
    public bool RunSetRecord { get; private set; }

    /// <summary>Provider completions handled so far (all of them ignored).</summary>
    public int CompletionsHandled { get; private set; }

    protected override void Awake()
    {
        if (!Singletons.Persist(ref instance, this)) return;
        // Before any save of this run: records and unlocks are merged with what is on disk.
        SaveRules.Apply(Engine.Prefs);

        settings ??= ServicesSettings.Load(Log);
        client ??= Launch.Current.Services?.Invoke(Engine, settings) ?? new LocalGameServicesClient(Engine, settings);
        client.Activate(debugLogging: true, Log);
        LogIn();
        online ??= new Online.OnlineSession(LocalGameServicesClient.DataFolderOf(Engine.Prefs), Log);
        // The command line's server and player sign in at once, making the player when the name is new.
        if (Launch.Current.Server is { } server && Launch.Current.Player is { } player
            && (online.State != Online.SignInState.SignedIn || online.Server?.Address != Online.OnlineSession.ParseAddress(server)
                || !string.Equals(online.Identity?.Name, player, StringComparison.OrdinalIgnoreCase)))
            online.SignIn(server, player);
        else if (Launch.Current.Server is { } only && Launch.Current.Player == null) online.UseServer(only);
        Scenes.SceneStarting += OnSceneStarting;
        Scenes.SceneEnding += OnSceneEnding;

        var prefs = Engine.Prefs;
        canStage1 = prefs.GetInt(canStage1Key, 0);
        canStage2 = prefs.GetInt(canStage2Key, 0);
        canStage3 = prefs.GetInt(canStage3Key, 0);
        isFirst = prefs.GetInt(isFirstKey, 0);

        // The first run starts with the choice of language, unless the command line named the scene to start in.
        if (isFirst == 0 && !Launch.Current.SceneNamed)
        {
            var nav = Engine.FindObjectOfType<LoadScene>();
            if (nav != null) nav.Language();
            else if (Scenes.Exists("Language")) Scenes.Load("Language");
        }
    }

    void OnSceneStarting(string scene)
    {
        RunSetRecord = false;
        runOver = false;
    }

    // The day's challenge is one run: leaving its stage ends it, and the character chosen before it comes back.
    void OnSceneEnding(string scene)
    {
        if (online == null || !GameScenes.IsStage(scene) || !online.PlayingDaily) return;
        online.PlayingDaily = false;
        Launch.Current.Character = characterBeforeDaily;
    }

    int? characterBeforeDaily;

    /// <summary>
    /// Starts the day's challenge of a stage scene: the day's seed and character (the character
    /// select picks it by itself); false when the day names no challenge for the scene.
    /// </summary>
    public bool StartDaily(string scene)
    {
        if (online?.Daily is not { } daily || !daily.Stages.TryGetValue(scene, out var day)) return false;
        characterBeforeDaily = Launch.Current.Character;
        Launch.Current.Character = day.Character;
        online.PlayingDaily = true;
        return Scenes.Load(scene, day.Seed);
    }

    bool runOver;

    /// <summary>The result panel has reported the run's records and awards: the run is over and may be sent.</summary>
    public void RunOver() => runOver = true;

    /// <summary>
    /// Whether the run's end was told since last asked, and the run is one the server is to have: a
    /// server is set, and the run set a record or was the server's day's challenge. The run archive
    /// asks once a frame, and makes the run's recording only then.
    /// </summary>
    public bool TakeRunToSend()
    {
        bool over = runOver;
        runOver = false;
        // The date's own challenge (no server's to be had) is played for the local record only.
        return over && online is { Server: not null, Outbox: not null } && (RunSetRecord || (online.PlayingDaily && online.DailyFromServer));
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            Scenes.SceneStarting -= OnSceneStarting;
            Scenes.SceneEnding -= OnSceneEnding;
            online?.Dispose();
        }
        Singletons.Clear(ref instance, this);
    }

    protected override void Update()
    {
        while (completions.TryDequeue(out _)) CompletionsHandled++;
        online?.Pump();
    }

    public void LogIn()
    {
        if (client != null && !client.IsSignedIn) client.SignIn(Done);
    }

    public void LogInOrLogOut()
    {
        if (client == null) return;
        if (!client.IsSignedIn) client.SignIn(Done);
        else client.SignOut();
    }

    public void LogOut() => client?.SignOut();

    public void OnShowLeaderBoard() => client?.ShowLeaderboards();

    /// <summary>
    /// Asked to watch a board entry's run. Whoever listens here shows it their own way; with no one
    /// listening the run is fetched from the server into the game's run viewer, which shows how
    /// much has come and comes back to this scene when left.
    /// </summary>
    public event Action<RunToWatch>? WatchRun;

    /// <summary>Whether a board's run can be watched now: someone listens, or there is a server to fetch it from.</summary>
    public bool CanWatch => WatchRun != null || online?.Server != null;

    /// <summary>The longest a watched run's recording may take to come.</summary>
    static readonly TimeSpan FetchLimit = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Watch this entry's run: its link, and whose it is. <paramref name="restore"/> puts back
    /// what it was opened from (the board and its page) when the viewer comes back to this scene.
    /// </summary>
    public void Watch(RunToWatch run, Action<Engine>? restore = null)
    {
        SoundManager.instance?.select();
        if (WatchRun is { } watch) { Engine.Guard("watch a run", () => watch(run)); return; }
        if (online?.Server is not { } server)
        {
            Log.Warn($"online: no server to fetch {run.Name}'s run on {run.Board} from");
            return;
        }
        var limit = new CancellationTokenSource(FetchLimit);
        var next = Runs.Watch.Fetched(run.Name, Scenes.ActiveScene, progress => server.FetchRun(run.Link, progress, limit.Token));
        next.Restore = restore;
        Runs.Watch.Next = next;
        Scenes.Load(Dashguard.Game.Scenes.ViewerScene.Name);
    }

    public void OnShowAchievement() => client?.ShowAchievements();

    public void AddScore1(int score) => Score("S1", score);
    public void AddScore2(int score) => Score("S2", score);
    public void AddScore3(int score) => Score("S3", score);
    public void AddScore4(int score) => Score("S4", score);

    public void AddCombo1(int combo) => Score("C1", combo);
    public void AddCombo2(int combo) => Score("C2", combo);
    public void AddCombo4(int combo) => Score("C4", combo);

    public void Achievement1() => Unlock("A1");
    public void Achievement2() => Unlock("A2");
    public void Achievement3() => Unlock("A3");
    public void Achievement4() => Unlock("A4");
    public void Achievement5() => Unlock("A5");
    public void Achievement6() => Unlock("A6");
    public void Achievement7() => Unlock("A7");
    public void Achievement8() => Unlock("A8");
    public void Achievement9() => Unlock("A9");

    public void CanStage1()
    {
        if (canStage1 == 1) return;
        canStage1 = 1;
        Engine.Prefs.SetInt(canStage1Key, 1);
    }

    public void CanStage2()
    {
        if (canStage2 == 1) return;
        canStage2 = 1;
        Engine.Prefs.SetInt(canStage2Key, 1);
    }

    public void CanStage3()
    {
        if (canStage3 == 1) return;
        canStage3 = 1;
        Engine.Prefs.SetInt(canStage3Key, 1);
    }

    public void ToTitle() => Scenes.Load("Title");

    public void ToSetting() => Scenes.Load("Setting");

    void Score(string slot, long value)
    {
        RunSetRecord = true;
        if (client != null && settings != null) client.ReportScore(settings.BoardId(slot), value, Done);
    }

    void Unlock(string slot)
    {
        if (client != null && settings != null) client.ReportProgress(settings.AchievementId(slot), 100.0, Done);
    }

    Action<bool> Done => done ??= completions.Enqueue;

    /// <summary>
    /// The manager for a scene builder. Without a client it uses the local profile in the data
    /// folder; without settings it reads the shipped settings file.
    /// </summary>
    public static GameObject Create(IGameServicesClient? client = null, ServicesSettings? settings = null) =>
        new GameObject("GooglePlayManager").With(new GooglePlayManager { client = client, settings = settings });
}
