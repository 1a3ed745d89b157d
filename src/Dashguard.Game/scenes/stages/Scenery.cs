/*
 * Places scenery sprites in a scene and lets some of them shift with the camera for depth. The two
 * Scenery helpers add a Parallax only for a non-zero factor; it records its own and the camera's
 * position in Start, then works from those in each Update.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Scenes;

/// <summary>Background layers that drift with the camera by a factor, for depth.</summary>
public sealed class Parallax : Behaviour
{
    /// <summary>0 = fixed in the world, 1 = glued to the camera.</summary>
    public float factor;
    /// <summary>The vertical factor, when it differs from the horizontal one.</summary>
    public float? factorY;
    Vector3 origin;
    Vector3 cameraOrigin;
    Transform? cam;

    protected override void Start()
    {
        origin = Transform.Position;
        cam = Engine.MainCamera?.Transform;
        cameraOrigin = cam?.Position ?? Vector3.Zero;
    }

    protected override void Update()
    {
        // Without a main camera at Start the layer simply stays where it was placed.
        if (cam == null) return;
        // Measured from the start, not from the last frame, so no error builds up. A camera moved
        // by (10, 2) with factor 0.5 and no factorY shifts the layer by (5, 1).
        var d = cam.Position - cameraOrigin;
        Transform.Position = origin + new Vector3(d.X * factor, d.Y * (factorY ?? factor), 0);
    }
}

/// <summary>Helpers that place scenery sprites.</summary>
public static class Scenery
{
    public static GameObject Sprite(SceneContext s, string name, Sprite sprite, Vector3 position, float scale, int order, Color? tint = null, float parallax = 0, bool outline = false)
    {
        var go = s.Add(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, Color = tint ?? Color.White, Outline = outline });
        if (parallax != 0) go.AddComponent(new Parallax { factor = parallax });
        return go;
    }

    public static GameObject Box(SceneContext s, string name, Vector3 centre, Vector2 size, Color color, int order, float parallax = 0, string shape = "rect")
    {
        var go = s.Add(name);
        go.Transform.Position = centre;
        go.Transform.LocalScale = new Vector3(size, 1);
        // Core.Sprite is spelled out because plain Sprite would mean the method above.
        go.AddComponent(new SpriteRenderer { Sprite = Core.Sprite.Shape(shape), Color = color, SortingOrder = order });
        if (parallax != 0) go.AddComponent(new Parallax { factor = parallax });
        return go;
    }
}
