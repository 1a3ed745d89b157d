/*
 * Checks scene loading, the searches for objects and the creation of objects from templates, all
 * through a headless host. Scenes are registered as functions that fill them, and a load swaps
 * them at the next frame. The loading tests share a pair of scenes whose probes write to a
 * journal, which shows what was destroyed and what was carried over.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Scene;

public class SceneTests
{
    static HeadlessHost TwoScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("A", s =>
        {
            s.Add("a-thing").AddComponent(new Probe { Id = "a", Journal = journal });
            // A persistent object outlives its scene, so it is made only when none is found;
            // filling this scene a second time would otherwise add another keeper.
            if (s.Engine.Find("keeper") == null)
            {
                var keeper = s.Add("keeper");
                keeper.AddComponent(new Probe { Id = "keeper", Journal = journal });
                s.Engine.DontDestroyOnLoad(keeper);
            }
        });
        host.Engine.Scenes.Register("B", s => s.Add("b-thing").AddComponent(new Probe { Id = "b", Journal = journal }));
        return host;
    }

    [Fact]
    public void A_load_takes_effect_next_frame_and_keeps_only_persistent_objects()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal);
        host.Load("A");
        Assert.True(host.Engine.Scenes.Load("B"));
        // Load has accepted the request, but until the next tick the old scene and its objects are
        // still there to be found.
        Assert.Equal("A", host.Engine.Scenes.ActiveScene);
        Assert.NotNull(host.Engine.Find("a-thing"));
        host.Tick();
        Assert.Equal("B", host.Engine.Scenes.ActiveScene);
        Assert.Null(host.Engine.Find("a-thing"));
        Assert.NotNull(host.Engine.Find("keeper"));
        Assert.NotNull(host.Engine.Find("b-thing"));
        Assert.Contains("a.OnDestroy", journal);
        // Finding a keeper would not be enough, as it could be a new one; the missing OnDestroy
        // shows that the first was kept.
        Assert.DoesNotContain("keeper.OnDestroy", journal);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_ignored()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal);
        host.Load("A");
        // A refused load shows in the return value and the log, not as a counted exception, and
        // leaves the running scene active.
        Assert.False(host.Engine.Scenes.Load("Nowhere"));
        host.Run(2);
        Assert.Equal("A", host.Engine.Scenes.ActiveScene);
        Assert.True(host.Engine.Log.Contains("'Nowhere'"));
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void Finding_by_name_tag_and_type_sees_only_active_objects()
    {
        var host = Fixture.WithScene(s =>
        {
            var shown = s.Add("enemy"); shown.Tag = "oni"; shown.AddComponent(new Probe { Id = "shown" });
            // Shares its name, tag and component type with the shown one, so a search that
            // overlooked the active state would give a wrong count below.
            var hidden = s.Add("enemy"); hidden.Tag = "oni"; hidden.AddComponent(new Probe { Id = "hidden" }); hidden.SetActive(false);
            s.Add("other").Tag = "oni";
        });
        var e = host.Engine;
        Assert.True(e.Find("enemy")!.ActiveInHierarchy);
        // The shown enemy and "other" carry the tag and are active; the hidden enemy is left out
        // of the three.
        Assert.Equal(2, e.FindAllWithTag("oni").Count);
        Assert.Equal("shown", e.FindObjectOfType<Probe>()!.Id);
        Assert.Single(e.FindObjectsOfType<Probe>());
        Assert.NotNull(e.FindIncludingInactive("enemy"));
        Assert.Null(e.FindWithTag("Player"));
    }

    [Fact]
    public void Templates_create_at_a_place_under_a_parent_or_where_they_were_built()
    {
        var template = new Template("pop", () => new GameObject("pop", null, new Vector3(1, 2, 0)));
        GameObject parent = null!;
        var host = Fixture.WithScene(s => { parent = s.Add("canvas"); parent.Transform.Position = new Vector3(10, 0, 0); });
        // A given position replaces the (1, 2, 0) that the template was built with.
        var placed = host.Engine.Instantiate(template, new Vector3(5, 6, 0), Euler.Z(90));
        // With just a parent given, the built position is taken as local to it: (10, 0, 0) + (1,
        // 2, 0) = (11, 2, 0).
        var child = host.Engine.Instantiate(template, parent.Transform);
        var own = host.Engine.Instantiate(template);
        Assert.Equal(new Vector3(1, 2, 0), own.Transform.Position);
        Assert.Equal(new Vector3(5, 6, 0), placed.Transform.Position);
        Assert.Equal(90, placed.Transform.EulerAngles.Z, 3);
        Assert.Equal(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 0), child.Transform.Position);
    }

    [Fact]
    public void An_empty_template_is_logged_once_and_creates_nothing_that_acts()
    {
        var host = Fixture.WithScene(_ => { });
        var empty = Template.Empty("boss");
        host.Engine.Instantiate(empty);
        host.Engine.Instantiate(empty);
        // Two attempts give one line, so a template used again and again does not flood the log.
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("'boss' is empty"));
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void Quit_is_a_request_the_host_reads()
    {
        var host = Fixture.WithScene(_ => { });
        host.Engine.Scenes.Quit();
        // Quit only raises a flag; ending the program is left to whoever reads it.
        Assert.True(host.Engine.Scenes.QuitRequested);
    }
}
