using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// The interface scale. On every screen canvas the controls (buttons, sliders, and texts that are
/// not part of a button) grow about their pivots. A layout made for 1600 x 900 has no room for
/// everything to grow by half, so each control grows as far as the scale asks but stops short of
/// the screen's edge, of any control it was clear of at full size, and of the pictures around it
/// (icons, frames): a control drawn on a panel stays on it, one beside an icon stays beside it.
/// Controls keep a small gap between them and room for the focus ring at the screen's edge, or as
/// much as they had at full size. Spacious HUDs grow fully, dense grids less. The game's own
/// transforms are left alone; the growth is a presentation scale the drawing and the pointer share.
/// </summary>
internal sealed class UiScaler
{
    const float StepDown = 0.05f;
    /// <summary>The least gap kept between two controls, and from a control to the screen's edge (room for a focus ring).</summary>
    const float Gap = 8, EdgeRoom = 14;
    static readonly Aabb Screen = new(Vector2.Zero, new Vector2(Camera.ScreenWidth, Camera.ScreenHeight));

    readonly Engine engine;
    readonly List<Transform> units = new(128);
    readonly List<Aabb> rects = new(128);
    readonly List<Vector2> pivots = new(128);
    readonly List<Transform> scaled = new(128);
    readonly List<Aabb> pictures = new(128);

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
            pictures.Clear();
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
            // A control as large as the screen cannot grow, but what is drawn on it can (a tap-anywhere prompt).
            if (r.Max.X - r.Min.X < Camera.ScreenWidth && r.Max.Y - r.Min.Y < Camera.ScreenHeight)
            {
                units.Add(t);
                rects.Add(r);
                var p = t.WorldMatrix.Translation;
                pivots.Add(new Vector2(p.X, p.Y));
                return;
            }
        }
        if (!isRoot && t.rect != null && IsPicture(go))
        {
            var r = t.rect.Bounds;
            if (r.Max.X - r.Min.X < Camera.ScreenWidth || r.Max.Y - r.Min.Y < Camera.ScreenHeight) pictures.Add(r);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), isRoot: false);
    }

    static bool IsControl(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Button || c is Slider || c is Text { Visible: true }) return true;
        return false;
    }

    /// <summary>A picture that is seen: a control may neither grow over it nor, when it sits on it, off it.</summary>
    static bool IsPicture(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Image { Visible: true } img && img.Color.a > 0.02f && img.FillAmount > 0) return true;
        return false;
    }

    static Aabb Grown(Aabb r, Vector2 pivot, float k) => new(pivot + (r.Min - pivot) * k, pivot + (r.Max - pivot) * k);

    static bool Inside(Aabb inner, Aabb outer) =>
        inner.Min.X >= outer.Min.X - 0.01f && inner.Min.Y >= outer.Min.Y - 0.01f && inner.Max.X <= outer.Max.X + 0.01f && inner.Max.Y <= outer.Max.Y + 0.01f;

    static bool Overlap(Aabb a, Aabb b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>How far apart two boxes that do not overlap are, along the axis they are apart on.</summary>
    static float Apart(Aabb a, Aabb b) => MathF.Max(MathF.Max(b.Min.X - a.Max.X, a.Min.X - b.Max.X), MathF.Max(b.Min.Y - a.Max.Y, a.Min.Y - b.Max.Y));

    /// <summary>
    /// The largest growth up to <paramref name="scale"/> at which control i stays on the screen,
    /// on every picture it sits on, clear of every picture and control it was clear of (both
    /// controls grown alike), keeping the gaps it had to either. Two controls that each stop at or below the
    /// growth at which they would meet never meet.
    /// </summary>
    float Fit(int i, float scale)
    {
        var r = rects[i];
        if (!Inside(r, Screen)) return 1f;
        float edge = MathF.Min(EdgeRoom, MathF.Min(MathF.Min(r.Min.X, r.Min.Y), MathF.Min(Screen.Max.X - r.Max.X, Screen.Max.Y - r.Max.Y)));
        var room = new Aabb(Screen.Min + new Vector2(MathF.Max(0, edge)), Screen.Max - new Vector2(MathF.Max(0, edge)));
        for (float k = scale; k > 1f + 1e-4f; k -= StepDown)
            if (Fits(i, r, Grown(r, pivots[i], k), k, room)) return k;
        return 1f;
    }

    bool Fits(int i, Aabb r, Aabb g, float k, Aabb room)
    {
        if (!Inside(g, room)) return false;
        foreach (var p in pictures)
        {
            if (Inside(r, p)) { if (!Inside(g, p)) return false; }
            else if (!Overlap(r, p) && (Overlap(g, p) || Apart(g, p) < MathF.Min(Gap, Apart(r, p)) - 0.01f)) return false;
        }
        for (int j = 0; j < units.Count; j++)
        {
            if (j == i || Overlap(r, rects[j])) continue;
            float gap = MathF.Min(Gap, Apart(r, rects[j]));
            var o = Grown(rects[j], pivots[j], k);
            if (Overlap(g, o) || Apart(g, o) < gap - 0.01f) return false;
        }
        return true;
    }
}
