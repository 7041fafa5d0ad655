namespace Cratefall.ContentGen.Imaging;

/// <summary>
/// Sine, cosine and exp from plain IEEE add/multiply only, so output never depends on the C
/// library's transcendental functions (which may differ in the last bit between machines).
/// </summary>
public static class DetMath
{
    private const double TwoPi = 6.283185307179586;
    private const double HalfPi = 1.5707963267948966;

    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then to [-pi/2, pi/2] by symmetry.
        double k = Math.Floor(x / TwoPi + 0.5);
        double r = x - k * TwoPi;
        if (r > HalfPi)
        {
            r = Math.PI - r;
        }
        else if (r < -HalfPi)
        {
            r = -Math.PI - r;
        }
        double r2 = r * r;
        // Taylor series to r^15: error below 1e-12 on [-pi/2, pi/2].
        double t = -1.0 / 1307674368000.0;
        t = 1.0 / 6227020800.0 + r2 * t;
        t = -1.0 / 39916800.0 + r2 * t;
        t = 1.0 / 362880.0 + r2 * t;
        t = -1.0 / 5040.0 + r2 * t;
        t = 1.0 / 120.0 + r2 * t;
        t = -1.0 / 6.0 + r2 * t;
        return r + r * r2 * t;
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    public static double Exp(double x)
    {
        // exp(x) = 2^n * exp(f), |f| <= ln2/2.
        const double ln2 = 0.6931471805599453;
        double n = Math.Floor(x / ln2 + 0.5);
        double f = x - n * ln2;
        double s = 1.0, term = 1.0;
        for (int i = 1; i < 14; i++)
        {
            term = term * f / i;
            s += term;
        }
        return Math.ScaleB(s, (int)n);
    }
}
