/*
 * Shows the day's challenge for one stage at a time and starts it or opens its board. Open builds
 * the panel through Create, asks the session for the day's challenge and sets the stage; the
 * buttons then call Step, Play, Board and Close. Those methods change no labels themselves: Update
 * reads the stage and the session again each frame and refreshes the view, so an answer that
 * arrives late appears without any callback. Of joins the stage table to the challenge by the
 * stage's normal scene name, and both Play and Update rely on it.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Online;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The day's challenge, from the stage select: for the stage chosen (the one in view to begin with)
/// the guardian everyone plays it with, the time left in the day and whose challenge it is (the
/// server's, raced on the day's board, or offline the date's own, for this computer's record
/// only). Play starts that stage on normal with the day's seed and guardian; Board opens the day's
/// board of the stage when signed in.
/// </summary>
public sealed class DailyPanel : Behaviour
{
    public Text? stageLine, heroName, timeLeft, source, locked;
    public Image? portrait;
    public Button? play, board;
    /// <summary>Index into the stage table.</summary>
    public int stage;

    static OnlineSession? Session => GooglePlayManager.instance?.online;

    /// <summary>
    /// The character number the portrait was last drawn for, so that Update rebuilds the emoji
    /// sprite only when the number changes.
    /// </summary>
    int shownHero = -1;

    public static DailyPanel? Current(Engine engine)
    {
        // A panel already being destroyed counts as closed, so Open can build a new one instead of
        // handing back one that is about to vanish.
        var p = engine.FindObjectOfType<DailyPanel>();
        return p != null && !p.GameObject.IsDestroying ? p : null;
    }

    public static DailyPanel Open(Engine engine, int stage)
    {
        // A panel already open is returned as it is: it keeps the stage it shows, and the stage
        // argument is ignored.
        if (Current(engine) is { } open) return open;
        Session?.RequestDaily();
        var root = engine.Register(Create());
        var panel = root.GetComponent<DailyPanel>()!;
        panel.stage = Math.Clamp(stage, 0, StageTable.Stages.Count - 1);
        return panel;
    }

    /// <summary>The day's seed and guardian of a stage (its normal scene), as last heard; null with no challenge known.</summary>
    public static (string Scene, ulong Seed, int Character)? Of(int stage)
    {
        var daily = Session?.Daily;
        if (daily == null || stage < 0 || stage >= StageTable.Stages.Count) return null;
        // Row 1 is the stage's normal scene, and its name is the key into the day's stages; a
        // scene missing there gives null, just like an unknown challenge.
        var normal = StageTable.Stages[stage].Rows[1].Scene;
        return daily.Stages.TryGetValue(normal, out var d) ? (normal, d.Seed, d.Character) : null;
    }

    public void Close()
    {
        SoundManager.instance?.select();
        if (HasOwner && GameObject.IsLive) Destroy(GameObject);
    }

    public void Step(int direction)
    {
        SoundManager.instance?.select();
        int n = StageTable.Stages.Count;
        // Adding n before the remainder keeps a step back from going negative: with 5 stages, -1
        // from stage 0 gives (0 - 1 + 5) % 5 = 4, and +1 from stage 4 gives 0.
        stage = (stage + direction + n) % n;
    }

    /// <summary>
    /// The stage select decides what is unlocked; where there is none, only the first stage counts
    /// as open.
    /// </summary>
    bool Open() => Engine.FindObjectOfType<ScrollScript>()?.IsOpen(stage) ?? stage == 0;

    public void Play()
    {
        // The same two conditions that make the button interactable in Update are tested again
        // here; failing either plays the locked sound and leaves the panel up.
        if (Of(stage) is not { } day || !Open()) { SoundManager.instance?.Locked(); return; }
        var scroll = Engine.FindObjectOfType<ScrollScript>();
        // Checked before the panel is destroyed, so with nothing to start the stage the panel
        // stays.
        if (scroll == null) return;
        if (HasOwner && GameObject.IsLive) Destroy(GameObject);
        scroll.PlayDaily(stage);
    }

    public void Board()
    {
        SoundManager.instance?.select();
        var gpm = GooglePlayManager.instance;
        // Only the local client can feed the leaderboard screen; with another client, or none, the
        // press just clicks and the panel stays open.
        if (gpm?.client is not LocalGameServicesClient local) return;
        if (HasOwner && GameObject.IsLive) Destroy(GameObject);
        var root = Engine.Register(LeaderboardScreen.Create(local));
        // The day's board of this stage comes after the seven.
        root.GetComponent<WorldBoards>()?.StartOn(ServicesSettings.BoardSlots.Count + stage);
    }

    protected override void Update()
    {
        var online = Session;
        var day = Of(stage);
        var s = StageTable.Stages[stage];
        bool open = Open();
        if (day is { } d)
        {
            // The clamp keeps a character number outside the cast from indexing past the table: a
            // negative one shows the first hero, one too large the last.
            var hero = Cast.Heroes[Math.Clamp(d.Character, 0, Cast.Heroes.Length - 1)];
            Set(stageLine, WorldTexts.Fill(WorldTexts.DailyWith, hero.Name, s.Number));
            Set(heroName, hero.Name);
            if (portrait != null && shownHero != d.Character) { portrait.Sprite = Sprite.Emoji(hero.Emoji); portrait.Color = hero.Tint; shownHero = d.Character; }
        }
        // With no challenge known the day is taken to end at the next UTC midnight.
        var left = (online?.Daily?.EndsUtc ?? DateTime.UtcNow.Date.AddDays(1)) - DateTime.UtcNow;
        Set(timeLeft, WorldTexts.Fill(WorldTexts.DailyLeft, WorldTexts.HoursMinutes(left)));
        bool fromServer = online?.DailyFromServer == true;
        Set(source, (fromServer ? WorldTexts.DailyServer : WorldTexts.DailyOffline).Now);
        if (source != null) source.Color = fromServer ? ServicesOverlay.Ink : ServicesOverlay.Gold;
        locked?.GameObject.SetActive(!open);
        if (play != null) { play.Interactable = open && day != null; ServicesOverlay.ShowPressable(play); }
        // A null session compares unequal to SignedIn, so the button is hidden then too.
        board?.GameObject.SetActive(fromServer && online?.State == SignInState.SignedIn);
    }

    static void Set(Text? t, string value) { if (t != null) t.Value = value; }


    public static GameObject Create()
    {
        // Made before the frame because the frame's close button needs its Close method; the
        // labels and buttons are assigned to it as they are built.
        var panel = new DailyPanel();
        var root = ServicesOverlay.Frame("DailyPanel", WorldTexts.Daily.Now, panel.Close);
        root.AddComponent(panel);
        var t = root.Transform;
        ServicesOverlay.TextButton(t, "previousStage", "◀", new Vector2(-600, 262), new Vector2(90, 60), () => panel.Step(-1));
        ServicesOverlay.TextButton(t, "nextStage", "▶", new Vector2(600, 262), new Vector2(90, 60), () => panel.Step(1));
        panel.stageLine = ServicesOverlay.Label(t, "stageLine", "", new Vector2(0, 262), new Vector2(1000, 56), 38, TextAlign.Center, ServicesOverlay.Gold, bold: true);
        ServicesOverlay.Box(t, "halo", Sprite.Shape("circle"), new Vector2(0, 120), new Vector2(190, 190), new Color(1, 1, 1, 0.08f));
        panel.portrait = ServicesOverlay.Box(t, "portrait", Sprite.Emoji(Cast.Heroes[0].Emoji), new Vector2(0, 120), new Vector2(150, 150), Color.White);
        panel.heroName = ServicesOverlay.Label(t, "heroName", "", new Vector2(0, 2), new Vector2(600, 44), 32, TextAlign.Center, ServicesOverlay.Ink, bold: true);
        panel.timeLeft = ServicesOverlay.Label(t, "timeLeft", "", new Vector2(0, -56), new Vector2(800, 44), 30, TextAlign.Center, ServicesOverlay.Ink);
        panel.source = ServicesOverlay.Label(t, "source", "", new Vector2(0, -110), new Vector2(1400, 40), 26, TextAlign.Center, ServicesOverlay.Ink);
        panel.locked = ServicesOverlay.Label(t, "locked", WorldTexts.DailyLocked.Now, new Vector2(0, -160), new Vector2(1000, 40), 26, TextAlign.Center, Color.Hex("#ff9a8a"));
        panel.play = ServicesOverlay.TextButton(t, "playDaily", WorldTexts.DailyPlay.Now, new Vector2(-180, -250), new Vector2(320, 84), panel.Play).GetComponent<Button>();
        panel.board = ServicesOverlay.TextButton(t, "dailyBoard", ServicesTexts.LeaderboardsTitle.Now, new Vector2(180, -250), new Vector2(320, 84), panel.Board).GetComponent<Button>();
        return root;
    }
}
