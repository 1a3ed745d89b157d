namespace Dashguard.Desktop.Platform;

/// <summary>The half-plane a x + b y + c &gt;= 0.</summary>
internal readonly struct Plane
{
    public readonly float A, B, C;

    public Plane(float a, float b, float c) { A = a; B = b; C = c; }

    /// <summary>The side of the line through (px, py) that the normal (nx, ny) points to.</summary>
    public static Plane Through(float px, float py, float nx, float ny) => new(nx, ny, -(nx * px + ny * py));

    public float Eval(float x, float y) => A * x + B * y + C;
}
