/*
 * Guards the static instance fields through which the managers are reached. ManagerFields finds
 * them by reflection, so a manager added later is covered without a change here; the tests for the
 * reset and for leaving a stage walk that list. The other two follow one persistent and one
 * scene-bound manager through scene loads.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Dashguard.Core;

namespace Dashguard.Game.Tests;

public class SingletonsTests
{
    /// <summary>Every behaviour of the game with a static field named "instance": the managers.</summary>
    static List<FieldInfo> ManagerFields() =>
        typeof(Singletons).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t))
            .Select(t => t.GetField("instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .OfType<FieldInfo>()
            .ToList();

    [Fact]
    public void Reset_all_empties_every_managers_instance_field()
    {
        var fields = ManagerFields();
        // The reflection must see the managers at all, or the check below would pass on nothing.
        var names = fields.Select(f => f.DeclaringType!.Name).ToHashSet();
        Assert.Contains(nameof(GameManager), names);
        Assert.Contains(nameof(BossDeadCtrl), names);
        Assert.Contains(nameof(NoticeBanner), names);

        foreach (var field in fields)
        {
            // Managers register their field in a static constructor, so it is run here explicitly,
            // even for a type that nothing has used yet.
            RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
            // Only a non-null value matters, so the object is made without running a constructor,
            // which might need arguments or a scene.
            field.SetValue(null, RuntimeHelpers.GetUninitializedObject(field.DeclaringType!));
        }
        Singletons.ResetAll();

        // Gathers the names of the failing managers, so that one run reports them together.
        var left = fields.Where(f => f.GetValue(null) != null).Select(f => f.DeclaringType!.Name).ToList();
        Assert.True(left.Count == 0, "not emptied by Singletons.ResetAll (register the field in a static constructor): " + string.Join(", ", left));
    }

    [Fact]
    public void A_later_copy_of_a_persistent_manager_removes_itself_and_the_first_outlives_a_load()
    {
        Singletons.ResetAll();
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("A", s => s.Add(TextManager.Create()));
        host.Engine.Scenes.Register("B", s => s.Add(TextManager.Create()));
        host.Load("A");
        var first = TextManager.instance;
        Assert.NotNull(first);

        host.Load("B");
        host.Tick();

        Assert.Same(first, TextManager.instance);
        Assert.Single(host.Engine.FindObjectsOfType<TextManager>());
        Assert.True(first!.GameObject.IsLive);
    }

    [Fact]
    public void A_manager_that_goes_lets_its_field_go_but_not_a_newer_ones()
    {
        Singletons.ResetAll();
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("A", s => s.Add("ScoreMgr").AddComponent(new ScoreMgr()));
        host.Load("A");
        host.Tick();
        var old = ScoreMgr.instance;
        Assert.NotNull(old);

        // Loading the same scene again replaces the manager, because ScoreMgr does not persist.
        // The old one may clear the field only while the field still names it; an unconditional
        // clean-up could wipe out the new instance.
        host.Load("A");
        host.Tick();

        Assert.NotNull(ScoreMgr.instance);
        Assert.NotSame(old, ScoreMgr.instance);
        Assert.False(old!.GameObject.IsLive);
    }

    /// <summary>
    /// Managers are reached through their fields alone, so no field may still name an object that
    /// has gone: after a stage is left for the title, each is empty or names a live object.
    /// </summary>
    [Theory]
    [InlineData("Main4", 0)]
    [InlineData("Main", 1)]
    [InlineData("Main2", 6)]
    public void Leaving_a_stage_leaves_no_field_naming_a_dead_object(string scene, int character)
    {
        using (var stage = new Scenes.RealStage(scene, character))
        {
            stage.Host.Run(600);
            var left = ManagerFields().Where(f => f.GetValue(null) != null).Select(f => f.DeclaringType!.Name).ToList();
            // Shows that the fields were filled during play; otherwise the check after the load
            // could pass on fields that were empty all along.
            Assert.Contains(nameof(GameManager), left);
            Assert.Contains(nameof(Player), left);

            stage.Host.Load("Title");
            stage.Host.Run(10);
            foreach (var field in ManagerFields())
            {
                var manager = (Behaviour?)field.GetValue(null);
                // Null and live both pass, since a persistent manager may outlast the stage;
                // GameManager and Player may not, and are checked for null below.
                Assert.True(manager == null || manager.GameObject.IsLive, field.DeclaringType!.Name + ".instance names an object that has gone");
            }
            Assert.Null(GameManager.instance);
            Assert.Null(Player.instance);
        }
        // Managers still alive in the title would otherwise stay in their static fields for the
        // next test.
        Singletons.ResetAll();
    }
}
