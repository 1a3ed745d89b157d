/*
 * Holds DetMath and DetLinear to the answers of Math, MathF and System.Numerics by running both on
 * the same numbers and comparing the results. Doubles are judged by relative error in Close,
 * floats by the distance between their bit patterns, and vectors, quaternions and matrices by
 * component in the Near overloads. Edge cases come from hand-written tables, the rest from random
 * sources with fixed seeds, so a failure repeats on the next run with the same inputs.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Core.Tests.Mathx;

/// <summary>
/// The rules' own maths: as accurate as the platform's over the ranges a game meets, right at the
/// edges (zeros, infinities, quadrant turns), and the same operations as System.Numerics, in the
/// order the rules rely on.
/// </summary>
public class DetMathTests
{
    /// <summary>
    /// The seed is set anew for each enumeration, so every range gets the same fractions scaled to
    /// its own width. Sampling is even in value, not in magnitude: between 1e-300 and 1e300 nearly
    /// all inputs are huge, and the neighbourhood of 1 is left to the row from 0.5 to 2.
    /// </summary>
    static IEnumerable<double> Inputs(double lo, double hi, int n = 20_000)
    {
        var rng = new Random(7);
        for (int i = 0; i < n; i++) yield return lo + (hi - lo) * rng.NextDouble();
    }

    /// <summary>
    /// NaN matches only NaN, and an infinity only the infinity of the same sign. A NaN result for a
    /// finite expectation fails too, since every comparison with NaN is false. Zeros of either sign
    /// count as equal here, so callers that care check the sign themselves.
    /// </summary>
    static void Close(double expected, double actual, double relative, string what)
    {
        if (double.IsNaN(expected)) { Assert.True(double.IsNaN(actual), $"{what}: {actual}, not NaN"); return; }
        if (double.IsInfinity(expected)) { Assert.Equal(expected, actual); return; }
        double err = Math.Abs(expected - actual);
        // The allowance scales with the expected value: for 2 at 1e-15 it is 2e-15. The floor of
        // 1e-300 keeps the division in the message defined when zero is expected.
        Assert.True(err <= relative * Math.Max(Math.Abs(expected), 1e-300) || err <= 1e-300,
            $"{what}: {actual:R} against {expected:R} (off by {err / Math.Max(Math.Abs(expected), 1e-300):E2})");
    }

    /// <summary>
    /// The limits keep clear of the places where a relative error means little: tan stops at 1.5,
    /// short of its pole near 1.5708, and exp at 700, short of overflow near 709.8. The wide sin
    /// and cos rows allow a hundred times the error of the narrow ones.
    /// </summary>
    public static TheoryData<string, double, double, double> Ranges => new()
    {
        // function, from, to, allowed relative error (a few units in the last place)
        { "sin", -10, 10, 1e-15 }, { "sin", -2000, 2000, 1e-13 }, { "cos", -10, 10, 1e-15 }, { "cos", -2000, 2000, 1e-13 },
        { "tan", -1.5, 1.5, 2e-15 }, { "atan", -50, 50, 5e-16 }, { "asin", -1, 1, 1e-15 }, { "acos", -1, 1, 1e-15 },
        { "exp", -700, 700, 5e-16 }, { "exp", -1, 1, 5e-16 }, { "log", 1e-300, 1e300, 5e-16 }, { "log", 0.5, 2, 5e-16 },
        { "pow", 0.01, 100, 1e-13 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Matches_the_platform_to_a_few_units_in_the_last_place(string f, double from, double to, double relative)
    {
        foreach (var x in Inputs(from, to))
        {
            // Pow is the default arm and takes its exponent from x, so one range covers both
            // signs: 0.01 gives about -3, 21 gives 0 and 100 gives about 11.3.
            var (expected, actual) = f switch
            {
                "sin" => (Math.Sin(x), DetMath.Sin(x)),
                "cos" => (Math.Cos(x), DetMath.Cos(x)),
                "tan" => (Math.Tan(x), DetMath.Tan(x)),
                "atan" => (Math.Atan(x), DetMath.Atan(x)),
                "asin" => (Math.Asin(x), DetMath.Asin(x)),
                "acos" => (Math.Acos(x), DetMath.Acos(x)),
                "exp" => (Math.Exp(x), DetMath.Exp(x)),
                "log" => (Math.Log(x), DetMath.Log(x)),
                _ => (Math.Pow(x, x / 7 - 3), DetMath.Pow(x, x / 7 - 3)),
            };
            // Near a zero of the function the relative error is not the measure; the absolute one is.
            if (Math.Abs(expected) < 1e-8 && Math.Abs(expected - actual) < 1e-15) continue;
            Close(expected, actual, relative, $"{f}({x:R})");
        }
    }

    [Fact]
    public void Atan2_is_right_in_every_quadrant_and_at_the_axes()
    {
        // Both signs of y against both signs of x cover the four quadrants. The tiny x values
        // bring the angle close to a quarter turn for most y, and the huge ones close to zero or a
        // half turn.
        foreach (var y in Inputs(-20, 20, 4000))
            foreach (var x in new[] { -3.5, -1e-3, 1e-3, 2.25, -1e12, 1e12 })
                Close(Math.Atan2(y, x), DetMath.Atan2(y, x), 1e-15, $"atan2({y:R}, {x:R})");
        // Signed zeros choose the side of the cut: (0, -1) gives pi and (-0, -1) gives -pi. In the
        // last two rows the quotient y / x underflows or overflows, yet the angles are still pi
        // and pi / 2.
        var edges = new (double Y, double X)[]
        {
            (0.0, 1), (-0.0, 1), (0.0, -1), (-0.0, -1), (0.0, 0.0), (0.0, -0.0), (-0.0, -0.0), (1, 0), (-1, 0),
            (double.PositiveInfinity, 1), (1, double.NegativeInfinity), (-1, double.PositiveInfinity),
            (double.PositiveInfinity, double.NegativeInfinity), (double.NaN, 1), (1e-300, -1e300), (1e300, 1e-300),
        };
        foreach (var (y, x) in edges)
        {
            double e = Math.Atan2(y, x), a = DetMath.Atan2(y, x);
            Close(e, a, 1e-15, $"atan2({y}, {x})");
            // Close cannot tell 0 from -0, so the sign bit is compared apart. On the NaN row this
            // asks for the same sign bit as well.
            Assert.Equal(double.IsNegative(e), double.IsNegative(a));
        }
    }

    [Fact]
    public void Special_values_are_those_of_the_platform()
    {
        // Expected values are mostly written out rather than asked of the platform. 710 is just
        // past the point where exp overflows a double, and double.Epsilon is the smallest
        // subnormal, which has no implicit leading bit for a logarithm to rely on.
        var cases = new (string F, double X, double Expected)[]
        {
            ("sin", 0, 0), ("sin", -0.0, -0.0), ("cos", 0, 1), ("sin", double.PositiveInfinity, double.NaN), ("cos", double.NaN, double.NaN),
            ("exp", 0, 1), ("exp", double.NegativeInfinity, 0), ("exp", double.PositiveInfinity, double.PositiveInfinity), ("exp", 710, double.PositiveInfinity),
            ("log", 1, 0), ("log", 0, double.NegativeInfinity), ("log", -1, double.NaN), ("log", double.PositiveInfinity, double.PositiveInfinity),
            ("log", double.Epsilon, Math.Log(double.Epsilon)), ("asin", 1.5, double.NaN), ("atan", double.NegativeInfinity, -Math.PI / 2),
        };
        foreach (var (f, x, expected) in cases)
        {
            double a = f switch { "sin" => DetMath.Sin(x), "cos" => DetMath.Cos(x), "exp" => DetMath.Exp(x), "log" => DetMath.Log(x), "asin" => DetMath.Asin(x), _ => DetMath.Atan(x) };
            Close(expected, a, 1e-15, $"{f}({x})");
            if (expected == 0) Assert.Equal(double.IsNegative(expected), double.IsNegative(a));
        }
        // Some results go against intuition: NaN to the power 0 and 1 to the power NaN are both 1,
        // a negative base with a fractional exponent is NaN, and -0 cubed keeps its minus sign.
        var pows = new (double X, double Y)[] { (0, 3), (0, -1), (-0.0, 3), (-2, 3), (-2, 2), (-2, 0.5), (2, 0), (double.NaN, 0), (1, double.NaN), (4, 0.5), (10, -2), (double.PositiveInfinity, -1) };
        foreach (var (x, y) in pows)
        {
            double e = Math.Pow(x, y), a = DetMath.Pow(x, y);
            Close(e, a, 1e-15, $"pow({x}, {y})");
            if (e == 0) Assert.Equal(double.IsNegative(e), double.IsNegative(a));
        }
    }

    [Fact]
    public void Float_versions_round_to_the_float_the_platform_gives_or_its_neighbour()
    {
        foreach (var d in Inputs(-50, 50, 20_000))
        {
            float x = (float)d;
            // For floats of one sign, neighbours have bit patterns that differ by 1 as integers,
            // so a difference of at most 1 means equal or adjacent. Dividing by 4 keeps the
            // exponent of exp within 12.5 either way.
            foreach (var (e, a, f) in new[] { (MathF.Sin(x), DetMath.Sin(x), "sin"), (MathF.Cos(x), DetMath.Cos(x), "cos"), (MathF.Atan2(x, 3f), DetMath.Atan2(x, 3f), "atan2"), (MathF.Exp(x / 4), DetMath.Exp(x / 4), "exp") })
                Assert.True(Math.Abs(BitConverter.SingleToInt32Bits(e) - BitConverter.SingleToInt32Bits(a)) <= 1, $"{f}({x:R}): {a:R} against {e:R}");
        }
    }

    /// <summary>
    /// The tolerance is absolute up to magnitude 1 and relative beyond it: 2e-6 for 0.3, but 1e-4
    /// for 50.
    /// </summary>
    static bool Near(float a, float b) => MathF.Abs(a - b) <= 2e-6f * MathF.Max(1, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
    static void Near(Vector3 e, Vector3 a, string what) => Assert.True(Near(e.X, a.X) && Near(e.Y, a.Y) && Near(e.Z, a.Z), $"{what}: {a} against {e}");
    /// <summary>
    /// Components are compared as they stand, so q and -q differ here although they turn a vector
    /// alike. DetLinear must therefore give the platform's sign too.
    /// </summary>
    static void Near(Quaternion e, Quaternion a, string what) => Assert.True(Near(e.X, a.X) && Near(e.Y, a.Y) && Near(e.Z, a.Z) && Near(e.W, a.W), $"{what}: {a} against {e}");
    static void Near(Matrix4x4 e, Matrix4x4 a, string what)
    {
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) Assert.True(Near(e[r, c], a[r, c]), $"{what}: M{r + 1}{c + 1} {a[r, c]} against {e[r, c]}");
    }

    [Fact]
    public void Vector_operations_mean_what_System_Numerics_means()
    {
        var rng = new Random(3);
        float F() => (float)(rng.NextDouble() * 8 - 4);
        for (int i = 0; i < 2000; i++)
        {
            var p = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var q = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var v = new Vector3(F(), F(), F());
            float yaw = F(), pitch = F(), roll = F(), t = (float)rng.NextDouble();
            Near(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), DetLinear.FromYawPitchRoll(yaw, pitch, roll), "yaw pitch roll");
            Near(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yaw), DetLinear.FromAxisAngle(Vector3.UnitZ, yaw), "axis angle");
            Near(Quaternion.Concatenate(p, q), DetLinear.Concatenate(p, q), "concatenate");
            Near(Quaternion.Inverse(p), DetLinear.Inverse(p), "inverse");
            Near(Quaternion.Slerp(p, q, t), DetLinear.Slerp(p, q, t), "slerp");
            Near(Vector3.Transform(v, p), DetLinear.Rotate(v, p), "rotate");
            Near(Vector3.Lerp(v, -v * 2, t), DetLinear.Lerp(v, -v * 2, t), "lerp");
            // Scales away from zero, so the matrix is well conditioned and its inverse comparable.
            float S() => (rng.Next(2) * 2 - 1) * (0.5f + 3 * (float)rng.NextDouble());
            // System.Numerics multiplies row vectors from the left, so this scales first, then
            // rotates, then moves. A negative scale makes some of these matrices mirror.
            var a = Matrix4x4.CreateScale(S(), S(), 1) * Matrix4x4.CreateFromQuaternion(p) * Matrix4x4.CreateTranslation(v);
            var b = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(-v);
            Near(Matrix4x4.CreateFromQuaternion(p), DetLinear.FromQuaternion(p), "from quaternion");
            Near(a * b, DetLinear.Multiply(a, b), "multiply");
            Near(Vector3.Transform(v, a), DetLinear.Transform(v, a), "transform");
            Assert.Equal(Matrix4x4.Invert(a, out var inv), DetLinear.Invert(a, out var dinv));
            Near(inv, dinv, "invert");
            // Goes out and back with DetLinear alone, so Transform and Invert must also fit each
            // other.
            Near(v, DetLinear.Transform(DetLinear.Transform(v, a), dinv), "through and back");
            var turned = DetLinear.Rotate(new Vector2(v.X, v.Y), yaw);
            var expected = Vector2.Transform(new Vector2(v.X, v.Y), Matrix3x2.CreateRotation(yaw));
            Assert.True(Near(expected.X, turned.X) && Near(expected.Y, turned.Y), $"rotate 2d: {turned} against {expected}");
        }
        // A zero scale on y makes the determinant zero, so there is no inverse and the call must
        // say so by returning false.
        Assert.False(DetLinear.Invert(Matrix4x4.CreateScale(1, 0, 1), out _));
    }
}
