using Dashguard.Core;
using Dashguard.Game.Runs;

namespace Dashguard.Game.Tests.Runs;

/// <summary>A bot's run of a scene, played headless and kept by the game's own run archive, as a player's run is kept.</summary>
public static class BotRuns
{
    /// <summary>The recording the game kept in <paramref name="dataDir"/> of the bot playing <paramref name="frames"/> frames of the scene.</summary>
    public static string Keep(string dataDir, string scene, int frames, int character, ulong seed)
    {
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = character, SceneNamed = true };
        var log = new Log();
        using (var archive = new RunArchive(new AutoPlayer(character), dataDir, log))
        {
            var host = new HeadlessHost(seed, new PreferenceStore(null, log), log, input: archive);
            GameScenes.RegisterAll(host.Engine);
            archive.Attach(host.Engine);
            host.Engine.Scenes.Load(scene);
            host.Run(frames);
            archive.Dispose();
            host.Close();
        }
        Launch.Current = new Launch();
        Singletons.ResetAll();
        var kept = Directory.GetFiles(Dashguard.Game.Runs.KeptRuns.Folder(dataDir));
        if (kept.Length != 1) throw new InvalidOperationException($"the bot's run of {scene} left {kept.Length} kept runs, not one");
        return File.ReadAllText(kept[0]);
    }
}
