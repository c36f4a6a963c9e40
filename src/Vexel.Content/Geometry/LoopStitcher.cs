using Vexel.Content.Maths;

namespace Vexel.Content.Geometry;

/// <summary>
/// Joins two closed vertex loops that both wind once around a common centre (as seen in a 2D
/// projection along z) with a band of triangles facing +z. Each step advances on the loop whose
/// next vertex comes first in angle, unless that triangle would turn over in the projection and
/// the other would not, which keeps the band sound where a stair-stepped grid edge meets a ring.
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
        var angA = Cumulative(a, 0, 0);
        var angB = Cumulative(b, ib, Wrap(b[ib].angle - start));
        (double X, double Y) P(int v) => project(v);
        // Counter-clockwise in the projection (x right, y up) is clockwise seen from +z in this
        // left-handed world, which is the front.
        static double Cross((double X, double Y) o, (double X, double Y) p, (double X, double Y) q) =>
            (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);

        int i = 0, j = 0;
        while (i < na || j < nb)
        {
            int ai = a[i % na].index, bj = b[(ib + j) % nb].index;
            int an = a[(i + 1) % na].index, bn = b[(ib + j + 1) % nb].index;
            bool canA = i < na && Cross(P(ai), P(bj), P(an)) > 0;
            bool canB = j < nb && Cross(P(ai), P(bj), P(bn)) > 0;
            bool advanceA;
            if (i >= na) advanceA = false;
            else if (j >= nb) advanceA = true;
            else
            {
                advanceA = angA[i + 1] <= angB[j + 1];
                if (advanceA ? !canA && canB : !canB && canA) advanceA = !advanceA;
            }
            if (advanceA)
            {
                mesh.AddTriangle(ai, bj, an);
                i++;
            }
            else
            {
                mesh.AddTriangle(ai, bj, bn);
                j++;
            }
        }
    }

    private static double Wrap(double a)
    {
        while (a > Math.PI) a -= 2 * Math.PI;
        while (a <= -Math.PI) a += 2 * Math.PI;
        return a;
    }

    /// <summary>Unwrapped angles of the loop from a start vertex, one more entry for the closing return.</summary>
    private static double[] Cumulative(List<(int index, double angle)> loop, int first, double startAngle)
    {
        int n = loop.Count;
        var result = new double[n + 1];
        result[0] = startAngle;
        for (int k = 0; k < n; k++)
        {
            double step = Wrap(loop[(first + k + 1) % n].angle - loop[(first + k) % n].angle);
            if (step < 0) step += 2 * Math.PI;
            result[k + 1] = result[k] + step;
        }
        return result;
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
