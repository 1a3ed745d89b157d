namespace Dashguard.Core;

/// <summary>
/// The rules' sine, cosine, arc tangents, exponential, logarithm and power, written only in the
/// arithmetic IEEE 754 fixes exactly (+, -, *, /, sqrt, rounding to an integer, scaling by a power
/// of two), in doubles. The platform's C library gives the last bits of these differently on Linux,
/// Windows and macOS, and a recording replayed with another library would play another game; these
/// give the same bits everywhere. The methods are the classic argument reductions with minimax
/// polynomials, accurate to about one unit in the last place of a double, so a float result is the
/// float nearest the true value in all but the rarest ties. Drawing and sound may use the platform's.
/// </summary>
public static class DetMath
{
    public const double Pi = 3.14159265358979311600e+00;
    const double PiLo = 1.22464679914735317720e-16;
    const double HalfPi = 1.57079632679489655800e+00;

    // pi/2 in three parts of 33 bits each, so that n * part is exact for the quadrant counts of any
    // angle a game meets (|n| below 2^20).
    const double PiO2a = 1.57079632673412561417e+00, PiO2b = 6.07710050630396597660e-11, PiO2c = 2.02226624871116645580e-21;
    const double TwoOverPi = 6.36619772367581382433e-01;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Tan(float x) => (float)Tan((double)x);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);
    public static float Asin(float x) => (float)Asin((double)x);
    public static float Acos(float x) => (float)Acos((double)x);
    public static float Exp(float x) => (float)Exp((double)x);
    public static float Log(float x) => (float)Log((double)x);
    public static float Pow(float x, float y) => (float)Pow((double)x, y);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return (q & 3) switch { 0 => SinKernel(r), 1 => CosKernel(r), 2 => -SinKernel(r), _ => -CosKernel(r) };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return (q & 3) switch { 0 => CosKernel(r), 1 => -SinKernel(r), 2 => -CosKernel(r), _ => SinKernel(r) };
    }

    public static double Tan(double x) => Sin(x) / Cos(x);

    /// <summary>x less a whole number n of quarter turns, into [-pi/4, pi/4].</summary>
    static double Reduce(double x, out int q)
    {
        if (Math.Abs(x) <= 0.785398163397448279) { q = 0; return x; }
        double n = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        q = (int)(long)n;
        return ((x - n * PiO2a) - n * PiO2b) - n * PiO2c;
    }

    static double SinKernel(double x)
    {
        const double S1 = -1.66666666666666324348e-01, S2 = 8.33333333332248946124e-03, S3 = -1.98412698298579493134e-04,
                     S4 = 2.75573137070700676789e-06, S5 = -2.50507602534068634195e-08, S6 = 1.58969099521155010221e-10;
        // Tiny angles are their own sine (and keep the sign of a zero).
        if (Math.Abs(x) < 7.450580596923828125e-9) return x;
        double z = x * x;
        double r = S2 + z * (S3 + z * (S4 + z * (S5 + z * S6)));
        return x + z * x * (S1 + z * r);
    }

    static double CosKernel(double x)
    {
        const double C1 = 4.16666666666666019037e-02, C2 = -1.38888888888741095749e-03, C3 = 2.48015872894767294178e-05,
                     C4 = -2.75573143513906633035e-07, C5 = 2.08757232129817482790e-09, C6 = -1.13596475577881948265e-11;
        double z = x * x;
        double r = z * (C1 + z * (C2 + z * (C3 + z * (C4 + z * (C5 + z * C6)))));
        double hz = 0.5 * z, w = 1.0 - hz;
        return w + (((1.0 - w) - hz) + z * r);
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        ReadOnlySpan<double> hi = [4.63647609000806093515e-01, 7.85398163397448278999e-01, 9.82793723247329054082e-01, 1.57079632679489655800e+00];
        ReadOnlySpan<double> lo = [2.26987774529616870924e-17, 3.06161699786838301793e-17, 1.39033110312309984516e-17, 6.12323399573676603587e-17];
        bool negative = x < 0;
        double a = Math.Abs(x);
        if (a >= 7.3786976294838206464e19) return negative ? -(hi[3] + lo[3]) : hi[3] + lo[3];
        int id;
        if (a < 0.4375)
        {
            if (a < 7.450580596923828125e-9) return x;
            id = -1;
            a = x;
        }
        else if (a < 1.1875)
        {
            if (a < 0.6875) { id = 0; a = (2.0 * a - 1.0) / (2.0 + a); }
            else { id = 1; a = (a - 1.0) / (a + 1.0); }
        }
        else if (a < 2.4375) { id = 2; a = (a - 1.5) / (1.0 + 1.5 * a); }
        else { id = 3; a = -1.0 / a; }

        double z = a * a, w = z * z;
        double s1 = z * (3.33333333333329318027e-01 + w * (1.42857142725034663711e-01 + w * (9.09088713343650656196e-02 +
                     w * (6.66107313738753120669e-02 + w * (4.97687799461593236017e-02 + w * 1.62858201153657823623e-02)))));
        double s2 = w * (-1.99999999998764832476e-01 + w * (-1.11111104054623557880e-01 + w * (-7.69187620504482999495e-02 +
                     w * (-5.83357013379057348645e-02 + w * -3.65315727442169155270e-02))));
        if (id < 0) return a - a * (s1 + s2);
        double r = hi[id] - ((a * (s1 + s2) - lo[id]) - a);
        return negative ? -r : r;
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool yNeg = double.IsNegative(y), xNeg = double.IsNegative(x);
        if (y == 0) return xNeg ? (yNeg ? -Pi : Pi) : y;
        if (x == 0) return yNeg ? -HalfPi : HalfPi;
        if (double.IsInfinity(x))
        {
            double t = double.IsInfinity(y) ? (xNeg ? 3 * Pi / 4 : Pi / 4) : (xNeg ? Pi : 0);
            return yNeg ? -t : t;
        }
        if (double.IsInfinity(y)) return yNeg ? -HalfPi : HalfPi;

        double ratio = Math.Abs(y / x), z;
        if (ratio > 1.152921504606846976e18) z = HalfPi + 0.5 * PiLo;
        else if (xNeg && ratio < 8.67361737988403547206e-19) z = 0;
        else z = Atan(ratio);
        if (!xNeg) return yNeg ? -z : z;
        double turned = Pi - (z - PiLo);
        return yNeg ? -turned : turned;
    }

    public static double Asin(double x) => Math.Abs(x) > 1 ? double.NaN : Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    public static double Acos(double x) => Math.Abs(x) > 1 ? double.NaN : Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);

    const double Ln2Hi = 6.93147180369123816490e-01, Ln2Lo = 1.90821492927058770002e-10;

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.782712893383973096) return double.PositiveInfinity;
        if (x < -745.13321910194110842) return 0;
        if (Math.Abs(x) < 3.7252902984e-09) return 1.0 + x;
        const double InvLn2 = 1.44269504088896338700e+00;
        double k = Math.Round(x * InvLn2, MidpointRounding.ToEven);
        double hi = x - k * Ln2Hi, lo = k * Ln2Lo, r = hi - lo;
        double t = r * r;
        double c = r - t * (1.66666666666666019037e-01 + t * (-2.77777777770155933842e-03 + t * (6.61375632143793436117e-05 +
                   t * (-1.65339022054652515390e-06 + t * 4.13813679705723846039e-08))));
        double y = 1.0 - ((lo - (r * c) / (2.0 - c)) - hi);
        return Math.ScaleB(y, (int)k);
    }

    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        int k = 0;
        if (x < 2.2250738585072014e-308) { x *= 18014398509481984.0; k = -54; } // subnormal: scale by 2^54 first
        long bits = BitConverter.DoubleToInt64Bits(x);
        k += (int)((bits >> 52) & 0x7ff) - 1023;
        // The mantissa as m in [sqrt(2)/2, sqrt(2)), so f = m - 1 stays small.
        double m = BitConverter.Int64BitsToDouble((bits & 0x000fffffffffffffL) | 0x3ff0000000000000L);
        if (m > 1.41421356237309504880) { m *= 0.5; k++; }
        double f = m - 1.0, s = f / (2.0 + f), z = s * s, w = z * z;
        double t1 = w * (3.999999999940941908e-01 + w * (2.222219843214978396e-01 + w * 1.531383769920937332e-01));
        double t2 = z * (6.666666666666735130e-01 + w * (2.857142874366239149e-01 + w * (1.818357216161805012e-01 + w * 1.479819860511658591e-01)));
        double hfsq = 0.5 * f * f, r = t1 + t2;
        return k * Ln2Hi - ((hfsq - (s * (hfsq + r) + k * Ln2Lo)) - f);
    }

    public static double Pow(double x, double y)
    {
        if (y == 0 || x == 1) return 1;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (y == 1) return x;
        if (y == 2) return x * x;
        if (y == 0.5 && x >= 0 && !double.IsNegative(x)) return Math.Sqrt(x);
        if (x == 0) return y > 0 ? (IsOddInteger(y) ? x : 0) : (IsOddInteger(y) && double.IsNegative(x) ? double.NegativeInfinity : double.PositiveInfinity);
        if (x < 0)
        {
            if (double.IsInfinity(y)) return Pow(-x, y);
            if (Math.Floor(y) != y) return double.NaN;
            double p = Exp(y * Log(-x));
            return IsOddInteger(y) ? -p : p;
        }
        return Exp(y * Log(x));
    }

    static bool IsOddInteger(double y) => Math.Floor(y) == y && Math.Abs(y) < 9007199254740992.0 && Math.Abs(y % 2) == 1;
}
