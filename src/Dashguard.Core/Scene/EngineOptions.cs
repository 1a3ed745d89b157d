namespace Dashguard.Core;

/// <summary>Everything the engine is started with. Unset parts get headless defaults.</summary>
public sealed class EngineOptions
{
    public IClock? Clock;
    public IInputSource? Input;
    /// <summary>Typed characters for the text fields; none when unset.</summary>
    public ITextSource? Text;
    public IRenderer? Renderer;
    public IAudioOutput? AudioOutput;
    public PreferenceStore? Prefs;
    public Log? Log;
    public ulong Seed = 1;
    /// <summary>
    /// Check every step that no object stands at NaN or infinity (a fault when one does): on where
    /// faults are hunted (the tests, the fault harness, a verifier), off in a player's game, where a
    /// frame need not pay for the walk.
    /// </summary>
    public bool CheckFinitePositions;
}
