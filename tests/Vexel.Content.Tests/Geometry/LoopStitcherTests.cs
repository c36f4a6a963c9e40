using System.Numerics;
using Vexel.Content.Geometry;

namespace Vexel.Content.Tests.Geometry;

public sealed class LoopStitcherTests
{
    /// <summary>An ellipse of ring vertices inside a stair-stepped square loop, the way the eye rings meet the grid.</summary>
    [Theory]
    [InlineData(12, false)]
    [InlineData(36, true)]
    public void BandBetweenARingAndAStairLoopIsClosedAndFacesForward(int ringCount, bool reverseOuter)
    {
        var mesh = new MeshData();
        var inner = new List<int>();
        for (int k = 0; k < ringCount; k++)
        {
            double a = 2 * Math.PI * k / ringCount;
            inner.Add(mesh.AddVertex(new Vector3((float)(5 * Math.Cos(a)), (float)(3 * Math.Sin(a)), 0), Vector2.Zero));
        }
        // Stair loop around it: unit cells, a notch in each corner.
        var stair = new List<(int x, int y)> { (-6, -3), (-6, 3), (-5, 3), (-5, 4), (5, 4), (5, 3), (6, 3), (6, -3), (5, -3), (5, -4), (-5, -4), (-5, -3) };
        var dense = new List<(int, int)>();
        for (int i = 0; i < stair.Count; i++)
        {
            var (x0, y0) = stair[i];
            var (x1, y1) = stair[(i + 1) % stair.Count];
            int n = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
            for (int k = 0; k < n; k++) dense.Add((x0 + (x1 - x0) * k / n, y0 + (y1 - y0) * k / n));
        }
        if (reverseOuter) dense.Reverse();
        var outer = dense.Select(p => mesh.AddVertex(new Vector3(p.Item1, p.Item2, 0), Vector2.Zero)).ToList();

        LoopStitcher.Stitch(mesh, inner, outer, v => (mesh.Positions[v].X, mesh.Positions[v].Y), (0, 0));

        Assert.Equal(inner.Count + outer.Count, mesh.TriangleCount);
        double area = 0;
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Triangles[3 * t], b = mesh.Triangles[3 * t + 1], c = mesh.Triangles[3 * t + 2];
            var n = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(n.Z > 0, $"triangle {t} faces backward");
            area += n.Z / 2;
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        Assert.All(edges, e => Assert.Equal(1, e.Value));
        // The band covers exactly the region between the loops.
        double outerArea = 12 * 6 + 10 * 2; // the stair outline: a 12 x 6 body and two 10 x 1 strips
        double innerArea = ringCount / 2.0 * 5 * 3 * Math.Sin(2 * Math.PI / ringCount);
        Assert.Equal(outerArea - innerArea, area, 1e-3);
    }
}
