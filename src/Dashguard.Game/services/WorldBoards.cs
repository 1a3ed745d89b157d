using System.Globalization;
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Online;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The leaderboard screen while signed in to a server: one board at a time (the seven, then the
/// day's challenge of each stage), its top ten a page at a time, the entries around the player,
/// the player's rank and share, and a loading line while the server is asked. Each entry with a
/// run offers to watch it when a viewer listens. A server that cannot be reached gives way to this
/// computer's records, with a note that says so.
/// </summary>
public sealed class WorldBoards : Behaviour
{
    public const int PageSize = 10, AroundCount = 3;
    const float RowHeight = 44, TopFirstY = 196, LeftX = -360, RightX = 400, LeftWidth = 720, RightWidth = 640;

    public Text? boardName, status, standing;
    public Image? spinner;
    public Transform? topRows, aroundRows;
    public Button? previous, next;
    public LocalGameServicesClient? client;

    /// <summary>The boards in the order the arrows go: the game's seven (by slot), then the day's challenge of each stage (by its number).</summary>
    public readonly List<(string Slot, int DailyStage)> boards = [];
    public int board;
    /// <summary>The cursor of each page seen so far on this board; the first page has none.</summary>
    readonly List<string?> cursors = [null];
    int page;
    string? nextCursor;
    int asked, answered, generation;
    // What the board in view has to say once its answers are in (nobody on it, the server busy).
    ServicesTexts.Line? note;
    bool failedOver;

    static OnlineSession? Session => GooglePlayManager.instance?.online;

    /// <summary>Whether the screen is waiting on the server.</summary>
    public bool Loading => answered < asked;

    /// <summary>
    /// The server's name of the board in view. A day's board is the server's day (asked for as the
    /// screen opens), or the date's until it answers.
    /// </summary>
    public string BoardId => boards[board] is { DailyStage: > 0 } d
        ? $"daily-{(Session?.Daily?.Day ?? DateOnly.FromDateTime(DateTime.UtcNow)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}-{d.DailyStage}"
        : boards[board].Slot;
    public int Page => page;

    protected override void Start()
    {
        Session?.RequestDaily();
        foreach (var slot in ServicesSettings.BoardSlots) boards.Add((slot, 0));
        foreach (var stage in StageTable.Stages) boards.Add((stage.IsRace ? "S3" : "S" + stage.Number, stage.Number));
        if (startOn is >= 0 and var i && i < boards.Count)
        {
            board = i;
            if (startCursors is { Count: > 0 } seen && startPage < seen.Count)
            {
                cursors.Clear();
                cursors.AddRange(seen);
                page = startPage;
            }
        }
        Ask();
    }

    int? startOn;
    IReadOnlyList<string?>? startCursors;
    int startPage;

    /// <summary>Opens on this board (by its place in <see cref="boards"/>) rather than the first.</summary>
    public void StartOn(int index) => startOn = index;

    /// <summary>Opens on this board at this page, with the cursors of the pages seen before it (as the screen had them).</summary>
    void StartOn(int index, IReadOnlyList<string?> seen, int onPage)
    {
        startOn = index;
        startCursors = seen;
        startPage = onPage;
    }

    /// <summary>
    /// What opens this screen again on the board and page in view now: a run watched from it
    /// comes back to it.
    /// </summary>
    Action<Engine> Reopen()
    {
        int onBoard = board, onPage = page;
        var seen = cursors.ToArray();
        var local = client;
        return engine =>
        {
            if (local == null || ServicesOverlay.IsOpen(engine)) return;
            engine.Register(LeaderboardScreen.Create(local)).GetComponent<WorldBoards>()?.StartOn(onBoard, seen, onPage);
        };
    }

    /// <summary>The next (+1) or previous (-1) board, from its first page.</summary>
    public void Board(int step)
    {
        SoundManager.instance?.select();
        board = (board + step + boards.Count) % boards.Count;
        cursors.Clear();
        cursors.Add(null);
        page = 0;
        Ask();
    }

    /// <summary>The next (+1) or previous (-1) page of the top entries.</summary>
    public void Turn(int step)
    {
        if (Loading) return;
        if (step > 0 && nextCursor == null) return;
        if (step < 0 && page == 0) return;
        SoundManager.instance?.select();
        if (step > 0)
        {
            if (cursors.Count == page + 1) cursors.Add(nextCursor);
            page++;
        }
        else page--;
        Ask();
    }

    void Ask()
    {
        var online = Session;
        if (online?.Server is not { } server || online.Identity is not { } who) { FailOver(); return; }
        int gen = ++generation;
        string id = BoardId;
        string? cursor = cursors[page];
        asked = 3;
        answered = 0;
        note = null;
        Clear(topRows);
        Clear(aroundRows);
        if (standing != null) standing.Value = "";
        Show(boardName, Title());
        online.Call(c => server.Top(id, PageSize, cursor, c), r => { if (gen == generation) Top(r); });
        online.Call(c => server.Around(who, id, AroundCount, c), r => { if (gen == generation) Around(r, who); });
        online.Call(c => server.StandingOf(who, id, c), r => { if (gen == generation) Standing(r); });
    }

    string Title()
    {
        var (slot, daily) = boards[board];
        var name = ServicesTexts.Boards[slot].Now;
        return daily > 0 ? WorldTexts.Fill(WorldTexts.DailyBoard, name) : name;
    }

    void Top(CallResult<BoardPage> r)
    {
        answered++;
        if (!r.Ok) { Failed(r.Failure); return; }
        var p = r.Value!;
        nextCursor = p.Next;
        Rows(topRows, p.Entries, PageSize, Session?.Identity?.Name, LeftWidth);
        if (p.Entries.Count == 0 && page == 0) note = WorldTexts.Empty;
    }

    void Around(CallResult<IReadOnlyList<BoardEntry>> r, Identity who)
    {
        answered++;
        if (!r.Ok) { Failed(r.Failure); return; }
        Rows(aroundRows, r.Value!, 2 * AroundCount + 1, who.Name, RightWidth);
    }

    void Standing(CallResult<BoardStanding?> r)
    {
        answered++;
        if (!r.Ok && r.Failure != CallFailure.NotFound) { Failed(r.Failure); return; }
        if (standing == null) return;
        if (r.Value is { Total: > 0 } s)
        {
            double top = 100.0 * s.Rank / s.Total;
            string share = top < 10 ? top.ToString("0.#", CultureInfo.InvariantCulture) : Math.Ceiling(top).ToString(CultureInfo.InvariantCulture);
            standing.Value = WorldTexts.Fill(WorldTexts.YourRank, s.Rank, s.Total, share);
            standing.Color = ServicesOverlay.Gold;
        }
        else
        {
            standing.Value = WorldTexts.NotRanked.Now;
            standing.Color = ServicesOverlay.Dim;
        }
    }

    void Failed(CallFailure? failure)
    {
        // Busy, a refusal of one board or a sign-in the server no longer knows still leave the server there; anything else is no server.
        if (failure is CallFailure.Busy or CallFailure.Refused or CallFailure.SignedOut) { note = OnlineTexts.Of(failure.Value); return; }
        FailOver();
    }

    /// <summary>This computer's records in place of the server's, with the note that says why.</summary>
    void FailOver()
    {
        if (failedOver || client == null) return;
        failedOver = true;
        Destroy(GameObject);
        Engine.Register(LeaderboardScreen.Create(client, world: false, unreachable: true));
    }

    protected override void Update()
    {
        bool loading = Loading;
        ServicesOverlay.Spin(spinner, loading, Time.RealNow);
        // The answers come in any order: what a finished board has to say waits for the last of them.
        Show(status, loading ? WorldTexts.Loading.Now : note?.Now ?? "");
        if (previous != null) previous.Interactable = !loading && page > 0;
        if (next != null) next.Interactable = !loading && nextCursor != null;
        ServicesOverlay.ShowPressable(previous, 0.35f);
        ServicesOverlay.ShowPressable(next, 0.35f);
    }


    static void Show(Text? t, string value) { if (t != null) t.Value = value; }

    void Clear(Transform? rows)
    {
        if (rows == null) return;
        for (int i = rows.ChildCount - 1; i >= 0; i--) Destroy(rows.GetChild(i).GameObject);
    }

    void Rows(Transform? parent, IReadOnlyList<BoardEntry> entries, int most, string? me, float width)
    {
        if (parent == null) return;
        Clear(parent);
        var slot = boards[board].Slot;
        var gpm = GooglePlayManager.instance;
        bool canWatch = gpm?.CanWatch == true;
        for (int i = 0; i < entries.Count && i < most; i++)
        {
            var e = entries[i];
            bool mine = me != null && string.Equals(e.Name, me, StringComparison.OrdinalIgnoreCase);
            var row = new GameObject("row" + (i + 1), parent);
            row.AddComponent(new RectTransform { Size = new Vector2(width, RowHeight - 6) });
            row.Transform.LocalPosition = new Vector3(0, -i * RowHeight, 0);
            row.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = mine ? new Color(1, 0.82f, 0.4f, 0.16f) : ServicesOverlay.RowColor, RaycastTarget = false });
            var ink = mine ? ServicesOverlay.Gold : ServicesOverlay.Ink;
            float left = -width / 2;
            ServicesOverlay.Label(row.Transform, "rank", e.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(left + 45, 0), new Vector2(80, 38), 26, TextAlign.Right, ink, bold: true);
            // The value keeps its place whether or not a watch button follows it, so the columns line up.
            float valueRight = canWatch ? width / 2 - 120 : width / 2 - 14;
            float nameWidth = valueRight - 180 - (left + 100) - 12;
            ServicesOverlay.Label(row.Transform, "name", Fit(e.Name, (int)(nameWidth / 14)), new Vector2(left + 100 + nameWidth / 2, 0), new Vector2(nameWidth, 38), 26, TextAlign.Left, ink);
            ServicesOverlay.Label(row.Transform, "value", ServicesTexts.BoardValue(slot, e.Value), new Vector2(valueRight - 90, 0), new Vector2(180, 38), 26, TextAlign.Right, ink, bold: mine);
            if (canWatch && e.RunLink is { } link)
            {
                var watch = new RunToWatch(link, e.Name, e.Value, BoardId, e.Rank, e.Character);
                ServicesOverlay.TextButton(row.Transform, "watch", WorldTexts.Watch.Now, new Vector2(width / 2 - 58, 0), new Vector2(104, 34), () => gpm!.Watch(watch, Reopen()), fontSize: 22);
            }
        }
    }

    /// <summary>A name cut to about <paramref name="units"/> half-width places (a wide character takes two), with an ellipsis when cut.</summary>
    public static string Fit(string name, int units)
    {
        var e = StringInfo.GetTextElementEnumerator(name);
        int used = 0, end = 0;
        while (e.MoveNext())
        {
            var s = (string)e.Current;
            int w = s.Length > 0 && (s[0] >= 0x1100 || char.IsSurrogate(s[0])) ? 2 : 1;
            if (used + w > units) return name[..end] + "…";
            used += w;
            end = e.ElementIndex + s.Length;
        }
        return name;
    }

    /// <summary>The world layout on the leaderboard frame.</summary>
    internal static void Build(GameObject root, LocalGameServicesClient client)
    {
        var t = root.Transform;
        var w = root.AddComponent(new WorldBoards { client = client });
        ServicesOverlay.TextButton(t, "previousBoard", "◀", new Vector2(-600, 312), new Vector2(90, 60), () => w.Board(-1));
        ServicesOverlay.TextButton(t, "nextBoard", "▶", new Vector2(600, 312), new Vector2(90, 60), () => w.Board(1));
        w.boardName = ServicesOverlay.Label(t, "boardName", "", new Vector2(0, 312), new Vector2(1000, 56), 36, TextAlign.Center, ServicesOverlay.Gold, bold: true);

        ServicesOverlay.Label(t, "topTitle", WorldTexts.Top.Now, new Vector2(LeftX, 246), new Vector2(LeftWidth, 44), 30, TextAlign.Left, ServicesOverlay.Dim, bold: true);
        ServicesOverlay.Label(t, "aroundTitle", WorldTexts.AroundYou.Now, new Vector2(RightX, 246), new Vector2(RightWidth, 44), 30, TextAlign.Left, ServicesOverlay.Dim, bold: true);
        w.topRows = Column(t, "top", new Vector2(LeftX, TopFirstY));
        w.aroundRows = Column(t, "around", new Vector2(RightX, TopFirstY));
        w.standing = ServicesOverlay.Label(t, "standing", "", new Vector2(RightX, TopFirstY - (2 * AroundCount + 1) * RowHeight - 14), new Vector2(RightWidth, 44), 28, TextAlign.Left, ServicesOverlay.Gold);

        float pagingY = TopFirstY - PageSize * RowHeight - 26;
        w.previous = ServicesOverlay.TextButton(t, "previousPage", WorldTexts.Previous.Now, new Vector2(LeftX - 150, pagingY), new Vector2(240, 56), () => w.Turn(-1), fontSize: 28).GetComponent<Button>();
        w.next = ServicesOverlay.TextButton(t, "nextPage", WorldTexts.Next.Now, new Vector2(LeftX + 150, pagingY), new Vector2(240, 56), () => w.Turn(1), fontSize: 28).GetComponent<Button>();

        w.spinner = ServicesOverlay.Box(t, "spinner", Sprite.Emoji("23f3"), new Vector2(RightX - RightWidth / 2 + 22, pagingY), new Vector2(40, 40), Color.White);
        w.status = ServicesOverlay.Label(t, "status", "", new Vector2(RightX + 30, pagingY), new Vector2(RightWidth - 60, 44), 28, TextAlign.Left, ServicesOverlay.Ink);
    }

    static Transform Column(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = Vector2.Zero });
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go.Transform;
    }
}
