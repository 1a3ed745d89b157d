using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A 2D collider. Solid colliders keep dynamic bodies out of static ones; trigger colliders report
/// contact. A collider belongs to the body on its own object or the nearest parent with one.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled = true;
    public Vector2 Offset;

    internal int id;
    internal int layer;

    /// <summary>
    /// The collision layer, 0 to 31 (0 unless set). Two colliders meet only where the world's
    /// layer matrix lets their layers meet (<see cref="PhysicsWorld.SetLayersMeet"/>).
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= PhysicsWorld.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, $"a collision layer is 0 to {PhysicsWorld.LayerCount - 1}");
            layer = value;
        }
    }

    internal Aabb bounds;
    internal int shapeFrame = -1;
    internal int liveStamp, sweepStamp;
    internal Body? body;
    internal int bodyVersion = -1;

    // The higher-id colliders this one touches, this step and last step (the world keeps them).
    internal ColliderSlot[] partners = Array.Empty<ColliderSlot>(), previousPartners = Array.Empty<ColliderSlot>();
    internal int partnerCount, previousPartnerCount;

    /// <summary>This step's partners become last step's, to look the new ones up in.</summary>
    internal void TurnPartners()
    {
        (previousPartners, partners) = (partners, previousPartners);
        previousPartnerCount = partnerCount;
        partnerCount = 0;
    }

    /// <summary>Whether the collider was a partner last step; if so it is taken off that list (it did not come apart).</summary>
    internal bool TakePreviousPartner(Collider other)
    {
        for (int i = 0; i < previousPartnerCount; i++)
            if (previousPartners[i].C == other) { previousPartners[i].C = null!; return true; }
        return false;
    }

    /// <summary>The body this collider moves with, if any.</summary>
    public Body? AttachedBody => body ?? GameObject.GetComponentInParent<Body>();

    /// <summary>World-space bounds, brought up to date on read.</summary>
    public Aabb Bounds
    {
        get { UpdateShape(); return bounds; }
    }

    internal bool IsLive => Enabled && owner != null && !owner.IsDestroying && owner.ActiveInHierarchy;

    internal abstract void UpdateShape();

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    internal override void OnRegistered(Engine engine) => engine.Physics.Add(this);
    internal override void OnUnregistered(Engine engine) => engine.Physics.Remove(this);

    static protected Vector2 XY(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A collider in an array slot: a struct array stores without the type check a Collider[] needs.</summary>
internal struct ColliderSlot
{
    public Collider C;
}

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
        Points = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
    }
}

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
        worldRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        bounds = new Aabb(center - new Vector2(worldRadius), center + new Vector2(worldRadius));
    }

    public override bool OverlapPoint(Vector2 point)
    {
        UpdateShape();
        return Vector2.DistanceSquared(point, center) <= worldRadius * worldRadius;
    }
}

/// <summary>Exact overlap tests between convex shapes (separating axes).</summary>
internal static class Shapes
{
    /// <summary>Exact overlap of two shapes, by separating axes (the world takes circles and unrotated boxes by quicker tests).</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        if (a is CircleCollider ca)
        {
            if (b is CircleCollider cb)
            {
                float r = ca.worldRadius + cb.worldRadius;
                return Vector2.DistanceSquared(ca.center, cb.center) <= r * r;
            }
            return CirclePolygon(ca.center, ca.worldRadius, ((PolygonCollider)b).world);
        }
        if (b is CircleCollider cb2) return CirclePolygon(cb2.center, cb2.worldRadius, ((PolygonCollider)a).world);
        var pa = (PolygonCollider)a;
        var pb = (PolygonCollider)b;
        return !Separated(pa.world, pa.normals, pb.world) && !Separated(pb.world, pb.normals, pa.world);
    }

    static bool Separated(Vector2[] a, Vector2[] normals, Vector2[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var n = normals[i];
            Project(a, n, out float amin, out float amax);
            Project(b, n, out float bmin, out float bmax);
            if (amax < bmin || bmax < amin) return true;
        }
        return false;
    }

    static void Project(Vector2[] pts, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(pts[0], axis);
        for (int i = 1; i < pts.Length; i++)
        {
            float d = Vector2.Dot(pts[i], axis);
            if (d < min) min = d; else if (d > max) max = d;
        }
    }

    internal static bool CirclePolygon(Vector2 c, float r, Vector2[] poly)
    {
        if (poly.Length == 0) return false;
        if (PolygonContains(poly, c)) return true;
        float r2 = r * r;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(c - a, ab) / len2, 0, 1) : 0;
            if (Vector2.DistanceSquared(c, a + ab * t) <= r2) return true;
        }
        return false;
    }

    /// <summary>Point in a convex polygon of either winding (a mirrored object flips the winding).</summary>
    public static bool PolygonContains(Vector2[] poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
