/*
 * Runs boss projectiles through simulated frames and checks how they aim, fly and end. Arena
 * supplies a stage and a player that stays where it is put, and Shot or Missile supplies the
 * projectile. A first tick or short run lets the projectile take its aim, then the player is moved
 * to tell a fixed aim from a homing one. Times are simulated seconds, checked just before and just
 * after a limit.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Bosses;

public class ShotTests
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this clears the static singletons before
    /// each one and no stage sees its predecessor's.
    /// </summary>
    public ShotTests() => Singletons.ResetAll();

    static (StageScene st, Player player) Arena(string scene)
    {
        // The boss time lies far beyond the few seconds a test runs, so the director's boss stays
        // out of the measurements.
        var st = new StageScene(scene, more: (_, s) => s.Director.bossTime = 100000);
        var player = st.SpawnPlayer(0, at: new Vector2(4, 3));
        // A kinematic body at zero velocity does not fall, so the aim point stays at exactly (4,
        // 3) until a test moves it.
        var body = player.GetComponent<Body>()!;
        body.Type = BodyType.Kinematic;
        body.Velocity = Vector2.Zero;
        player.Transform.Position = new Vector3(4, 3, 0);
        return (st, player);
    }

    static GameObject Shot(StageScene st, Vector2 at, bool isAngle = false)
    {
        var go = st.Engine.Instantiate(BossKit.Crew(), new Vector3(at, 0), Quaternion.Identity);
        // Set before the first tick, which is when the callers let the shot take its aim.
        go.GetComponent<crewMove>()!.isAngle = isAngle;
        return go;
    }

    [Theory]
    [InlineData("Main2_H", 12f)]
    [InlineData("Main2_EZ", 6f)]
    [InlineData("Main2", 10f)]
    [InlineData("Main", 10f)]
    public void A_straight_shot_flies_at_where_the_player_was_at_its_difficulty_speed(string scene, float speed)
    {
        var (st, player) = Arena(scene);
        // Level with the player, so the flight is purely along x; even at 12 a second the shot
        // only gets from -16 to -4, short of the player at 4.
        var shot = Shot(st, new Vector2(-16, 3));
        st.Host.Tick();
        var start = shot.Transform.Position;
        // Moved after the aim was taken: a shot that still followed would gain height, and the y
        // check would fail.
        player.Transform.Position = new Vector3(4, 7, 0);
        st.RunFor(1);
        var moved = shot.Transform.Position - start;
        Assert.Equal(speed, moved.X, 2);
        Assert.Equal(0f, moved.Y, 3);
    }

    [Fact]
    public void A_straight_shot_turned_to_the_player_faces_it_with_its_lower_side()
    {
        var (st, _) = Arena("Main");
        var shot = Shot(st, new Vector2(-6, 3), isAngle: true);
        st.Host.Tick();
        // The player lies due +x (bearing 90), so the shot turns to 180 - 90.
        Assert.Equal(90f, shot.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void A_straight_shot_made_on_the_player_stays_until_its_five_seconds_are_up()
    {
        var (st, player) = Arena("Main");
        var shot = Shot(st, new Vector2(4, 3));
        st.Host.Tick();
        // Shot and target coincide, so there is no direction to fly in and the shot keeps a zero
        // one, even after the player leaves.
        Assert.Equal(Vector2.Zero, shot.GetComponent<crewMove>()!.dir);
        player.Transform.Position = new Vector3(10, 3, 0);
        st.RunFor(4.9);
        Assert.False(shot.IsDestroying);
        Assert.Equal(new Vector3(4, 3, 0), shot.Transform.Position);
        st.RunFor(0.15);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void A_straight_shot_ends_on_the_ground()
    {
        var (st, player) = Arena("Main");
        // The player is put directly below the shot, so it flies straight down. Two units at speed
        // 10 take about 0.2 seconds, which the limit of one second tells apart from the
        // five-second expiry.
        player.Transform.Position = new Vector3(4, StageScene.GroundTop - 0.3f, 0);
        var shot = Shot(st, new Vector2(4, StageScene.GroundTop + 2));
        st.Host.RunUntil(() => shot.IsDestroyed, 120);
        Assert.True(shot.IsDestroyed);
        Assert.True(st.Now < 1);
    }

    static Template Missile() => new("Missile", () =>
    {
        var go = new GameObject("Missile") { Tag = "damage" };
        go.AddComponent(new Body { Type = BodyType.Kinematic });
        go.AddComponent(new CircleCollider { Radius = 0.1f, IsTrigger = true });
        // The sensing child must point at the missile of its own build, so both are made in one
        // call. Its radius of 1.5 reaches the player well before the 0.1 body does.
        var m = go.AddComponent(new YouDoTan());
        var sense = new GameObject("Sense", go.Transform);
        sense.AddComponent(new CircleCollider { Radius = 1.5f, IsTrigger = true });
        sense.AddComponent(new YouDoTanCol { attack = m });
        return go;
    });

    [Fact]
    public void A_missile_made_without_a_player_removes_itself_at_once()
    {
        var st = new StageScene("Main", more: (_, s) => s.Director.bossTime = 100000);
        var go = st.Engine.Instantiate(Missile(), new Vector3(0, 3, 0), Quaternion.Identity);
        st.Host.Tick();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_missile_homes_until_it_senses_the_player_then_flies_straight_and_goes_ten_seconds_later()
    {
        var (st, player) = Arena("Main");
        var go = st.Engine.Instantiate(Missile(), new Vector3(-10, 3, 0), Quaternion.Identity);
        st.RunFor(0.5);
        Assert.Equal(0f, Euler.Signed(go.Transform.EulerAngles.Z), 1);
        player.Transform.Position = new Vector3(-7, 7, 0);
        st.Host.Tick();
        var p = go.Transform.Position;
        // The bearing is worked out from where the missile stands after the tick, hence the
        // comparison to whole degrees.
        Assert.Equal(MathF.Atan2(7 - p.Y, -7 - p.X) * Euler.Rad2Deg, Euler.Signed(go.Transform.EulerAngles.Z), 0);
        Assert.True(st.Host.RunUntil(() => go.GetComponent<YouDoTan>()!.isAttackover, 300));
        // The ten seconds count from the sensing and not from the launch, so both later checks are
        // offset from this moment.
        double sensed = st.Now;
        float heading = go.Transform.EulerAngles.Z;
        player.Transform.Position = new Vector3(10, -3, 0);
        st.RunFor(2);
        Assert.Equal(heading, go.Transform.EulerAngles.Z, 3);
        st.RunTo(sensed + 9.9);
        Assert.False(go.IsDestroying);
        st.RunTo(sensed + 10.05);
        Assert.True(go.IsDestroyed);
    }
}
