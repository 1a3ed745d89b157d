/*
 * Loads each scene at normal interface scale, records the rectangles of its controls, raises the
 * scale and compares the two records. Controls walks the screen canvases and keys each control by
 * its path, which is what pairs a control before with the same one after. A control inside the
 * view has to stay inside, and two that were apart on one canvas have to stay apart. Each scene
 * must grow at least one control and return to its old positions at 100 percent.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Frontend;

/// <summary>The interface scale on every scene: controls grow, none leaves the view, none comes to cover a neighbour.</summary>
public class UiScaleTests
{
    /// <summary>
    /// The part before the space is the scene to load. "(paused)" is only a label that makes the
    /// test open the pause panel first.
    /// </summary>
    static readonly string[] Scenes = { "Language", "Tutorial", "Title", "Stage", "Setting", "Credits", "Main", "Main (paused)" };

    /// <summary>Every control of the screen canvases (buttons, sliders, texts not inside them) by path, with its screen rectangle.</summary>
    static Dictionary<string, (Aabb Rect, int Canvas)> Controls(Engine e)
    {
        var found = new Dictionary<string, (Aabb, int)>();
        int n = 0;
        foreach (var canvas in e.Drawables.ScreenOrder())
        {
            // Numbers the canvases so that overlap is judged only between controls of the same
            // one; separate canvases may lie over each other.
            n++;
            Walk(canvas.Transform, canvas.GameObject.Name, true, n, found);
        }
        return found;
    }

    static void Walk(Transform t, string path, bool root, int canvas, Dictionary<string, (Aabb, int)> found)
    {
        // A hidden object takes its whole subtree out of the record.
        if (!t.GameObject.ActiveSelf) return;
        var rt = t.GameObject.GetComponent<RectTransform>();
        bool control = t.GameObject.GetComponent<Button>() != null || t.GameObject.GetComponent<Slider>() != null ||
                       t.GameObject.GetComponent<Text>() is { Visible: true };
        // A control as large as the screen does not grow; what is drawn on it does.
        if (!root && rt != null && control && (rt.Bounds.Size.X < Camera.ScreenWidth || rt.Bounds.Size.Y < Camera.ScreenHeight))
        {
            // The walk stops at a control, so a button's own caption is not listed as a neighbour
            // that the button covers.
            found.TryAdd(path, (rt.Bounds, canvas));
            return;
        }
        // The child index keeps siblings of the same name apart. The pairing therefore relies on
        // the order of children staying the same between two records.
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).GameObject.Name + "#" + i, false, canvas, found);
    }

    /// <summary>
    /// Allows half a pixel beyond the 1600 by 900 view.
    /// </summary>
    static bool Inside(Aabb r) => r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= 1600.5f && r.Max.Y <= 900.5f;
    /// <summary>
    /// Two rectangles that merely touch, or cross by no more than a hundredth of a pixel, don't
    /// count as overlapping.
    /// </summary>
    static bool Overlap(Aabb a, Aabb b) => a.Min.X < b.Max.X - 0.01f && b.Min.X < a.Max.X - 0.01f && a.Min.Y < b.Max.Y - 0.01f && b.Min.Y < a.Max.Y - 0.01f;

    [Theory]
    [InlineData(125)]
    [InlineData(150)]
    public void Every_scene_grows_its_controls_inside_the_view_without_covering_a_neighbour(int percent)
    {
        var grewSomewhere = new List<string>();
        foreach (var scene in Scenes)
        {
            Singletons.ResetAll();
            var host = new HeadlessHost(seed: 2);
            GameScenes.RegisterAll(host.Engine);
            host.Engine.Prefs.SetInt("isFirst", 1);
            // Launch.Current is static. The game scenes get character 0 and the others none, and
            // it is put back to a plain Launch once the second record is taken.
            Launch.Current = new Launch { Character = scene.StartsWith("Main", StringComparison.Ordinal) ? 0 : null };
            host.Load(scene.Split(' ')[0]);
            host.Run(5);
            if (scene.EndsWith("(paused)", StringComparison.Ordinal)) { host.Input.Press(Key.Escape); host.Run(2); }
            var before = Controls(host.Engine);
            host.Engine.Prefs.SetInt(Comfort.uiScaleKey, percent);
            // The new scale is picked up from the preference while the scene runs, so the layout
            // needs frames before it is measured.
            host.Run(2);
            var after = Controls(host.Engine);
            Launch.Current = new Launch();

            int grown = 0;
            foreach (var (path, (r, canvas)) in after)
            {
                // A control that appeared between the two records has nothing to be compared with.
                if (!before.TryGetValue(path, out var was)) continue;
                if (Inside(was.Rect)) Assert.True(Inside(r), $"{scene}: {path} leaves the view at {percent}%");
                // Growth counts from over one percent: a control 200 pixels wide has to pass 202,
                // which keeps rounding from counting as growth.
                if (r.Max.X - r.Min.X > (was.Rect.Max.X - was.Rect.Min.X) * 1.01f) grown++;
                foreach (var (other, (o, oc)) in after)
                {
                    // Pairs that already overlapped at normal scale are left out, so only an
                    // overlap caused by the scaling fails.
                    if (other == path || oc != canvas || !before.TryGetValue(other, out var ow) || Overlap(was.Rect, ow.Rect)) continue;
                    Assert.False(Overlap(r, o), $"{scene}: {path} comes to cover {other} at {percent}%");
                }
            }
            if (grown > 0) grewSomewhere.Add(scene);
            // Back at 100 % every control is where it was.
            host.Engine.Prefs.SetInt(Comfort.uiScaleKey, 100);
            host.Run(1);
            foreach (var (path, (r, _)) in Controls(host.Engine))
                if (before.TryGetValue(path, out var was)) Assert.Equal(was.Rect.Min, r.Min);
            Assert.Equal(0, host.ExceptionCount);
        }
        // Every screen has room for some of its controls to grow.
        Assert.Equal(Scenes, grewSomewhere);
    }
}
