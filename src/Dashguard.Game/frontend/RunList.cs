using System.Globalization;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Runs;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The player's kept runs, the latest first, a page at a time: each row says the stage, the
/// difficulty, whether it is the stage's best or a recent run, the score and when it was played,
/// and its watch button opens it in the viewer, which comes back here. The list is read from the
/// runs folder beside the player's saved data when the scene starts.
/// </summary>
public sealed class RunList : Behaviour
{
    public const int PerPage = 6;

    /// <summary>One row's widgets, set by the scene builder.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Text? stage, difficulty, tag, score, when;
    }

    public Row[] rows = Array.Empty<Row>();
    /// <summary>Where the runs are read from; the runs folder beside the player's saved data when unset.</summary>
    public string? folder;
    public Text? empty, pageText;
    public GameObject? prev, next;

    List<KeptRuns.Run> runs = new();
    int page;

    /// <summary>The runs listed, the latest first.</summary>
    public IReadOnlyList<KeptRuns.Run> Runs => runs;
    public int Page => page;
    public int Pages => Math.Max(1, (runs.Count + PerPage - 1) / PerPage);

    protected override void Start()
    {
        Reload();
        page = Math.Clamp(openOn, 0, Pages - 1);
    }

    int openOn;

    /// <summary>Opens on this page rather than the first (a run watched from it comes back to it).</summary>
    public void OpenOn(int page) => openOn = page;

    /// <summary>Reads the list again, from its first page.</summary>
    public void Reload()
    {
        runs = (folder ?? KeptRuns.FolderOf(Engine.Prefs)) is { } from ? KeptRuns.List(from, Log) : new List<KeptRuns.Run>();
        page = 0;
    }

    protected override void Update()
    {
        if (Input.KeyDown(Key.Escape)) { Back(); return; }
        Show();
    }

    public void Back()
    {
        SoundManager.instance?.select();
        Scenes.Load(StageSelectScene.Name);
    }

    public void Turn(int by)
    {
        int to = Math.Clamp(page + by, 0, Pages - 1);
        if (to == page) return;
        SoundManager.instance?.select();
        page = to;
    }

    /// <summary>Opens the run in row <paramref name="row"/> of this page in the viewer; leaving it comes back here, to this page.</summary>
    public void Watch(int row)
    {
        int i = page * PerPage + row;
        if (i < 0 || i >= runs.Count) return;
        SoundManager.instance?.select();
        int on = page;
        var watch = Dashguard.Game.Runs.Watch.OfFile(runs[i].Path, name: null, returnScene: Scenes.ActiveScene);
        watch.Restore = engine => engine.FindObjectOfType<RunList>()?.OpenOn(on);
        Dashguard.Game.Runs.Watch.Next = watch;
        Scenes.Load(ViewerScene.Name);
    }

    void Show()
    {
        empty?.GameObject.SetActive(runs.Count == 0);
        for (int r = 0; r < rows.Length; r++)
        {
            int i = page * PerPage + r;
            var row = rows[r];
            row.root?.SetActive(i < runs.Count);
            if (i >= runs.Count) continue;
            var run = runs[i];
            var found = StageTable.Find(run.Scene);
            if (row.stage != null) row.stage.Value = found is { } f ? StageName(f.Stage.Number).Now() : run.Scene;
            if (row.difficulty != null)
                row.difficulty.Value = found is { } g ? FrontTexts.StageNumbers[Math.Clamp(g.Stage.Number - 1, 0, FrontTexts.StageNumbers.Length - 1)].Now() + " · " + Difficulty(g.Stage, g.Row).Now() : "";
            if (row.tag != null) row.tag.Value = run.Best ? WatchTexts.Best.Now() : WatchTexts.Recent.Now();
            if (row.score != null) row.score.Value = run.Score.ToString(CultureInfo.InvariantCulture);
            if (row.when != null) row.when.Value = run.Started.ToLocalTime().ToString("yyyy-MM-dd\nHH:mm", CultureInfo.InvariantCulture);
        }
        prev?.SetActive(Pages > 1);
        next?.SetActive(Pages > 1);
        if (pageText != null) pageText.Value = Pages > 1 ? $"{page + 1} / {Pages}" : "";
    }

    static HudTexts.Words StageName(int number) => number switch
    {
        1 => FrontTexts.Stage1Name,
        2 => FrontTexts.Stage2Name,
        3 => FrontTexts.Stage3Name,
        _ => FrontTexts.Stage4Name,
    };

    static HudTexts.Words Difficulty(StageDescription stage, StageTuning row) =>
        Array.IndexOf(stage.Rows, row) switch { 0 => FrontTexts.Easy, 1 => FrontTexts.Normal, _ => FrontTexts.Hard };
}
