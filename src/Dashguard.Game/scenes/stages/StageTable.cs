using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Every stage of the game, and the one way from a scene's name to its stage and difficulty row.
/// Whatever a stage behaviour decides by the stage it is on (its records, its unlock, its
/// timetable, its boss) it asks here of the active scene, so a new stage is its description alone.
/// </summary>
public static class StageTable
{
    /// <summary>Every stage, in order: its place on the stage select.</summary>
    public static IReadOnlyList<StageDescription> Stages { get; } = new[] { TempleField.Stage, TessaroMountain.Stage, OrvaneTrain.Stage, Marrowin.Stage };

    static readonly Dictionary<string, (StageDescription Stage, StageTuning Row)> ByScene = Index();

    static Dictionary<string, (StageDescription, StageTuning)> Index()
    {
        var all = new Dictionary<string, (StageDescription, StageTuning)>(StringComparer.Ordinal);
        foreach (var d in Stages)
            foreach (var row in d.Rows)
                all.Add(row.Scene, (d, row));
        return all;
    }

    /// <summary>The stage and row a scene is made from; none for a scene that is not a stage.</summary>
    public static (StageDescription Stage, StageTuning Row)? Find(string scene) =>
        ByScene.TryGetValue(scene, out var found) ? found : null;

    /// <summary>The stage of the scene playing now.</summary>
    public static (StageDescription Stage, StageTuning Row)? Active(SceneManager scenes) => Find(scenes.ActiveScene);

    /// <summary>Whether the scene is the race (the clock is its score, and combos score apart).</summary>
    public static bool IsRace(string scene) => Find(scene)?.Stage.IsRace == true;
}
