/*
 * Checks the train race scenes through RealStage, and the stored ghost of the best race through
 * GhostRunTests. Most train tests hold the timetable, place the character by hand and then step
 * the host, reading timings from the frame counter at 60 frames a second. A race is ended by
 * calling bossDie or Realdie after trainTime is set, and results are read some seconds later. The
 * ghost tests instead run one or two races on one preference folder, so what the first saves is
 * what the second loads.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>The train race in its real scenes: the clock and its texts, the records, the hand-over to Morvain, the beams, the hands, the filling of the train, and a whole race by the bot.</summary>
public class TrainStageTests
{
    /// <summary>
    /// Inactive objects are searched too, so a text can be read whether or not its panel is
    /// showing. A wrong name ends in a null reference, not in a failed comparison.
    /// </summary>
    static Text TextOf(RealStage st, string name) => st.Engine.FindIncludingInactive(name)!.GetComponent<Text>()!;

    /// <summary>
    /// 125 s splits into 2 times 60 plus 5, and neither part is padded with zeros. In language 1
    /// the label differs between the two places, hence the separate hud and panel columns.
    /// </summary>
    [Theory]
    [InlineData(125, 0, "Time : 2min 5sec", "Time : 2min 5sec")]
    [InlineData(59, 0, "Time : 0min 59sec", "Time : 0min 59sec")]
    [InlineData(125, 1, "Time : 2분 5초", "시간 : 2분 5초")]
    [InlineData(59, 1, "Time : 0분 59초", "시간 : 0분 59초")]
    [InlineData(125, 2, "Time : 2分 5秒", "Time : 2分 5秒")]
    [InlineData(59, 2, "Time : 0分 59秒", "Time : 0分 59秒")]
    public void The_time_reads_in_minutes_and_seconds_on_the_hud_and_on_the_race_panel(int seconds, int lang, string hud, string panel)
    {
        using var st = new RealStage("Main3");
        st.HoldTimetable();
        TextManager.instance!.isKor = lang;
        GameManager.instance!.trainTime = seconds;
        st.Host.Tick();
        Assert.Equal(hud, TextOf(st, "ScoreText").Value);
        // The line follows a change of language alone, and comes back with it.
        TextManager.instance.isKor = (lang + 1) % 3;
        st.Host.Tick();
        Assert.NotEqual(hud, TextOf(st, "ScoreText").Value);
        TextManager.instance.isKor = lang;
        st.Host.Tick();
        Assert.Equal(hud, TextOf(st, "ScoreText").Value);

        // The panel belongs to the end of the race, so it is read eight seconds after bossDie,
        // once the end sequence has had time to run.
        GameManager.instance.bossDie();
        st.Host.RunSeconds(8);
        Assert.Equal(panel, TextOf(st, "trainText").Value);
    }

    [Theory]
    // scene, stored best (none: -1), this run's time, the character alive at the end, the key, what it holds after
    [InlineData("Main3", -1, 50, true, "fastTimeKeyN", 50)]
    [InlineData("Main3", 50, 50, true, "fastTimeKeyN", 50)]
    [InlineData("Main3", 50, 49, true, "fastTimeKeyN", 49)]
    [InlineData("Main3", 60, 40, false, "fastTimeKeyN", 60)]
    [InlineData("Main3_H", -1, 70, true, "fastTimeKeyH", 70)]
    [InlineData("Main3_H", -1, 70, false, "fastTimeKeyH", 999)]
    [InlineData("Main3_EZ", -1, 30, true, "fastTimeKeyN", 999)]
    public void A_best_time_is_kept_only_when_it_is_strictly_faster_and_the_character_lived(string scene, int stored, int time, bool alive, string key, int after)
    {
        using var st = new RealStage(scene);
        st.HoldTimetable();
        // A stored value of -1 leaves the key unwritten, which the later reads report as their
        // default, 999.
        if (stored >= 0) st.Engine.Prefs.SetInt(key, stored);
        var gm = GameManager.instance!;
        gm.trainTime = time;
        if (alive) gm.bossDie();
        else st.Player.Realdie();
        st.Host.RunSeconds(8);
        Assert.True(gm.isGameOver);
        Assert.Equal(after, st.Engine.Prefs.GetInt(key, 999));
        // With no stored time, a living finish is a record except in the easy scene. With one, the
        // time must be lower: 50 against 50 is no record, 49 is, and 40 against 60 is not when the
        // character died.
        bool beaten = stored < 0 ? alive && scene != "Main3_EZ" : time < stored && alive;
        Assert.Equal(beaten, st.Engine.FindIncludingInactive("bestScore")!.ActiveSelf);
        // The table row covers only the N key for the easy scene, so the H key is checked here to
        // show that neither was written.
        if (scene == "Main3_EZ") Assert.Equal(999, st.Engine.Prefs.GetInt("fastTimeKeyH", 999));
    }

    [Fact]
    public void Passing_x_250_hands_over_to_the_head_of_the_train_once_and_the_wide_view_there_is_8()
    {
        using var st = new RealStage("Main3");
        var cam = CameraManager.instance!;
        var max = st.Engine.Find("Max")!;
        // The height is taken before the crossing, since the hand-over lifts this object by 5.7
        // and the check below compares against the old value.
        float maxY = max.Transform.Position.Y;
        // One unit short of the mark, ten ticks must bring no boss.
        st.Hold(new Vector2(249f, 1f));
        st.Host.Run(10);
        Assert.Empty(st.Engine.FindObjectsOfType<bossScript>());

        st.Hold(new Vector2(251f, 1f));
        // A single tick past 250 is enough to make the character invulnerable and take the
        // controls away, well before the boss appears.
        st.Host.Tick();
        Assert.True(st.Player.isSuper);
        Assert.False(st.Player.canTouch);
        Assert.True(st.Host.RunUntil(() => st.Engine.FindObjectsOfType<bossScript>().Count > 0, 200), "Morvain never came");
        var start = st.Engine.Find("PlayerTr")!.Transform.Position;
        Assert.InRange(st.Player.Transform.Position.X, start.X - 1, start.X + 1);
        Assert.Equal(maxY + 5.7f, max.Transform.Position.Y, 3);
        var arena = st.Engine.Find("CamBound_2")!.GetComponent<BoxCollider>()!;
        // The camera's left bound must equal the left edge of the new arena, which is its centre
        // minus half its width.
        Assert.Equal(arena.Transform.Position.X - arena.Size.X / 2, cam.minBound.X, 3);

        // Morvain's entry ends, the race goes on, and crossing 250 again brings nothing more.
        Assert.True(st.Host.RunUntil(() => st.Engine.FindObjectOfType<bossScript>()!.canMove, 60 * 20));
        Assert.False(st.Player.isSuper);
        // Going back to 249 first makes the step to 252 a real second crossing and not just a
        // longer stay beyond the mark.
        st.Hold(new Vector2(249f, 1f));
        st.Host.Tick();
        st.Hold(new Vector2(252f, 1f));
        st.Host.RunSeconds(2);
        Assert.Single(st.Engine.FindObjectsOfType<bossScript>());

        // The size starts below the target so that sizeup has to widen the view. The upper limit
        // of 8.1 leaves room for a small overshoot in the last step.
        cam.theCamera!.OrthographicSize = 6;
        cam.sizeup();
        st.Host.RunSeconds(2);
        Assert.InRange(cam.theCamera.OrthographicSize, 8f, 8.1f);
    }

    [Fact]
    public void Morvain_calls_a_row_of_spikes_every_delay_to_delay_plus_one_seconds_and_sooner_once_weak()
    {
        using var st = new RealStage("Main3");
        st.HoldTimetable();
        st.Hold(new Vector2(251f, 1f));
        // The pattern is false while no boss exists as well as while it cannot move yet, so one
        // wait covers both the arrival and the entry.
        Assert.True(st.Host.RunUntil(() => st.Engine.FindObjectOfType<bossScript>() is { canMove: true }, 60 * 20), "Morvain never came");
        var boss = st.Engine.FindObjectOfType<bossScript>()!;
        // The first mark of each of the two rows is enough to see a wave, whichever row is called.
        var marks = new[] { boss.spikes[0].bossObj!, boss.spikes2[0].bossObj! };
        Assert.All(boss.spikes.Concat(boss.spikes2), t => Assert.True(t.isBossStage));

        // Gives the gaps in seconds between the starts of successive waves, so a count of 4 yields
        // 3 gaps. A start is the tick on which a mark shows after a tick with none, so a mark that
        // stays up counts once. Starts at 3, 8 and 14 s would give 5 and 6. The search ends after
        // 3600 ticks, and the count check then fails.
        List<float> Waves(int count)
        {
            var at = new List<float>();
            bool was = false;
            for (int frames = 0; at.Count < count && frames < 60 * 60; frames++)
            {
                st.Host.Tick();
                // Invulnerability is renewed on each tick so that the spikes cannot end the game
                // while the waves are being timed.
                st.Player.isSuper = true;
                bool shown = marks[0].ActiveSelf || marks[1].ActiveSelf;
                if (shown && !was) at.Add(st.Engine.Time.Frame / 60f);
                was = shown;
            }
            Assert.Equal(count, at.Count);
            return at.Zip(at.Skip(1), (a, b) => b - a).ToList();
        }
        float d = boss.spikeDelay;
        // The slack of 0.05 s is three frames on either side.
        Assert.All(Waves(4), gap => Assert.InRange(gap, d - 0.05f, d + 1.05f));
        boss.slider!.Value = bossScript.LowMark(boss.slider.MaxValue);
        // These waves are thrown away, because the wait already running when the health dropped
        // may have been set at the old pace.
        Waves(2);
        // The factor 0.7 applies to the whole wait, random part included: a delay of 5 goes from 5
        // to 6 s down to 3.5 to 4.2 s.
        Assert.All(Waves(4), gap => Assert.InRange(gap, 0.7f * d - 0.05f, 0.7f * (d + 1) + 0.05f));
        Assert.False(GameManager.instance!.isGameOver);
    }

    [Fact]
    public void An_eye_aims_its_beam_and_only_its_core_hurts_from_0_75_s_to_1_s()
    {
        using var st = new RealStage("Main3_EZ");
        st.HoldTimetable();
        var eyeGo = st.Engine.Find("eye1")!;
        var eye = eyeGo.GetComponent<eye>()!;
        var beam = eye.attack!;
        var core = beam.GetComponent<eyeAttack>()!.attackCol!;
        var at = new Vector2(eyeGo.Transform.Position.X + 2.5f, eyeGo.Transform.Position.Y - 3f);
        st.Hold(at);
        Assert.True(st.Host.RunUntil(() => beam.ActiveSelf, 60), "the eye never looked");
        int shown = st.Engine.Time.Frame;
        // The beam points from the eye at where the character was.
        var dir = Vector3.Transform(new Vector3(0, -1, 0), beam.Transform.Rotation);
        // An unturned beam points straight down, so rotating (0, -1) gives its direction. A dot
        // product of unit vectors above 0.999 means it is within about 2.6 degrees of the line to
        // the character.
        var want = Vector2.Normalize(at - new Vector2(beam.Transform.Position.X, beam.Transform.Position.Y));
        Assert.True(Vector2.Dot(new Vector2(dir.X, dir.Y), want) > 0.999f);
        int hearts = st.Hearts;

        Assert.True(st.Host.RunUntil(() => core.ActiveSelf, 120));
        // 0.75 s is 45 frames, and the range accepts 44 to 46. The hearts are compared right
        // after, to show that the visible beam alone did no harm.
        Assert.InRange((st.Engine.Time.Frame - shown) / 60f, 0.73f, 0.78f);
        Assert.Equal(hearts, st.Hearts + 0);
        int struck = st.Engine.Time.Frame;
        Assert.True(st.Host.RunUntil(() => !core.ActiveSelf, 60));
        // The core stays on for about 15 frames, which closes the window at 1 s after the beam
        // appeared.
        Assert.InRange((st.Engine.Time.Frame - struck) / 60f, 0.23f, 0.28f);
        Assert.False(beam.ActiveSelf);
        // The character hung in the beam the whole time, yet exactly one heart is gone.
        Assert.Equal(hearts - 1, st.Hearts);

        // Still watched, the next shot comes three seconds after the first.
        Assert.True(st.Host.RunUntil(() => beam.ActiveSelf, 300));
        Assert.InRange((st.Engine.Time.Frame - shown) / 60f, 2.98f, 3.05f);
    }

    [Fact]
    public void A_hand_shoots_out_at_the_character_and_pulls_back_and_a_boss_spike_rises_only_when_called()
    {
        using var st = new RealStage("Main3");
        st.HoldTimetable();
        var hand = st.Engine.Find("hand0")!;
        var trap = hand.GetComponent<HandTrap>()!;
        float rest = hand.Transform.LocalScale.Y;
        st.Player.isSuper = true;
        st.Hold(new Vector2(hand.Transform.Position.X, -1f));
        float highest = rest;
        // The condition runs on each tick and also records the greatest stretch, since the peak is
        // already over by the time the wait ends.
        Assert.True(st.Host.RunUntil(() => { highest = MathF.Max(highest, hand.Transform.LocalScale.Y); return trap.isGo && hand.Transform.LocalScale.Y <= 0.573194f; }, 60 * 5), "the hand never pulled back");
        Assert.InRange(highest, 1.5f, 1.6f);
        // It rests for 2 s before a new thrust may start.
        st.Host.RunSeconds(1.9);
        Assert.True(trap.isGo);
        // The character is moved away before the rest runs out, so nothing is there to start a new
        // thrust. isGo still set at 1.9 s and clear at 2.1 s brackets the 2 s rest.
        st.Hold(new Vector2(hand.Transform.Position.X - 6, 3f));
        st.Host.RunSeconds(0.2);
        Assert.False(trap.isGo);

        var spike = st.Engine.Find("spike0_0")!.GetComponent<HandTrap>()!;
        var col = spike.GetComponent<Collider>()!;
        // Morvain's spikes wait at the head of the train and ignore whoever comes by.
        st.Host.RunSeconds(1);
        Assert.False(col.Enabled);
        Assert.Equal(0f, spike.Transform.LocalScale.Y);
        // The call first shows a warning mark with the collider still off. Between 0.7 and 0.8 s
        // the mark goes and the collider comes on, so the spike cannot hurt while it is only
        // announced.
        spike.bossAtk();
        st.Host.RunSeconds(0.7);
        Assert.True(spike.bossObj!.ActiveSelf);
        Assert.False(col.Enabled);
        st.Host.RunSeconds(0.1);
        Assert.False(spike.bossObj.ActiveSelf);
        Assert.True(col.Enabled);
        highest = 0;
        // The collider going off marks the end of the rise and fall, and the peak is gathered on
        // the way as for the hand.
        Assert.True(st.Host.RunUntil(() => { highest = MathF.Max(highest, spike.Transform.LocalScale.Y); return !col.Enabled; }, 60 * 5));
        Assert.True(highest >= 2.1f);
        Assert.True(spike.Transform.LocalScale.Y <= 0);
        Assert.Null(spike.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Theory]
    [InlineData(5, 5, 5, false)]
    [InlineData(3, 8, 3, false)]
    [InlineData(8, 5, 5, true)]
    public void The_train_fills_each_group_at_distinct_spots_and_places_what_fits(int count, int spots, int placed, bool warned)
    {
        using var st = new RealStage("Main3");
        st.HoldTimetable();
        // Spots lie 3 apart from x 1000 at height 40, and that height is what later tells these
        // marks apart from other objects.
        var poses = Enumerable.Range(0, spots).Select(i => new Vector3(1000 + i * 3, 40, 0)).ToList();
        var mark = new Template("mark", () => new GameObject("mark"));
        // The scene may have logged warnings of its own, so only an increase over this count
        // matters.
        int warnings = st.Engine.Log.WarningCount;
        st.Engine.Instantiate(new Template("filler", () =>
        {
            var go = new GameObject("filler");
            go.AddComponent(new TrainManager { mons = new() { new() { monster = mark, count = count, poses = poses } } });
            return go;
        }));
        st.Host.Run(3);
        var at = st.Engine.Objects.Where(o => o.Name == "mark" && o.Transform.Position.Y == 40).Select(o => o.Transform.Position).ToList();
        // The manager with a single group is the one built here, which separates it from the
        // train's own. Asking for 8 at 5 spots must place 5 and log a warning.
        Assert.Equal(placed, st.Engine.FindObjectsOfType<TrainManager>().Single(t => t.mons.Count == 1).Placed);
        Assert.Equal(placed, at.Count);
        Assert.Equal(placed, at.Distinct().Count());
        Assert.All(at, p => Assert.Contains(p, poses));
        Assert.Equal(warned, st.Engine.Log.WarningCount > warnings);
    }

    [Fact]
    public void The_train_sways_and_jiggles_within_its_bounds_the_key_B_does_nothing_and_the_landscape_stops_with_the_game()
    {
        using var st = new RealStage("Main3");
        st.HoldTimetable();
        var car = st.Engine.Find("car3")!;
        var sway = car.GetComponent<TrainShake>()!;
        var wheel = st.Engine.Find("car3wheel")!.GetComponent<TrainTire>()!;
        var hills = st.Engine.Find("hills")!.GetComponent<SpriteRenderer>()!;
        float most = 0, late = 0, left = float.MaxValue, right = float.MinValue;
        // Four seconds are watched, with the key pressed after one. The late maximum covers only
        // the last second, so it proves that the sway outlived the key press.
        for (int i = 0; i < 240; i++)
        {
            if (i == 60) st.Host.Input.Press(Key.B);
            st.Host.Tick();
            float angle = TrainShake.AngleBetween(car.Transform.Rotation, Quaternion.Identity);
            most = MathF.Max(most, angle);
            if (i >= 180) late = MathF.Max(late, angle);
            left = MathF.Min(left, wheel.Transform.Position.X);
            right = MathF.Max(right, wheel.Transform.Position.X);
        }
        // Still swaying after the key, never past its offset; the wheel runs its one-unit span.
        Assert.InRange(most, 0.05f, sway.shakeOffset.Z + 0.01f);
        Assert.True(late > 0.02f, $"the car stopped swaying ({late} degrees)");
        // The wheel may overstep its one-unit span by one step of its speed at each end, which is
        // why twice the speed is allowed.
        Assert.InRange(right - left, 0.95f, 1.0f + 2 * wheel.speed);
        Assert.True(left >= wheel.min.X - wheel.speed && right <= wheel.max.X + wheel.speed);

        // The offset must have moved before the pause, or an unchanged value afterwards would
        // prove nothing.
        float scrolled = hills.TextureOffset.X;
        Assert.NotEqual(0f, scrolled);
        GameManager.instance!.pause();
        st.Host.Run(30);
        Assert.Equal(scrolled, hills.TextureOffset.X, 5);
    }

    [Fact]
    public void The_bot_races_the_easy_train_to_the_end_and_beats_Morvain()
    {
        var bot = new AutoPlayer(0);
        using var st = new RealStage("Main3_EZ", 0, seed: 3, input: bot);
        var gm = GameManager.instance!;
        // The race may take up to four simulated minutes; the further eight seconds let the
        // results be filled in before they are read.
        Assert.True(st.Host.RunUntil(() => gm.isGameOver, 60 * 240), "the race never ended");
        st.Host.RunSeconds(8);
        Assert.Equal(0, st.Host.ExceptionCount);
        Assert.NotNull(Player.instance);
        Assert.Equal(1, st.Engine.Prefs.GetInt("canStage3", 0));
        Assert.Equal(1, gm.bossCount);
        Assert.InRange(gm.trainTime, 20, 200);
        // The language is not set in this test, so the Korean sign for minutes shows that the
        // panel was written in the starting language.
        Assert.Contains("분", TextOf(st, "trainText").Value);
    }
}

/// <summary>The ghost of the best race: kept by the race that sets the record, raced against by the next, set aside when damaged.</summary>
public class GhostRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random part gives each test a folder of
    /// its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "dashguard-ghost-" + Guid.NewGuid().ToString("n"));

    public void Dispose()
    {
        // A folder that was never created raises an IOException too, and cleaning up must not fail
        // a test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call opens a new store on the same folder, so a second race sees only what the first
    /// put on disk.
    /// </summary>
    RealStage Race() => new("Main3", prefs: new PreferenceStore(dir, new Log()));

    /// <summary>
    /// This name hides the File class of System.IO inside the test, which is why the calls below
    /// spell out the namespace.
    /// </summary>
    string File => Path.Combine(dir, "ghost-Main3.json");

    [Fact]
    public void The_record_race_keeps_its_path_and_the_next_race_draws_it_unless_turned_off()
    {
        using (var st = Race())
        {
            st.HoldTimetable();
            // Six stops of a quarter second, at x 0 to 10, give 1.5 s of path, for which 5 to 12
            // points are accepted below.
            for (int i = 0; i < 6; i++)
            {
                st.Hold(new Vector2(i * 2f, 1f));
                st.Host.RunSeconds(0.25);
            }
            // The time is set by hand just before the finish, so the record is 40 however short
            // the run was.
            GameManager.instance!.trainTime = 40;
            GameManager.instance.bossDie();
            st.Host.RunSeconds(6);
        }
        var kept = GhostRun.Parse(System.IO.File.ReadAllText(File))!;
        Assert.Equal(40, kept.Time);
        Assert.InRange(kept.Points.Count, 5, 12);

        using (var st = Race())
        {
            var run = st.Find<GhostRun>();
            Assert.Equal(40, run.Best!.Time);
            st.Host.Run(2);
            Assert.True(run.Ghost!.ActiveSelf);
            // Two ticks in, the ghost must still be near the start of the path and far from x 10,
            // where it ended.
            Assert.InRange(run.Ghost.Transform.Position.X, -7f, 1f);
            // A slower finish leaves the best race as it was, and the split says how far behind.
            st.HoldTimetable();
            GameManager.instance!.trainTime = 43;
            // The setting is changed in mid-race, and the ghost must be hidden by the next tick.
            st.Engine.Prefs.SetInt(GhostRun.SettingKey, 0);
            st.Host.Tick();
            Assert.False(run.Ghost.ActiveSelf);
            GameManager.instance.bossDie();
            st.Host.RunSeconds(6);
            // 43 against the kept 40 gives three seconds behind, even with the ghost turned off.
            Assert.Equal("+3 s", run.split!.Value);
        }
        Assert.Equal(40, GhostRun.Parse(System.IO.File.ReadAllText(File))!.Time);
    }

    [Fact]
    public void A_damaged_ghost_is_set_aside_and_the_race_goes_on_without_one()
    {
        Directory.CreateDirectory(dir);
        // The JSON breaks off inside an array, so it cannot be parsed.
        System.IO.File.WriteAllText(File, "{\"version\":1,\"path\":[[1,");
        using var st = Race();
        var run = st.Find<GhostRun>();
        st.Host.RunSeconds(2);
        Assert.Null(run.Best);
        Assert.Null(run.Ghost);
        Assert.Equal(0, st.Host.ExceptionCount);
        // The bad file must be gone under its own name and present exactly once under a corrupt
        // name, so its content is kept but not loaded again.
        Assert.False(System.IO.File.Exists(File));
        Assert.Single(Directory.GetFiles(dir, "ghost-Main3.json.corrupt-*"));
    }
}
