using Vexel.Content.Maths;

namespace Vexel.Content.Features;

/// <summary>
/// The right eye (+x side) in frontal coordinates: the palpebral fissure between its canthi, the
/// smooth lid shell the lid margins rest on (a tilted bowl, so the lateral canthus sits well behind
/// the medial one), the pupil, and the elliptic zone in which the lids blend into the face.
/// </summary>
public sealed record EyeShape
{
    public required (double X, double Y) Endocanthion { get; init; }
    public required (double X, double Y) Exocanthion { get; init; }
    public double UpperLidHeight { get; init; } = 6.4;
    public double LowerLidHeight { get; init; } = 3.6;
    public double UpperPeak { get; init; } = 0.42;
    public required (double X, double Y) Pupil { get; init; }
    public double IrisRadius { get; init; } = 5.9;
    public double PupilRadius { get; init; } = 1.9;

    /// <summary>Lid shell: apex depth, apex position, curvatures and the medial-forward tilt.</summary>
    public double ShellApexZ { get; init; } = 74.5;
    public (double X, double Y) ShellApex { get; init; } = (31, 31.5);
    public double ShellCurvatureX { get; init; } = 0.052;
    public double ShellCurvatureY { get; init; } = 0.045;
    public double ShellTilt { get; init; } = 0.35;

    /// <summary>Outer ring of the lid zone, and the larger ellipse inside which grid nodes are dropped.</summary>
    public (double X, double Y) ZoneCentre { get; init; } = (33, 31.5);
    public (double X, double Y) ZoneRadii { get; init; } = (23.5, 19.5);
    public double RemovalScale { get; init; } = 1.17;

    /// <summary>Eyeball cap: the ellipse it covers around the pupil, and its gap behind the lid shell.</summary>
    public (double X, double Y) CapRadii { get; init; } = (27, 11.5);
    public double CapGap { get; init; } = 0.3;
    public double CorneaBulge { get; init; } = 0.5;

    public double ShellZ(double x, double y)
    {
        double dx = x - ShellApex.X, dy = y - ShellApex.Y;
        return ShellApexZ - ShellCurvatureX * dx * dx - ShellCurvatureY * dy * dy - ShellTilt * dx;
    }

    /// <summary>
    /// Point of the fissure outline at parameter phi: 0 is the exocanthion, pi the endocanthion,
    /// (0, pi) the upper lid margin and (pi, 2 pi) the lower one.
    /// </summary>
    public (double X, double Y) Fissure(double phi)
    {
        phi -= 2 * Math.PI * Math.Floor(phi / (2 * Math.PI));
        // Even steps along the fissure: t runs from the exocanthion (1) to the endocanthion (0) on
        // the upper lid and back on the lower one.
        double t = phi <= Math.PI ? 1 - phi / Math.PI : phi / Math.PI - 1;
        double x = Kernels.Lerp(Endocanthion.X, Exocanthion.X, t);
        double baseY = Kernels.Lerp(Endocanthion.Y, Exocanthion.Y, t);
        if (phi <= Math.PI)
        {
            return (x, baseY + UpperLid(t));
        }
        return (x, baseY - LowerLid(t));
    }

    /// <summary>Upper lid margin over the canthal line at t (0 medial, 1 lateral); a quadratic warp moves its peak.</summary>
    public double UpperLid(double t) => UpperLidHeight * Math.Sin(Math.PI * Warp(t, UpperPeak));

    public double LowerLid(double t) => LowerLidHeight * Math.Sin(Math.PI * Warp(t, 0.56));

    /// <summary>Monotone warp of 0..1 with finite slopes that sends <paramref name="peak"/> to one half.</summary>
    private static double Warp(double t, double peak)
    {
        double c = (0.5 - peak) / (peak * (1 - peak));
        return t + c * t * (1 - t);
    }

    public (double X, double Y) Zone(double phi) =>
        (ZoneCentre.X + ZoneRadii.X * Math.Cos(phi), ZoneCentre.Y + ZoneRadii.Y * Math.Sin(phi));

    /// <summary>True when (x, y) lies inside the ellipse in which skin grid nodes give way to the lid rings.</summary>
    public bool InRemovalZone(double x, double y)
    {
        double dx = (x - ZoneCentre.X) / (ZoneRadii.X * RemovalScale), dy = (y - ZoneCentre.Y) / (ZoneRadii.Y * RemovalScale);
        return dx * dx + dy * dy < 1;
    }

    /// <summary>Point of the removal ellipse on the ray from the zone centre through (x, y).</summary>
    public (double X, double Y) OnRemovalEllipse(double x, double y)
    {
        double rx = ZoneRadii.X * RemovalScale, ry = ZoneRadii.Y * RemovalScale;
        double dx = x - ZoneCentre.X, dy = y - ZoneCentre.Y;
        double q = Math.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry));
        return (ZoneCentre.X + dx / q, ZoneCentre.Y + dy / q);
    }

    /// <summary>Signed distance-like measure from the fissure: negative inside the opening.</summary>
    public bool InsideFissure(double x, double y)
    {
        if (x <= Endocanthion.X || x >= Exocanthion.X) return false;
        double t = (x - Endocanthion.X) / (Exocanthion.X - Endocanthion.X);
        double baseY = Kernels.Lerp(Endocanthion.Y, Exocanthion.Y, t);
        double up = baseY + UpperLid(t);
        double lo = baseY - LowerLid(t);
        return y < up && y > lo;
    }
}
