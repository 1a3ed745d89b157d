namespace Dashguard.Core;

/// <summary>
/// What a routine yields. A value type, so yielding allocates nothing; only a condition's delegate
/// is a reference, and a routine that waits on the same condition can keep it in a field.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind kind;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;
    internal readonly Coroutine routine;

    Wait(WaitKind kind, float seconds, Func<bool>? condition, Coroutine routine)
    {
        this.kind = kind; this.seconds = seconds; this.condition = condition; this.routine = routine;
    }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait NextFrame;
    /// <summary>Seconds of scaled time: stopped by time scale 0, stretched by slow motion.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, default);
    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait Realtime(float seconds) => new(WaitKind.Realtime, seconds, null, default);
    /// <summary>Until the condition holds, tested once a frame (first on the next frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, default);
    /// <summary>As long as the condition holds, tested once a frame.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition, default);
    /// <summary>Until another routine has ended.</summary>
    public static Wait For(Coroutine routine) => new(WaitKind.Routine, 0, null, routine);
}
