/*
 * Checks the stage director: its spawning timetable and boss cycle, the pause key, the train
 * stage's clock and the end of a run. For the timetables, Stage1 builds a stage with short, round
 * times and exposes its spawners, launcher, warnings and bosses; its RunTo ticks to a given second
 * and reports the first boss dead on the way. Each timetable row builds a new stage and samples it
 * close to a switch. The other tests use a plain StageScene or call GameManager directly.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.StageTests;

public class DirectorTests
{
    public DirectorTests() => Singletons.ResetAll();

    /// <summary>
    /// A stage with bossTime 10, jumpingTIme 5, fallingTime 5, spiderTime 3 and two seconds of
    /// warning. The first boss is killed 5 s after it appears, so on stage 1 (boss at 22 s, killed
    /// at 27 s) the next warning is due at 47 s, and on stage 2 (spiders at 13 s, boss at 25 s,
    /// killed at 30 s) at 50 s: the spiders' wait belongs to the opening only.
    /// </summary>
    sealed class Stage1
    {
        public readonly StageScene Stage;
        public readonly Spawner Ground, Falling, Spider;
        public readonly Fire Launcher;
        public readonly List<GameObject> Bosses = new();
        /// <summary>
        /// Counts the warnings placed under bossTextTr, which is found even while inactive. Earlier
        /// warnings are expected to stay there, so the number climbs from 1 to 2 with the second
        /// boss.
        /// </summary>
        public int Warnings => Stage.Engine.FindIncludingInactive("bossTextTr")!.Transform.ChildCount;

        readonly double killAt;

        public Stage1(string scene = "Main")
        {
            // Any scene other than "Main" gets the later kill time, so a further stage with its
            // own timetable needs its own value here.
            killAt = scene == "Main" ? 27 : 30;
            // Readonly fields cannot be assigned inside a lambda, so the callback fills these
            // locals and they are copied afterwards. That works only because the callback has run
            // by the time the StageScene constructor returns.
            Spawner ground = null!, falling = null!, spider = null!;
            Fire launcher = null!;
            var bosses = Bosses;
            Stage = new StageScene(scene, more: (s, st) =>
            {
                var d = st.Director;
                d.bossTime = 10;
                d.jumpingTIme = 5;
                d.fallingTime = 5;
                d.spiderTime = 3;
                d.beforeBossTime = 2;
                // The factory notes each boss as it is made, so the list keeps count whatever
                // becomes of the object later.
                d.boss = new Template("Boss", () => { var go = new GameObject("Boss"); bosses.Add(go); return go; });
                d.txt = new Template("Warning", () => new GameObject("Warning"));
                s.Add("bossTextTr");
                // The spawners and the launcher start switched off, so a canSpawn found true later
                // was turned on during the run.
                ground = s.Add("GroundSpawner").AddComponent(new Spawner { canSpawn = false, minDelay = 1, maxDelay = 1 });
                falling = s.Add("FallingSpawner").AddComponent(new Spawner { canSpawn = false, isFalling = true, minDelay = 1, maxDelay = 1 });
                spider = s.Add("SpiderSpawner").AddComponent(new Spawner { canSpawn = false, isSpider = true, minDelay = 1, maxDelay = 1 });
                launcher = s.Add("Launcher").AddComponent(new Fire { canSpawn = false, minDelay = 1, maxDelay = 1 });
            });
            Ground = ground;
            Falling = falling;
            Spider = spider;
            Launcher = launcher;
        }

        /// <summary>
        /// Keeps the death from being signalled again on later ticks, because Bosses.Count stays at
        /// 1 until the second boss comes. That second boss is never reported dead.
        /// </summary>
        bool killed;

        public void RunTo(double seconds)
        {
            // The small tolerance keeps rounding in the summed frame times from adding a frame
            // when the target has in effect been reached.
            while (Stage.Engine.Time.Now < seconds - 1e-9)
            {
                Stage.Host.Tick();
                // The first boss dies five seconds after it came.
                if (!killed && Bosses.Count == 1 && Stage.Now >= killAt)
                {
                    // Only the flag is set and the boss object is left alone; the flag alone must
                    // restart the timetable.
                    Stage.Director.bossDead = true;
                    killed = true;
                }
            }
        }
    }

    /// <summary>
    /// The waits add up: launchers at 5 s, falling demons at 5 + 5 = 10, the warning at 10 + 10 =
    /// 20 with spawning switched off, and the boss 2 s later at 22. The death at 27 switches
    /// launchers, falling and ground on together; ground stays off until then. The next warning
    /// follows after the same 5 + 5 + 10, at 47, and its boss at 49.
    /// </summary>
    [Theory]
    [InlineData(4.9, false, false, false, 0, 0)]
    [InlineData(5.1, true, false, false, 0, 0)]
    [InlineData(9.9, true, false, false, 0, 0)]
    [InlineData(10.1, true, true, false, 0, 0)]
    [InlineData(19.9, true, true, false, 0, 0)]
    [InlineData(20.1, false, false, false, 1, 0)]
    [InlineData(21.9, false, false, false, 1, 0)]
    [InlineData(22.1, false, false, false, 1, 1)]
    [InlineData(27.1, true, true, true, 1, 1)]
    [InlineData(46.9, true, true, true, 1, 1)]
    [InlineData(47.1, false, false, false, 2, 1)]
    [InlineData(49.1, false, false, false, 2, 2)]
    public void The_stage_one_timetable_switches_spawning_in_steps_and_brings_a_boss_twenty_seconds_after_each(
        double at, bool launchers, bool falling, bool ground, int warnings, int bosses)
    {
        var st = new Stage1();
        st.RunTo(at);
        Assert.Equal(launchers, st.Launcher.canSpawn);
        Assert.Equal(falling, st.Falling.canSpawn);
        Assert.Equal(ground, st.Ground.canSpawn);
        Assert.Equal(warnings, st.Warnings);
        Assert.Equal(bosses, st.Bosses.Count);
        Assert.Equal(0, st.Stage.Host.ExceptionCount);
    }

    /// <summary>
    /// The spiders add 3 s to the opening: 10 + 3 = 13, so the warning comes at 23 and the boss at
    /// 25. After the death at 30 the wait is 20 s again, without the 3, which gives a warning at 50
    /// and a boss at 52.
    /// </summary>
    [Theory]
    [InlineData(9.9, true, false, false, false, 0, 0)]
    [InlineData(10.1, true, true, false, false, 0, 0)]
    [InlineData(12.9, true, true, false, false, 0, 0)]
    [InlineData(13.1, true, true, true, false, 0, 0)]
    [InlineData(22.9, true, true, true, false, 0, 0)]
    [InlineData(23.1, false, false, false, false, 1, 0)]
    [InlineData(25.1, false, false, false, false, 1, 1)]
    [InlineData(30.1, true, true, true, true, 1, 1)]
    [InlineData(49.9, true, true, true, true, 1, 1)]
    [InlineData(50.1, false, false, false, false, 2, 1)]
    [InlineData(52.1, false, false, false, false, 2, 2)]
    public void The_stage_two_timetable_lets_the_spiders_down_after_the_falling_demons_and_waits_for_later_bosses_without_them(
        double at, bool launchers, bool falling, bool spiders, bool ground, int warnings, int bosses)
    {
        var st = new Stage1("Main2");
        st.RunTo(at);
        Assert.Equal(launchers, st.Launcher.canSpawn);
        Assert.Equal(falling, st.Falling.canSpawn);
        Assert.Equal(spiders, st.Spider.canSpawn);
        Assert.Equal(ground, st.Ground.canSpawn);
        Assert.Equal(warnings, st.Warnings);
        Assert.Equal(bosses, st.Bosses.Count);
    }

    [Fact]
    public void A_boss_appears_within_the_field_ten_units_from_its_edges_at_the_directors_height()
    {
        var st = new Stage1();
        st.RunTo(22.1);
        var p = st.Bosses[0].Transform.Position;
        // X may fall anywhere in the range, so only its limits are checked, while the height is
        // exact.
        Assert.InRange(p.X, -10f, 10f);
        Assert.Equal(9f, p.Y);
        Assert.False(st.Stage.Director.bossDead);
    }

    /// <summary>
    /// The band runs from -10.73 to -2.22. A draw of -8 lies nearer the left edge and goes to the
    /// right one, and -3 goes the other way. The left edge itself counts as inside and is sent
    /// across, the right edge stays put, and -11 and 5 lie outside and are kept.
    /// </summary>
    [Theory]
    [InlineData(-8.0f, -2.22f)]
    [InlineData(-3.0f, -10.73f)]
    [InlineData(-2.22f, -2.22f)]
    [InlineData(-11.0f, -11.0f)]
    [InlineData(-10.73f, -2.22f)]
    [InlineData(5f, 5f)]
    public void A_stage_four_boss_drawn_over_the_girls_band_goes_to_its_far_edge(float drawn, float placed)
    {
        Assert.Equal(placed, GameManager.Stage4BossX(drawn));
    }

    [Fact]
    public void Escape_pauses_the_game_and_a_second_escape_resumes_it_with_the_music()
    {
        var st = new StageScene();
        // The music is started by hand, so that pausing has something to stop and resuming
        // something to bring back.
        st.Music.Play();
        var keys = st.Host.Input;
        var image = st.PauseButton.GetComponent<Image>()!;
        Assert.False(st.PausePanel.ActiveSelf);

        keys.Press(Key.Escape);
        st.Host.Tick();
        Assert.True(st.Director.isPause);
        Assert.Equal(0f, st.Engine.Time.Scale);
        Assert.True(st.Music.IsPaused);
        Assert.True(st.PausePanel.ActiveSelf);
        Assert.Same(st.PauseSprite, image.Sprite);

        // Time stands still at scale 0, so the key must be read independently of scaled time or
        // the pause could not be left.
        keys.Press(Key.Escape);
        st.Host.Tick();
        Assert.False(st.Director.isPause);
        Assert.Equal(1f, st.Engine.Time.Scale);
        Assert.True(st.Music.IsPlaying);
        Assert.False(st.PausePanel.ActiveSelf);
        Assert.Same(st.GoSprite, image.Sprite);
    }

    [Fact]
    public void Escape_after_the_run_has_ended_does_not_pause()
    {
        var st = new StageScene();
        st.Director.isGameOver = true;
        st.Host.Input.Press(Key.Escape);
        st.Host.Tick();
        Assert.False(st.Director.isPause);
        Assert.Equal(1f, st.Engine.Time.Scale);
    }

    [Fact]
    public void The_train_stage_counts_whole_seconds_from_the_start_and_stops_at_the_end_of_the_run()
    {
        var st = new StageScene("Main3");
        // Sampling 0.05 s to either side of a whole second keeps frame rounding out of the result:
        // 0.95 still counts 0 and 3.05 counts 3.
        st.RunTo(0.95);
        Assert.Equal(0, st.Director.trainTime);
        st.RunTo(3.05);
        Assert.Equal(3, st.Director.trainTime);
        st.Director.isGameOver = true;
        // Three more seconds pass after the end of the run and must add nothing to the count.
        st.RunTo(6.05);
        Assert.Equal(3, st.Director.trainTime);
    }

    [Fact]
    public void A_captive_cut_twice_starts_one_end_of_run()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        // Both calls come without a tick between them, so the first must already mark the run as
        // over for the second to start nothing.
        st.Director.OnscoreFunc();
        st.Director.OnscoreFunc();
        Assert.True(st.Director.isGameOver);
        Assert.True(player.isSuper);
        Assert.False(player.canTouch);
        Assert.Equal(1, st.GameOver.Started);
    }
}
