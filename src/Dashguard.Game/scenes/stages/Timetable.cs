namespace Dashguard.Game.Scenes;

/// <summary>How a stage's director runs its clock: what it switches on, in what order, before the bosses come.</summary>
public enum Timetable
{
    /// <summary>The launchers, then the fallers, then a boss every so often.</summary>
    Launchers,
    /// <summary>The launchers, the fallers, then the hanging spiders, then the bosses.</summary>
    LaunchersAndSpiders,
    /// <summary>No boss on a clock: the seconds of the race are counted, and the boss waits at the end of the track.</summary>
    RaceClock,
    /// <summary>No launchers: the fallers, the hanging spiders, then the bosses.</summary>
    FallersAndSpiders,
}
