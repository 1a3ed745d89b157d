using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A widget's rectangle. Its transform's local position is the anchored position: the offset of
/// the pivot from the anchor point, a fraction of the parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchor = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), size = new(100, 100);

    public Vector2 Anchor { get => anchor; set { anchor = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 Size { get => size; set { size = value; Changed(); } }

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>The rectangle in the widget's own space (the pivot at the origin).</summary>
    public Aabb LocalRect => new(-pivot * size, (Vector2.One - pivot) * size);

    internal override void OnAttached()
    {
        Transform.rect = this;
        Changed();
    }

    void Changed()
    {
        if (!HasOwner) return;
        Transform.Invalidate();
        // Children's anchor points depend on this rectangle.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Invalidate();
    }

    /// <summary>The axis-aligned box the rectangle covers in the canvas's space (screen pixels or world).</summary>
    public Aabb Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var r = LocalRect;
            var a = DetLinear.Transform(r.Min, m);
            var b = DetLinear.Transform(r.Max, m);
            var c = DetLinear.Transform(new Vector2(r.Min.X, r.Max.Y), m);
            var d = DetLinear.Transform(new Vector2(r.Max.X, r.Min.Y), m);
            return new Aabb(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>Whether a point of the canvas's space (screen pixels or world) lies inside.</summary>
    public bool Contains(Vector2 point)
    {
        if (!DetLinear.Invert(Transform.WorldMatrix, out var inv)) return false;
        var l = DetLinear.Transform(new Vector3(point, 0), inv);
        return LocalRect.Contains(new Vector2(l.X, l.Y));
    }
}
