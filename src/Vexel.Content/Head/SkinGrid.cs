using Vexel.Content.Geometry;
using Vexel.Content.Maths;

namespace Vexel.Content.Head;

/// <summary>
/// The skin of the x >= 0 half as a grid over the domain. Coarse nodes carry their own domain
/// coordinates, so single nodes can be moved onto landmarks; finer levels interpolate each coarse
/// cell bilinearly, which keeps every coarse node (and landmark) a node of the finer grid. Row 0
/// is the crown pole, the last row the open neck rim. Cells can be cut out (the eye openings).
/// </summary>
public sealed class SkinGrid
{
    private readonly double[,] _theta;
    private readonly double[,] _s;
    private readonly bool[,] _cellCut;

    public int Rows { get; }
    public int Columns { get; }

    public SkinGrid(SkinLayout layout)
    {
        Rows = layout.Rows.Length;
        Columns = layout.Columns.Length;
        _theta = new double[Rows, Columns];
        _s = new double[Rows, Columns];
        _cellCut = new bool[Rows - 1, Columns - 1];
        for (int i = 0; i < Rows; i++)
            for (int j = 0; j < Columns; j++)
            {
                _theta[i, j] = layout.Columns[j];
                _s[i, j] = layout.Rows[i];
            }
    }

    public (double Theta, double S) Node(int row, int column) => (_theta[row, column], _s[row, column]);

    /// <summary>Moves a coarse node to a domain point; at most half a cell along each axis, so no cell folds.</summary>
    public void MoveNode(int row, int column, double theta, double s)
    {
        if (row == 0 || row == Rows - 1) throw new ArgumentOutOfRangeException(nameof(row), "The pole and the rim rows stay fixed.");
        if ((column == 0 || column == Columns - 1) && theta != _theta[row, column])
            throw new ArgumentOutOfRangeException(nameof(theta), "Midline nodes stay on the midline.");
        double dTheta = theta - _theta[row, column], dS = s - _s[row, column];
        double cellTheta = (dTheta >= 0 ? _theta[row, Math.Min(column + 1, Columns - 1)] : _theta[row, Math.Max(column - 1, 0)]) - _theta[row, column];
        double cellS = (dS >= 0 ? _s[row + 1, column] : _s[row - 1, column]) - _s[row, column];
        if ((dTheta != 0 && Math.Abs(dTheta / cellTheta) > 0.5) || (dS != 0 && Math.Abs(dS / cellS) > 0.5))
            throw new InvalidOperationException($"Node ({row}, {column}) would move more than half a cell.");
        _theta[row, column] = theta;
        _s[row, column] = s;
    }

    /// <summary>Moves a coarse node toward a domain point by at most a fraction of a cell along each axis.</summary>
    public void MoveNodeToward(int row, int column, double theta, double s, double maxFraction)
    {
        double dTheta = theta - _theta[row, column], dS = s - _s[row, column];
        double cellTheta = Math.Abs((dTheta >= 0 ? _theta[row, Math.Min(column + 1, Columns - 1)] : _theta[row, Math.Max(column - 1, 0)]) - _theta[row, column]);
        double cellS = Math.Abs((dS >= 0 ? _s[row + 1, column] : _s[row - 1, column]) - _s[row, column]);
        dTheta = Math.Clamp(dTheta, -maxFraction * cellTheta, maxFraction * cellTheta);
        dS = Math.Clamp(dS, -maxFraction * cellS, maxFraction * cellS);
        MoveNode(row, column, _theta[row, column] + dTheta, _s[row, column] + dS);
    }

    /// <summary>Coarse nodes shared by a cut cell and a kept cell: the edge of an opening.</summary>
    public List<(int Row, int Column)> CutEdgeNodes()
    {
        var result = new List<(int, int)>();
        for (int i = 1; i < Rows - 1; i++)
            for (int j = 1; j < Columns - 1; j++)
            {
                bool cut = false, kept = false;
                for (int di = -1; di <= 0; di++)
                    for (int dj = -1; dj <= 0; dj++)
                    {
                        if (_cellCut[i + di, j + dj]) cut = true; else kept = true;
                    }
                if (cut && kept) result.Add((i, j));
            }
        return result;
    }

    /// <summary>Nearest coarse node to a domain point, measured in cells.</summary>
    public (int Row, int Column) Nearest(double theta, double s)
    {
        int bi = 1, bj = 0;
        double best = double.MaxValue;
        for (int i = 1; i < Rows - 1; i++)
            for (int j = 0; j < Columns; j++)
            {
                double dt = (theta - _theta[i, j]) / CellTheta(i, j), ds = (s - _s[i, j]) / CellS(i);
                double d = dt * dt + ds * ds;
                if (d < best) { best = d; bi = i; bj = j; }
            }
        return (bi, bj);
    }

    private double CellTheta(int i, int j) => j + 1 < Columns ? _theta[i, j + 1] - _theta[i, j] : _theta[i, j] - _theta[i, j - 1];
    private double CellS(int i) => i + 1 < Rows ? _s[i + 1, 0] - _s[i, 0] : _s[i, 0] - _s[i - 1, 0];

