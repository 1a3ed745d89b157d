namespace Dashguard.Core;

/// <summary>
/// Frame time. The real frame time is clamped to <see cref="MaxDelta"/> so a stall (a debugger, a
/// window drag) cannot throw everything across the field in one step; scaled time is real time
/// times the global scale.
/// </summary>
public sealed class GameTime
{
    public const float MaxDelta = 0.1f;

    float scale = 1f;

    /// <summary>The global time scale: 0 stands still, 0.1 is slow motion. Negative values are taken as 0.</summary>
    public float Scale { get => scale; set => scale = value > 0 && float.IsFinite(value) ? value : 0f; }

    /// <summary>Scaled seconds of this frame.</summary>
    public float Delta { get; private set; }
    /// <summary>Real seconds of this frame (clamped).</summary>
    public float UnscaledDelta { get; private set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Now { get; private set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double RealNow { get; private set; }
    /// <summary>Frames ticked so far; the first frame is 1.</summary>
    public int Frame { get; private set; }

    internal void Advance(double realDelta)
    {
        if (!(realDelta > 0)) realDelta = 0;
        if (realDelta > MaxDelta) realDelta = MaxDelta;
        UnscaledDelta = (float)realDelta;
        Delta = (float)(realDelta * scale);
        RealNow += realDelta;
        Now += realDelta * scale;
        Frame++;
    }
}
