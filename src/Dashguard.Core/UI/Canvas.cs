using System.Numerics;

namespace Dashguard.Core;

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
