/*
 * Keeps a polygon's four local corners in step with Size, leaving the world shape to
 * PolygonCollider.
 */
using System.Numerics;

namespace Dashguard.Core;

public sealed class BoxCollider : PolygonCollider
{
    Vector2 size = Vector2.One;

    public BoxCollider() { SetCorners(); }

    public Vector2 Size
    {
        get => size;
        set { size = value; SetCorners(); }
    }

    void SetCorners()
    {
        var h = size * 0.5f;
        // Assigned through Points so that shapeFrame is reset too.
        Points = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
    }
}
