using System.Numerics;
using Vexel.Content.Geometry;

namespace Vexel.Content.Tests;

/// <summary>Independent checks of mesh soundness used by the tests.</summary>
internal static class MeshInspection
{
    /// <summary>Vertex classes by exact position, so seams and pole copies count as one point.</summary>
    public static int[] WeldByPosition(MeshData mesh)
    {
        var first = new Dictionary<Vector3, int>();
        var id = new int[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (!first.TryGetValue(mesh.Positions[i], out int g)) first[mesh.Positions[i]] = g = i;
            id[i] = g;
        }
        return id;
    }

    public static IEnumerable<(int a, int b, int c)> Triangles(MeshData mesh, MeshPart? part = null)
    {
        int from = part?.FirstTriangle ?? 0, to = part is { } p ? p.FirstTriangle + p.TriangleCount : mesh.TriangleCount;
        for (int t = from; t < to; t++) yield return (mesh.Triangles[3 * t], mesh.Triangles[3 * t + 1], mesh.Triangles[3 * t + 2]);
    }

    public static Vector3 FaceNormal(MeshData mesh, (int a, int b, int c) t) =>
        Vector3.Cross(mesh.Positions[t.b] - mesh.Positions[t.a], mesh.Positions[t.c] - mesh.Positions[t.a]);

    /// <summary>Edges (on welded positions) walked twice in the same direction, or by three or more triangles.</summary>
    public static List<string> OrientationFaults(MeshData mesh)
    {
        var id = WeldByPosition(mesh);
        var uses = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in Triangles(mesh))
            foreach (var (u, v) in new[] { (id[a], id[b]), (id[b], id[c]), (id[c], id[a]) })
                uses[(u, v)] = uses.GetValueOrDefault((u, v)) + 1;
        var faults = new List<string>();
        foreach (var ((u, v), n) in uses)
        {
            if (n > 1) faults.Add($"edge {mesh.Positions[u]} -> {mesh.Positions[v]} walked {n} times the same way");
            if (u < v && n + uses.GetValueOrDefault((v, u)) > 2) faults.Add($"edge {mesh.Positions[u]} - {mesh.Positions[v]} has more than two triangles");
        }
        return faults;
    }

    /// <summary>
    /// Signed volume of a part's surface, with each boundary loop closed by a fan to its centroid;
    /// positive when the triangles are clockwise seen from outside.
    /// </summary>
    public static double ClosedSignedVolume(MeshData mesh, MeshPart part)
    {
        var id = WeldByPosition(mesh);
        double vol = 0;
        var directed = new HashSet<(int, int)>();
        foreach (var (a, b, c) in Triangles(mesh, part))
        {
            vol += Vector3.Dot(mesh.Positions[a], Vector3.Cross(mesh.Positions[b], mesh.Positions[c]));
            directed.Add((id[a], id[b]));
            directed.Add((id[b], id[c]));
            directed.Add((id[c], id[a]));
        }
        var boundary = directed.Where(e => !directed.Contains((e.Item2, e.Item1))).ToList();
        if (boundary.Count > 0)
        {
            var centre = boundary.Aggregate(Vector3.Zero, (s, e) => s + mesh.Positions[e.Item1]) / boundary.Count;
            // Each open edge u -> v is closed by the triangle v -> u -> centre, which continues the winding.
            foreach (var (u, v) in boundary)
                vol += Vector3.Dot(mesh.Positions[v], Vector3.Cross(mesh.Positions[u], centre));
        }
        return vol / 6;
    }
}
