using System.Collections;

namespace Dashguard.Core;

/// <summary>
/// A routine written as numbered steps instead of an iterator method, for the routines a busy
/// fight starts all the time (a strike's, a hit's, a kill's): an iterator method makes a new object
/// on every call, these objects are used again (one store per state type and thread), so starting
/// one allocates nothing. The routine runner treats it as any routine, with the same waits and
/// the same frame it resumes in; it goes back to its store when the runner is done with it.
/// The step function should be a static lambda (a lambda that captures makes an object itself).
/// </summary>
public sealed class Steps<TState> : IEnumerator<Wait>
{
    [ThreadStatic] static Stack<Steps<TState>>? idle;

    TState state = default!;
    Step<TState> step = null!;
    int next;
    Wait current;
    bool live, ended;

    Steps() { }

    public static IEnumerator<Wait> Start(TState state, Step<TState> step)
    {
        var s = idle != null && idle.Count > 0 ? idle.Pop() : new Steps<TState>();
        s.state = state;
        s.step = step;
        s.next = 0;
        s.current = default;
        s.live = true;
        s.ended = false;
        return s;
    }

    public Wait Current => current;
    object IEnumerator.Current => current;

    public bool MoveNext()
    {
        if (!live || ended) return false;
        var w = step(ref state, next++);
        if (w is not { } wait) { ended = true; return false; }
        current = wait;
        return true;
    }

    public void Reset() => throw new NotSupportedException("a routine runs once");

    public void Dispose()
    {
        if (!live) return;
        live = false;
        state = default!;
        step = null!;
        var store = idle ??= new Stack<Steps<TState>>();
        if (store.Count < 256) store.Push(this);
    }
}
