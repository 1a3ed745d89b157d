/*
 * Pins how the game-services identifiers are read from the shipped file, from a missing file and
 * from JSON that is broken or incomplete. The built-in ids are the yardstick: the shipped file
 * must equal them, and a slot that cannot be read falls back to its own built-in id without
 * disturbing the others. A log made for each test shows whether a fallback was reported.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.Services;

public class ServicesSettingsTests
{
    /// <summary>The settings file as shipped with the game's source.</summary>
    static string ShippedFile()
    {
        // Climbs from the test binaries towards the root until a folder contains the source path,
        // so the depth of the build output does not matter, but the source tree must lie above it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Dashguard.Game", "services", ServicesSettings.FileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the shipped " + ServicesSettings.FileName + " was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_shipped_file_names_every_slot_and_link_and_matches_the_built_in_fallback()
    {
        var log = new Log();
        var shipped = ServicesSettings.Load(log, ShippedFile());
        Assert.Equal(0, log.WarningCount);
        var builtIn = ServicesSettings.BuiltIn;
        foreach (var slot in ServicesSettings.BoardSlots) Assert.Equal(builtIn.BoardId(slot), shipped.BoardId(slot));
        foreach (var slot in ServicesSettings.AchievementSlots) Assert.Equal(builtIn.AchievementId(slot), shipped.AchievementId(slot));
        // The build has no pages for its two links yet: both are left unset, never a made-up address.
        Assert.Null(shipped.CafeUrl);
        Assert.Null(shipped.OtherGameUrl);
        Assert.Null(builtIn.CafeUrl);
        Assert.Null(builtIn.OtherGameUrl);
    }

    [Fact]
    public void A_missing_file_falls_back_to_the_built_in_settings_and_says_so()
    {
        var log = new Log();
        // The new GUID keeps a folder left in the temp directory from being found by chance.
        var settings = ServicesSettings.Load(log, Path.Combine(Path.GetTempPath(), "dashguard-none-" + Guid.NewGuid().ToString("N"), ServicesSettings.FileName));
        Assert.True(log.Contains("using the built-in game-services identifiers"));
        Assert.Equal("built-in", settings.Origin);
        Assert.Equal(ServicesSettings.BuiltIn.BoardId("S3"), settings.BoardId("S3"));
    }

    /// <summary>
    /// The row that reads "custom-s1" still expects a warning, because that file names no other
    /// slot. The number 17 is not accepted as an id, so S1 keeps its built-in one.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "S1", "dashguard.leaderboard.stage1_score", true)]
    [InlineData("[1, 2]", "S1", "dashguard.leaderboard.stage1_score", true)]
    [InlineData("{ \"leaderboards\": { \"S1\": \"custom-s1\" } }", "S1", "custom-s1", true)]
    [InlineData("{ \"leaderboards\": { \"S1\": \"custom-s1\" } }", "S2", "dashguard.leaderboard.stage2_score", true)]
    [InlineData("{ \"leaderboards\": { \"S1\": 17 } }", "S1", "dashguard.leaderboard.stage1_score", true)]
    public void A_slot_the_file_does_not_give_keeps_its_built_in_id_with_a_warning(string json, string slot, string id, bool warned)
    {
        var log = new Log();
        var settings = ServicesSettings.Parse(json, log, "services.json");
        Assert.Equal(id, settings.BoardId(slot));
        // The reverse lookup must follow the id in force, whether custom or built-in.
        Assert.Equal(slot, settings.BoardSlotOf(id));
        Assert.Equal(warned, log.WarningCount > 0);
    }
}
