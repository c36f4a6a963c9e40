using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;

namespace Vexel.Content.Features;

/// <summary>
/// The right ear as a closed shell of its own: a lateral face with the auricle's relief and a
/// smooth medial face that meet at the outline, turned away from the head at its back edge, leant
/// back at the top and set into the side of the head so its root disappears under the skin.
/// </summary>
public static class EarBuilder
{
    private static readonly double[] LateralRings = { 0, 0.24, 0.48, 0.6, 0.7, 0.79, 0.86, 0.91, 0.955, 1.0 };
    private static readonly double[] MedialRings = { 0, 0.45, 0.75, 0.92, 1.0 };
    private const int Segments = 26;
    /// <summary>Half-size (mm) of the ear face that its texture region spans.</summary>
    public const double UvExtent = 36;

    public sealed class Result
    {
        public required int Tragion { get; init; }
    }

    public static Result Build(MeshData mesh, HeadBase headBase, EarShape ear, int detail)
    {
        double skinX = SkinX(headBase, ear.ConchaCentre.Y, ear.ConchaCentre.Z);
        double pivot = -ear.Outline.Evaluate(Math.PI);
        double pr = ear.ProtrusionDegrees * Math.PI / 180, lean = ear.LeanDegrees * Math.PI / 180;

        Vec3 World(double a, double b, double c)
        {
            double a1 = pivot + (a - pivot) * Math.Cos(pr) - c * Math.Sin(pr);
            double c1 = (a - pivot) * Math.Sin(pr) + c * Math.Cos(pr);
            double a2 = a1 * Math.Cos(lean) + b * Math.Sin(lean);
            double b2 = -a1 * Math.Sin(lean) + b * Math.Cos(lean);
            return new Vec3(skinX + ear.StandOff + c1, ear.ConchaCentre.Y + b2, ear.ConchaCentre.Z - a2);
        }
        Vector2 Uv((Vector2 min, Vector2 max) region, double a, double b, bool mirrorA) =>
            UvAtlas.InRegion(region, 0.5 + (mirrorA ? -a : a) / (2 * UvExtent), 0.5 + b / (2 * UvExtent));

        int n = Segments * detail;
        var lat = Kernels.Refine(LateralRings, detail);
        var med = Kernels.Refine(MedialRings, detail);
        int Patch(double[] rings, Func<double, double, double> height, (Vector2 min, Vector2 max) region, bool mirrorA, int[,] idx)
        {
            var (a0, b0) = ear.Plane(0, 0);
            int centre = mesh.AddVertex(World(a0, b0, height(0, 0)).ToVector3(), Uv(region, a0, b0, mirrorA));
            for (int k = 1; k < rings.Length; k++)
                for (int m = 0; m < n; m++)
                {
                    double t = 2 * Math.PI * m / n;
                    var (a, b) = ear.Plane(rings[k], t);
                    idx[k, m] = mesh.AddVertex(World(a, b, height(rings[k], t)).ToVector3(), Uv(region, a, b, mirrorA));
                }
            return centre;
        }

        var li = new int[lat.Length, n];
        var mi = new int[med.Length, n];
        int lc = Patch(lat, ear.Lateral, UvAtlas.EarFrontRegion, false, li);
        int mc = Patch(med, (s, _) => EarShape.Medial(s), UvAtlas.EarBackRegion, true, mi);

        // The lateral face looks out from the head; the medial face, the other side of the lens,
        // takes the opposite winding of the same index pattern.
        int rk = lat.Length / 2;
        bool flip = !MeshBuilding.Faces(mesh, li[rk, 0], li[rk + 1, 0], li[rk + 1, 1], new Vec3(1, 0, 0));
        void Emit(int centre, int[,] idx, int rings, bool f)
        {
            for (int m = 0; m < n; m++) mesh.AddTriangle(centre, idx[1, m], idx[1, (m + 1) % n], f);
            for (int k = 1; k + 1 < rings; k++)
                for (int m = 0; m < n; m++)
                    mesh.AddQuad(idx[k, m], idx[k + 1, m], idx[k + 1, (m + 1) % n], idx[k, (m + 1) % n], f);
        }
        Emit(lc, li, lat.Length, flip);
        Emit(mc, mi, med.Length, !flip);

        int tragusRing = Array.FindIndex(lat, r => Math.Abs(r - 0.48) < 1e-9);
        return new Result { Tragion = li[tragusRing, detail * (int)Math.Round(Segments * 0.42)] };
    }

    /// <summary>Half-width of the base head at a height and depth, found along +x.</summary>
    private static double SkinX(HeadBase headBase, double y, double z)
    {
        double lo = 0, hi = 200;
        for (int i = 0; i < 60; i++)
        {
            double mid = 0.5 * (lo + hi);
            if (headBase.Field(new Vec3(mid, y, z)) < 0) lo = mid; else hi = mid;
        }
        return 0.5 * (lo + hi);
    }
}
