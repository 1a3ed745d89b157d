/*
 * Drives the built stage select without a window, through taps, drags and ticks, then reads what
 * the scene shows, plays and loads. The StageSelect fixture stores the preferences, registers a
 * marker scene for each destination, loads the scene and keeps its ScrollScript, whose fields the
 * tests read and sometimes set. Input reaches the script only as frames run, so each helper that
 * moves the pointer or the view also ticks the host. The test class resets the shared singletons
 * before a fixture is built, because sounds, fade panel and unlocks are reached through static
 * instances.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Frontend;

/// <summary>
/// The stage select as built: a host with the real "Stage" scene and small stand-ins for the
/// scenes it leads to, so a load can be seen.
/// </summary>
sealed class StageSelect
{
    /// <summary>
    /// The title and twelve game scenes, one for each of four stages on three difficulties. The
    /// suffix carries the difficulty, _EZ for easy and _H for hard, while normal has none.
    /// </summary>
    public static readonly string[] Targets =
    {
        "Title", "Main_EZ", "Main", "Main_H", "Main2_EZ", "Main2", "Main2_H", "Main3_EZ", "Main3", "Main3_H", "Main4_EZ", "Main4", "Main4_H",
    };

    /// <summary>The middle of the card strip, where drags start.</summary>
    public static readonly Vector2 StripPoint = StageSelectScene.StripCentre;

    public readonly HeadlessHost Host;
    public readonly ScrollScript Script;
    /// <summary>Every one-shot clip played, in order.</summary>
    public readonly List<AudioClip> Sounds = new();

    /// <summary>
    /// Preferences go in before the load so that the scene starts from them. The callback runs
    /// after the defaults, so a test can override either one as well as add records and unlock
    /// flags.
    /// </summary>
    public StageSelect(Action<PreferenceStore>? prefs = null, int language = TextManager.English)
    {
        Host = new HeadlessHost();
        var e = Host.Engine;
        e.Prefs.SetInt("isFirst", 1);
        e.Prefs.SetInt("langKey", language);
        prefs?.Invoke(e.Prefs);
        e.Scenes.Register(StageSelectScene.Name, StageSelectScene.Build);
        // Each destination holds the persistent objects and a marker, so arriving there changes
        // the active scene without building a real stage.
        foreach (var name in Targets)
            e.Scenes.Register(name, s => { Persistent.Add(s); s.Add("marker"); });
        // Hooked up before the load, so the list may already hold clips when a test begins. Tests
        // that check a sound clear the list just before the press they measure.
        e.Audio.OneShotStarted = (_, clip, _) => Sounds.Add(clip);
        Host.Load(StageSelectScene.Name);
        Script = e.FindObjectOfType<ScrollScript>()!;
    }

    public Engine Engine => Host.Engine;
    public float Value => Script.scrollbar!.Value;

    public GameObject Widget(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the scene");

    /// <summary>
    /// Taps where the widget stands, so the press takes the same route through input as a player's
    /// and the widget has to be reachable there. An unknown name throws from Widget.
    /// </summary>
    public void Press(string widget)
    {
        var p = Widget(widget).Transform.Position;
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Puts the view at rest on a stage, as if it had glided there.</summary>
    public void Park(int stage)
    {
        // Value, target and index have to agree: with only the scrollbar moved, the script would
        // still hold the old stage as its target. The tick then lets whatever follows the stage in
        // view catch up.
        Script.scrollbar!.Value = Script.pos[stage];
        Script.targetPos = Script.pos[stage];
        Script.targetIndex = stage;
        Host.Tick();
    }

    /// <summary>Presses on the strip and moves the pointer by <paramref name="step"/> pixels a frame, without releasing.</summary>
    public void Drag(float step, int steps)
    {
        var at = StripPoint;
        // The first frame has the pointer down but still, so movement is measured from a known
        // point. The whole distance is step times steps, for example -25 over 3 frames is 75
        // pixels to the left. Lift has to follow before the script picks a stage.
        Host.Input.Click(at);
        Host.Tick();
        for (int i = 0; i < steps; i++)
        {
            at.X += step;
            Host.Input.MoveTo(at);
            Host.Tick();
        }
    }

    public void Lift()
    {
        Host.Input.Release();
        Host.Tick();
    }
}

public class StageSelectTests
{
    /// <summary>
    /// The test framework makes a new instance of this class for each case, so this runs before
    /// every one and no singleton carries over from the case before.
    /// </summary>
    public StageSelectTests() => Singletons.ResetAll();

    /// <summary>
    /// The four stages sit at 0, 1/3, 2/3 and 1, so the borders between them are near 0.167, 0.5
    /// and 0.833. The values lie just to either side: 0.49 gives stage index 1 and 0.51 gives 2.
    /// The index set beforehand is wrong in each row, so SetPos has to write it to pass.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, 0)]
    [InlineData(0.1f, 3, 0)]
    [InlineData(0.17f, 0, 1)]
    [InlineData(0.49f, 0, 1)]
    [InlineData(0.51f, 0, 2)]
    [InlineData(0.8f, 0, 2)]
    [InlineData(0.84f, 0, 3)]
    [InlineData(1f, 0, 3)]
    public void SetPos_snaps_to_the_nearest_stage(float value, int before, int stage)
    {
        var v = new StageSelect();
        v.Script.scrollbar!.Value = value;
        v.Script.targetIndex = before;
        Assert.Equal(v.Script.pos[stage], v.Script.SetPos());
        Assert.Equal(stage, v.Script.targetIndex);
    }

    /// <summary>
    /// A value exactly between two stages belongs to neither, as both comparisons are strict. The
    /// index set beforehand is neither neighbour, so a change to one of them would show.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    public void SetPos_on_a_half_way_point_gives_0_and_keeps_the_stage(int lower, int before)
    {
        var v = new StageSelect();
        var s = v.Script;
        // Built from the script's own position and spacing so that it meets the border exactly.
        // For lower 1 that is 1/3 plus 1/6, or 0.5; a rounded literal could fall to one side.
        float halfway = s.pos[lower] + s.distance * 0.5f;
        s.scrollbar!.Value = halfway;
        s.targetIndex = before;
        Assert.Equal(0f, s.SetPos());
        Assert.Equal(before, s.targetIndex);
    }

    /// <summary>
    /// The drags cover 72 or 75 pixels, far short of the 540 that make half a stage, so distance
    /// alone would bring each one back. Only the speed of the pointer can change the stage, and the
    /// end stages have to hold against a flick outwards.
    /// </summary>
    [Theory]
    // start stage, pixels a frame, frames, stage in view afterwards
    [InlineData(0, -25, 3, 1)]   // a flick to the left: the next stage
    [InlineData(0, 25, 3, 0)]    // a flick to the right on stage 1: nothing before it
    [InlineData(0, -12, 6, 0)]   // as far, but slower than a flick: back to where it was
    [InlineData(0, -18, 4, 0)]   // exactly 18 is not yet a flick
    [InlineData(1, 25, 3, 0)]
    [InlineData(1, -25, 3, 2)]
    [InlineData(3, 25, 3, 2)]
    [InlineData(3, -25, 3, 3)]   // a flick to the left on stage 4: nothing after it
    [InlineData(3, 12, 6, 3)]
    public void A_flick_steps_one_stage_when_there_is_one(int start, float step, int frames, int expected)
    {
        var v = new StageSelect();
        v.Park(start);
        v.Drag(step, frames);
        Assert.True(v.Script.isDrag);
        v.Lift();
        Assert.False(v.Script.isDrag);
        // The target is settled in the frame of the release, before the glide has had time to
        // reach it.
        Assert.Equal(expected, v.Script.targetIndex);
        Assert.Equal(v.Script.pos[expected], v.Script.targetPos, 5);

        // 120 frames are enough for the glide to come to rest. After that exactly one of the stage
        // objects in t is active, the one in view.
        v.Host.Run(120);
        Assert.Equal(v.Script.pos[expected], v.Value, 3);
        for (int i = 0; i < ScrollScript.SIZE; i++) Assert.Equal(i == expected, v.Script.t[i]!.ActiveSelf);
    }

    /// <summary>
    /// Half-way points lie at 540 and 1620 pixels. So 1100 pixels is nearest to stage 2, while 1700
    /// is past the second border and lands on stage 3, index 2.
    /// </summary>
    [Theory]
    // 10 pixels a frame is never a flick; a stage is 1080 pixels away
    [InlineData(50, 0)]    // 500 px: short of half-way, glides back
    [InlineData(60, 1)]    // 600 px: past half-way to stage 2
    [InlineData(110, 1)]
    [InlineData(170, 2)]
    public void A_slow_drag_lands_on_the_stage_nearest_where_it_ends(int frames, int expected)
    {
        var v = new StageSelect();
        v.Drag(-10, frames);
        // The cards follow the finger while it is down.
        float dragged = 10 * frames;
        // The scrollbar runs from 0 to 1 over three card spacings, so 500 pixels of 3240 gives
        // about 0.154.
        Assert.Equal(dragged / (3 * StageSelectScene.CardSpacing), v.Value, 4);
        var t0 = v.Script.t[0]!.ActiveSelf;
        v.Host.Tick();
        // The second card rests one spacing to the right of the centre and moves left by the
        // dragged distance. The idle tick before this shows that a finger held still neither moves
        // the cards nor switches the first stage object.
        Assert.Equal(StageSelectScene.StripCentre.X + StageSelectScene.CardSpacing - dragged, v.Widget("card2").Transform.Position.X, 1);
        Assert.Equal(t0, v.Script.t[0]!.ActiveSelf);
        v.Lift();
        Assert.Equal(expected, v.Script.targetIndex);
        v.Host.Run(120);
        Assert.Equal(v.Script.pos[expected], v.Value, 3);
        Assert.Equal(StageSelectScene.StripCentre.X, v.Widget("card" + (expected + 1)).Transform.Position.X, 0);
    }

    /// <summary>
    /// Each value is different, so reading the wrong key shows as a wrong number. The third stage
    /// keeps a time instead of a score, and its hard time is left out on purpose to reach the 9999
    /// default.
    /// </summary>
    static void Records(PreferenceStore p)
    {
        p.SetInt("highScoreKey1", 11);
        p.SetInt("highScoreKey1_H", 12);
        p.SetInt("highScoreKey2", 21);
        p.SetInt("highScoreKey2_H", 22);
        p.SetInt("fastTimeKeyN", 31);
        p.SetInt("highScoreKey3", 41);
        p.SetInt("highScoreKey3_H", 1234567);
    }

    /// <summary>
    /// Stages count from 0 here, so index 2 is the third stage. Easy shows E-Z whether or not
    /// anything is stored.
    /// </summary>
    [Theory]
    [InlineData("EZ", 0, true, "E-Z")]
    [InlineData("EZ", 1, true, "E-Z")]
    [InlineData("EZ", 2, true, "E-Z")]
    [InlineData("EZ", 3, true, "E-Z")]
    [InlineData("EZ", 2, false, "E-Z")]
    [InlineData("normal", 0, true, "11")]
    [InlineData("normal", 1, true, "21")]
    [InlineData("normal", 2, true, "31")]
    [InlineData("normal", 3, true, "41")]
    [InlineData("hard", 0, true, "12")]
    [InlineData("hard", 1, true, "22")]
    [InlineData("hard", 2, true, "9999")]     // no hard time stored
    [InlineData("hard", 3, true, "1234567")]  // plain digits, no grouping
    [InlineData("normal", 0, false, "0")]
    [InlineData("normal", 2, false, "9999")]
    [InlineData("hard", 3, false, "0")]       // only stage 3 turns a 0 into 9999
    public void The_record_line_shows_the_stored_best_of_the_stage_and_difficulty(string button, int stage, bool stored, string expected)
    {
        var v = new StageSelect(stored ? Records : null);
        // Leaves the starting difficulty first, so the normal rows test a real switch back and not
        // just the state the scene opens in.
        v.Press("hard");
        v.Press(button);
        v.Park(stage);
        Assert.Equal(expected, v.Script.bestScoreText!.Value);
    }

    [Fact]
    public void The_record_line_follows_a_record_stored_while_it_is_shown()
    {
        var v = new StageSelect(Records);
        Assert.Equal("11", v.Script.bestScoreText!.Value);
        // Nothing is pressed and the view doesn't move, so the new text can only come from the
        // script reading the preference again on the next frame.
        v.Engine.Prefs.SetInt("highScoreKey1", 12345);
        v.Host.Tick();
        Assert.Equal("12345", v.Script.bestScoreText.Value);
    }

    /// <summary>
    /// Difficulty is 0 for easy, 1 for normal and 2 for hard. The chosen button is fully opaque and
    /// the other two are at half alpha.
    /// </summary>
    [Theory]
    [InlineData("normal", 1, false, 1f, 0.5f, 0.5f)]
    [InlineData("hard", 2, true, 0.5f, 1f, 0.5f)]
    [InlineData("EZ", 0, true, 0.5f, 0.5f, 1f)]
    public void A_difficulty_button_marks_itself_and_shows_the_notice_off_normal(string button, int difficulty, bool notice, float normalAlpha, float hardAlpha, float ezAlpha)
    {
        var v = new StageSelect();
        Assert.Equal(1, v.Script.difficulty);
        Assert.False(v.Script.context!.ActiveSelf);
        // Moves to another difficulty first so that the measured press changes something. Its
        // sound is cleared, which leaves exactly one select sound to find.
        v.Press(button == "normal" ? "hard" : "normal");
        v.Sounds.Clear();
        v.Press(button);
        Assert.Equal(difficulty, v.Script.difficulty);
        Assert.Equal(notice, v.Script.context.ActiveSelf);
        Assert.Equal(normalAlpha, v.Script.normal!.GameObject.GetComponent<Image>()!.Color.a);
        Assert.Equal(hardAlpha, v.Script.hard!.GameObject.GetComponent<Image>()!.Color.a);
        Assert.Equal(ezAlpha, v.Script.EZ!.GameObject.GetComponent<Image>()!.Color.a);
        Assert.Equal(new[] { SoundManager.instance!.selectSound! }, v.Sounds);
    }

    /// <summary>
    /// Turns the name in the test data into the live clip. Call it after the fixture is built,
    /// since the clips belong to the SoundManager instance. Any name not listed, "Locked" included,
    /// gives the locked sound, so a misspelt name would not fail here.
    /// </summary>
    static AudioClip? Clip(string name)
    {
        var m = SoundManager.instance!;
        return name switch
        {
            "tsuzumiM" => m.tsuzumiM,
            "Grass" => m.GrassSound,
            "steam" => m.steamSound,
            "Stage4On" => m.stage4OnSound,
            _ => m.LockedSound,
        };
    }

    /// <summary>
    /// Flag n opens stage n + 1, and the first stage needs none. The row with "001" opens the
    /// fourth stage while the second and third stay locked, so each stage looks only at its own
    /// flag.
    /// </summary>
    [Theory]
    // stage, unlock flags (stage 1, 2, 3 bosses), difficulty button, the sound, the scene (null: stays), what a locked start says
    [InlineData(0, "000", "EZ", "tsuzumiM", "Main_EZ", null)]
    [InlineData(0, "000", "normal", "tsuzumiM", "Main", null)]
    [InlineData(0, "000", "hard", "tsuzumiM", "Main_H", null)]
    [InlineData(1, "000", "normal", "Locked", null, "[Kill Dunmarr for unlock]")]
    [InlineData(1, "100", "hard", "Grass", "Main2_H", null)]
    [InlineData(2, "100", "normal", "Locked", null, "[Kill Skeln for unlock]")]
    [InlineData(2, "110", "EZ", "steam", "Main3_EZ", null)]
    [InlineData(3, "110", "normal", "Locked", null, "[Kill Morvain for unlock]")]
    [InlineData(3, "001", "normal", "Stage4On", "Main4", null)]
    public void Start_plays_the_stages_sound_fades_and_loads_it_a_second_later(int stage, string flags, string button, string sound, string? scene, string? why)
    {
        var v = new StageSelect(p =>
        {
            for (int i = 0; i < 3; i++) p.SetInt("canStage" + (i + 1), flags[i] - '0');
        });
        v.Press(button);
        v.Park(stage);
        // A locked stage's start looks it: its face greyed.
        var start = v.Widget("start").GetComponent<LockedStart>()!;
        Assert.Equal(why != null, v.Widget("start").GetComponent<Image>()!.Color == LockedStart.Dimmed);
        v.Sounds.Clear();
        v.Press("start");
        double pressed = v.Engine.Time.Now;
        Assert.Equal(new[] { Clip(sound)! }, v.Sounds);
        // Only a start that will load something begins the fade; a locked one leaves the screen as
        // it is.
        Assert.Equal(scene != null, FadePanel.instance!.isFade);
        // And says why when pressed.
        v.Host.Tick();
        Assert.Equal(why != null, start.NoticeShown);
        if (why != null) Assert.Equal(why, v.Widget("lockedNotice").GetComponentInChildren<Text>()!.Value);

        // The difficulty counts as it was when the start was pressed.
        v.Press(button == "hard" ? "normal" : "hard");
        // Runs to 0.9 seconds after the press, when the scene must not have changed yet. The
        // twelve frames that follow carry it past the full second, when an open stage has loaded
        // and a locked one is still here.
        v.Host.RunUntil(() => v.Engine.Time.Now >= pressed + 0.9, 200);
        Assert.Equal(StageSelectScene.Name, v.Engine.Scenes.ActiveScene);
        v.Host.Run(12);
        Assert.Equal(scene ?? StageSelectScene.Name, v.Engine.Scenes.ActiveScene);
        if (scene == null) Assert.False(FadePanel.instance!.isFade);
        Assert.Equal(0, v.Host.ExceptionCount);
    }

    [Theory]
    // language, what pressing the locked stage 2's start says
    [InlineData(TextManager.Korean, "[Dunmarr 처치 시 잠금 해제]")]
    [InlineData(TextManager.Japanese, "[Dunmarr処置時にロック解除]")]
    public void A_locked_start_says_why_in_the_players_language_for_a_moment(int language, string why)
    {
        var v = new StageSelect(language: language);
        // Hard brings up the records notice, which is needed below to see that the locked notice
        // hides it and later gives it back.
        v.Press("hard");
        v.Park(1);
        v.Press("start");
        v.Host.Tick();
        var start = v.Widget("start").GetComponent<LockedStart>()!;
        Assert.True(start.NoticeShown);
        Assert.Equal(why, v.Widget("lockedNotice").GetComponentInChildren<Text>()!.Value);
        // It takes the records notice's place, which comes back after it.
        Assert.False(v.Script.context!.ActiveSelf);
        // Uses the component's own duration plus a small margin, so changing how long the notice
        // stays doesn't break the test.
        v.Host.RunSeconds(start.showSeconds + 0.1);
        Assert.False(start.NoticeShown);
        Assert.True(v.Script.context!.ActiveSelf);

        // Another stage coming into view takes the notice away at once; stage 1 is bright again.
        v.Press("start");
        v.Host.Tick();
        Assert.True(start.NoticeShown);
        // Park runs a single frame, far less than the notice's time, so the change of stage is
        // what ends it.
        v.Park(0);
        Assert.False(start.NoticeShown);
        Assert.Equal(Color.White, v.Widget("start").GetComponent<Image>()!.Color);
        Assert.Equal(StageSelectScene.Name, v.Engine.Scenes.ActiveScene);
    }

    /// <summary>
    /// Pins the delay more tightly than the start test, which only brackets it. It may not be under
    /// one second, and the upper bound leaves two and a half frames for the load to be applied.
    /// </summary>
    [Fact]
    public void Starting_stage_1_on_easy_loads_Main_EZ_after_one_second()
    {
        var v = new StageSelect();
        v.Press("EZ");
        v.Press("start");
        double pressed = v.Engine.Time.Now;
        v.Host.RunUntil(() => v.Engine.Scenes.ActiveScene != StageSelectScene.Name, 200);
        Assert.Equal("Main_EZ", v.Engine.Scenes.ActiveScene);
        Assert.InRange(v.Engine.Time.Now - pressed, 1.0, 1.0 + 2.5 / 60);
    }

    /// <summary>
    /// The locked digits are the flags inverted: "100" opens the second stage and gives "011".
    /// Locked stages show the unlock condition in place of their name. Texts are compared exactly,
    /// including the trailing space in the English name of the fourth stage.
    /// </summary>
    [Theory]
    // unlock flags, language, stages 2..4 locked?, their texts
    [InlineData("000", 0, "111", "[Kill Dunmarr for unlock]", "[Kill Skeln for unlock]", "[Kill Morvain for unlock]")]
    [InlineData("111", 0, "000", "Tessaro Mountain", "Orvane", "Marrowin Redlight District ")]
    [InlineData("100", 1, "011", "Tessaro 산", "[Skeln 처치 시 잠금 해제]", "[Morvain 처치 시 잠금 해제]")]
    [InlineData("011", 1, "100", "[Dunmarr 처치 시 잠금 해제]", "Orvane", "Marrowin 유곽")]
    [InlineData("010", 2, "101", "[Dunmarr処置時にロック解除]", "Orvane", "[Morvain処置時にロック解除]")]
    [InlineData("101", 2, "010", "Tessaro山", "[Skeln処置時にロック解除]", "Marrowin遊郭")]
    // Another language code leaves the texts as placed; the panels still follow the flags.
    [InlineData("111", 7, "000", "[Dunmarr 처치 시 잠금 해제]", "[Skeln 처치 시 잠금 해제]", "[Morvain 처치 시 잠금 해제]")]
    public void Lock_panels_and_names_follow_the_unlocks_and_the_language(string flags, int language, string locked, string text2, string text3, string text4)
    {
        var v = new StageSelect(p =>
        {
            for (int i = 0; i < 3; i++) p.SetInt("canStage" + (i + 1), flags[i] - '0');
        }, language);
        v.Host.Tick();
        var s = v.Script;
        Assert.Equal(locked[0] == '1', s.stage2panel!.ActiveSelf);
        Assert.Equal(locked[1] == '1', s.stage3panel!.ActiveSelf);
        Assert.Equal(locked[2] == '1', s.stage4panel!.ActiveSelf);
        Assert.Equal(text2, s.stage2Text!.Value);
        Assert.Equal(text3, s.stage3Text!.Value);
        Assert.Equal(text4, s.stage4Text!.Value);
    }

    [Fact]
    public void An_unlock_during_the_visit_opens_the_stage_at_once()
    {
        var v = new StageSelect();
        Assert.True(v.Script.stage2panel!.ActiveSelf);
        // Unlocks through the manager with the scene already open, so panel and name must both
        // follow on the next frame without a reload.
        GooglePlayManager.instance!.CanStage1();
        v.Host.Tick();
        Assert.False(v.Script.stage2panel.ActiveSelf);
        Assert.Equal("Tessaro Mountain", v.Script.stage2Text!.Value);
    }
}
