using Vexel.Content.Maths;

namespace Vexel.Content.Head;

/// <summary>
/// Parameter domain of the skin: azimuth theta (0 at the front midline, pi at the back, positive
/// towards +x) and a row parameter s (0 at the crown, 1 at the open neck rim) that is the
/// normalised arc length of the front midline of the base head. A domain point names a ray: rows
/// above the chin cast from a fixed centre inside the skull; below it the origin slides down the
/// neck while the rays turn horizontal, so the last row lies exactly in the plane of the rim.
/// </summary>
public sealed class HeadDomain
{
    private const int UpperSamples = 3000;
    private const int LowerSamples = 2000;

    private readonly double[] _s;
    private readonly double[] _param;

    public HeadBase Base { get; }
    public Vec3 Centre { get; } = new(0, 5, -6);
    public double SplitPolar { get; } = 150 * Math.PI / 180;
    public double RimY { get; } = -150;
    public double RimAxisZ { get; } = -14;

    public HeadDomain(HeadBase headBase)
    {
        Base = headBase;
        int n = UpperSamples + LowerSamples + 1;
        _s = new double[n];
        _param = new double[n];
        Vec3 prev = default;
        double len = 0;
        for (int i = 0; i < n; i++)
        {
            double param = i <= UpperSamples ? (double)i / UpperSamples : 1 + (double)(i - UpperSamples) / LowerSamples;
            var p = BasePointAt(0, param);
            if (i > 0) len += (p - prev).Length;
            prev = p;
            _s[i] = len;
            _param[i] = param;
        }
        for (int i = 0; i < n; i++) _s[i] /= len;
        FrontProfileLength = len;
        CheckNeckDescends(0);
        CheckNeckDescends(Math.PI);
    }

    private void CheckNeckDescends(double theta)
    {
        double prev = double.MaxValue;
        for (int i = 0; i <= LowerSamples; i++)
        {
            double y = BasePointAt(theta, 1 + (double)i / LowerSamples).Y;
            if (y > prev + 1e-9) throw new InvalidOperationException($"Neck rays fold back at azimuth {theta}: y rises to {y}.");
            prev = y;
        }
    }

    /// <summary>Arc length of the base front midline from crown to rim, in millimetres.</summary>
    public double FrontProfileLength { get; }

    private void RayAt(double theta, double param, out Vec3 origin, out Vec3 dir)
    {
        double psi;
        if (param <= 1)
        {
            origin = Centre;
            psi = param * SplitPolar;
        }
        else
        {
            double b = param - 1;
            origin = new Vec3(0, Kernels.Lerp(Centre.Y, RimY, b), Kernels.Lerp(Centre.Z, RimAxisZ, b));
            // The slope of the rays falls linearly while the origin slides down linearly. A hit at
            // horizontal distance d from the axis then descends at 155 - 1.73 d mm per unit of b,
            // so it never turns back for anything closer than 89 mm: the neck is far closer.
            double slope = Math.Tan(SplitPolar - Math.PI / 2) * (1 - b);
            psi = Math.PI / 2 + Math.Atan(slope);
        }
        double sp = Math.Sin(psi);
        dir = new Vec3(sp * Math.Sin(theta), Math.Cos(psi), sp * Math.Cos(theta));
    }

    private Vec3 BasePointAt(double theta, double param)
    {
        RayAt(theta, param, out var o, out var d);
        var p = o + d * Base.RayHit(o, d);
        if (param >= 2) p = p with { Y = RimY };
        return p;
    }

    /// <summary>Ray parameter (0..1 upper fan, 1..2 sliding neck rays) of a row parameter s.</summary>
    public double ParamOf(double s) => Interpolate(_s, _param, s);

    /// <summary>Row parameter s of a ray parameter.</summary>
    public double SOf(double param) => Interpolate(_param, _s, param);

    private static double Interpolate(double[] xs, double[] ys, double x)
    {
        if (x <= xs[0]) return ys[0];
        if (x >= xs[^1]) return ys[^1];
        int lo = 0, hi = xs.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (xs[mid] <= x) lo = mid; else hi = mid;
        }
        double t = (x - xs[lo]) / (xs[hi] - xs[lo]);
        return ys[lo] + (ys[hi] - ys[lo]) * t;
    }

    /// <summary>Base surface point of a domain point; the midlines are kept exactly on x = 0.</summary>
    public Vec3 BasePoint(double theta, double s)
    {
        var p = BasePointAt(theta, ParamOf(s));
        if (theta == 0 || theta == Math.PI) p = p with { X = 0 };
        return p;
    }

    /// <summary>Domain point of a surface point in the upper fan (face, skull, chin).</summary>
    public (double theta, double s) FromPoint(Vec3 p)
    {
        var d = p - Centre;
        double theta = Math.Atan2(d.X, d.Z);
        double psi = Math.Acos(Math.Clamp(d.Y / d.Length, -1, 1));
        return (theta, SOf(Math.Min(psi / SplitPolar, 1)));
    }

    /// <summary>Row parameter s of the front midline point at height y (searched on the face).</summary>
    public double SOfFrontHeight(double y)
    {
        double lo = 0.05, hi = SOf(1.0);
        for (int i = 0; i < 60; i++)
        {
            double mid = 0.5 * (lo + hi);
            if (BasePoint(0, mid).Y > y) lo = mid; else hi = mid;
        }
        return 0.5 * (lo + hi);
    }
}
