/*
 * Pins down when the engine runs the callbacks of behaviours and when creating, hiding and
 * destroying objects takes effect. The tests build a small scene of probes that write their
 * callbacks to a shared journal, run a number of frames and compare the journal or the probes'
 * counters. Building the scene through the fixture already runs its first frame, so the frame
 * counts below start from one update done.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Every_awake_of_a_scene_comes_before_any_start_and_start_before_the_first_update()
    {
        var journal = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            for (int i = 0; i < 3; i++)
            {
                var p = new Probe { Id = "p" + i, Journal = journal };
                // Logs the first update alone, so further frames could not lengthen the expected
                // journal.
                p.OnUpdate = x => { if (x.Updates == 1) journal.Add(x.Id + ".Update"); };
                s.Add(new GameObject("o" + i)).AddComponent(p);
            }
        });
        Assert.Equal(new[] { "p0.Awake", "p0.OnEnable", "p1.Awake", "p1.OnEnable", "p2.Awake", "p2.OnEnable",
                             "p0.Start", "p1.Start", "p2.Start", "p0.Update", "p1.Update", "p2.Update" }, journal);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void An_object_created_during_update_wakes_at_once_but_starts_next_frame_where_its_creator_put_it()
    {
        var journal = new List<string>();
        Vector3 startedAt = default;
        var template = new Template("child", () =>
        {
            var go = new GameObject("made");
            go.AddComponent(new Probe { Id = "made", Journal = journal, OnStart = p => startedAt = p.Transform.Position });
            return go;
        });
        var host = Fixture.WithScene(s => s.Add("maker").AddComponent(new Probe
        {
            Id = "maker", Journal = journal,
            OnUpdate = p =>
            {
                // Update 1 happened while the scene was set up, so the object is made in the first
                // of the three frames run below.
                if (p.Updates != 2) return;
                var made = p.Instantiate(template);
                journal.Add("created");
                // Moved after Instantiate has returned: Awake has run by then and Start has not,
                // so Start must see this position.
                made.Transform.Position = new Vector3(4, 5, 0);
            },
        }));
        host.Run(3);
        int created = journal.IndexOf("created");
        // Two entries back, because made.OnEnable stands between made.Awake and the creator's own
        // entry.
        Assert.Equal("made.Awake", journal[created - 2]);
        Assert.Equal("made.Start", journal[created + 1]);
        Assert.Equal(new Vector3(4, 5, 0), startedAt);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        GameObject victim = null!;
        bool seenLaterThisFrame = false;
        var host = Fixture.WithScene(s =>
        {
            // The order of adding matters: the killer updates first, so the victim and the finder
            // run later in the same frame and can see what a pending destroy looks like.
            s.Add("killer").AddComponent(new Probe { Id = "k", Journal = journal, OnUpdate = p => { if (p.Updates == 1) p.Destroy(victim); } });
            victim = s.Add("victim");
            victim.AddComponent(new Probe { Id = "v", Journal = journal, OnUpdate = p => seenLaterThisFrame |= p.GameObject.IsDestroying });
            s.Add("finder").AddComponent(new Probe { Id = "f", Journal = journal, OnUpdate = p => { if (p.Updates == 1) journal.Add("found:" + (p.Engine.Find("victim") != null)); } });
        });
        Assert.True(seenLaterThisFrame); // still updated in the frame it was destroyed
        Assert.Contains("found:True", journal);
        // No further frame is run here: the one that the fixture ran has both asked for the
        // destroy and carried it out at its end.
        Assert.True(victim.IsDestroyed);
        Assert.Null(host.Engine.Find("victim"));
        Assert.Equal("v.OnDestroy", journal[^1]);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_seconds()
    {
        GameObject target = null!;
        var host = Fixture.WithScene(s => target = s.Add("t"));
        // At half speed a frame of 1/60 s counts as 1/120 s, so one scaled second takes 120
        // frames: the object is alive after 119 and gone after one more.
        host.Engine.Time.Scale = 0.5f;
        host.Engine.Destroy(target, 1f);
        host.Run(119);
        Assert.False(target.IsDestroyed);
        host.Run(1);
        Assert.True(target.IsDestroyed);
    }

    [Fact]
    public void Hiding_an_object_disables_it_and_showing_it_again_enables_without_a_second_start()
    {
        var journal = new List<string>();
        GameObject go = null!;
        var host = Fixture.WithScene(s => { go = s.Add("o"); go.AddComponent(new Probe { Journal = journal }); });
        go.SetActive(false);
        host.Run(2);
        go.SetActive(true);
        host.Run(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.OnDisable", "p.OnEnable" }, journal);
        // One update in the first frame, none in the two hidden ones and one after showing makes
        // 2.
        Assert.Equal(2, go.GetComponent<Probe>()!.Updates);
    }

    [Fact]
    public void An_object_built_hidden_wakes_when_first_shown()
    {
        var journal = new List<string>();
        GameObject panel = null!;
        var host = Fixture.WithScene(s =>
        {
            panel = s.Add("panel");
            // The button itself is active; it is the hidden parent that keeps it from waking and
            // from being found by name.
            new GameObject("button", panel.Transform).AddComponent(new Probe { Journal = journal });
            panel.SetActive(false);
        });
        host.Run(2);
        Assert.Empty(journal);
        Assert.Null(host.Engine.Find("button"));
        panel.SetActive(true);
        host.Run(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start" }, journal);
        Assert.NotNull(host.Engine.Find("button"));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_the_object_and_the_game_goes_on()
    {
        int otherUpdates = 0;
        var host = Fixture.WithScene(s =>
        {
            // Throws on each update, so the count also shows that a behaviour that failed is
            // called again in the next frame.
            s.Add("broken").AddComponent(new Probe { OnUpdate = _ => throw new InvalidOperationException("boom") });
            s.Add("fine").AddComponent(new Probe { OnUpdate = _ => otherUpdates++ });
        });
        host.Run(2);
        // One frame from the fixture and two run here give three updates, for the broken object
        // and for the healthy one.
        Assert.Equal(3, host.ExceptionCount);
        Assert.Equal(3, otherUpdates);
        Assert.True(host.Engine.Log.Contains("broken (Probe)"));
        Assert.True(host.Engine.Log.Contains("boom"));
    }
}
