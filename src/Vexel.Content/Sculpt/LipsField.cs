using Vexel.Content.Maths;

namespace Vexel.Content.Sculpt;

/// <summary>Shape of the closed mouth in frontal coordinates (millimetres).</summary>
public sealed record MouthShape(double StomionY, double HalfWidth, double UpperHeight, double LowerHeight, double CornerLift)
{
    /// <summary>Height of the lip closure line at |x|.</summary>
    public double SeamY(double x)
    {
        double u = Math.Min(Math.Abs(x) / HalfWidth, 1);
        return StomionY + CornerLift * u * u;
    }

    /// <summary>Upper vermilion height above the seam, with the Cupid's bow peaks near the philtral columns.</summary>
    public double UpperExtent(double x)
    {
        double u = Math.Abs(x) / HalfWidth;
        if (u >= 1) return 0;
        double body = UpperHeight * Math.Pow(1 - Math.Pow(u, 2.2), 0.75);
        double bow = 0.9 * Kernels.Bump(Math.Abs(u - 0.2) / 0.14) - 0.35 * Kernels.Bump(u / 0.09);
        return body + bow * (1 - u);
    }

    public double LowerExtent(double x)
    {
        double u = Math.Abs(x) / HalfWidth;
        if (u >= 1) return 0;
        return LowerHeight * Math.Pow(1 - u * u, 0.8);
    }
}

/// <summary>
/// Closed lips: a full upper and lower vermilion pushed forward over the muzzle, and a groove
/// along the lip closure that ends in the commissures.
/// </summary>
public sealed class LipsField : SculptField
{
    private readonly MouthShape _m;
    private readonly double _upperFullness, _lowerFullness, _seamDepth;

    public LipsField(MouthShape mouth, double upperFullness, double lowerFullness, double seamDepth)
        : base("lips", PushDirection.Forward, mirrored: false)
    {
        _m = mouth;
        _upperFullness = upperFullness;
        _lowerFullness = lowerFullness;
        _seamDepth = seamDepth;
    }

    protected override double Amount(Vec3 p)
    {
        if (p.Z < 30) return 0;
        double u = Math.Abs(p.X) / _m.HalfWidth;
        if (u >= 1.15) return 0;
        double seam = _m.SeamY(p.X);
        double dy = p.Y - seam;
        double sum = 0;
        if (u < 1)
        {
            // Zero slope where the lips end, so the corners carry no ridge.
            double taper = (1 - u * u) * (1 - u * u) * (1 + 0.6 * u * u);
            double up = _m.UpperExtent(p.X), lo = _m.LowerExtent(p.X);
            if (up > 1e-6 && dy > -0.5 * up)
                sum += _upperFullness * taper * Kernels.Bump(Math.Abs(dy / up - 0.72) / 0.66);
            if (lo > 1e-6 && dy < 0.5 * lo)
                sum += _lowerFullness * taper * Kernels.Bump(Math.Abs(-dy / lo - 0.62) / 0.72);
        }
        // The closure groove runs to the corners and fades just beyond them.
        double along = 1 - Kernels.SmoothStep(0.92, 1.12, u);
        sum -= _seamDepth * along * Kernels.Bump(Math.Abs(dy) / 1.7);
        return sum * Kernels.SmoothStep(30, 50, p.Z);
    }
}
