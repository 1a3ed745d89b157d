namespace Dashguard.Core;

/// <summary>
/// A started routine, as its starter may keep it: to stop it or to wait for it. It belongs to the
/// behaviour that started it. The runner recycles its records, so the handle carries the life of
/// the record it was given: once that routine has ended, the handle reads as done for good and
/// stopping it touches nothing, whatever routine the record runs next.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    internal readonly Routine? routine;
    internal readonly int life;

    internal Coroutine(Routine routine) { this.routine = routine; life = routine.life; }

    public bool IsDone => routine == null || routine.life != life || routine.done;
    /// <summary>The behaviour that started it, while it runs.</summary>
    public Behaviour? Owner => IsDone ? null : routine!.owner;

    public bool Equals(Coroutine other) => routine == other.routine && life == other.life;
    public override bool Equals(object? obj) => obj is Coroutine c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(routine, life);
    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);
    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);
}
