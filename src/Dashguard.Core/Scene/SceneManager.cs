namespace Dashguard.Core;

/// <summary>
/// Scenes by name. A load takes effect at the start of the next frame: every object but the
/// persistent ones is destroyed and the named builder builds the new scene. An unknown name is
/// logged and ignored.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    string? pending;

    internal SceneManager(Engine engine) { this.engine = engine; }

    public string ActiveScene { get; private set; } = "";
    public string? PendingScene => pending;
    public bool QuitRequested { get; private set; }
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Told the name of every scene asked for that does not exist (the load was refused).</summary>
    public event Action<string>? LoadRefused;

    /// <summary>
    /// The seed the random numbers were set to as the active scene was built. The first scene has
    /// the engine's own; each later one draws its seed from the numbers before it and starts them
    /// afresh from it, so a scene played after others replays alone from its seed, as if the game
    /// had opened on it.
    /// </summary>
    public ulong SceneSeed { get; private set; }

    /// <summary>Scenes built so far.</summary>
    public int Loads { get; private set; }

    /// <summary>Told the name of the active scene as it is left, while its objects still stand.</summary>
    public event Action<string>? SceneEnding;

    /// <summary>Told the name of each scene about to be built, after the last one is gone and its seed is set.</summary>
    public event Action<string>? SceneStarting;

    /// <summary>Told the name of each scene once it is built and its objects are in, before any of them has started.</summary>
    public event Action<string>? SceneBuilt;

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>The builder registered under a name (to wrap it), or null.</summary>
    public SceneBuilder? BuilderOf(string name) => builders.GetValueOrDefault(name);

    /// <summary>Asks for a scene; returns false (and logs) when there is no scene of that name.</summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"scene '{name}' does not exist; staying in '{ActiveScene}'");
            LoadRefused?.Invoke(name);
            return false;
        }
        pending = name;
        pendingSeed = null;
        return true;
    }

    /// <summary>
    /// Asks for a scene that starts from the given seed rather than from the numbers before it: a
    /// run everyone plays alike (the day's challenge).
    /// </summary>
    public bool Load(string name, ulong seed)
    {
        if (!Load(name)) return false;
        pendingSeed = seed;
        return true;
    }

    ulong? pendingSeed;

    /// <summary>Asks the host to close the game at the end of this frame.</summary>
    public void Quit() => QuitRequested = true;

    internal void ApplyPending()
    {
        if (pending == null) return;
        string name = pending;
        pending = null;
        if (Loads > 0) SceneEnding?.Invoke(ActiveScene);
        engine.ClearScene();
        if (pendingSeed is ulong given)
        {
            pendingSeed = null;
            SceneSeed = given;
            engine.Random.Reseed(given);
        }
        else if (Loads == 0) SceneSeed = engine.Seed;
        else
        {
            SceneSeed = engine.Random.NextULong();
            engine.Random.Reseed(SceneSeed);
        }
        Loads++;
        ActiveScene = name;
        SceneStarting?.Invoke(name);
        var ctx = new SceneContext(engine, name);
        try { builders[name](ctx); }
        catch (Exception ex)
        {
            engine.Log.Error($"building scene '{name}' failed: {ex.GetType().Name}: {ex.Message}");
            engine.CountFault();
        }
        engine.RegisterScene(ctx.roots);
        SceneBuilt?.Invoke(name);
    }
}
