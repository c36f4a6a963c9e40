using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;

namespace Vexel.Content.Body;

/// <summary>
/// Turns a distance field that is mirror-symmetric in x into a closed triangle mesh: surface nets on a
/// grid whose middle node plane is x = 0 (one vertex per cell the surface passes, moved onto the surface
/// by Newton steps, and one quad per grid edge the surface crosses), with smooth normals from the field's
/// gradient. Only the x >= 0 half is evaluated; the other half is its exact mirror, and quads that straddle
/// the middle plane are split around a vertex on it, so the result is symmetric to the last bit.
/// Triangles are clockwise seen from outside.
/// </summary>
public sealed class SurfaceNets
{
    private readonly Func<Vec3, double> _field;
    private readonly double _h;
    private readonly Vec3 _min;
    private readonly int _n, _ny, _nz;
    private readonly float[] _values;

    private SurfaceNets(Func<Vec3, double> field, double halfWidth, double minY, double maxY, double minZ, double maxZ, double cell)
    {
        _field = field;
        _h = cell;
        _n = (int)Math.Ceiling(halfWidth / cell) + 1;
        _ny = (int)Math.Ceiling((maxY - minY) / cell) + 1;
        _nz = (int)Math.Ceiling((maxZ - minZ) / cell) + 1;
        _min = new Vec3(0, minY, minZ);
        _values = new float[(_n + 1) * _ny * _nz];
        Parallel.For(0, _ny, j =>
        {
            for (int i = 0; i <= _n; i++)
                for (int k = 0; k < _nz; k++)
                {
                    double v = _field(Node(i, j, k));
                    if (double.IsNaN(v)) throw new InvalidOperationException($"The distance field is not a number at {Node(i, j, k)}.");
                    // Exactly zero counts as outside, so every edge has a definite crossing.
                    _values[Index(i, j, k)] = v == 0 ? 1e-6f : (float)v;
                }
        });
    }

    /// <summary>
    /// Extracts the surface inside |x| &lt;= <paramref name="halfWidth"/>, y and z in the given ranges; the shape must
    /// stay a cell away from the box. <paramref name="field"/> is called from several threads and only for x &gt;= 0.
    /// </summary>
    public static MeshData Extract(Func<Vec3, double> field, double halfWidth, (double Min, double Max) y, (double Min, double Max) z, double cell) =>
        new SurfaceNets(field, halfWidth, y.Min, y.Max, z.Min, z.Max, cell).Build();

    private Vec3 Node(int i, int j, int k) => new(i * _h, _min.Y + j * _h, _min.Z + k * _h);

    private int Index(int i, int j, int k) => (j * _nz + k) * (_n + 1) + i;

    /// <summary>Field value at a node of the full grid (i may be negative).</summary>
    private float Value(int i, int j, int k) => _values[Index(Math.Abs(i), j, k)];

