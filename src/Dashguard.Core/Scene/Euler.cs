using System.Numerics;

namespace Dashguard.Core;

/// <summary>Euler angles in degrees, applied z first, then x, then y; read back in 0..360.</summary>
public static class Euler
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 deg) =>
        DetLinear.FromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Quaternion Z(float degrees) => DetLinear.FromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = DetMath.Asin(sinX);
            y = DetMath.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = DetMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            // Looking straight up or down: z and y turn about the same axis, so z is taken as 0.
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = DetMath.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0..360.</summary>
    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg >= 360f ? 0 : deg;
    }

    /// <summary>An angle in degrees brought into -180..180.</summary>
    public static float Signed(float deg)
    {
        deg = Wrap(deg);
        return deg > 180f ? deg - 360f : deg;
    }
}
