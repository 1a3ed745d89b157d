namespace Dashguard.Core;

/// <summary>The runner's record of one running routine; used again for a later routine once this one has left the list.</summary>
internal sealed class Routine
{
    internal Behaviour owner = null!;
    internal IEnumerator<Wait> body = null!;
    internal WaitKind kind;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Coroutine awaited;
    internal int yieldFrame;
    internal bool done;
    /// <summary>Moves on each time the record is used again: old handles then read as done.</summary>
    internal int life;
}
