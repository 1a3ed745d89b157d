using System.Numerics;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// A 2D affine map: x' = A x + C y + E, y' = B x + D y + F. Drawing composes these on the CPU and
/// sends already transformed corners to the GPU, so rotation, mirroring and non-uniform scale
/// all come out of one multiply per corner.
/// </summary>
internal readonly struct Affine2
{
    public readonly float A, B, C, D, E, F;

    public Affine2(float a, float b, float c, float d, float e, float f) { A = a; B = b; C = c; D = d; E = e; F = f; }

    public static Affine2 Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>Logical pixels (origin bottom left, y up) to render-target pixels (origin top left, y down).</summary>
    public static Affine2 LogicalToTarget => new(1, 0, 0, -1, 0, Letterbox.LogicalHeight);

    /// <summary>The x/y part of a row-vector 4x4 (z dropped, so rotations about x or y foreshorten).</summary>
    public static Affine2 FromMatrix(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    public static Affine2 Translation(float x, float y) => new(1, 0, 0, 1, x, y);

    public Vector2 Apply(float x, float y) => new(A * x + C * y + E, B * x + D * y + F);

    /// <summary>This map applied after <paramref name="first"/>.</summary>
    public Affine2 After(in Affine2 first) => new(
        A * first.A + C * first.B, B * first.A + D * first.B,
        A * first.C + C * first.D, B * first.C + D * first.D,
        A * first.E + C * first.F + E, B * first.E + D * first.F + F);

    /// <summary>This map after a uniform scale of the local space about a local point.</summary>
    public Affine2 ScaledAbout(float cx, float cy, float s) =>
        After(new Affine2(s, 0, 0, s, cx - s * cx, cy - s * cy));

    /// <summary>This map followed by a move in the output space.</summary>
    public Affine2 Moved(float dx, float dy) => new(A, B, C, D, E + dx, F + dy);

    /// <summary>How long a local unit along x (and y) comes out.</summary>
    public float ScaleX => MathF.Sqrt(A * A + B * B);
    public float ScaleY => MathF.Sqrt(C * C + D * D);
}
