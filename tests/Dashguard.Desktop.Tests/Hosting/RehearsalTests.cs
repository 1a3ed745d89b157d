/*
 * Seeds a preference store in a temporary folder, hands that same store to Runner.Rehearse, then
 * compares its JSON line and the folder's files with what they were before the call.
 */
using Dashguard.Core;
using Dashguard.Desktop.Hosting;
using Dashguard.Game;

namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>The first scene is rehearsed headless while the window opens: nothing of it may reach the player's files.</summary>
public class RehearsalTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-rehearsal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Keyed by full path with the text as value, so a file added, removed or rewritten makes two
    /// snapshots unequal.
    /// </summary>
    Dictionary<string, string> Files() =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    [Theory]
    [InlineData("Title", 0)]
    [InlineData("Title", 1)]
    [InlineData("Main", 1)]
    [InlineData("Main3_H", 1)]
    public void A_rehearsed_scene_leaves_the_data_folder_and_the_preferences_as_they_were(string scene, int firstRunDone)
    {
        var log = new Log();
        var prefs = new PreferenceStore(dir, log);
        prefs.SetInt("isFirst", firstRunDone);
        prefs.SetInt("canStage1", 1);
        // Flushed before the snapshot, so the seeded values are not still pending when the files
        // are compared.
        prefs.Flush();
        var files = Files();
        string before = prefs.ToJsonLine();

        Runner.Rehearse(scene, 7, prefs, new Launch { SceneNamed = true });

        Assert.Equal(before, prefs.ToJsonLine());
        Assert.Equal(files, Files());
    }
}
