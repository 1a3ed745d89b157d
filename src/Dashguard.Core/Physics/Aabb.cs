/*
 * Keeps a box as two corners stored unchecked, so the overlap and point tests hold only while Min
 * is at or below Max on both axes.
 */
using System.Numerics;

namespace Dashguard.Core;

/// <summary>An axis-aligned box in world units.</summary>
public struct Aabb
{
    public Vector2 Min, Max;

    public Aabb(Vector2 min, Vector2 max) { Min = min; Max = max; }

    public readonly Vector2 Center => (Min + Max) * 0.5f;
    public readonly Vector2 Size => Max - Min;
    public readonly Vector2 Extents => (Max - Min) * 0.5f;
    /// <summary>
    /// Edges count: boxes spanning 0 to 1 and 1 to 2 on x still overlap.
    /// </summary>
    public readonly bool Overlaps(in Aabb o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;
    public readonly bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
