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
    public double UpperLidHeight { get; init; } = 5.7;
    public double LowerLidHeight { get; init; } = 3.3;
    public double UpperPeak { get; init; } = 0.55;
    public required (double X, double Y) Pupil { get; init; }
    public double IrisRadius { get; init; } = 5.9;
    public double PupilRadius { get; init; } = 1.9;

    /// <summary>Lid shell: apex depth, apex position, curvatures and the medial-forward tilt.</summary>
    public double ShellApexZ { get; init; } = 75.8;
    public (double X, double Y) ShellApex { get; init; } = (31, 31.5);
    public double ShellCurvatureX { get; init; } = 0.052;
    public double ShellCurvatureY { get; init; } = 0.045;
    public double ShellTilt { get; init; } = 0.35;

    /// <summary>Outer ring of the lid zone, and the larger ellipse inside which grid nodes are dropped.</summary>
    public (double X, double Y) ZoneCentre { get; init; } = (33, 29);
    public (double X, double Y) ZoneRadii { get; init; } = (22, 17.5);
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

    /// <summary>
    /// Distance from the zone centre to the zone edge at polar angle a: an ellipse whose radii
    /// change smoothly with the angle, wide toward the temple and over the brow, tight toward
    /// the nose and the cheek so the lid rings keep off the nasal sidewall.
    /// </summary>
    public double ZoneRadius(double a)
    {
        double c = Math.Cos(a), s = Math.Sin(a);
        double rx = ZoneRadii.X + ZoneSkew.X * c, ry = ZoneRadii.Y + ZoneSkew.Y * s;
        return 1 / Math.Sqrt(c * c / (rx * rx) + s * s / (ry * ry));
    }

    /// <summary>How much the zone's radii grow toward +x (lateral) and +y (up) and shrink the other way.</summary>
    public (double X, double Y) ZoneSkew { get; init; } = (0.5, 4.5);

    public (double X, double Y) Zone(double phi)
    {
        double r = ZoneRadius(phi);
        return (ZoneCentre.X + r * Math.Cos(phi), ZoneCentre.Y + r * Math.Sin(phi));
    }

    /// <summary>
    /// Where the lid ring line from fissure point phi ends: the zone edge, raised near the lateral
    /// canthus so the lines leave both corners along the canthal axis rather than across a lid.
    /// </summary>
    public (double X, double Y) LidTarget(double phi)
    {
        var z = Zone(phi);
        double c = Math.Max(0, Math.Cos(phi));
        return (z.X, z.Y + LateralLift * c * c * c * c);
    }

    public double LateralLift { get; init; } = 4.5;

    /// <summary>True when (x, y) lies inside the enlarged zone in which skin grid nodes give way to the lid rings.</summary>
    public bool InRemovalZone(double x, double y)
    {
        double dx = x - ZoneCentre.X, dy = y - ZoneCentre.Y;
        return Math.Sqrt(dx * dx + dy * dy) < RemovalScale * ZoneRadius(Math.Atan2(dy, dx));
    }

    /// <summary>Point of the enlarged zone's edge on the ray from the zone centre through (x, y).</summary>
    public (double X, double Y) OnRemovalEllipse(double x, double y)
    {
        double a = Math.Atan2(y - ZoneCentre.Y, x - ZoneCentre.X), r = RemovalScale * ZoneRadius(a);
        return (ZoneCentre.X + r * Math.Cos(a), ZoneCentre.Y + r * Math.Sin(a));
    }
}
