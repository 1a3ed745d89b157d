namespace Dashguard.Desktop.Tests.Platform;

/// <summary>A test that opens a real window: skipped cleanly where there is no display (run it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run under xvfb-run -a -s \"-screen 0 1920x1080x24\"";
    }
}

/// <summary>
/// Raylib has one window and one audio device per process: its tests never run side by side. They
/// open windows one after another, and the collection holds a connection to the display from its
/// first test to its last (see <see cref="DisplayHeld"/>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection : ICollectionFixture<DisplayHeld>
{
    public const string Name = "raylib";
}

/// <summary>
/// A connection to the display while windows are opened and closed one after another in this
/// process. The virtual display starts over whenever its last client leaves and drops a client
/// that connected before it noticed: without this, a window closed just before the next run's
/// start connects could cost that start its connection. A player's game opens one window per
/// process and needs none.
/// </summary>
public sealed class DisplayHeld : IDisposable
{
    readonly Dashguard.Desktop.Platform.Display.Connection? connection =
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : Dashguard.Desktop.Platform.Display.Connect(out _);

    public void Dispose() => connection?.Dispose();
}
