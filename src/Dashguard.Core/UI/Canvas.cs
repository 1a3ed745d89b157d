using System.Numerics;

namespace Dashguard.Core;

public enum CanvasMode { Screen, World }

/// <summary>
/// The root of a group of widgets. A screen canvas lays them out in logical pixels of the
/// 1600 x 900 screen (origin bottom left) and is drawn over the world; a world canvas lives in the
/// world at its object's transform (scale it down: canvas units are usually a hundredth of a unit).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode = CanvasMode.Screen;
    public int SortingOrder;

    internal override void OnRegistered(Engine engine) => engine.Drawables.Add(this);
    internal override void OnUnregistered(Engine engine) => engine.Drawables.Remove(this);

    /// <summary>A screen canvas object covering the logical screen.</summary>
    public static GameObject CreateScreen(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent(new RectTransform { Size = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight), Pivot = Vector2.Zero, Anchor = Vector2.Zero });
        go.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortingOrder = sortingOrder });
        return go;
    }

    /// <summary>A world canvas of the given size in canvas units, drawn at <paramref name="unitsPerPixel"/> world units each.</summary>
    public static GameObject CreateWorld(string name, Vector2 size, float unitsPerPixel = 0.01f, int sortingOrder = 100)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(unitsPerPixel, unitsPerPixel, 1);
        go.AddComponent(new RectTransform { Size = size });
        go.AddComponent(new Canvas { Mode = CanvasMode.World, SortingOrder = sortingOrder });
        return go;
    }
}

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
