using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Hosting;
using Dashguard.Desktop.Platform;
using Dashguard.Desktop.Tests.Assets;
using Dashguard.Game;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>
/// A scene's art is made ahead of the player by a worker playing it headless: it must leave the
/// player's files alone, and it must make what the window's renderer then draws, so no frame of a
/// first play makes art itself.
/// </summary>
public class ArtAheadTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-ahead-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Data => Path.Combine(dir, "data");
    string CacheHome => Path.Combine(dir, "cache");
    ArtLibrary Art(Log log) => new(Shipped.Root, Path.Combine(CacheHome, "dashguard", "art"), log);

    Dictionary<string, string> DataFiles() =>
        Directory.GetFiles(Data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    [Theory]
    [InlineData("Main")]
    [InlineData("Main3_H")]
    public void A_surveyed_stage_makes_its_art_and_leaves_the_data_folder_and_the_preferences_as_they_were(string scene)
    {
        var log = new Log();
        var prefs = new PreferenceStore(Data, log);
        prefs.SetInt("isFirst", 1);
        prefs.SetInt("canStage1", 1);
        prefs.Flush();
        var files = DataFiles();
        string before = prefs.ToJsonLine();
        var survey = new ArtSurvey(Art(log));

        Runner.SurveyArt(scene, 7, before, new Launch { SceneNamed = true }, survey, frames: 1200);

        Assert.Equal(before, prefs.ToJsonLine());
        Assert.Equal(files, DataFiles());
        // Every image it asked for is in the cache (an outlined one beside the bled picture it is
        // made from), none of them half written.
        var made = Directory.GetFiles(Art(log).PreparedDir);
        Assert.True(survey.Asked > 5, $"the survey asked for {survey.Asked} images");
        Assert.InRange(made.Length, survey.Asked, 2 * survey.Asked);
        Assert.All(made, f => Assert.EndsWith(".rgba", f));
    }

    [Fact]
    public void A_stage_surveyed_to_its_end_is_not_surveyed_again_and_one_stopped_early_is()
    {
        var log = new Log();
        string prefs = new PreferenceStore(null, log).ToJsonLine();
        var launch = new Launch { SceneNamed = true };

        var stopped = new ArtSurvey(Art(log)) { Stopped = true };
        Assert.True(Runner.SurveyOnce("Main2", 5, () => prefs, launch, Art(log), stopped, frames: 300));
        Assert.True(Runner.SurveyOnce("Main2", 5, () => prefs, launch, Art(log), new ArtSurvey(Art(log)), frames: 300));
        var again = new ArtSurvey(Art(log));
        Assert.False(Runner.SurveyOnce("Main2", 5, () => prefs, launch, Art(log), again, frames: 300));
        Assert.Equal(0, again.Asked);
        // Another stage is its own.
        Assert.True(Runner.SurveyOnce("Main4", 5, () => prefs, launch, Art(log), new ArtSurvey(Art(log)), frames: 60));
    }

    [Platform.DisplayFact]
    public void A_stage_played_in_the_window_after_its_survey_makes_none_of_its_art_in_its_frames()
    {
        // The survey to the end first, as the worker's would be by the time the player got there;
        // then the window plays the same run (the bot, the same seed) on that cache.
        var log = new Log();
        Runner.SurveyArt("Main", 3, new PreferenceStore(null, log).ToJsonLine(), new Launch { SceneNamed = true }, new ArtSurvey(Art(log)), frames: 660);
        string gameLog = Path.Combine(dir, "game.log");

        var run = GameProcess.Start(GameProcess.Executable,
            new[] { "--windowed", "--scene", "Main", "--seed", "3", "--autoplay", "--frames", "600", "--data-dir", Data, "--log", gameLog },
            env: new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = CacheHome });

        Assert.True(run.Code == 0, run.Err);
        var drew = File.ReadLines(gameLog).Single(l => l.Contains("art: the last scene drew", StringComparison.Ordinal));
        Assert.EndsWith("; 0 of them made in the frame that first drew them", drew);
    }
}
