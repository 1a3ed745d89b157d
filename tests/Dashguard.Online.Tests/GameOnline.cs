using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Online;
using Dashguard.Game.Runs;

namespace Dashguard.Online.Tests;

/// <summary>
/// One copy of the game, headless, on a data folder of its own, started as the command line's
/// <c>--server URL --player NAME</c> starts it, with the bot at the controls and every stage run kept
/// as a player's game keeps it.
/// </summary>
public sealed class GameOnline : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    readonly RunArchive archive;
    bool gone;

    /// <param name="bot">The bot plays (false: nobody touches the game).</param>
    public GameOnline(string dataDir, string? server, string? player, int character = 0, ulong seed = 7, bool bot = true)
    {
        DataDir = dataDir;
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = character, SceneNamed = true, Server = server, Player = player };
        var log = new Log();
        log.AddSink((_, line) => { lock (LogLines) LogLines.Add(line); });
        archive = new RunArchive(bot ? new AutoPlayer(character) : new ScriptedInput(), dataDir, log);
        Host = new HeadlessHost(seed, new PreferenceStore(dataDir, log), log, input: archive);
        GameScenes.RegisterAll(Host.Engine);
        archive.Attach(Host.Engine);
    }

    /// <summary>Every line the game logged.</summary>
    public List<string> LogLines { get; } = [];

    public OnlineSession Online => GooglePlayManager.instance!.online!;

    public void Load(string scene) => Host.Load(scene);

    /// <summary>Plays frames until the condition holds, in real time as well (the server answers in real time); false when it never did.</summary>
    public bool PlayUntil(Func<bool> condition, int maxFrames = int.MaxValue, double maxSeconds = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && wall.Elapsed.TotalSeconds < maxSeconds; i++)
        {
            if (condition()) return true;
            Host.Tick();
            if (GameManager.instance is { isGameOver: true } || Online.Pending > 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The game is killed: nothing more is written or sent, and nothing is ended in order.</summary>
    public void Kill()
    {
        gone = true;
        GooglePlayManager.instance?.online?.Dispose();
        Singletons.ResetAll();
    }

    public void Dispose()
    {
        if (gone) return;
        gone = true;
        archive.Dispose();
        Host.Close();
        Singletons.ResetAll();
        Launch.Current = new Launch();
    }
}