    private MeshData Build()
    {
        // Vertices of the right half: one per cell (ci >= 0) that the surface passes.
        var cellVertex = new Dictionary<(int, int, int), int>();
        var positions = new List<Vec3>();
        for (int cj = 0; cj < _ny - 1; cj++)
            for (int ck = 0; ck < _nz - 1; ck++)
                for (int ci = 0; ci < _n; ci++)
                {
                    if (!Crossed(ci, cj, ck)) continue;
                    cellVertex[(ci, cj, ck)] = positions.Count;
                    positions.Add(CellPoint(ci, cj, ck));
                }
        var projected = new Vec3[positions.Count];
        Parallel.For(0, positions.Count, v => projected[v] = Project(positions[v], keepX: false));
        int right = projected.Length;

        var mesh = new MeshData();
        foreach (var p in projected) mesh.AddVertex(p.ToVector3(), Vector2.Zero);
        foreach (var p in projected) mesh.AddVertex(p.MirrorX().ToVector3(), Vector2.Zero);

        int Vertex(int ci, int cj, int ck) =>
            ci >= 0 ? cellVertex[(ci, cj, ck)] : cellVertex[(-1 - ci, cj, ck)] + right;

        var quads = new List<(int a, int b, int c, int d)>();
        var middle = new List<(int a, int b, int c, int d)>();
        // x edges from node i to i + 1 (i >= 0), then y and z edges at i >= 1; the mirrored half follows below.
        for (int j = 1; j < _ny - 1; j++)
            for (int k = 1; k < _nz - 1; k++)
                for (int i = 0; i < _n; i++)
                {
                    if (Sign(i, j, k) != Sign(i + 1, j, k))
                        quads.Add(Oriented(Sign(i, j, k), true,
                            Vertex(i, j - 1, k - 1), Vertex(i, j, k - 1), Vertex(i, j, k), Vertex(i, j - 1, k)));
                }
        for (int j = 0; j < _ny - 1; j++)
            for (int k = 1; k < _nz - 1; k++)
                for (int i = 0; i < _n; i++)
                {
                    if (Sign(i, j, k) == Sign(i, j + 1, k)) continue;
                    // Cells (i-1..i, j, k-1..k) in this order give a -y normal.
                    var q = Oriented(Sign(i, j, k), false,
                        Vertex(i - 1, j, k - 1), Vertex(i, j, k - 1), Vertex(i, j, k), Vertex(i - 1, j, k));
                    (i == 0 ? middle : quads).Add(q);
                }
        for (int j = 1; j < _ny - 1; j++)
            for (int k = 0; k < _nz - 1; k++)
                for (int i = 0; i < _n; i++)
                {
                    if (Sign(i, j, k) == Sign(i, j, k + 1)) continue;
                    var q = Oriented(Sign(i, j, k), true,
                        Vertex(i - 1, j - 1, k), Vertex(i, j - 1, k), Vertex(i, j, k), Vertex(i - 1, j, k));
                    (i == 0 ? middle : quads).Add(q);
                }

        foreach (var (a, b, c, d) in quads)
        {
            mesh.AddQuad(a, b, c, d, flip: false);
            mesh.AddQuad(Mirror(d, right), Mirror(c, right), Mirror(b, right), Mirror(a, right), flip: false);
        }
        // Quads across x = 0 join a cell and its mirror: a fan around a vertex on the plane keeps them symmetric.
        var centres = new Vec3[middle.Count];
        Parallel.For(0, middle.Count, m =>
        {
            var (a, b, c, d) = middle[m];
            var sum = ToVec(mesh.Positions[a]) + ToVec(mesh.Positions[b]) + ToVec(mesh.Positions[c]) + ToVec(mesh.Positions[d]);
            centres[m] = Project(new Vec3(0, sum.Y / 4, sum.Z / 4), keepX: true);
        });
        for (int m = 0; m < middle.Count; m++)
        {
            var (a, b, c, d) = middle[m];
            int centre = mesh.AddVertex(centres[m].ToVector3(), Vector2.Zero);
            mesh.AddTriangle(a, b, centre);
            mesh.AddTriangle(b, c, centre);
            mesh.AddTriangle(c, d, centre);
            mesh.AddTriangle(d, a, centre);
        }

        var normals = new Vector3[mesh.VertexCount];
        void Normal(int v)
        {
            var g = Gradient(projected[v]).Normalized();
            normals[v] = g.ToVector3();
            normals[v + right] = g.MirrorX().ToVector3();
        }
        Parallel.For(0, right, Normal);
        for (int v = 2 * right; v < mesh.VertexCount; v++)
        {
            var g = Gradient(ToVec(mesh.Positions[v]));
            normals[v] = new Vec3(0, g.Y, g.Z).Normalized().ToVector3();
        }
        // Where the projection folded a triangle over (steps along diverging gradients of a blend), the cells'
        // vertices go back to their unprojected places, which lie inside their own cells and cannot cross.
        for (int round = 0; round < 4; round++)
        {
            var revert = new SortedSet<int>();
            var t = mesh.Triangles;
            for (int i = 0; i < t.Count; i += 3)
            {
                Vector3 pa = mesh.Positions[t[i]], pb = mesh.Positions[t[i + 1]], pc = mesh.Positions[t[i + 2]];
                var n = Vector3.Cross(pb - pa, pc - pa);
                if (Vector3.Dot(n, normals[t[i]] + normals[t[i + 1]] + normals[t[i + 2]]) > 0) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = t[i + k];
                    if (v < 2 * right) revert.Add(v % right);
                }
            }
            revert.RemoveWhere(v => projected[v] == positions[v]);
            if (revert.Count == 0) break;
            foreach (int v in revert)
            {
                projected[v] = positions[v];
                mesh.Positions[v] = positions[v].ToVector3();
                mesh.Positions[v + right] = positions[v].MirrorX().ToVector3();
                Normal(v);
            }
        }
        for (int v = 0; v < normals.Length; v++) mesh.Normals[v] = normals[v];
        return mesh;
    }

    private static int Mirror(int v, int right) => v < right ? v + right : v - right;

    private static Vec3 ToVec(Vector3 v) => new(v.X, v.Y, v.Z);

    private bool Sign(int i, int j, int k) => Value(i, j, k) < 0;

    /// <summary>
    /// The quad of an edge whose lower node is inside (<paramref name="lowerInside"/>) faces along the edge;
    /// <paramref name="positiveOrder"/> says whether the listed order already faces along +axis.
    /// </summary>
    private static (int, int, int, int) Oriented(bool lowerInside, bool positiveOrder, int a, int b, int c, int d) =>
        lowerInside == positiveOrder ? (a, b, c, d) : (d, c, b, a);

    private bool Crossed(int ci, int cj, int ck)
    {
        bool s = Sign(ci, cj, ck);
        for (int c = 1; c < 8; c++)
            if (Sign(ci + (c & 1), cj + ((c >> 1) & 1), ck + ((c >> 2) & 1)) != s) return true;
        return false;
    }

    private static readonly (int, int, int, int, int, int)[] Edges =
    [
        (0, 0, 0, 1, 0, 0), (0, 1, 0, 1, 1, 0), (0, 0, 1, 1, 0, 1), (0, 1, 1, 1, 1, 1),
        (0, 0, 0, 0, 1, 0), (1, 0, 0, 1, 1, 0), (0, 0, 1, 0, 1, 1), (1, 0, 1, 1, 1, 1),
        (0, 0, 0, 0, 0, 1), (1, 0, 0, 1, 0, 1), (0, 1, 0, 0, 1, 1), (1, 1, 0, 1, 1, 1),
    ];

    /// <summary>Mean of the edge crossings of a cell, a good start for the projection.</summary>
    private Vec3 CellPoint(int ci, int cj, int ck)
    {
        var sum = Vec3.Zero;
        int count = 0;
        foreach (var (a1, b1, c1, a2, b2, c2) in Edges)
        {
            float v1 = Value(ci + a1, cj + b1, ck + c1), v2 = Value(ci + a2, cj + b2, ck + c2);
            if ((v1 < 0) == (v2 < 0)) continue;
            double t = v1 / (double)(v1 - v2);
            sum += Vec3.Lerp(Node(ci + a1, cj + b1, ck + c1), Node(ci + a2, cj + b2, ck + c2), t);
            count++;
        }
        return sum / count;
    }

    /// <summary>Newton steps onto the zero set, kept near the start so neighbouring vertices cannot swap.</summary>
    private Vec3 Project(Vec3 start, bool keepX)
    {
        var p = start;
        double reach = 0.75 * _h;
        for (int it = 0; it < 6; it++)
        {
            double f = _field(p);
            var g = Gradient(p);
            if (keepX) g = new Vec3(0, g.Y, g.Z);
            double g2 = g.LengthSquared;
            if (g2 < 1e-12) break;
            var next = p - g * (f / g2);
            var step = next - start;
            double len = step.Length;
            if (len > reach) next = start + step * (reach / len);
            // A cell beside the middle plane keeps its vertex off the plane, where its mirror would meet it.
            if (!keepX && next.X < 0.1 * _h) next = new Vec3(0.1 * _h, next.Y, next.Z);
            bool done = (next - p).LengthSquared < 1e-8;
            p = next;
            if (done) break;
        }
        return p;
    }

    private Vec3 Gradient(Vec3 p)
    {
        const double e = 0.02;
        // The field is symmetric and asked only for x >= 0, so the point left of the plane is taken at |x|.
        double gx = (_field(new Vec3(p.X + e, p.Y, p.Z)) - _field(new Vec3(Math.Abs(p.X - e), p.Y, p.Z))) / (2 * e);
        double gy = (_field(new Vec3(p.X, p.Y + e, p.Z)) - _field(new Vec3(p.X, p.Y - e, p.Z))) / (2 * e);
        double gz = (_field(new Vec3(p.X, p.Y, p.Z + e)) - _field(new Vec3(p.X, p.Y, p.Z - e))) / (2 * e);
        return new Vec3(gx, gy, gz);
    }
}
