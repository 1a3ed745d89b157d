namespace Dashguard.Core;

/// <summary>Everything the engine is started with. Unset parts get headless defaults.</summary>
public sealed class EngineOptions
{
    public IClock? Clock;
    public IInputSource? Input;
    public IRenderer? Renderer;
    public IAudioOutput? AudioOutput;
    public PreferenceStore? Prefs;
    public Log? Log;
    public ulong Seed = 1;
}
