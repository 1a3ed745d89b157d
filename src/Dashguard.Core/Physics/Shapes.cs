/*
 * Decides whether two colliders touch, working only on world-space shapes computed beforehand.
 * Overlap picks a test by collider type: radii for two circles, CirclePolygon for a mixed pair,
 * and Separated run both ways for two polygons. It reads cached corners and normals without
 * refreshing them, so UpdateShape must have run since a polygon last moved.
 */
using System.Numerics;

namespace Dashguard.Core;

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
            // Normals are not unit length, but both projections stretch by the same factor, so
            // comparing them stays valid.
            var n = normals[i];
            Project(a, n, out float amin, out float amax);
            Project(b, n, out float bmin, out float bmax);
            // Strict comparisons make shapes that merely touch count as overlapping.
            if (amax < bmin || bmax < amin) return true;
        }
        return false;
    }

    static void Project(Vector2[] pts, Vector2 axis, out float min, out float max)
    {
        // The first point seeds both ends, so pts must not be empty.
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
        // Catches a centre deep inside, farther than r from every edge.
        if (PolygonContains(poly, c)) return true;
        float r2 = r * r;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // Clamping keeps the nearest point on the edge: a=(0,0), b=(4,0), c=(6,1) gives
            // 24/16=1.5, clamped to 1, so corner b is measured. A zero-length edge uses a.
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
            // A point on the edge's line takes neither side, so border points count as inside.
            if (cross == 0) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
