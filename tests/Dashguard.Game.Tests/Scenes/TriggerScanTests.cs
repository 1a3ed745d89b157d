/*
 * Plays the same seeded bot game twice, once with Physics.WideScan off and once with it on, and
 * compares the trigger contacts step by step. Play turns each step's contacts into one string, so
 * a difference in pairs, in their order or in the entered flag shows up as unequal text. The
 * comparison depends on both runs starting from the same seed, character and reset singletons.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>The trigger step's eight-lane scan and its one-box scan meet the same pairs in the same order in real play.</summary>
public class TriggerScanTests
{
    /// <summary>Every step's contacts of a bot's play, as names, in the order the step found them.</summary>
    static List<string> Play(string scene, int character, bool wide)
    {
        // Static state from an earlier run would make the two plays differ, so singletons and
        // launch options are set anew before the host is built.
        Singletons.ResetAll();
        Launch.Current = new Launch { Character = character, SceneNamed = true };
        var host = new HeadlessHost(seed: 11, input: new AutoPlayer(character));
        host.Engine.Physics.WideScan = wide;
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Load(scene);
        var steps = new List<string>();
        var line = new System.Text.StringBuilder();
        for (int f = 0; f < 2400; f++)
        {
            host.Tick();
            line.Clear();
            var physics = host.Engine.Physics;
            for (int i = 0; i < physics.ContactCount; i++)
            {
                var (a, b, entered) = physics.Contact(i);
                // A contact is written as the two names and a mark: A meeting B gives "A|B+;" on
                // the step it is entered and "A|B ;" on later ones. A step without contacts gives
                // an empty string.
                line.Append(a.GameObject.Name).Append('|').Append(b.GameObject.Name).Append(entered ? '+' : ' ').Append(';');
            }
            steps.Add(line.ToString());
        }
        Launch.Current = new Launch();
        Assert.Equal(0, host.ExceptionCount);
        return steps;
    }

    [Theory]
    [InlineData("Main", 0)]
    [InlineData("Main2_H", 3)]
    [InlineData("Main3", 5)]
    [InlineData("Main4_EZ", 6)]
    public void Both_scans_give_every_step_the_same_contacts_in_the_same_order(string scene, int character)
    {
        var plain = Play(scene, character, wide: false);
        // Two empty plays would agree trivially, so more than 600 of the 2400 steps must hold a
        // contact before the comparison counts.
        Assert.True(plain.Count(s => s.Length > 0) > 600, "the bot's play met almost nothing; the comparison would say little");
        var wide = Play(scene, character, wide: true);
        for (int f = 0; f < plain.Count; f++)
            Assert.True(plain[f] == wide[f], $"{scene}, step {f}:\n one box at a time: {plain[f]}\n eight at once:     {wide[f]}");
    }
}
