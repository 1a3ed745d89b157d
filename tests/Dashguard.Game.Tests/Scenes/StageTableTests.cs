/*
 * Pins down how StageTable maps scene names to stages and how the rest of the game relies on that
 * table. The lookups are checked in both directions, with names that must match and names that
 * must not. The remaining tests walk the whole table, so a new row is covered without editing
 * them: its scene must be registered by GameScenes and its record keys must be known to SaveRules.
 */
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>The one way from a scene's name to its stage: every stage scene finds its own row, any other scene none.</summary>
public class StageTableTests
{
    [Theory]
    [InlineData("Main_EZ", 1, 0)]
    [InlineData("Main", 1, 1)]
    [InlineData("Main_H", 1, 2)]
    [InlineData("Main2_EZ", 2, 0)]
    [InlineData("Main2", 2, 1)]
    [InlineData("Main2_H", 2, 2)]
    [InlineData("Main3_EZ", 3, 0)]
    [InlineData("Main3", 3, 1)]
    [InlineData("Main3_H", 3, 2)]
    [InlineData("Main4_EZ", 4, 0)]
    [InlineData("Main4", 4, 1)]
    [InlineData("Main4_H", 4, 2)]
    public void A_stage_scene_finds_its_stage_and_its_difficulty_row(string scene, int number, int difficulty)
    {
        var place = StageTable.Find(scene);
        Assert.NotNull(place);
        Assert.Equal(number, place.Value.Stage.Number);
        // The row has to be the very object held in the stage's list, not an equal one, and its
        // index there is the difficulty: Main2_H is stage 2, row 2.
        Assert.Same(place.Value.Stage.Rows[difficulty], place.Value.Row);
        Assert.Equal(scene, place.Value.Row.Scene);
        Assert.True(GameScenes.IsStage(scene));
    }

    /// <summary>
    /// Matching is exact: a lower-case first letter or a trailing space is enough to miss, and a
    /// miss gives null rather than an exception, even for an empty name.
    /// </summary>
    [Theory]
    [InlineData("Title")]
    [InlineData("Stage")]
    [InlineData("Main5")]
    [InlineData("main")]
    [InlineData("Main ")]
    [InlineData("")]
    public void Any_other_scene_finds_no_stage(string scene)
    {
        Assert.Null(StageTable.Find(scene));
        Assert.False(StageTable.IsRace(scene));
        Assert.False(GameScenes.IsStage(scene));
    }

    [Fact]
    public void The_game_registers_every_scene_of_the_table_and_the_lookup_follows_the_active_scene()
    {
        var engine = new Engine();
        GameScenes.RegisterAll(engine);
        foreach (var stage in StageTable.Stages)
            foreach (var row in stage.Rows)
                Assert.True(engine.Scenes.Exists(row.Scene), row.Scene);
        // Scenes have been registered but none loaded, so there is no active stage to find.
        Assert.Null(StageTable.Active(engine.Scenes));
    }

    [Fact]
    public void Every_record_a_stage_keeps_survives_two_copies_saving()
    {
        var merged = SaveRules.All.Select(r => r.Key).ToHashSet();
        foreach (var stage in StageTable.Stages)
            foreach (var row in stage.Rows)
                foreach (var key in new[] { row.RecordKey, row.ComboKey })
                    if (key != null) Assert.Contains(key, merged);
    }
}
