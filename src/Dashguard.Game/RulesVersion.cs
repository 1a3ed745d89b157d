namespace Dashguard.Game;

/// <summary>
/// Which rules a recording was played with. A recording is only its input; replayed by rules that
/// changed (a timing tuned, the maths made portable) it plays another game, so every change that
/// makes a recorded input play differently raises this, and a replay of another version is refused
/// rather than shown as the run it was not.
/// </summary>
public static class RulesVersion
{
    /// <summary>2: the rules' maths is the engine's own and every run steps a fixed 1/60 s. Recordings that name no version came before.</summary>
    public const int Current = 2;
}