    /// <summary>Cuts every coarse cell that has a corner for which the predicate holds.</summary>
    public void CutCells(Func<int, int, bool> nodeInside)
    {
        var inside = new bool[Rows, Columns];
        for (int i = 0; i < Rows; i++)
            for (int j = 0; j < Columns; j++)
                inside[i, j] = nodeInside(i, j);
        for (int i = 0; i + 1 < Rows; i++)
            for (int j = 0; j + 1 < Columns; j++)
                _cellCut[i, j] = inside[i, j] || inside[i + 1, j] || inside[i, j + 1] || inside[i + 1, j + 1];
    }

    /// <summary>Result of building the grid into a mesh at some level of detail.</summary>
    public sealed class Built
    {
        public required int[,] Vertex { get; init; }
        public required int Detail { get; init; }
        public required List<int> RimLoop { get; init; }
        public required int FirstTriangle { get; init; }

        /// <summary>
        /// A vertex at the crown pole: the copy over the middle of the first coarse column gap,
        /// whose texture coordinate is the same at every (odd) level of detail.
        /// </summary>
        public required int Crown { get; init; }
    }

    public Built Build(MeshData mesh, SkinSurface surface, int detail)
    {
        int fr = (Rows - 1) * detail + 1, fc = (Columns - 1) * detail + 1;
        var used = new bool[fr, fc];
        bool Kept(int fi, int fj) => !_cellCut[Math.Min(fi / detail, Rows - 2), Math.Min(fj / detail, Columns - 2)];
        for (int fi = 0; fi + 1 < fr; fi++)
            for (int fj = 0; fj + 1 < fc; fj++)
                if (Kept(fi, fj))
                {
                    used[fi, fj] = used[fi + 1, fj] = used[fi, fj + 1] = used[fi + 1, fj + 1] = true;
                }

        var vertex = new int[fr, fc];
        var domain = new (double theta, double s)[fr, fc];
        for (int fi = 0; fi < fr; fi++)
            for (int fj = 0; fj < fc; fj++)
            {
                vertex[fi, fj] = -1;
                domain[fi, fj] = FineDomain(fi, fj, detail);
            }

        // The crown pole is one position; it gets one copy per column gap so each fan
        // triangle has its own texture coordinate there.
        var pole = surface.Evaluate(0, 0).Position.ToVector3();
        var poleCopies = new int[fc - 1];
        for (int fj = 0; fj + 1 < fc; fj++)
        {
            double theta = 0.5 * (domain[1, fj].theta + domain[1, fj + 1].theta);
            poleCopies[fj] = mesh.AddVertex(pole, UvAtlas.Skin(theta, 0));
        }
        for (int fi = 1; fi < fr; fi++)
            for (int fj = 0; fj < fc; fj++)
                if (used[fi, fj])
                {
                    var (theta, s) = domain[fi, fj];
                    var pt = surface.Evaluate(theta, s);
                    vertex[fi, fj] = mesh.AddVertex(pt.Position.ToVector3(), pt.Uv);
                }

        // One orientation for the whole patch, taken from a cell on the face.
        int ri = fr / 3, rj = 1;
        while (vertex[ri, rj] < 0 || vertex[ri + 1, rj] < 0 || vertex[ri, rj + 1] < 0) ri++;
        bool flip = !MeshBuilding.Faces(mesh, vertex[ri, rj], vertex[ri + 1, rj], vertex[ri + 1, rj + 1],
            surface.Outward(domain[ri, rj].theta, domain[ri, rj].s));

        int firstTriangle = mesh.TriangleCount;
        for (int fj = 0; fj + 1 < fc; fj++)
            mesh.AddTriangle(poleCopies[fj], vertex[1, fj], vertex[1, fj + 1], flip);
        for (int fi = 1; fi + 1 < fr; fi++)
            for (int fj = 0; fj + 1 < fc; fj++)
                if (Kept(fi, fj))
                    mesh.AddQuad(vertex[fi, fj], vertex[fi + 1, fj], vertex[fi + 1, fj + 1], vertex[fi, fj + 1], flip);

        var rim = new List<int>();
        for (int fj = 0; fj < fc; fj++) rim.Add(vertex[fr - 1, fj]);
        return new Built { Vertex = vertex, Detail = detail, RimLoop = rim, FirstTriangle = firstTriangle, Crown = poleCopies[(detail - 1) / 2] };
    }

    private (double theta, double s) FineDomain(int fi, int fj, int detail)
    {
        int i = Math.Min(fi / detail, Rows - 2), j = Math.Min(fj / detail, Columns - 2);
        double u = (double)(fi - i * detail) / detail, v = (double)(fj - j * detail) / detail;
        double B(double[,] a) =>
            (1 - u) * ((1 - v) * a[i, j] + v * a[i, j + 1]) + u * ((1 - v) * a[i + 1, j] + v * a[i + 1, j + 1]);
        double theta = fj == 0 ? 0 : fj == (Columns - 1) * detail ? Math.PI : B(_theta);
        return (theta, B(_s));
    }
}
