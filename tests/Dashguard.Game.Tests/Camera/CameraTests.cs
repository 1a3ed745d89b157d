/*
 * Drives the stage camera through scripted scenes and checks its view size, position, tilt and
 * time scale. Each test builds a StageScene, calls one camera routine or sets its public fields,
 * then ticks the headless host, because zooms and following advance frame by frame. The position
 * and tilt tests share Follower, which swaps the girl for a marker inside a bound of known width.
 * Singletons are static, so they are reset before a scene is built.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.CameraTests;

public class CameraTests
{
    /// <summary>
    /// xUnit constructs the class anew for each theory row, so no row inherits the singletons of
    /// the one before.
    /// </summary>
    public CameraTests() => Singletons.ResetAll();

    /// <summary>Runs a zoom to its end and counts the frames in which the view size changed.</summary>
    static int Steps(StageScene st, Action zoom)
    {
        float last = st.View.OrthographicSize;
        zoom();
        // A zoom may take its first step inside the call itself, before any tick, so that change
        // is counted here.
        int changes = st.View.OrthographicSize != last ? 1 : 0;
        last = st.View.OrthographicSize;
        for (int i = 0; i < 400; i++)
        {
            st.Host.Tick();
            if (st.View.OrthographicSize != last) changes++;
            last = st.View.OrthographicSize;
        }
        return changes;
    }

    /// <summary>
    /// In Arena the limit for character 0 is 7: twenty float steps of 0.1 from 5 end just short of
    /// it, so a 21st runs and leaves 7.099998, while a start at exactly 7 takes none. Character 2
    /// raises the upper limit by 2, and the Main3 scenes raise both limits by 1.
    /// </summary>
    [Theory]
    [InlineData("sizeup", 0, "Arena", 5.0f, 21, 7.0999979972839355)]
    [InlineData("sizeup", 2, "Arena", 5.0f, 41, 9.100001335144043)]
    [InlineData("sizeup", 0, "Main3", 5.0f, 31, 8.099997520446777)]
    [InlineData("sizeup", 2, "Main3_H", 5.0f, 51, 10.100005149841309)]
    [InlineData("sizeup", 0, "Arena", 7.0f, 0, 7.0)]
    [InlineData("sizedown", 0, "Arena", 5.0f, 0, 5.0)]
    [InlineData("sizedown", 0, "Arena", 7.099998f, 21, 5.0)]
    [InlineData("sizedown", 0, "Main3_EZ", 7.099998f, 11, 5.999999046325684)]
    public void A_zoom_steps_a_tenth_at_a_time_until_it_has_reached_its_limit(string zoom, int character, string scene, float start, int steps, double end)
    {
        var st = new StageScene(scene);
        st.SpawnPlayer(character);
        st.View.OrthographicSize = start;
        int n = Steps(st, zoom == "sizeup" ? st.Camera.sizeup : st.Camera.sizedown);
        Assert.Equal(steps, n);
        // Exact equality holds only if the size is built up by the same repeated float steps,
        // rounding included.
        Assert.Equal((float)end, st.View.OrthographicSize);
    }

    /// <summary>
    /// The resting size depends on combo, character and scene, and the return must land on it
    /// without the rounding drift that the plain zooms show.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Arena", 5.0f)]
    [InlineData(2, 0, "Arena", 7.0f)]
    [InlineData(2, 2, "Arena", 9.4f)]
    [InlineData(0, 0, "Main3", 6.0f)]
    public void A_kill_close_up_comes_back_exactly_to_its_resting_size(int combo, int character, string scene, float end)
    {
        var st = new StageScene(scene);
        st.SpawnPlayer(character);
        st.Combo.comboCount = combo;
        st.Camera.closeUp();
        st.Host.Run(400);
        Assert.Equal(end, st.View.OrthographicSize);
    }

    [Fact]
    public void The_rage_keeps_the_wide_view()
    {
        var st = new StageScene(more: (s, _) =>
            s.Add("RageBar").AddComponent(new quenna { img = new GameObject("fill").AddComponent(new Image()), speed = 0 }));
        st.SpawnPlayer(6);
        quenna.instance!.Rage();
        st.View.OrthographicSize = 7;
        // Without the rage this call would bring the view down towards 5, as the sizedown rows
        // show.
        st.Camera.sizedown();
        st.Host.Run(100);
        Assert.Equal(7f, st.View.OrthographicSize);
    }

    [Fact]
    public void The_game_over_zoom_takes_over_from_a_close_up_where_it_stands()
    {
        var st = new StageScene();
        st.SpawnPlayer();
        st.Camera.closeUp();
        st.Host.Run(3);
        float cut = st.View.OrthographicSize;
        // Proves the close-up was under way; otherwise a zoom starting from the resting size would
        // pass as well.
        Assert.True(cut < 5f);
        st.Director.isGameOver = true;
        st.Camera.gameOver(st.Girl.GameObject);
        // The first step of 0.2 is taken inside the call and from the interrupted size; starting
        // again from 5 would give 4.8.
        Assert.Equal(cut - 0.2f, st.View.OrthographicSize, 4);
    }

    /// <summary>A camera that snaps to a marker every frame, inside a bound of the given width.</summary>
    static (StageScene st, GameObject marker) Follower(float boundWidth)
    {
        var st = new StageScene();
        // The bound alone, as on the train: with the girl on the field her ground would hold the view down too.
        st.Engine.Destroy(st.Girl.GameObject);
        st.Host.Tick();
        // The box spans y from -11 to 19. With a half height of 5 the view centre can rise to 14
        // at most, which is where a marker at y 30 leaves it.
        var box = st.Engine.Register(new GameObject("Narrow", null, new Vector3(0, 4, 0))).AddComponent(new BoxCollider { Size = new Vector2(boundWidth, 30) });
        st.Camera.SetBound(box);
        var marker = st.Engine.Register(new GameObject("Marker"));
        st.Camera.speed = 0;
        st.Camera.target = marker;
        st.Camera.canGo = true;
        return (st, marker);
    }

    /// <summary>
    /// The half view width is 5 * 16 / 9 = 8.89, so a bound of 80 gives limits of 40 - 8.89 = 31.11
    /// either way. In the narrow bound the lower limit is tested first: 3.8 is below 3.89 and goes
    /// up to it, while 3.9 passes that test and is cut to -3.89.
    /// </summary>
    [Theory]
    [InlineData(80f, 0f, 0f)]
    [InlineData(80f, -100f, -31.111111f)]
    [InlineData(80f, 100f, 31.111111f)]
    // Ten units wide under a view 17.8 wide: the lower limit (3.89) lies above the upper one (-3.89).
    [InlineData(10f, -20f, 3.8888888f)]
    [InlineData(10f, 0f, 3.8888888f)]
    [InlineData(10f, 3.8f, 3.8888888f)]
    [InlineData(10f, 3.9f, -3.8888888f)]
    [InlineData(10f, 20f, -3.8888888f)]
    public void The_view_is_kept_inside_the_bound_and_a_bound_narrower_than_the_view_pins_it(float width, float targetX, float x)
    {
        var (st, marker) = Follower(width);
        marker.Transform.Position = new Vector3(targetX, 30, 0);
        st.Host.Tick();
        var p = st.Camera.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(14f, p.Y, 3);
        Assert.Equal(-10f, p.Z);
        Assert.False(st.Camera.bound!.Enabled);
    }

    [Fact]
    public void The_pursuit_closes_a_share_of_the_distance_each_frame()
    {
        var (st, marker) = Follower(80);
        // The share is speed times the step: 6 / 60 = 0.1, so one unit of the ten is covered.
        st.Camera.speed = 6;
        marker.Transform.Position = new Vector3(10, 0, 0);
        st.Host.Tick();
        Assert.Equal(1f, st.Camera.Transform.Position.X, 3);
    }

    /// <summary>
    /// Mode 1 turns down by a sixth of a degree a frame, modes 0 and 2 by a third down and up, and
    /// mode 4 holds. The snap works on the 0 to 360 angle: 1 becomes 0, but -1.4 reads as 358.6 and
    /// keeps turning down.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0f, 0f)]
    [InlineData(1, 10f, 9.8333333f)]
    [InlineData(1, 359f, 358.8333333f)]
    [InlineData(1, -1.4f, 358.4333333f)]
    [InlineData(0, 10f, 9.6666667f)]
    [InlineData(2, 10f, 10.3333333f)]
    [InlineData(4, 10f, 10f)]
    public void The_tilt_turns_by_mode_and_level_mode_snaps_once_within_a_degree_and_a_half(int rot, float start, float after)
    {
        var (st, _) = Follower(80);
        st.Camera.rot = rot;
        st.Camera.Transform.Rotation = Euler.Z(start);
        st.Host.Tick();
        Assert.Equal(after, st.Camera.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void Nothing_follows_before_the_start_or_after_the_end_of_the_run()
    {
        var (st, marker) = Follower(80);
        st.Camera.canGo = false;
        marker.Transform.Position = new Vector3(10, 0, 0);
        st.Host.Tick();
        Assert.Equal(0f, st.Camera.Transform.Position.X);
        // The marker still stands at 10 and speed is 0, so only the game over flag keeps the
        // camera from jumping there.
        st.Camera.canGo = true;
        st.Director.isGameOver = true;
        st.Host.Tick();
        Assert.Equal(0f, st.Camera.Transform.Position.X);
    }

    [Fact]
    public void A_boss_appearing_is_watched_in_slow_motion_and_the_game_is_handed_back()
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.Camera.posGO = st.Engine.Register(new GameObject("Look"));
        var shade = st.Engine.Register(new GameObject("Shade", null, new Vector3(8, 2, 0)));
        st.Camera.targetChangeFunc(shade);
        Assert.Equal(0.1f, st.Engine.Time.Scale);
        Assert.False(player.canTouch);
        Assert.False(st.Director.canChangeTimeScale);
        // Touch comes back before the right to change the time scale is checked; that one may lag
        // by about a second.
        Assert.True(st.Host.RunUntil(() => player.canTouch, 2000));
        Assert.Equal(1f, st.Engine.Time.Scale);
        Assert.Same(player.GameObject, st.Camera.target);
        st.RunFor(1.05);
        Assert.True(st.Director.canChangeTimeScale);
    }
}
