using System.Numerics;

namespace Dashguard.Core;

/// <summary>A convex polygon collider; boxes are polygons of four corners.</summary>
public class PolygonCollider : Collider
{
    Vector2[] points = Array.Empty<Vector2>();
    [KeepOnReuse] internal Vector2[] world = Array.Empty<Vector2>();
    /// <summary>The world edge normals (not unit length), one per edge, kept with the corners.</summary>
    [KeepOnReuse] internal Vector2[] normals = Array.Empty<Vector2>();
    /// <summary>The world shape is exactly its bounds: an unrotated box (mirrored or scaled alike).</summary>
    internal bool axisAligned;

    /// <summary>Corners in the object's local space, in order around the shape (convex).</summary>
    public Vector2[] Points
    {
        get => points;
        set { points = value; shapeFrame = -1; }
    }

    internal override void UpdateShape()
    {
        // The world corners are sized on first use: a box is often resized right after it is made.
        if (world.Length != points.Length) { world = new Vector2[points.Length]; normals = new Vector2[points.Length]; }
        var m = Transform.WorldMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < points.Length; i++)
        {
            var w = DetLinear.Transform(new Vector3(points[i] + Offset, 0), m);
            var p = new Vector2(w.X, w.Y);
            world[i] = p;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        if (points.Length == 0) min = max = XY(m.Translation);
        bounds = new Aabb(min, max);
        int n = world.Length;
        for (int i = 0; i < n; i++)
        {
            var e = world[i + 1 == n ? 0 : i + 1] - world[i];
            normals[i] = new Vector2(-e.Y, e.X);
        }
        // Four corners whose edges run along the axes fill their bounds exactly.
        axisAligned = n == 4
            && ((world[0].X == world[1].X && world[1].Y == world[2].Y && world[2].X == world[3].X && world[3].Y == world[0].Y)
             || (world[0].Y == world[1].Y && world[1].X == world[2].X && world[2].Y == world[3].Y && world[3].X == world[0].X));
    }

    public override bool OverlapPoint(Vector2 point)
    {
        UpdateShape();
        return Shapes.PolygonContains(world, point);
    }
}
