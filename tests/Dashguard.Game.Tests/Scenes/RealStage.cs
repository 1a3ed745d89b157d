using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>
/// A real stage scene of the game, loaded by name as the stage select loads it, with the
/// character chosen the way the command line chooses it. The timetable runs as in play unless a
/// test holds it back with <see cref="HoldTimetable"/>.
/// </summary>
sealed class RealStage : IDisposable
{
    public readonly HeadlessHost Host;
    public Engine Engine => Host.Engine;
    public Player Player => Game.Player.instance!;

    public RealStage(string scene, int character = 0, ulong seed = 7, IInputSource? input = null, PreferenceStore? prefs = null)
    {
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = character, SceneNamed = true };
        Host = new HeadlessHost(seed, prefs, input: input);
        GameScenes.RegisterAll(Engine);
        Engine.Prefs.SetInt("isFirst", 1);
        Host.Load(scene);
        Assert.True(Host.RunUntil(() => Game.Player.instance != null && Engine.Time.Scale > 0, 600), "the character select never let the stage start");
    }

    public void Dispose() => Launch.Current = new Launch();

    /// <summary>Stops the director's timetable and every spawner, so only what a test places is on the field.</summary>
    public void HoldTimetable()
    {
        var gm = GameManager.instance!;
        gm.StopAllCoroutines();
        foreach (var s in Engine.FindObjectsOfType<Spawner>()) s.canSpawn = false;
        foreach (var f in Engine.FindObjectsOfType<Fire>()) f.canSpawn = false;
    }

    public GameObject Place(Template t, Vector2 at) => Engine.Instantiate(t, new Vector3(at, 0), Quaternion.Identity);

    public T Find<T>() where T : class => Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>The character hangs still at a point, as if the test's hand held it there.</summary>
    public void Hold(Vector2 at)
    {
        var body = Player.GetComponent<Body>()!;
        body.Type = BodyType.Kinematic;
        body.Velocity = Vector2.Zero;
        Player.StopAllCoroutines();
        Player.isattack = false;
        Player.Transform.Position = new Vector3(at, 0);
    }

    /// <summary>The character flies through a point in a dash: attacking, and there in the next step.</summary>
    public void DashThrough(Vector2 at)
    {
        Hold(at + new Vector2(0, 3));
        Host.Tick();
        Player.isattack = true;
        Player.Transform.Position = new Vector3(at, 0);
        Host.Tick();
    }

    public int Count(string name)
    {
        int n = 0;
        foreach (var go in Engine.Objects) if (!go.IsDestroying && go.Name == name) n++;
        return n;
    }

    public int Hearts => HeartManager.instance!.heartCount;
    public bool Over => GameManager.instance!.isGameOver;
}
