using Dashguard.Core;
using Dashguard.Game.Scenes;
using static Dashguard.Core.PreferenceStore;

namespace Dashguard.Game;

/// <summary>
/// How the player's records and unlocks combine when two copies of the game share one data folder:
/// every save re-reads the file first, so a score or combo record only grows, a best time only
/// falls and an unlocked stage stays unlocked, whichever copy saves last.
/// </summary>
public static class SaveRules
{
    public static readonly (string Key, MergeRule Rule)[] All = Records().Concat(new[]
    {
        ("canStage1", MergeRule.StaysSet), ("canStage2", MergeRule.StaysSet), ("canStage3", MergeRule.StaysSet),
        ("isFirst", MergeRule.StaysSet),
    }).ToArray();

    /// <summary>Every record the stages keep: a race's time only falls, every other record only grows.</summary>
    static IEnumerable<(string Key, MergeRule Rule)> Records()
    {
        foreach (var stage in StageTable.Stages)
            foreach (var row in stage.Rows)
            {
                if (row.RecordKey != null) yield return (row.RecordKey, stage.IsRace ? MergeRule.Lowest : MergeRule.Highest);
                if (row.ComboKey != null) yield return (row.ComboKey, MergeRule.Highest);
            }
    }

    public static void Apply(PreferenceStore prefs)
    {
        foreach (var (key, rule) in All) prefs.KeepOnMerge(key, rule);
    }
}
