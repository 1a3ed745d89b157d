/*
 * Runs coroutines on a headless engine and checks the frame in which each kind of wait resumes and
 * the ways a routine can end. Most tests start Marks on a Probe component, step the host a fixed
 * number of frames and compare the frame numbers that Marks wrote into a list. Host supplies the
 * engine and one owner component. Starting a routine already runs it up to its first wait, so a
 * start frame must be read before Run is called. The expected counts rest on 60 frames to a
 * second.
 */
namespace Dashguard.Core.Tests.Timing;

public class CoroutineTests
{
    /// <summary>
    /// Writes one mark at the start and one after each wait, so a list holds 1 + the number of
    /// resumes. With times = 3 and next-frame waits that gives f0, f0 + 1, f0 + 2, f0 + 3.
    /// </summary>
    static IEnumerator<Wait> Marks(List<int> frames, Engine e, Wait wait, int times = 1)
    {
        frames.Add(e.Time.Frame);
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            frames.Add(e.Time.Frame);
        }
    }

    static (HeadlessHost host, Probe owner) Host()
    {
        // Filled in by the scene callback, which has to run before WithScene returns because the
        // tuple reads owner straight after it.
        Probe owner = null!;
        var host = Fixture.WithScene(s => owner = s.Add("owner").AddComponent(new Probe()));
        return (host, owner);
    }

    public static TheoryData<string, float, float, int?> Waits => new()
    {
        // kind, seconds, time scale, frames until resumed (null = still waiting after 600 frames)
        { "scaled", 1f, 1f, 60 },
        { "scaled", 1f, 0.1f, 600 },
        { "scaled", 1f, 0f, null },
        { "scaled", 0.001f, 1f, 1 },      // shorter than a frame: next frame
        { "scaled", 0f, 1f, 1 },
        { "scaled", 0.001f, 0.1f, 1 },
        { "real", 1f, 0f, 60 },
        { "real", 1f, 0.1f, 60 },
        { "real", 0.5f, 1f, 30 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_after_their_time_under_any_time_scale(string kind, float seconds, float scale, int? frames)
    {
        var (host, owner) = Host();
        // The scale is set before the routine starts, so the whole wait passes under it: 1 scaled
        // second at 0.1 takes 10 real seconds, or 600 frames.
        host.Engine.Time.Scale = scale;
        var marks = new List<int>();
        int startFrame = host.Engine.Time.Frame;
        owner.StartCoroutine(Marks(marks, host.Engine, kind == "scaled" ? Wait.Seconds(seconds) : Wait.Realtime(seconds)));
        Assert.Single(marks); // ran at once up to its first wait
        // 600 frames is just enough for the slowest case that resumes; a longer row in Waits would
        // need a longer run here.
        host.Run(600);
        if (frames == null) Assert.Single(marks);
        else Assert.Equal(startFrame + frames.Value, marks[1]);
    }

    [Fact]
    public void Condition_and_next_frame_waits_are_tested_once_a_frame_starting_next_frame()
    {
        var (host, owner) = Host();
        bool flag = true;
        var marks = new List<int>();
        int f0 = host.Engine.Time.Frame;
        // The condition is already true when the routine starts, yet the second mark is expected
        // at f0 + 1, not f0.
        owner.StartCoroutine(Marks(marks, host.Engine, Wait.Until(() => flag)));
        var nextFrames = new List<int>();
        owner.StartCoroutine(Marks(nextFrames, host.Engine, Wait.NextFrame, 3));
        host.Run(5);
        Assert.Equal(new[] { f0, f0 + 1 }, marks);
        Assert.Equal(new[] { f0, f0 + 1, f0 + 2, f0 + 3 }, nextFrames);
    }

    [Fact]
    public void A_routine_defined_on_one_behaviour_and_started_by_another_dies_with_its_starter()
    {
        Probe definer = null!, starter = null!;
        var host = Fixture.WithScene(s =>
        {
            definer = s.Add("definer").AddComponent(new Probe());
            starter = s.Add("starter").AddComponent(new Probe());
        });
        var marks = new List<int>();
        // Half a second is 30 frames, so after 31 frames there is the start mark and one resume.
        // Eight of the ten waits could still be passed when the starter is destroyed, if nothing
        // ended the routine.
        var routine = starter.StartCoroutine(Marks(marks, host.Engine, Wait.Seconds(0.5f), 10));
        host.Run(31);
        Assert.Equal(2, marks.Count);
        host.Engine.Destroy(starter.GameObject);
        // Long enough for four more half-second waits, so a routine that outlived its starter
        // would add marks.
        host.Run(120);
        Assert.Equal(2, marks.Count);
        Assert.True(routine.IsDone);
        Assert.False(definer.GameObject.IsDestroyed);
    }

    public static TheoryData<string> Enders => new() { "stop-all", "stop-one", "hide", "destroy" };

    [Theory]
    [MemberData(nameof(Enders))]
    public void A_waiting_routine_ends_where_it_waits(string how)
    {
        var (host, owner) = Host();
        bool reachedEnd = false, finallyRan = false;
        // A suspended iterator runs its finally block only when it is resumed or disposed. With
        // reachedEnd still false, finallyRan shows that ending the routine also disposed its
        // iterator.
        IEnumerator<Wait> Body()
        {
            try { yield return Wait.Seconds(1); reachedEnd = true; }
            finally { finallyRan = true; }
        }
        var c = owner.StartCoroutine(Body());
        // Ten frames into a wait of 60, so each ender meets the routine while it is suspended.
        host.Run(10);
        switch (how)
        {
            case "stop-all": owner.StopAllCoroutines(); break;
            case "stop-one": owner.StopCoroutine(c); break;
            case "hide": owner.GameObject.SetActive(false); break;
            case "destroy": host.Engine.Destroy(owner.GameObject); break;
        }
        host.Run(120);
        Assert.False(reachedEnd);
        Assert.True(finallyRan);
        Assert.True(c.IsDone);
        // Showing the object again must not revive the routine that hiding it ended.
        if (how == "hide") { owner.GameObject.SetActive(true); host.Run(120); Assert.False(reachedEnd); }
    }

    [Fact]
    public void A_routine_that_stops_its_owners_routines_finishes_its_step_with_its_locals_and_ends()
    {
        var (host, owner) = Host();
        string? seen = null;
        bool resumed = false;
        IEnumerator<Wait> Body()
        {
            var local = new string('x', 3);
            yield return Wait.NextFrame;
            owner.StopAllCoroutines();
            seen = local; // still running: the stop takes effect at the next wait
            yield return Wait.NextFrame;
            resumed = true;
        }
        var c = owner.StartCoroutine(Body());
        host.Run(5);
        Assert.Equal("xxx", seen);
        Assert.False(resumed);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_others_go_on()
    {
        var (host, owner) = Host();
        IEnumerator<Wait> Bad() { yield return Wait.NextFrame; throw new InvalidOperationException("bad routine"); }
        var marks = new List<int>();
        owner.StartCoroutine(Bad());
        owner.StartCoroutine(Marks(marks, host.Engine, Wait.NextFrame, 5));
        host.Run(10);
        Assert.Equal(1, host.ExceptionCount);
        // One start mark plus five resumes: the exception in the first routine cost the second one
        // no frame.
        Assert.Equal(6, marks.Count);
        Assert.True(host.Engine.Log.Contains("bad routine"));
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_finish()
    {
        var (host, owner) = Host();
        var inner = owner.StartCoroutine(Marks(new List<int>(), host.Engine, Wait.Seconds(0.5f)));
        var marks = new List<int>();
        // No frame has run since the inner routine started, so f0 is also its start frame and its
        // half second ends at f0 + 30.
        int f0 = host.Engine.Time.Frame;
        owner.StartCoroutine(Marks(marks, host.Engine, Wait.For(inner)));
        host.Run(60);
        Assert.Equal(f0 + 30, marks[1]); // the waiter resumes in the pass where the inner routine ends
    }
}
