namespace Dashguard.Core;

/// <summary>
/// Turns the wall clock into whole steps of the rules. The rules always step 1/60 s, whatever the
/// display does, so every run is its own replay and a dash covers the same ground per step at any
/// frame rate: the window asks, once per drawn frame, how many steps the time since the last frame
/// holds, runs them, then draws once. At 60 Hz that is one a frame, at 30 fps two; a stall (a
/// window dragged, a machine busy) runs at most <see cref="MaxStepsPerFrame"/> and drops the rest
/// rather than racing through a burst.
/// </summary>
public sealed class FixedStepper
{
    public const double StepSeconds = 1.0 / 60.0;
    public const int MaxStepsPerFrame = 4;

    // A step is taken once three quarters of it has gathered, borrowing the rest from the next
    // frame: a 60 Hz display's frame times jitter around the step, and an exact threshold would
    // alternate between no step and two steps from frame to frame.
    const double Early = 0.25 * StepSeconds;

    double gathered;
    double? last;

    /// <summary>The whole steps to run this frame, given the wall clock's reading now (seconds).</summary>
    public int Advance(double wallNow)
    {
        if (last is not double before || !double.IsFinite(wallNow))
        {
            // The first frame steps once; a clock that cannot be read steps as a 60 Hz display would.
            if (double.IsFinite(wallNow)) last = wallNow;
            return 1;
        }
        last = wallNow;
        double elapsed = wallNow - before;
        // A clock that went back counts as no time at all.
        if (!(elapsed > 0)) elapsed = 0;
        gathered += Math.Min(elapsed, (MaxStepsPerFrame + 1) * StepSeconds);
        int steps = (int)Math.Floor((gathered + Early) / StepSeconds);
        if (steps >= MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            gathered = 0;
            return steps;
        }
        gathered -= steps * StepSeconds;
        return steps;
    }
}
