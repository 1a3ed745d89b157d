/*
 * Checks that a replay repeats a run exactly. RunOnce plays the Chaos scene for 900 frames, with
 * input from Monkey or from a replay file, and flattens the JSON report into sorted text that can
 * be compared. Chaos and Counter write clicks and touches into the preferences, which brings input
 * and physics into that report.
 */
using System.Numerics;
using System.Text.Json;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>A headless run recorded with random clicks and keys, then replayed, gives the same report.</summary>
public class ReplayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Clicks, drags and keys at random, from its own seed.</summary>
    sealed class Monkey : IInputSource
    {
        /// <summary>
        /// A generator separate from the engine's, with a fixed seed: the clicks are the same in
        /// every recorded run, and drawing them does not shift the scene's random numbers.
        /// </summary>
        readonly GameRandom rng = new(1234);
        bool held;
        public InputFrame Sample(Engine engine)
        {
            var f = new InputFrame { Pointer = new Vector2(rng.Range(0f, 1600f), rng.Range(0f, 900f)) };
            // The held flag makes presses and releases alternate. A press frame has both MouseDown
            // and MouseHeld set; a release frame has MouseUp set and MouseHeld clear.
            if (!held && rng.Value < 0.1f) { f.MouseDown = true; held = true; }
            else if (held && rng.Value < 0.3f) { f.MouseUp = true; held = false; }
            f.MouseHeld = held;
            if (rng.Value < 0.05f) f.KeysDown = InputFrame.Bit(Key.A);
            return f;
        }
    }

    /// <summary>A scene whose outcome depends on input, physics, routines and the seeded random source.</summary>
    sealed class Chaos : Behaviour
    {
        public static readonly Template Ball = new("ball", () =>
        {
            var go = new GameObject("ball");
            go.AddComponent(new Body { GravityScale = 1 });
            go.AddComponent(new CircleCollider { Radius = 0.3f });
            // The trigger reaches 0.05 beyond the solid circle, so balls resting against something
            // still overlap it and Counter gets its events.
            go.AddComponent(new CircleCollider { Radius = 0.35f, IsTrigger = true });
            go.AddComponent(new Counter());
            return go;
        });

        protected override void Start() => StartCoroutine(Rain());

        IEnumerator<Wait> Rain()
        {
            while (true)
            {
                yield return Wait.Seconds(Random.Range(0.05f, 0.4f));
                Instantiate(Ball, new Vector3(Random.Range(-8f, 8f), 6, 0), Quaternion.Identity);
            }
        }

        protected override void Update()
        {
            if (Input.MouseDown)
            {
                var cam = Engine.MainCamera!;
                var w = cam.ScreenToWorld(Input.Pointer);
                Instantiate(Ball, new Vector3(w, 0), Quaternion.Identity);
                Engine.Prefs.SetInt("clicks", Engine.Prefs.GetInt("clicks") + 1);
            }
            // Only the first ball found goes, so the order in which the engine lists objects also
            // affects the outcome.
            if (Input.KeyDown(Key.A)) foreach (var b in Engine.FindObjectsOfType<Counter>()) { Destroy(b.GameObject); break; }
        }
    }

    sealed class Counter : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => Engine.Prefs.SetInt("touches", Engine.Prefs.GetInt("touches") + 1);
    }

    void ChaosScene(Engine e) => e.Scenes.Register("Chaos", s =>
    {
        s.Add("cam").AddComponent(new Camera());
        s.Add(Fixtureish.Floor());
        s.Add("director").AddComponent(new Chaos());
    });

    static class Fixtureish
    {
        public static GameObject Floor()
        {
            var g = new GameObject("ground");
            // The box is 1 high and centred at -4.5, so its top lies at -4, ten units below where
            // the rain starts.
            g.Transform.Position = new Vector3(0, -4.5f, 0);
            g.AddComponent(new BoxCollider { Size = new Vector2(30, 1) });
            return g;
        }
    }

    string RunOnce(string name, params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", "900", "--data-dir", Path.Combine(dir, name), "--report", Path.Combine(dir, name + ".json") };
        args.AddRange(extra);
        Assert.True(CommandLine.TryParse(args.ToArray(), out var o, out var err), err);
        // The scene is registered for replays too: the replaying call passes no --scene, so the
        // name has to come from the recording.
        var runner = new Runner(o, new StringWriter(), new StringWriter()) { ExtraScenes = ChaosScene };
        if (!extra.Contains("--replay")) runner.InputOverride = new Monkey();
        Assert.Equal(Runner.ExitOk, runner.Run());
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")));
        var copy = new Dictionary<string, string>();
        // wallSeconds is real elapsed time and differs between identical runs, so it is left out.
        foreach (var p in doc.RootElement.EnumerateObject()) if (p.Name != "wallSeconds") copy[p.Name] = p.Value.GetRawText();
        return string.Join("\n", copy.OrderBy(k => k.Key).Select(k => k.Key + "=" + k.Value));
    }

    [Fact]
    public void A_replay_reproduces_the_recorded_run_exactly()
    {
        string replay = Path.Combine(dir, "run.replay");
        var recorded = RunOnce("rec", "--scene", "Chaos", "--seed", "77", "--record", replay);
        var replayed = RunOnce("play", "--replay", replay);
        // Proves that clicks and touches happened; two runs without events would match and show
        // nothing.
        Assert.Contains("\"clicks\"", recorded);
        Assert.Contains("\"touches\"", recorded);
        Assert.Equal(recorded, replayed);
        // Same clicks, other seed: a differing report shows the comparison can notice a change.
        var differentSeed = RunOnce("other", "--scene", "Chaos", "--seed", "78");
        Assert.NotEqual(recorded, differentSeed);
    }
}
