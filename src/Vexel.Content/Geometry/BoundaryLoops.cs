/*
 * Collects the directed edges of a triangle range, keeps those whose reverse is absent, and chains
 * them from vertex to vertex into loops that follow the triangles' own winding.
 */
namespace Vexel.Content.Geometry;

/// <summary>Closed loops of boundary edges (edges used by one triangle only) of a triangle range.</summary>
public static class BoundaryLoops
{
    public static List<List<int>> Find(MeshData mesh, int firstTriangle, int triangleCount)
    {
        var directed = new HashSet<(int, int)>();
        var t = mesh.Triangles;
        for (int k = firstTriangle; k < firstTriangle + triangleCount; k++)
        {
            int a = t[3 * k], b = t[3 * k + 1], c = t[3 * k + 2];
            directed.Add((a, b));
            directed.Add((b, c));
            directed.Add((c, a));
        }
        // Walk in triangle order so the loops come out in a fixed order.
        var next = new Dictionary<int, int>();
        var starts = new List<int>();
        for (int k = firstTriangle; k < firstTriangle + triangleCount; k++)
            for (int e = 0; e < 3; e++)
            {
                int a = t[3 * k + e], b = t[3 * k + (e + 1) % 3];
                // Neighbours with matching winding cross a shared edge in opposite directions:
                // (0,1,2) and (0,2,3) cancel 2-0 against 0-2, leaving the loop 0, 1, 2, 3.
                if (directed.Contains((b, a))) continue;
                // The walk can follow one successor per vertex, so loops touching at a vertex are
                // rejected.
                if (next.ContainsKey(a)) throw new InvalidOperationException($"Vertex {a} starts two boundary edges.");
                next[a] = b;
                starts.Add(a);
            }
        var loops = new List<List<int>>();
        var seen = new HashSet<int>();
        foreach (int s in starts)
        {
            if (seen.Contains(s)) continue;
            var loop = new List<int>();
            int v = s;
            // Add fails on returning to the start, ending the loop without repeating that vertex.
            while (seen.Add(v))
            {
                loop.Add(v);
                if (!next.TryGetValue(v, out v)) break;
            }
            loops.Add(loop);
        }
        return loops;
    }
}
