using Dashguard.Core;

namespace Dashguard.Game.Runs;

/// <summary>
/// A recorded run played again in an engine of its own, beside the game's: its own seed, its own
/// starting data in memory (nothing is saved), its own managers and launch. The game's managers
/// are put aside for every call into it and put back after, so neither engine meets the other's,
/// and the player's data is never touched. It steps only when told (a viewer steps it 0, 1, 2 or
/// 4 times a frame) and never draws: a host shows it as the underlay of its own engine.
/// </summary>
public sealed class Playback : IDisposable
{
    readonly Singletons.Held managers = new();
    Launch launch;
    readonly ManualClock clock = new();
    readonly ReplayFile.Player input;
    bool ended;

    /// <summary>The engine the run plays in.</summary>
    public Engine Engine { get; }

    /// <summary>The scene the run was recorded in.</summary>
    public string Scene { get; }

    /// <param name="fallbackData">What a recording made before the starting data was kept plays on: a copy of the watcher's preferences (one line of JSON).</param>
    public Playback(ReplayFile run, Log log, string? fallbackData = null)
    {
        Scene = run.Scene;
        input = new ReplayFile.Player(run);
        Length = run.Frames.Count;
        // The system's language is the machine's, the watcher's; the rest is the recording's. Its
        // game services are the local profile's, in its own memory: a watched run reports nowhere.
        launch = new Launch { Character = run.Character, SceneNamed = run.SceneNamed, SystemLanguage = Launch.Current.SystemLanguage };
        var prefs = (run.StartingData ?? fallbackData) is { } json ? PreferenceStore.FromJson(json, log) : null;
        Engine = new Engine(new EngineOptions
        {
            Clock = clock,
            Input = new SafeInput(input),
            Prefs = prefs ?? new PreferenceStore(null, log),
            Log = log,
            Seed = run.Seed,
        });
        Inside(() =>
        {
            GameScenes.RegisterAll(Engine);
            Engine.Scenes.Load(run.Scene);
        });
    }

    /// <summary>Frames of the recording played so far.</summary>
    public int Played => input.Played;

    /// <summary>Frames the recording holds.</summary>
    public int Length { get; }

    /// <summary>Every recorded frame has been played: the run stands as it ended.</summary>
    public bool Finished => input.Finished;

    /// <summary>Plays up to <paramref name="steps"/> more frames of the recording, each one step of the rules; returns how many were played.</summary>
    public int Advance(int steps)
    {
        if (ended) return 0;
        int played = 0;
        Inside(() =>
        {
            while (played < steps && !Finished)
            {
                clock.Advance(HeadlessHost.DefaultStep);
                Engine.Step();
                played++;
            }
        });
        return played;
    }

    /// <summary>Where the run's stage stands now (score, kills...), or null while no stage is on.</summary>
    public RunClaim? Standing
    {
        get
        {
            RunClaim? s = null;
            if (!ended) Inside(() => s = GameReport.Now(Engine, input.Played));
            return s;
        }
    }

    /// <summary>Reads the run's engine with its managers in place (a report of where it stands).</summary>
    public T Within<T>(Func<Engine, T> read)
    {
        T value = default!;
        Inside(() => value = read(Engine));
        return value;
    }

    /// <summary>Runs <paramref name="action"/> with this run's managers and launch in the static fields, the game's put aside.</summary>
    void Inside(Action action)
    {
        var outer = Launch.Current;
        Launch.Current = launch;
        Singletons.Exchange(managers);
        try { action(); }
        finally
        {
            Singletons.Exchange(managers);
            launch = Launch.Current;
            Launch.Current = outer;
        }
    }

    /// <summary>Ends every object of the run, so nothing of it outlives the watching.</summary>
    public void Dispose()
    {
        if (ended) return;
        Inside(Engine.EndAll);
        ended = true;
    }

}
