using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// The rules' vector, quaternion and matrix operations, written out in plain float arithmetic in
/// a fixed order. System.Numerics computes several of these (Lerp, matrix products, a point through
/// a matrix, a rotation from Euler angles) on the CPU's vector units, fusing a multiply and an add
/// where the CPU can: the same call gives other last bits with AVX2, without it, and on an ARM
/// core, and a replay drifts into another game. Plain scalar code is never fused or reordered by
/// the JIT, so these give the same bits on every CPU. Per-lane operators (+, -, *, / of vectors)
/// and the lengths of 2- and 3-vectors are exact in System.Numerics and are used as they are.
/// Matrices keep System.Numerics' row-vector layout (v * M, translation in M41..M43).
/// </summary>
public static class DetLinear
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>v turned by the angle (radians), counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = DetMath.Cos(radians), s = DetMath.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Quaternion FromAxisAngle(Vector3 axis, float radians)
    {
        float h = radians * 0.5f, s = DetMath.Sin(h);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, DetMath.Cos(h));
    }

    /// <summary>Roll about z first, then pitch about x, then yaw about y (radians).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = DetMath.Sin(roll * 0.5f), cr = DetMath.Cos(roll * 0.5f);
        float sp = DetMath.Sin(pitch * 0.5f), cp = DetMath.Cos(pitch * 0.5f);
        float sy = DetMath.Sin(yaw * 0.5f), cy = DetMath.Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>The rotation <paramref name="first"/> followed by <paramref name="then"/>.</summary>
    public static Quaternion Concatenate(Quaternion first, Quaternion then)
    {
        Quaternion a = then, b = first;
        return new Quaternion(
            a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
            a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
            a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
            a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));
    }

    static float LengthSquared(Quaternion q) => Dot(q, q);

    public static Quaternion Normalize(Quaternion q)
    {
        float inv = 1f / MathF.Sqrt(LengthSquared(q));
        return new Quaternion(q.X * inv, q.Y * inv, q.Z * inv, q.W * inv);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>The rotation a fraction t of the way from a to b along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        bool flip = cos < 0;
        if (flip) cos = -cos;
        float s1, s2;
        if (cos > 1f - 1e-6f)
        {
            // Nearly the same rotation: a straight blend, where the sine below would divide by almost nothing.
            s1 = 1f - t;
            s2 = flip ? -t : t;
        }
        else
        {
            float omega = DetMath.Acos(cos), inv = 1f / DetMath.Sin(omega);
            s1 = DetMath.Sin((1f - t) * omega) * inv;
            s2 = DetMath.Sin(t * omega) * inv;
            if (flip) s2 = -s2;
        }
        return new Quaternion(s1 * a.X + s2 * b.X, s1 * a.Y + s2 * b.Y, s1 * a.Z + s2 * b.Z, s1 * a.W + s2 * b.W);
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float inv = 1f / LengthSquared(q);
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    /// <summary>v turned by the rotation q.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
            v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
            v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
    }

    public static Matrix4x4 FromQuaternion(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        var m = Matrix4x4.Identity;
        m.M11 = 1f - 2f * (yy + zz); m.M12 = 2f * (xy + wz); m.M13 = 2f * (xz - wy);
        m.M21 = 2f * (xy - wz); m.M22 = 1f - 2f * (zz + xx); m.M23 = 2f * (yz + wx);
        m.M31 = 2f * (xz + wy); m.M32 = 2f * (yz - wx); m.M33 = 1f - 2f * (yy + xx);
        return m;
    }

    /// <summary>a then b (row vectors: v * a * b).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        Matrix4x4 m;
        m.M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41;
        m.M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42;
        m.M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43;
        m.M14 = a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44;
        m.M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41;
        m.M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42;
        m.M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43;
        m.M24 = a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44;
        m.M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41;
        m.M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42;
        m.M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43;
        m.M34 = a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44;
        m.M41 = a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41;
        m.M42 = a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42;
        m.M43 = a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43;
        m.M44 = a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44;
        return m;
    }

    /// <summary>A point through the matrix (w = 1, the result not divided by its w: the game's matrices are affine).</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    public static Vector2 Transform(Vector2 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + m.M42);

    /// <summary>The inverse by Gauss-Jordan elimination with partial pivoting, in doubles; false (and zeros) when the matrix is singular.</summary>
    public static bool Invert(in Matrix4x4 matrix, out Matrix4x4 result)
    {
        Span<double> a = stackalloc double[16];
        Span<double> inv = stackalloc double[16];
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                a[r * 4 + c] = matrix[r, c];
                inv[r * 4 + c] = r == c ? 1 : 0;
            }
        for (int col = 0; col < 4; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < 4; r++)
                if (Math.Abs(a[r * 4 + col]) > Math.Abs(a[pivot * 4 + col])) pivot = r;
            double p = a[pivot * 4 + col];
            if (p == 0 || !double.IsFinite(p)) { result = default; return false; }
            if (pivot != col)
                for (int c = 0; c < 4; c++)
                {
                    (a[col * 4 + c], a[pivot * 4 + c]) = (a[pivot * 4 + c], a[col * 4 + c]);
                    (inv[col * 4 + c], inv[pivot * 4 + c]) = (inv[pivot * 4 + c], inv[col * 4 + c]);
                }
            for (int c = 0; c < 4; c++) { a[col * 4 + c] /= p; inv[col * 4 + c] /= p; }
            for (int r = 0; r < 4; r++)
            {
                if (r == col) continue;
                double f = a[r * 4 + col];
                if (f == 0) continue;
                for (int c = 0; c < 4; c++)
                {
                    a[r * 4 + c] -= f * a[col * 4 + c];
                    inv[r * 4 + c] -= f * inv[col * 4 + c];
                }
            }
        }
        result = default;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) result[r, c] = (float)inv[r * 4 + c];
        return true;
    }
}
