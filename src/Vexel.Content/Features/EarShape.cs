using Vexel.Content.Maths;

namespace Vexel.Content.Features;

/// <summary>
/// The right auricle in its own frame: a (backward along the head), b (up), c (out from the head).
/// A point is named by its angle t around the concha (0 back, pi/2 up, pi front, 3pi/2 down) and
/// its fraction s of the way from the concha to the outline. The lateral face carries the relief
/// of concha, antihelix, scaphoid fossa and helix rim; the medial face is a smooth back.
/// </summary>
public sealed record EarShape
{
    /// <summary>Distance from the concha to the outline by angle, in millimetres (female, about 57 mm long).</summary>
    public PeriodicCurve Outline { get; init; } = new(17, 23.5, 30, 22, 9.5, 14, 25.5, 21);

    /// <summary>Concha centre on the head (world), before the shell stands off the skin.</summary>
    public (double Y, double Z) ConchaCentre { get; init; } = (16, -9);

    /// <summary>How far the base plane stands outside the skin at the concha.</summary>
    public double StandOff { get; init; } = 5.5;

    /// <summary>Turn of the ear's back edge away from the head, and backward lean of its top, in degrees.</summary>
    public double ProtrusionDegrees { get; init; } = 27;
    public double LeanDegrees { get; init; } = 14;

    public (double A, double B) Plane(double s, double t)
    {
        double r = s * Outline.Evaluate(t);
        return (r * Math.Cos(t), r * Math.Sin(t));
    }

    /// <summary>Height of the lateral face over the base plane.</summary>
    public double Lateral(double s, double t)
    {
        // Where around the ear the folded rim exists: from below the back, over the top, to the helix root.
        double rim = Band(t, -0.95, 2.75, 0.5);
        double lobule = Band(t, 3.9, 5.3, 0.45);
        double tragus = Band(t, 2.75, 3.55, 0.3);
        double concha = -4.5 * (1 - Kernels.SmoothStep(0.2, 0.5, s));
        double helix = 2.8 * Kernels.Bump(Math.Abs(s - 0.9) / 0.09) + 1.2 * Kernels.Bump(Math.Abs(s - 0.94) / 0.06);
        double antihelix = 1.6 * Kernels.Bump(Math.Abs(s - 0.62) / 0.13);
        double scapha = -0.7 * Kernels.Bump(Math.Abs(s - 0.78) / 0.06);
        double lobe = 1.8 * Kernels.Bump(Math.Abs(s - 0.68) / 0.34);
        double trag = 3.2 * Kernels.Bump(Math.Abs(s - 0.62) / 0.2);
        double edge = 1 - Kernels.SmoothStep(0.955, 1.0, s);
        return concha + edge * (rim * (helix + antihelix + scapha) + lobule * lobe + tragus * trag);
    }

    /// <summary>Height of the medial face (negative: toward the head); it meets the lateral face at the outline.</summary>
    public static double Medial(double s) => -9 * Math.Sqrt(Math.Max(0, 1 - s * s));

    /// <summary>Smooth 0..1 window over an angle range (radians, may start below zero), with soft edges.</summary>
    private static double Band(double t, double from, double to, double soft)
    {
        double best = 0;
        for (int k = -1; k <= 1; k++)
        {
            double u = t + 2 * Math.PI * k;
            best = Math.Max(best, Kernels.SmoothStep(from - soft, from + soft, u) * (1 - Kernels.SmoothStep(to - soft, to + soft, u)));
        }
        return best;
    }
}
