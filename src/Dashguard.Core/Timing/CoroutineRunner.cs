namespace Dashguard.Core;

/// <summary>
/// Runs every routine once a frame, after the behaviours' updates. A routine never resumes in the
/// frame it yielded, so a scaled wait shorter than a frame resumes on the next one.
/// </summary>
public sealed class CoroutineRunner
{
    // Sixty steps of 1/60 s add up to a hair under one second in binary; a wait of 1 s must still end on frame 60.
    const double Epsilon = 1e-7;

    readonly Engine engine;
    readonly List<Routine> running = new(256);
    // Records of ended routines, out of the list, for the next routines started.
    readonly Stack<Routine> spare = new(256);
    int deadCount;

    internal CoroutineRunner(Engine engine) { this.engine = engine; }

    public int Count => running.Count - deadCount;

    internal Coroutine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Warn($"routine not started: '{owner.GameObject.Path}' ({owner.GetType().Name}) is inactive or destroyed");
            return default;
        }
        Routine c;
        if (spare.Count > 0)
        {
            c = spare.Pop();
            c.life++;
            c.done = false;
            c.kind = WaitKind.NextFrame;
            c.resumeAt = 0;
            c.yieldFrame = 0;
        }
        else c = new Routine();
        c.owner = owner;
        c.body = body;
        var handle = new Coroutine(c);
        running.Add(c);
        Step(c);
        return handle;
    }

    internal void Stop(Coroutine handle)
    {
        if (handle.IsDone) return;
        Finish(handle.routine!);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.done && c.owner == owner) Finish(c);
        }
    }

    internal void StopAllOn(GameObject obj)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.done && c.owner.owner == obj) Finish(c);
        }
    }

    void Finish(Routine c)
    {
        c.done = true;
        deadCount++;
        // A routine that stops itself (or its owner's routines) is still running: it goes on to its
        // next wait with its locals intact, and is disposed when that step returns.
        if (c == stepping) return;
        try { c.body.Dispose(); } catch { /* disposing runs finally blocks of the game's routine */ }
    }

    Routine? stepping;

    internal void ResumeDue()
    {
        var time = engine.Time;
        int frame = time.Frame;
        int count = running.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.done || c.yieldFrame >= frame) continue;
            bool due = c.kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => time.Now >= c.resumeAt - Epsilon,
                WaitKind.Realtime => time.RealNow >= c.resumeAt - Epsilon,
                WaitKind.Until => Test(c, true),
                WaitKind.While => Test(c, false),
                WaitKind.Routine => c.awaited.IsDone,
                _ => true,
            };
            if (due && !c.done) Step(c);
        }
        // Ended routines leave the list in batches, and sooner when the records to start new ones run low.
        if (deadCount > 64 || (deadCount > 0 && spare.Count < 16)) Compact();
    }

    bool Test(Routine c, bool wanted)
    {
        try { return c.condition!() == wanted; }
        catch (Exception ex)
        {
            engine.Fault(c.owner, "routine condition", ex);
            Finish(c);
            return false;
        }
    }

    void Step(Routine c)
    {
        bool more;
        var outer = stepping;
        stepping = c;
        try { more = c.body.MoveNext(); }
        catch (Exception ex)
        {
            stepping = outer;
            engine.Fault(c.owner, "routine", ex);
            if (!c.done) Finish(c);
            else Dispose(c);
            return;
        }
        stepping = outer;
        if (c.done) { Dispose(c); return; } // it stopped itself (or its owner) while running
        if (!more) { Finish(c); return; }
        var w = c.body.Current;
        c.kind = w.kind;
        c.yieldFrame = engine.Time.Frame;
        c.condition = w.condition;
        c.awaited = w.routine;
        c.resumeAt = w.kind switch
        {
            WaitKind.Seconds => engine.Time.Now + w.seconds,
            WaitKind.Realtime => engine.Time.RealNow + w.seconds,
            _ => 0,
        };
        if (w.kind == WaitKind.Routine && w.routine.routine == null) c.kind = WaitKind.NextFrame;
    }

    static void Dispose(Routine c)
    {
        try { c.body.Dispose(); } catch { /* as above */ }
    }

    void Compact()
    {
        int j = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.done) { running[j++] = c; continue; }
            // What the ended routine held can go; its record serves the next one.
            c.body = null!;
            c.owner = null!;
            c.condition = null;
            c.awaited = default;
            if (spare.Count < 1024) spare.Push(c);
        }
        running.RemoveRange(j, running.Count - j);
        deadCount = 0;
    }
}
