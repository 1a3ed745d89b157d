using System.Globalization;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Runs;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// Plays a recorded run in the game window: the run in an engine of its own (see
/// <see cref="Playback"/>), shown beneath this scene's bar, which says who played it and the score
/// as it plays and holds pause, 1x, 2x, 4x, restart and leave. Each frame of this scene steps the
/// run 0 (paused), 1, 2 or 4 times. The keys: P pauses, 1, 2 and 4 pick the speed, R plays it
/// again from its start, Escape leaves. A recording still on its way shows how much has come; one
/// that cannot be played says why in the player's language and plays nothing.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    public Watch? watch;
    public Text? who, standing;
    /// <summary>Pause, the speeds and restart: shown only while a run plays.</summary>
    public GameObject? controls;
    /// <summary>What is shown while there is no run to play: its backdrop, a headline, the reason and its detail, the progress.</summary>
    public GameObject? message;
    public Text? headline, reason, detail;
    public Slider? progress;
    public Image? pauseIcon;
    public Image?[] speedFaces = new Image?[3];
    public Color speedOn = Color.Hex("#c8502a"), speedOff = Color.Hex("#3a3566");

    static readonly Sprite PlayIcon = Sprite.Emoji("25b6"), PauseIcon = Sprite.Emoji("23f8");

    Playback? playback;
    Watch.Refusal? refusal;
    bool paused, left;
    int speed = 1;

    /// <summary>The run being played, once it plays.</summary>
    public Playback? Playing => playback;
    /// <summary>Why the run is not played, once that is known.</summary>
    public Watch.Refusal? Refused => refusal;
    public bool Paused => paused;
    /// <summary>Steps of the run a frame while it is not paused: 1, 2 or 4.</summary>
    public int Speed => speed;

    protected override void Awake()
    {
        // The run asked for is taken, so a later visit does not show it again by mistake.
        watch ??= Watch.Next;
        Watch.Next = null;
    }

    protected override void Update()
    {
        if (Input.KeyDown(Key.Escape)) { Leave(); return; }
        if (playback == null && refusal == null) Poll();
        if (playback != null)
        {
            if (Input.KeyDown(Key.P)) TogglePause();
            if (Input.KeyDown(Key.D1)) SetSpeed(1);
            if (Input.KeyDown(Key.D2)) SetSpeed(2);
            if (Input.KeyDown(Key.D4)) SetSpeed(4);
            if (Input.KeyDown(Key.R)) Restart();
            if (!paused) playback.Advance(speed);
        }
        Show();
    }

    void Poll()
    {
        if (watch == null) { refusal = new Watch.Refusal(WatchTexts.NothingToWatch); return; }
        switch (watch.Now(out var ready, out var refused, out _))
        {
            case Watch.State.Refused: refusal = refused; break;
            case Watch.State.Ready when !Scenes.Exists(ready!.Scene): refusal = new Watch.Refusal(WatchTexts.NoScene, ready.Scene); break;
            case Watch.State.Ready: Begin(ready); break;
        }
    }

    void Begin(ReplayFile r)
    {
        var log = new Log();
        // What goes wrong in the watched run is the game's to hear about, marked as the watched run's.
        log.AddSink((level, line) => { if (level >= LogLevel.Warning) Log.Write(level, "watched run: " + line); });
        try
        {
            playback = new Playback(r, log, fallbackData: Engine.Prefs.ToJsonLine());
            Engine.Underlay = playback.Engine;
        }
        catch (Exception ex)
        {
            Log.Error($"watch: the run could not be started: {ex.Message}");
            playback = null;
            refusal = new Watch.Refusal(WatchTexts.Unreadable, ex.Message);
        }
    }

    public void TogglePause()
    {
        if (playback == null) return;
        SoundManager.instance?.select();
        paused = !paused;
    }

    public void SetSpeed(int stepsAFrame)
    {
        if (playback == null || Array.IndexOf(Speeds, stepsAFrame) < 0) return;
        SoundManager.instance?.select();
        speed = stepsAFrame;
        paused = false;
    }

    /// <summary>Plays the run again from its first frame, in a new engine: the same recording gives the same run.</summary>
    public void Restart()
    {
        if (playback == null || watch == null) return;
        SoundManager.instance?.select();
        End();
        paused = false;
        Poll();
    }

    public void Leave()
    {
        if (left) return;
        left = true;
        SoundManager.instance?.select();
        if (watch?.ReturnScene is not { } back || !Scenes.Exists(back)) { Scenes.Quit(); return; }
        Scenes.Load(back);
        if (watch.Restore is not { } restore) return;
        // The place it was opened from is put back once the scene is built again, before its objects start.
        var engine = Engine;
        var scenes = Scenes;
        void Built(string scene)
        {
            scenes.SceneBuilt -= Built;
            if (scene == back) engine.Guard("put back where a watched run was opened", () => restore(engine));
        }
        scenes.SceneBuilt += Built;
    }

    void End()
    {
        if (playback == null) return;
        if (Engine.Underlay == playback.Engine) Engine.Underlay = null;
        playback.Dispose();
        playback = null;
    }

    protected override void OnDestroy() => End();

    void Show()
    {
        bool playing = playback != null;
        controls?.SetActive(playing);
        message?.SetActive(!playing);
        if (who != null) who.Value = Fit(watch?.Name ?? WatchTexts.You.Now(), who.GameObject.GetComponent<RectTransform>() is { } box ? box.Size.X / (who.FontSize * Engine.Presentation.UiScale) : 16);
        if (playing)
        {
            var p = playback!;
            int score = p.Standing is { } now ? (now.GameOver ? FinalScore(p) ?? now.Score : now.Score) : 0;
            string state = p.Finished ? WatchTexts.Finished.Now() : paused ? WatchTexts.Paused.Now() : Clock(p.Played) + " / " + Clock(p.Length);
            if (standing != null) standing.Value = WatchTexts.Score.Now() + score.ToString(CultureInfo.InvariantCulture) + " · " + state;
            if (pauseIcon != null) pauseIcon.Sprite = paused ? PlayIcon : PauseIcon;
            for (int i = 0; i < speedFaces.Length; i++)
                if (speedFaces[i] is { } face) face.Color = Speeds[i] == speed ? speedOn : speedOff;
            return;
        }
        if (standing != null) standing.Value = "";
        if (refusal != null)
        {
            if (headline != null) headline.Value = WatchTexts.Refused.Now();
            if (reason != null) reason.Value = refusal.Reason.Now();
            if (detail != null)
                detail.Value = refusal.Rules is int rules
                    ? string.Format(CultureInfo.InvariantCulture, WatchTexts.RulesVersions.Now(), rules, RulesVersion.Current)
                    : refusal.Detail ?? "";
            progress?.GameObject.SetActive(false);
            return;
        }
        // Still on its way.
        double? fraction = null;
        watch?.Now(out _, out _, out fraction);
        if (headline != null) headline.Value = WatchTexts.Fetching.Now();
        if (reason != null) reason.Value = fraction is double f ? ((int)Math.Floor(f * 100)).ToString(CultureInfo.InvariantCulture) + "%" : "";
        if (detail != null) detail.Value = "";
        if (progress != null)
        {
            progress.GameObject.SetActive(true);
            progress.Value = (float)(fraction ?? 0);
        }
    }

    /// <summary>
    /// A name cut to about <paramref name="ems"/> widths of the letter M, ending in an ellipsis when
    /// cut: a long file's name or player's name stays on the bar. Wide letters (Hangul, kana, kanji)
    /// count a whole width, the rest a little over half.
    /// </summary>
    public static string Fit(string name, float ems)
    {
        float used = 0;
        for (int i = 0; i < name.Length; i++)
        {
            used += Width(name[i]);
            if (used > ems) return string.Concat(name.AsSpan(0, Math.Max(0, i - 1)), "…");
        }
        return name;
    }

    static float Width(char c) => c >= '\u1100' ? 1f : 0.62f;

    /// <summary>
    /// Once the run's result panel has counted, the score it ends with, bonuses and all, as the
    /// record holds it (the race's record is its time: its score stays as it played).
    /// </summary>
    static int? FinalScore(Playback p) =>
        // A run sent from the server ends as its panel has counted, before the veil has shown the panel: it is found hidden too.
        StageTable.IsRace(p.Scene) ? null : p.Within(e => e.FindIncludingInactive("ScorePanel")?.GetComponent<ScorePanel>()?.Total);

    /// <summary>Frames of play as minutes and seconds.</summary>
    static string Clock(int frames)
    {
        int seconds = frames / 60;
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
