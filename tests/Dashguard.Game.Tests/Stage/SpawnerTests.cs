/*
 * Tests where, how often and for how long Spawner and Fire create objects. Each test passes a
 * builder to StageScene, which adds the component while the scene loads, and hands it templates
 * from Counted. These put every object they create into a list, so after running scaled time a
 * test can inspect the names, positions, speeds and number of what was made.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.StageTests;

public class SpawnerTests
{
    public SpawnerTests() => Singletons.ResetAll();

    /// <summary>
    /// The factory runs once per created object, so the list keeps them in order of creation. A
    /// launcher's shot needs the body, whose gravity is off so that its velocity stays as thrown
    /// until the test reads it.
    /// </summary>
    static Template Counted(string name, List<GameObject> made, bool body = false) => new(name, () =>
    {
        var go = new GameObject(name);
        if (body) go.AddComponent(new Body { GravityScale = 0 });
        made.Add(go);
        return go;
    });

    /// <summary>
    /// The field is 6 wide in each row, and the expected x lies 3 beyond the edge on the chosen
    /// side: -9.5 - 3 = -12.5 and -3.49 + 3 = -0.49. StageScene's girl stands at -6.5, the middle
    /// of the first field; a middle of -6.49 already sends the demon right.
    /// </summary>
    [Theory]
    // Min and Max are placed so that the draw across the field has one possible value.
    [InlineData(-9.5f, -3.5f, "Left", -12.5f)]
    [InlineData(-9.49f, -3.49f, "Right", -0.49f)]
    [InlineData(0f, 6f, "Right", 9f)]
    public void A_falling_demon_never_lands_in_the_girls_band(float minX, float maxX, string expected, float x)
    {
        var made = new List<GameObject>();
        var st = new StageScene(more: (s, _) => s.Add(new GameObject("Sky", null, new Vector3(0, 12, 0)))
            .AddComponent(new Spawner { isFalling = true, minDelay = 1, maxDelay = 1, onis = { Counted("Left", made), Counted("Right", made) } }));
        st.Min.Transform.Position = new Vector3(minX, -4, 0);
        st.Max.Transform.Position = new Vector3(maxX, 8, 0);

        // Long enough for one demon at a delay of one second and too short for two, as
        // Assert.Single requires.
        st.RunTo(2.1);

        var demon = Assert.Single(made);
        Assert.Equal(expected, demon.Name);
        Assert.Equal(x, demon.Transform.Position.X, 4);
        Assert.InRange(demon.Transform.Position.Y, 11.8f, 12.2f);
    }

    /// <summary>
    /// The limit is the running time divided by 0.2 s: 4.0 s allow 20 and 6.0 s allow 30. Falling
    /// demons come at half that rate, so 4.0 s allow 10.
    /// </summary>
    [Theory]
    [InlineData("ground", 0f, 0f, 0f, 4.0, 20)]
    [InlineData("ground", -3f, -1f, 0f, 4.0, 20)]
    [InlineData("falling", 0f, 0f, 0f, 4.0, 10)]
    [InlineData("spider", -1f, 0f, 0f, 4.0, 20)]
    [InlineData("launcher", 0f, 0f, 0f, 4.0, 20)]
    // Shortened by 3 s every 0.1 s: the delays would be far below zero within a second.
    [InlineData("ground", 1f, 1f, 3f, 6.0, 30)]
    [InlineData("launcher", 1f, 1f, 3f, 6.0, 30)]
    public void No_spawner_or_launcher_creates_faster_than_one_every_fifth_of_a_second(
        string kind, float minDelay, float maxDelay, float shortenBy, double seconds, int atMost)
    {
        var made = new List<GameObject>();
        Spawner? spawner = null;
        Fire? launcher = null;
        // The builder runs inside the StageScene constructor, so one of the two variables is set
        // by the time it returns; the other stays null and its check is skipped.
        var st = new StageScene(more: (s, _) =>
        {
            var at = s.Add(new GameObject("Point", null, new Vector3(0, 12, 0)));
            if (kind == "launcher")
                launcher = at.AddComponent(new Fire
                {
                    minDelay = minDelay, maxDelay = maxDelay, delayMinusValue = shortenBy, delayMinusDuration = 0.1f,
                    goPrefab = Counted("Shot", made, body: true), ShotTr = at.Transform, minForce = 1, maxForce = 2,
                });
            else
                spawner = at.AddComponent(new Spawner
                {
                    minDelay = minDelay, maxDelay = maxDelay, delayMinusValue = shortenBy, delayMinusDuration = 0.1f,
                    isFalling = kind == "falling", isSpider = kind == "spider", onis = { Counted("Oni", made), Counted("Oni", made) },
                });
        });

        st.RunTo(seconds);

        // The lower bound catches a spawner that stalls. Integer division gives 15 for 20, 22 for
        // 30 and 7 for 10.
        Assert.InRange(made.Count, atMost * 3 / 4, atMost);
        if (spawner != null) Assert.True(spawner.minDelay >= Spawner.MinInterval && spawner.maxDelay >= Spawner.MinInterval);
        if (launcher != null) Assert.True(launcher.minDelay >= Fire.MinInterval && launcher.maxDelay >= Fire.MinInterval);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_launcher_throws_up_and_towards_its_side_at_most_at_forty_five_degrees()
    {
        var made = new List<GameObject>();
        var st = new StageScene(more: (s, _) =>
        {
            var at = s.Add(new GameObject("Muzzle", null, new Vector3(-18, 0, 0)));
            // Equal minimum and maximum force leave nothing to chance in the speed, so each shot
            // must have a length of exactly 4 within rounding.
            at.AddComponent(new Fire { isRight = true, minDelay = 0.2f, maxDelay = 0.2f, goPrefab = Counted("Shot", made, body: true), ShotTr = at.Transform, minForce = 4, maxForce = 4 });
        });
        st.RunTo(3);
        Assert.NotEmpty(made);
        foreach (var shot in made)
        {
            var v = shot.GetComponent<Body>()!.Velocity;
            Assert.Equal(4f, v.Length(), 3);
            // An upward part between zero and the sideways part means an angle from 0 to 45
            // degrees; the small margin absorbs rounding at 45.
            Assert.True(v.X > 0 && v.Y >= 0 && v.Y <= v.X + 1e-4f, $"thrown at {v}");
            // The shot must also be turned along its flight, so its right axis has the same x as
            // the normalized velocity.
            var right = shot.Transform.Right;
            Assert.Equal(Vector2.Normalize(v).X, right.X, 3);
        }
    }

    [Fact]
    public void Hand_mode_creates_near_the_player_and_nothing_once_the_player_is_gone()
    {
        var made = new List<GameObject>();
        var st = new StageScene(more: (s, _) => s.Add(new GameObject("Hands", null, new Vector3(0, -3, 0)))
            .AddComponent(new Spawner { isFalling = true, isHand = true, HandSpawnValue = 10, minDelay = 0.2f, maxDelay = 0.2f, onis = { Counted("Hand", made) } }));
        // The player stands at x 20, so with a HandSpawnValue of 10 the hands are expected from
        // 19, just behind it, up to 30.
        var player = st.SpawnPlayer(at: new Vector2(20, StageScene.GroundTop + 0.15f));

        st.RunFor(8);
        Assert.True(made.Count >= 10, $"{made.Count} hands");
        foreach (var hand in made) Assert.InRange(hand.Transform.Position.X, 19f, 30f);

        st.Engine.Destroy(player.GameObject);
        // Counted right after the destruction and before another frame, so a single late hand
        // would show.
        int before = made.Count;
        st.RunFor(4);
        Assert.Equal(before, made.Count);
    }
}
