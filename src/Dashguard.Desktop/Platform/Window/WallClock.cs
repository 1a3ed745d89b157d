using System.Diagnostics;
using Dashguard.Core;

namespace Dashguard.Desktop.Platform;

/// <summary>Real seconds from a stopwatch, for the engine's frame time and the silent audio output.</summary>
public sealed class WallClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
