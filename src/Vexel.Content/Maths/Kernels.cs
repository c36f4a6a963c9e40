namespace Vexel.Content.Maths;

/// <summary>Smooth compact weight functions used by the sculpting fields.</summary>
public static class Kernels
{
    /// <summary>C2 bump: 1 at d = 0, falling to 0 with zero slope and curvature at d = 1.</summary>
    public static double Bump(double d)
    {
        if (d >= 1) return 0;
        double q = 1 - d * d;
        return q * q * q;
    }

    /// <summary>Bump of the squared distance, which saves a square root.</summary>
    public static double BumpSq(double d2)
    {
        if (d2 >= 1) return 0;
        double q = 1 - d2;
        return q * q * q;
    }

    /// <summary>Hermite smooth step of x between edge0 and edge1.</summary>
    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }


    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>The coarse values with detail - 1 evenly spaced values inserted between each neighbouring pair.</summary>
    public static double[] Refine(double[] coarse, int detail)
    {
        var fine = new List<double>();
        for (int i = 0; i + 1 < coarse.Length; i++)
            for (int k = 0; k < detail; k++) fine.Add(Lerp(coarse[i], coarse[i + 1], (double)k / detail));
        fine.Add(coarse[^1]);
        return fine.ToArray();
    }
}
