namespace Dashguard.Core;

/// <summary>A clock that moves only when told to: the headless host steps it 1/60 s per frame.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
