using Vexel.Content.Maths;

namespace Vexel.Content.Head;

/// <summary>Finds domain points whose sculpted skin point has given properties.</summary>
public static class DomainSolver
{
    /// <summary>Domain point whose skin point lies at frontal position (x, y) on the face.</summary>
    public static (double Theta, double S) Frontal(SkinSurface surface, double x, double y)
    {
        double bx = x, by = y;
        (double theta, double s) best = default;
        for (int it = 0; it < 12; it++)
        {
            var p = surface.EvaluateFrontal(bx, by);
            best = (p.Theta, p.S);
            double ex = x - p.Position.X, ey = y - p.Position.Y;
            if (Math.Abs(ex) < 1e-6 && Math.Abs(ey) < 1e-6) break;
            bx += ex;
            by += ey;
        }
        return best;
    }

    /// <summary>Row parameter on column theta where the skin is at height y (skin falls as s grows).</summary>
    public static double SAtHeight(SkinSurface surface, double theta, double y, double sMin, double sMax)
    {
        double lo = sMin, hi = sMax;
        for (int i = 0; i < 50; i++)
        {
            double mid = 0.5 * (lo + hi);
            if (surface.Evaluate(theta, mid).Position.Y > y) lo = mid; else hi = mid;
        }
        return 0.5 * (lo + hi);
    }

    /// <summary>The most lateral skin point at height y between two azimuths (a caliper point).</summary>
    public static (double Theta, double S) LateralExtreme(SkinSurface surface, double y, double thetaMin, double thetaMax, double sMin, double sMax)
    {
        double X(double th) => surface.Evaluate(th, SAtHeight(surface, th, y, sMin, sMax)).Position.X;
        const int samples = 40;
        int bestK = 0;
        double bestX = double.MinValue;
        for (int k = 0; k <= samples; k++)
        {
            double x = X(Kernels.Lerp(thetaMin, thetaMax, (double)k / samples));
            if (x > bestX) { bestX = x; bestK = k; }
        }
        double a = Kernels.Lerp(thetaMin, thetaMax, Math.Max(0, bestK - 1) / (double)samples);
        double b = Kernels.Lerp(thetaMin, thetaMax, Math.Min(samples, bestK + 1) / (double)samples);
        double g = (Math.Sqrt(5) - 1) / 2;
        for (int i = 0; i < 40; i++)
        {
            double c = b - g * (b - a), d = a + g * (b - a);
            if (X(c) > X(d)) b = d; else a = c;
        }
        double theta = 0.5 * (a + b);
        return (theta, SAtHeight(surface, theta, y, sMin, sMax));
    }
}
