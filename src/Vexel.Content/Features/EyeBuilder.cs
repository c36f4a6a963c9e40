using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;

namespace Vexel.Content.Features;

/// <summary>
/// The right eye: lid rings from the fissure outline out to the zone ellipse (part of the skin),
/// and the eyeball as a shell of its own - a cap that fills the opening just behind the lid
/// margins, with the iris and pupil mapped flat from the front into the eye's texture region.
/// </summary>
public static class EyeBuilder
{
    /// <summary>Ring positions between the fissure (0) and the zone edge (1) at the coarse level.</summary>
    private static readonly double[] LidRings = { 0, 0.09, 0.19, 0.33, 0.52, 0.75, 1.0 };
    private const int LidSegments = 36;

    private static readonly double[] CapRings = { 0, 0.1, 0.22, 0.34, 0.48, 0.63, 0.78, 0.9, 1.0 };
    private const int CapSegments = 24;
    /// <summary>Radius (mm from the pupil) that the eye texture region spans.</summary>
    public const double CapUvRadius = 27.5;

    public sealed class Lids
    {
        public required List<int> OuterRing { get; init; }
        public required int Endocanthion { get; init; }
        public required int Exocanthion { get; init; }
    }

    /// <summary>
    /// Height of the lid over the shell. The rim itself tucks just behind the eyeball cap, so the
    /// lid margin meets the eye along their intersection and no view finds a gap between them.
    /// </summary>
    private static double Margin(double rho, double phi)
    {
        double upper = Math.Sin(phi) > 0 ? 1 : 0.55;
        double roll = Math.Sin(Math.PI / 2 * Math.Min(rho / 0.09, 1));
        // The margins thin out into the canthi, where upper and lower lid meet.
        double corner = Kernels.SmoothStep(0, 0.8, Math.Abs(Math.Sin(phi)));
        return -1.2 + corner * ((1.2 + 1.8 * upper) * roll + 0.9 * upper * Kernels.SmoothStep(0.09, 0.3, rho));
    }

    public static Lids BuildLids(MeshData mesh, SkinSurface surface, EyeShape eye, int detail)
    {
        var rhos = Kernels.Refine(LidRings, detail);
        int n = LidSegments * detail;
        var idx = new int[rhos.Length, n];
        for (int k = 0; k < rhos.Length; k++)
            for (int m = 0; m < n; m++)
            {
                double phi = 2 * Math.PI * m / n, rho = rhos[k];
                var f = eye.Fissure(phi);
                var z = eye.LidTarget(phi);
                double x = Kernels.Lerp(f.X, z.X, rho), y = Kernels.Lerp(f.Y, z.Y, rho);
                var face = surface.EvaluateFrontal(x, y);
                double w = 1 - Kernels.SmoothStep(0.09, 0.62, rho);
                var lid = new Vec3(x, y, eye.ShellZ(x, y) + Margin(rho, phi));
                var p = Vec3.Lerp(face.Position, lid, w);
                idx[k, m] = mesh.AddVertex(p.ToVector3(), face.Uv);
            }
        // Orientation of the whole ring patch from a quad of the upper lid, which faces forward.
        int rk = rhos.Length / 2, rm = n / 4;
        bool flip = !MeshBuilding.Faces(mesh, idx[rk, rm], idx[rk + 1, rm], idx[rk + 1, rm + 1], Vec3.UnitZ);
        for (int k = 0; k + 1 < rhos.Length; k++)
            for (int m = 0; m < n; m++)
                mesh.AddQuad(idx[k, m], idx[k + 1, m], idx[k + 1, (m + 1) % n], idx[k, (m + 1) % n], flip);
        var outer = new List<int>();
        for (int m = 0; m < n; m++) outer.Add(idx[rhos.Length - 1, m]);
        return new Lids { OuterRing = outer, Exocanthion = idx[0, 0], Endocanthion = idx[0, n / 2] };
    }

    /// <summary>Adds the eyeball cap; returns the vertex at the pupil centre.</summary>
    public static int BuildEyeball(MeshData mesh, EyeShape eye, int detail)
    {
        var qs = Kernels.Refine(CapRings, detail);
        int n = CapSegments * detail;
        Vector2 Uv(double x, double y) => UvAtlas.InRegion(UvAtlas.EyeRegion,
            0.5 + 0.5 * (x - eye.Pupil.X) / CapUvRadius, 0.5 + 0.5 * (y - eye.Pupil.Y) / CapUvRadius);
        Vec3 Point(double x, double y, double q)
        {
            double r = Math.Sqrt((x - eye.Pupil.X) * (x - eye.Pupil.X) + (y - eye.Pupil.Y) * (y - eye.Pupil.Y));
            double cornea = eye.CorneaBulge * Kernels.BumpSq(r * r / ((eye.IrisRadius + 0.6) * (eye.IrisRadius + 0.6)));
            double curl = 3.0 * Kernels.SmoothStep(0.9, 1, q);
            return new Vec3(x, y, eye.ShellZ(x, y) - eye.CapGap + cornea - curl);
        }
        int centre = mesh.AddVertex(Point(eye.Pupil.X, eye.Pupil.Y, 0).ToVector3(), Uv(eye.Pupil.X, eye.Pupil.Y));
        var idx = new int[qs.Length, n];
        for (int k = 1; k < qs.Length; k++)
            for (int m = 0; m < n; m++)
            {
                double a = 2 * Math.PI * m / n;
                double x = eye.Pupil.X + eye.CapRadii.X * qs[k] * Math.Cos(a), y = eye.Pupil.Y + eye.CapRadii.Y * qs[k] * Math.Sin(a);
                idx[k, m] = mesh.AddVertex(Point(x, y, qs[k]).ToVector3(), Uv(x, y));
            }
        bool flip = !MeshBuilding.Faces(mesh, centre, idx[1, 0], idx[1, 1], Vec3.UnitZ);
        for (int m = 0; m < n; m++) mesh.AddTriangle(centre, idx[1, m], idx[1, (m + 1) % n], flip);
        for (int k = 1; k + 1 < qs.Length; k++)
            for (int m = 0; m < n; m++)
                mesh.AddQuad(idx[k, m], idx[k + 1, m], idx[k + 1, (m + 1) % n], idx[k, (m + 1) % n], flip);
        return centre;
    }
}
