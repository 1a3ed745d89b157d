namespace Dashguard.Desktop.Platform;

/// <summary>Up to two half-planes a polygon is cut down to (a partial fill).</summary>
internal struct ClipSet
{
    public Plane P0, P1;
    public int Count;

    public static ClipSet None => default;
    public static ClipSet One(Plane p) => new() { P0 = p, Count = 1 };
    public static ClipSet Two(Plane p, Plane q) => new() { P0 = p, P1 = q, Count = 2 };
}
