using Dashguard.Core;
using static Dashguard.Core.PreferenceStore;

namespace Dashguard.Game;

/// <summary>
/// How the player's records and unlocks combine when two copies of the game share one data folder:
/// every save re-reads the file first, so a score or combo record only grows, a best time only
/// falls and an unlocked stage stays unlocked, whichever copy saves last.
/// </summary>
public static class SaveRules
{
    public static readonly (string Key, MergeRule Rule)[] All =
    {
        ("highScoreKey1", MergeRule.Highest), ("highScoreKey2", MergeRule.Highest), ("highScoreKey3", MergeRule.Highest),
        ("highScoreKey1_H", MergeRule.Highest), ("highScoreKey2_H", MergeRule.Highest), ("highScoreKey3_H", MergeRule.Highest),
        ("highComboKey1", MergeRule.Highest), ("highComboKey2", MergeRule.Highest), ("highComboKey3", MergeRule.Highest),
        ("fastTimeKeyN", MergeRule.Lowest), ("fastTimeKeyH", MergeRule.Lowest),
        ("canStage1", MergeRule.StaysSet), ("canStage2", MergeRule.StaysSet), ("canStage3", MergeRule.StaysSet),
        ("isFirst", MergeRule.StaysSet),
    };

    public static void Apply(PreferenceStore prefs)
    {
        foreach (var (key, rule) in All) prefs.KeepOnMerge(key, rule);
    }
}
