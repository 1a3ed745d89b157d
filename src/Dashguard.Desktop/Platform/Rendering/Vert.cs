namespace Dashguard.Desktop.Platform;

/// <summary>A vertex of a polygon in a drawable's local space.</summary>
internal struct Vert
{
    public float X, Y, U, V;
    public Rgba C;

    public Vert(float x, float y, float u, float v, Rgba c) { X = x; Y = y; U = u; V = v; C = c; }
}
