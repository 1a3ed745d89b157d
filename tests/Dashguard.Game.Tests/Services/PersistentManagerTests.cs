/*
 * Checks, once for each manager kind, that a manager created again by a later scene yields to the
 * copy already alive. The names in Managers feed the theory, and Make and Instance switch on the
 * same name, so one test body covers three separate static fields.
 */
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Services;

public class PersistentManagerTests
{
    public PersistentManagerTests() => Singletons.ResetAll();

    public static TheoryData<string> Managers => new() { "FadePanel", "TextManager", "GooglePlayManager" };

    /// <summary>
    /// GooglePlayManager is the default arm here and in Instance, so a name added to Managers needs
    /// an arm in both, or it tests that manager a second time.
    /// </summary>
    static GameObject Make(string manager) => manager switch
    {
        "FadePanel" => FadePanel.Create(),
        "TextManager" => TextManager.Create(),
        _ => GooglePlayManager.Create(new RecordingClient(), ServicesSettings.BuiltIn),
    };

    static Behaviour? Instance(string manager) => manager switch
    {
        "FadePanel" => FadePanel.instance,
        "TextManager" => TextManager.instance,
        _ => GooglePlayManager.instance,
    };

    [Theory]
    [MemberData(nameof(Managers))]
    public void The_first_copy_of_a_persistent_manager_survives_scene_changes_and_later_copies_remove_themselves(string manager)
    {
        var prefs = new PreferenceStore(null, new Log());
        prefs.SetInt("isFirst", 1);
        var host = HudScene.With(prefs, ("A", s => s.Add(Make(manager))), ("B", s => s.Add(Make(manager))));
        var first = Instance(manager)!;
        host.Engine.Scenes.Load("B");
        host.Tick();
        host.Engine.Scenes.Load("A");
        host.Tick();
        Assert.Same(first, Instance(manager));
        Assert.True(first.GameObject.IsLive);
        Assert.True(first.GameObject.IsPersistent);
        Assert.Equal(1, host.Engine.FindObjectsOfType<Behaviour>().Count(b => b.GetType() == first.GetType()));
    }
}
