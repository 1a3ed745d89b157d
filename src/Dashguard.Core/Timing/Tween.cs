using System.Numerics;

namespace Dashguard.Core;

/// <summary>A move of an object to a point over a duration of scaled time. It ends with its object.</summary>
public sealed class Tween
{
    internal Transform target = null!;
    internal Vector3 from, to;
    internal float duration, elapsed;
    internal Ease ease;
    internal bool local, started;
    internal Action? onComplete;

    public bool IsDone { get; internal set; }
    public Transform Target => target;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    public void Kill() => IsDone = true;
}
