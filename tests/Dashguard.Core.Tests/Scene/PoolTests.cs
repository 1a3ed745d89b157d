/*
 * Checks the reuse of engine objects: pooled game objects, coroutine records and the objects
 * behind step routines. Most tests instantiate a pooled template, destroy the result, run frames
 * and ask whether the next instance is the same object. Two conditions shape the order of calls: a
 * destroy ends with the frame, and the object can be handed out again only after a later physics
 * step. The remaining tests check that a reused record or routine cannot be confused with its
 * former use, and that warm pools allocate nothing.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Scene;

/// <summary>Objects of a pooled template: put aside when destroyed, back as built when instantiated again.</summary>
public class PoolTests
{
    /// <summary>A behaviour with state of its own that its life changes.</summary>
    sealed class Counter : Behaviour
    {
        /// <summary>
        /// The value as built. A test sets it to 0, so reading 3 in the next Awake shows that
        /// fields are restored before the callbacks run.
        /// </summary>
        public int hits = 3;
        public List<string> Journal = null!;
        public bool routineRan;
        /// <summary>
        /// Private and never set by a test. Start logs it, so "Start 0" in a second life proves
        /// that private state is reset too.
        /// </summary>
        int updates;

        protected internal override void Awake() => Journal.Add("Awake " + hits);
        protected internal override void Start() { Journal.Add("Start " + updates); StartCoroutine(Late()); }
        protected internal override void Update() => updates++;
        protected internal override void OnDestroy() => Journal.Add("OnDestroy");
        protected internal override void OnTriggerEnter(Collider other) => Journal.Add("Enter " + other.GameObject.Name);

        IEnumerator<Wait> Late()
        {
            // Longer than the few frames of the first life in the reuse test, so "late" can appear
            // there in the second life alone.
            yield return Wait.Seconds(1);
            routineRan = true;
            Journal.Add("late");
        }
    }

    static (HeadlessHost host, Template template, List<string> journal) Setup()
    {
        var journal = new List<string>();
        var template = new Template("thing", () =>
        {
            // Name, tag, scale, components and child are set here, in the build function; these
            // are the values that a reused object must show again.
            var go = new GameObject("thing") { Tag = "thing" };
            go.Transform.LocalScale = new Vector3(2, 2, 1);
            go.AddComponent(new Body { Type = BodyType.Kinematic });
            go.AddComponent(new CircleCollider { Radius = 0.5f, IsTrigger = true });
            go.AddComponent(new Counter { Journal = journal });
            new GameObject("part", go.Transform, new Vector3(0, 1, 0)).AddComponent(new SpriteRenderer { Color = Color.White });
            return go;
        }, pooled: true);
        // The post stands at the origin, where the things are placed, so a new thing touches it in
        // the first physics step and logs "Enter post".
        var host = Fixture.WithScene(s => s.Add(Fixture.At("post", 0, 0, new CircleCollider { Radius = 0.5f, IsTrigger = true })));
        return (host, template, journal);
    }

    [Fact]
    public void A_destroyed_object_comes_back_as_built_with_its_callbacks_run_again_and_nothing_of_its_last_life()
    {
        var (host, template, journal) = Setup();
        var e = host.Engine;
        var first = e.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        // Runs Start and the first contact, so that the object has lived before it is changed.
        host.Tick();
        var counter = first.GetComponent<Counter>()!;
        // A life that changes everything it can: state, placement, name, tag, a hidden child, a
        // pending routine and a delayed destroy.
        counter.hits = 0;
        first.Name = "renamed";
        first.Tag = "other";
        first.Transform.LocalScale = new Vector3(5, 5, 1);
        first.Transform.Find("part")!.GameObject.SetActive(false);
        first.Transform.Find("part")!.GameObject.GetComponent<SpriteRenderer>()!.Color = Color.Black;
        first.GetComponent<Body>()!.Velocity = new Vector2(3, 0);
        // Due after 30 frames, but the object is destroyed outright after two, so this request is
        // still pending when the object goes to the pool.
        e.Destroy(first, 0.5f);
        host.Run(2);
        e.Destroy(first);
        host.Tick();
        Assert.True(first.IsDestroyed);
        // Looked up by its changed name, since that is the one it carried when it was destroyed.
        Assert.Null(e.Find("renamed"));
        Assert.Equal(1, e.PooledCount(template));
        Assert.Equal(new[] { "Awake 3", "Start 0", "Enter post", "OnDestroy" }, journal);

        journal.Clear();
        // Gives physics the step it needs to drop the old contacts; without it Instantiate would
        // build a new object.
        host.Tick();
        var again = e.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        // The same instance, not an equal one: the checks that follow are about a restored object
        // rather than a fresh build.
        Assert.Same(first, again);
        Assert.Equal(0, e.PooledCount(template));
        Assert.True(again.IsLive);
        Assert.Same(again, e.Find("thing"));
        Assert.Same(again, e.FindWithTag("thing"));
        Assert.Equal(new Vector3(2, 2, 1), again.Transform.LocalScale);
        var part = again.Transform.Find("part")!.GameObject;
        Assert.True(part.ActiveSelf);
        Assert.Equal(Color.White, part.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Vector2.Zero, again.GetComponent<Body>()!.Velocity);
        Assert.Equal(3, counter.hits);
        Assert.False(counter.routineRan);
        // Back where it touched the post in its last life, it enters the contact afresh; the delayed
        // destroy of its last life does not end this one, and its new routine runs.
        host.Run(90);
        Assert.True(again.IsLive);
        Assert.Equal(new[] { "Awake 3", "Start 0", "Enter post", "late" }, journal);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Theory]
    [InlineData("component added")]
    [InlineData("child destroyed")]
    [InlineData("child added")]
    public void An_object_whose_structure_changed_in_its_life_is_destroyed_and_not_kept(string change)
    {
        var (host, template, _) = Setup();
        var e = host.Engine;
        var first = e.Instantiate(template);
        host.Tick();
        // Each case makes the object differ from what the template built, by a component more, a
        // child less or a child more, so it could not be handed out as built.
        switch (change)
        {
            case "component added": first.AddComponent(new BoxCollider()); break;
            case "child destroyed": e.Destroy(first.Transform.Find("part")!.GameObject); break;
            default: e.Register(new GameObject("extra", first.Transform)); break;
        }
        // Lets the change take effect first; a destroyed child, for one, is removed only at the
        // end of a frame.
        host.Tick();
        e.Destroy(first);
        // Enough frames for an unchanged object to become available again, so a count of 0 means
        // that it was dropped and not merely delayed.
        host.Run(2);
        Assert.Equal(0, e.PooledCount(template));
        Assert.NotSame(first, e.Instantiate(template));
    }

    [Fact]
    public void An_object_comes_back_only_after_a_physics_step_has_let_go_of_its_contacts()
    {
        var (host, template, _) = Setup();
        var e = host.Engine;
        var first = e.Instantiate(template);
        host.Tick();
        e.Destroy(first);
        // Ends the object's life at the end of this frame. The physics step that frees it has to
        // come from a later frame.
        host.Tick();
        // Paused: no step runs, so the object stays aside and a new one is made.
        e.Time.Scale = 0;
        host.Tick();
        Assert.NotSame(first, e.Instantiate(template));
        e.Time.Scale = 1;
        host.Tick();
        // The object was kept aside through the pause, and one running frame is enough to make it
        // available.
        Assert.Same(first, e.Instantiate(template));
    }

    [Fact]
    public void A_pool_lets_go_of_what_ten_seconds_of_play_did_not_ask_for_and_keeps_what_it_did()
    {
        var (host, template, _) = Setup();
        var e = host.Engine;
        // A crowd of forty ends at once; afterwards one object a frame is made and dropped.
        var crowd = Enumerable.Range(0, 40).Select(_ => e.Instantiate(template)).ToList();
        host.Tick();
        foreach (var go in crowd) e.Destroy(go);
        host.Tick();
        // The pool takes the whole crowd at first; trimming depends on later use and not on a
        // fixed size.
        Assert.Equal(40, e.PooledCount(template));
        GameObject? one = null;
        // 1300 frames are more than 21 seconds, so two whole spans of ten seconds pass with at
        // most a couple of objects in use.
        for (int f = 0; f < 1300; f++)
        {
            // Destroyed before the next is made, but it cannot be that next one: it first has to
            // pass the end of the frame and a physics step. So the play needs more than one
            // object.
            if (one != null) e.Destroy(one);
            one = e.Instantiate(template);
            host.Tick();
        }
        // The steady play keeps one or two aside; the crowd's others are gone, and what was kept
        // is still taken: the steady objects were all the crowd's, none built anew.
        Assert.InRange(e.PooledCount(template), 1, 2);
        Assert.Contains(one!, crowd);
    }

    [Fact]
    public void A_handle_of_an_ended_routine_stops_nothing_when_its_record_runs_another()
    {
        var journal = new List<string>();
        var probe = new Probe { Journal = journal };
        var host = Fixture.WithScene(s => s.Add("owner").AddComponent(probe));
        // The routine ends on its first step, inside StartCoroutine, so its handle is done before
        // a frame has run.
        var ended = probe.StartCoroutine(Once());
        Assert.True(ended.IsDone);
        // Enough routines started and ended that the first record is used again.
        var later = new List<Coroutine>();
        for (int i = 0; i < 200; i++)
        {
            later.Add(probe.StartCoroutine(Forever()));
            host.Tick();
        }
        // If a handle named just the record, this call would stop the routine that now uses it.
        // The handle must tell its own run from a later one.
        probe.StopCoroutine(ended);
        Assert.True(ended.IsDone);
        Assert.All(later, c => Assert.False(c.IsDone));
        // All 200 endless routines still run, so the stale handle has neither stopped nor removed
        // one.
        Assert.Equal(200, host.Engine.Coroutines.Count);

        static IEnumerator<Wait> Once() { yield break; }
        static IEnumerator<Wait> Forever() { while (true) yield return Wait.NextFrame; }
    }

    /// <summary>A kill's worth of engine work: a burst that flies, touches, sparks and ends itself by a routine of steps.</summary>
    sealed class Spark : Behaviour
    {
        public int ticks;
        /// <summary>
        /// The behaviour itself is the routine's state, so there is no closure or iterator object
        /// to allocate for each start.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Steps<Spark>.Start(this, Life));

        /// <summary>
        /// One delegate shared by all sparks; being static, it can capture nothing. Steps 0 and 2
        /// wait 0.02 s, step 1 waits a frame, and step 3 destroys the object and ends the routine
        /// by returning null.
        /// </summary>
        static readonly Step<Spark> Life = static (ref Spark s, int step) =>
        {
            s.ticks++;
            if (step < 3) return step == 1 ? Wait.NextFrame : Wait.Seconds(0.02f);
            s.Destroy(s.GameObject);
            return null;
        };

        protected internal override void OnTriggerEnter(Collider other) => ticks++;
    }

    [Fact]
    public void Making_and_dropping_pooled_objects_with_step_routines_allocates_nothing_once_the_pools_are_warm()
    {
        var template = new Template("spark", () =>
        {
            var go = new GameObject("spark");
            go.AddComponent(new Body { Type = BodyType.Kinematic, Velocity = new Vector2(1, 0) });
            go.AddComponent(new CircleCollider { Radius = 0.3f, IsTrigger = true });
            go.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle") });
            go.AddComponent(new ParticleEmitter { Burst = 8, PlayOnAwake = true, Lifetime = 0.1f });
            go.AddComponent(new Spark());
            new GameObject("glow", go.Transform).AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f), IsTrigger = true });
            return go;
        }, pooled: true);
        var host = Fixture.WithScene(s => s.Add(Fixture.At("post", 0, 0, new CircleCollider { Radius = 1f, IsTrigger = true })));
        var e = host.Engine;
        // Makes three sparks a frame at x = -1, 0 and 1, in an order that turns with n: n = 0
        // gives -1, 0, 1 and n = 1 gives 0, 1, -1. All three places touch the post of radius 1, so
        // contacts are part of what is measured.
        void Frame(int n)
        {
            for (int k = 0; k < 3; k++) e.Instantiate(template, new Vector3((n + k) % 3 - 1, 0, 0), Quaternion.Identity);
            host.Tick();
        }
        // 300 frames of warm-up let the pools grow to what this steady load needs; allocations
        // made here are not counted.
        for (int n = 0; n < 300; n++) Frame(n);
        Assert.True(e.PooledCount(template) > 0);

        // As the mixer's check: a full blocking collection first, so the count starts with no half-used buffer.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 600 frames are ten seconds, long enough for the pool's trimming of unused objects to
        // fall within the measured part.
        for (int n = 300; n < 900; n++) Frame(n);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Must be exactly 0: even a single small object for each spark would add up over the 1800
        // made here.
        Assert.Equal(0, allocated);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void A_routine_of_steps_waits_and_ends_as_an_iterator_would_and_its_object_serves_the_next_run()
    {
        var journal = new List<string>();
        var probe = new Probe { Journal = journal };
        var host = Fixture.WithScene(s => s.Add("owner").AddComponent(probe));
        // The delegate is static, so the journal and the host reach it through the state tuple.
        // Its three steps return the same waits as the iterator below, which makes the two logs
        // comparable.
        var steps = new Step<(List<string> log, HeadlessHost host)>(static (ref (List<string> log, HeadlessHost host) s, int step) =>
        {
            s.log.Add($"step {step} at frame {s.host.Engine.Time.Frame}");
            return step switch { 0 => Wait.NextFrame, 1 => Wait.Seconds(0.1f), _ => null };
        });
        IEnumerator<Wait> Iterator()
        {
            journal.Add($"iter 0 at frame {host.Engine.Time.Frame}");
            yield return Wait.NextFrame;
            journal.Add($"iter 1 at frame {host.Engine.Time.Frame}");
            yield return Wait.Seconds(0.1f);
            journal.Add($"iter 2 at frame {host.Engine.Time.Frame}");
        }
        var first = Steps<(List<string>, HeadlessHost)>.Start((journal, host), steps);
        var a = probe.StartCoroutine(first);
        // Both routines start in the same frame on the same probe, so their frame numbers must
        // agree at each step.
        var b = probe.StartCoroutine(Iterator());
        // One frame and 0.1 s, which is six frames, fit well within 20.
        host.Run(20);
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        // Cuts off "step " or "iter ", five characters each, leaving lines such as "0 at frame 7"
        // that are equal when step and frame agree.
        var fromSteps = journal.Where(l => l.StartsWith("step", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        var fromIterator = journal.Where(l => l.StartsWith("iter", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        Assert.Equal(3, fromSteps.Count);
        Assert.Equal(fromIterator, fromSteps);
        // A routine that has ended stays ended when it is asked to move on, before its object is
        // started again.
        Assert.False(first.MoveNext());

        // Ended, its object goes back to the store; a routine stopped half-way gives its object back too.
        var second = Steps<(List<string>, HeadlessHost)>.Start((journal, host), steps);
        Assert.Same(first, second);
        var c = probe.StartCoroutine(second);
        probe.StopCoroutine(c);
        // No frame has run since the stop, so the object must be back in the store as soon as
        // StopCoroutine returns.
        Assert.Same(second, Steps<(List<string>, HeadlessHost)>.Start((journal, host), steps));
    }
}
