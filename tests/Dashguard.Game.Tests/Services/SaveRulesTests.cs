/*
 * Runs two headless games over one save folder, lets the one with the worse values write last,
 * then reads the folder through a new store to see which values survived.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.Services;

public class SaveRulesTests
{
    [Fact]
    public void Two_copies_of_the_game_on_one_folder_keep_the_better_record_unlock_and_time_whichever_saves_last()
    {
        Singletons.ResetAll();
        using var dir = new TempFolder();
        HeadlessHost Start()
        {
            var host = new HeadlessHost(prefs: new PreferenceStore(dir.Path, new Log()));
            GameScenes.RegisterAll(host.Engine);
            host.Load("Title");
            host.Run(2);
            return host;
        }
        var first = Start();
        // Both stores are opened before any record is set, so this one starts without the first
        // copy's values.
        var second = Start();
        first.Engine.Prefs.SetInt("highScoreKey1", 22450);
        first.Engine.Prefs.SetInt("highComboKey1", 90);
        // The time is the one record where lower wins: 80 must outlast the later 140, while score,
        // combo and unlock keep the higher number.
        first.Engine.Prefs.SetInt("fastTimeKeyN", 80);
        first.Engine.Prefs.SetInt("canStage1", 1);
        first.Run(1);
        second.Engine.Prefs.SetInt("highScoreKey1", 3825);
        second.Engine.Prefs.SetInt("highComboKey1", 12);
        second.Engine.Prefs.SetInt("fastTimeKeyN", 140);
        second.Engine.Prefs.SetInt("canStage1", 0);
        second.Run(1);

        var saved = new PreferenceStore(dir.Path, new Log());
        Assert.Equal(22450, saved.GetInt("highScoreKey1"));
        Assert.Equal(90, saved.GetInt("highComboKey1"));
        Assert.Equal(80, saved.GetInt("fastTimeKeyN"));
        Assert.Equal(1, saved.GetInt("canStage1"));
    }
}
