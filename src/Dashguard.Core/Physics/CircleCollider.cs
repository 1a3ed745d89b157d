/*
 * Derives world centre, radius and bounds from the transform in UpdateShape, which must run before
 * those fields are read; OverlapPoint runs it itself.
 */
using System.Numerics;

namespace Dashguard.Core;

public sealed class CircleCollider : Collider
{
    public float Radius = 0.5f;
    internal Vector2 center;
    internal float worldRadius;

    internal override void UpdateShape()
    {
        var m = Transform.WorldMatrix;
        var c = DetLinear.Transform(new Vector3(Offset, 0), m);
        center = new Vector2(c.X, c.Y);
        var s = Transform.LossyScale;
        // The larger axis scale wins, keeping the shape round: scale (-2, 1) turns radius 0.5 into
        // 1.
        worldRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        bounds = new Aabb(center - new Vector2(worldRadius), center + new Vector2(worldRadius));
    }

    public override bool OverlapPoint(Vector2 point)
    {
        UpdateShape();
        return Vector2.DistanceSquared(point, center) <= worldRadius * worldRadius;
    }
}
