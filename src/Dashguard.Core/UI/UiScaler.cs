using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// The interface scale. On every screen canvas the controls (buttons, sliders, and texts that are
/// not part of a button) grow about their pivots. A layout made for 1600 x 900 has no room for
/// everything to grow by half, so each control grows as far as the scale asks but stops short of
/// the screen's edge and of any control it was clear of at full size: spacious HUDs grow fully,
/// dense grids less, and nothing leaves the view or comes to cover its neighbour. The game's own
/// transforms are left alone; the growth is a presentation scale the drawing and the pointer share.
/// </summary>
internal sealed class UiScaler
{
    const float StepDown = 0.05f;
    static readonly Aabb Screen = new(Vector2.Zero, new Vector2(Camera.ScreenWidth, Camera.ScreenHeight));

    readonly Engine engine;
    readonly List<Transform> units = new(128);
    readonly List<Aabb> rects = new(128);
    readonly List<Vector2> pivots = new(128);
    readonly List<Transform> scaled = new(128);

    public UiScaler(Engine engine) { this.engine = engine; }

    public void Apply()
    {
        float scale = engine.Presentation.UiScale;
        if (scale == 1f && scaled.Count == 0) return;
        foreach (var t in scaled) t.PresentationScale = 1f;
        scaled.Clear();
        if (scale == 1f) return;

        var screens = engine.Drawables.ScreenOrder();
        for (int c = 0; c < screens.Count; c++)
        {
            var canvas = screens[c];
            units.Clear();
            rects.Clear();
            pivots.Clear();
            Collect(canvas.Transform, isRoot: true);
            for (int i = 0; i < units.Count; i++)
            {
                float k = Fit(i, scale);
                if (k > 1f)
                {
                    units[i].PresentationScale = k;
                    scaled.Add(units[i]);
                }
            }
        }
    }

    void Collect(Transform t, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (!isRoot && t.rect != null && IsControl(go))
        {
            var r = t.rect.Bounds;
            // A control as large as the screen cannot grow.
            if (r.Max.X - r.Min.X < Camera.ScreenWidth && r.Max.Y - r.Min.Y < Camera.ScreenHeight)
            {
                units.Add(t);
                rects.Add(r);
                var p = t.WorldMatrix.Translation;
                pivots.Add(new Vector2(p.X, p.Y));
            }
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), isRoot: false);
    }

    static bool IsControl(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Button || c is Slider || c is Text { Visible: true }) return true;
        return false;
    }

    static Aabb Grown(Aabb r, Vector2 pivot, float k) => new(pivot + (r.Min - pivot) * k, pivot + (r.Max - pivot) * k);

    static bool Inside(Aabb inner, Aabb outer) =>
        inner.Min.X >= outer.Min.X - 0.01f && inner.Min.Y >= outer.Min.Y - 0.01f && inner.Max.X <= outer.Max.X + 0.01f && inner.Max.Y <= outer.Max.Y + 0.01f;

    static bool Overlap(Aabb a, Aabb b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The largest growth up to <paramref name="scale"/> at which control i stays on the screen
    /// and clear of every control it was clear of, both grown alike. Two controls that each stop at
    /// or below the growth at which they would meet never meet.
    /// </summary>
    float Fit(int i, float scale)
    {
        var r = rects[i];
        if (!Inside(r, Screen)) return 1f;
        for (float k = scale; k > 1f + 1e-4f; k -= StepDown)
        {
            var g = Grown(r, pivots[i], k);
            if (!Inside(g, Screen)) continue;
            bool clear = true;
            for (int j = 0; j < units.Count && clear; j++)
            {
                if (j == i || Overlap(r, rects[j])) continue;
                if (Overlap(g, Grown(rects[j], pivots[j], k))) clear = false;
            }
            if (clear) return k;
        }
        return 1f;
    }
}
