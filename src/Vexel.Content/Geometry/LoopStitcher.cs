using Vexel.Content.Maths;

namespace Vexel.Content.Geometry;

/// <summary>
/// Joins two closed vertex loops that both wind once around a common centre (as seen in a 2D
/// projection along z) with a band of triangles facing +z. The band starts at the pair of
/// vertices nearest in angle and is chosen by dynamic programming to have the shortest total
/// length of new edges, with any triangle that would turn over in the projection ruled out;
/// this keeps the band sound and free of slivers where a stair-stepped grid edge meets a ring.
/// </summary>
public static class LoopStitcher
{
    public static void Stitch(MeshData mesh, IReadOnlyList<int> inner, IReadOnlyList<int> outer,
        Func<int, (double X, double Y)> project, (double X, double Y) centre)
    {
        var a = Ordered(inner, project, centre);
        var b = Ordered(outer, project, centre);
        int na = a.Count, nb = b.Count;
        double start = a[0].angle;
        int ib = 0;
        double best = double.MaxValue;
        for (int k = 0; k < nb; k++)
        {
            double d = Math.Abs(Wrap(b[k].angle - start));
            if (d < best) { best = d; ib = k; }
        }
        var pa = new (double X, double Y)[na + 1];
        var pb = new (double X, double Y)[nb + 1];
        var ia = new int[na + 1];
        var ibx = new int[nb + 1];
        for (int k = 0; k <= na; k++) { ia[k] = a[k % na].index; pa[k] = project(ia[k]); }
        for (int k = 0; k <= nb; k++) { ibx[k] = b[(ib + k) % nb].index; pb[k] = project(ibx[k]); }

        // Counter-clockwise in the projection (x right, y up) is clockwise seen from +z in this
        // left-handed world, which is the front.
        static double Cross((double X, double Y) o, (double X, double Y) p, (double X, double Y) q) =>
            (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        static double Dist((double X, double Y) p, (double X, double Y) q) => Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y));
        const double Turned = 1e6;

        // cost[i, j]: best band from the start pair to the pair (A_i, B_j).
        var cost = new double[na + 1, nb + 1];
        var fromA = new bool[na + 1, nb + 1];
        for (int i = 0; i <= na; i++)
            for (int j = 0; j <= nb; j++)
            {
                if (i == 0 && j == 0) continue;
                double viaA = double.MaxValue, viaB = double.MaxValue;
                if (i > 0)
                    viaA = cost[i - 1, j] + Dist(pa[i], pb[j]) + (Cross(pa[i - 1], pb[j], pa[i]) > 0 ? 0 : Turned);
                if (j > 0)
                    viaB = cost[i, j - 1] + Dist(pa[i], pb[j]) + (Cross(pa[i], pb[j - 1], pb[j]) > 0 ? 0 : Turned);
                fromA[i, j] = viaA <= viaB;
                cost[i, j] = Math.Min(viaA, viaB);
            }
        if (cost[na, nb] >= Turned) throw new InvalidOperationException("The loops cannot be joined without turning a triangle over.");

        var steps = new List<(bool alongA, int i, int j)>();
        for (int i = na, j = nb; i > 0 || j > 0;)
        {
            bool alongA = fromA[i, j];
            steps.Add((alongA, i, j));
            if (alongA) i--; else j--;
        }
        steps.Reverse();
        foreach (var (alongA, i, j) in steps)
        {
            if (alongA) mesh.AddTriangle(ia[i - 1], ibx[j], ia[i]);
            else mesh.AddTriangle(ia[i], ibx[j - 1], ibx[j]);
        }
    }

    private static double Wrap(double a)
    {
        while (a > Math.PI) a -= 2 * Math.PI;
        while (a <= -Math.PI) a += 2 * Math.PI;
        return a;
    }

    /// <summary>The loop as (index, angle) in increasing angle order around the centre.</summary>
    private static List<(int index, double angle)> Ordered(IReadOnlyList<int> loop, Func<int, (double X, double Y)> project, (double X, double Y) centre)
    {
        var list = loop.Select(i => { var p = project(i); return (index: i, angle: Math.Atan2(p.Y - centre.Y, p.X - centre.X)); }).ToList();
        double turn = 0;
        for (int k = 0; k < list.Count; k++) turn += Wrap(list[(k + 1) % list.Count].angle - list[k].angle);
        if (turn < 0) list.Reverse();
        return list;
    }
}
