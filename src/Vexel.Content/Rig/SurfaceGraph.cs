using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;

namespace Vexel.Content.Rig;

/// <summary>
/// The edge graph of a mesh over welded positions (texture seams and pole copies are one node), with edge lengths,
/// the part each node belongs to and its connected pieces. Distances along it are distances over the surface.
/// </summary>
public sealed class SurfaceGraph
{
    /// <summary>Node of each mesh vertex.</summary>
    public int[] NodeOf { get; }

    /// <summary>The first mesh vertex of each node.</summary>
    public int[] VertexOf { get; }

    public Vec3[] Position { get; }

    /// <summary>Name of the mesh part whose first triangle uses the node.</summary>
    public string[] Part { get; }

    /// <summary>Connected piece of each node, numbered from 0 in node order.</summary>
    public int[] Piece { get; }

    private readonly int[][] _neighbours;
    private readonly double[][] _lengths;

    public int NodeCount => Position.Length;

    public ReadOnlySpan<int> Neighbours(int node) => _neighbours[node];

    public ReadOnlySpan<double> Lengths(int node) => _lengths[node];

    public SurfaceGraph(MeshData mesh)
    {
        int n = mesh.VertexCount;
        NodeOf = new int[n];
        var first = new Dictionary<Vector3, int>();
        var vertexOf = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            if (!first.TryGetValue(p, out int node))
            {
                node = vertexOf.Count;
                first.Add(p, node);
                vertexOf.Add(i);
            }
            NodeOf[i] = node;
        }
        VertexOf = vertexOf.ToArray();
        int m = VertexOf.Length;
        Position = new Vec3[m];
        for (int k = 0; k < m; k++)
        {
            var p = mesh.Positions[VertexOf[k]];
            Position[k] = new Vec3(p.X, p.Y, p.Z);
        }

        Part = new string[m];
        var sets = new SortedSet<int>[m];
        for (int k = 0; k < m; k++) sets[k] = [];
        foreach (var part in mesh.Parts)
            for (int t = part.FirstTriangle; t < part.FirstTriangle + part.TriangleCount; t++)
            {
                int a = NodeOf[mesh.Triangles[3 * t]], b = NodeOf[mesh.Triangles[3 * t + 1]], c = NodeOf[mesh.Triangles[3 * t + 2]];
                Part[a] ??= part.Name;
                Part[b] ??= part.Name;
                Part[c] ??= part.Name;
                Link(sets, a, b);
                Link(sets, b, c);
                Link(sets, c, a);
            }
        _neighbours = new int[m][];
        _lengths = new double[m][];
        for (int k = 0; k < m; k++)
        {
            Part[k] ??= "";
            _neighbours[k] = sets[k].ToArray();
            _lengths[k] = _neighbours[k].Select(j => (Position[j] - Position[k]).Length).ToArray();
        }

        Piece = new int[m];
        Array.Fill(Piece, -1);
        int pieces = 0;
        var stack = new Stack<int>();
        for (int s = 0; s < m; s++)
        {
            if (Piece[s] >= 0) continue;
            Piece[s] = pieces;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int u = stack.Pop();
                foreach (int v in _neighbours[u])
                    if (Piece[v] < 0)
                    {
                        Piece[v] = pieces;
                        stack.Push(v);
                    }
            }
            pieces++;
        }
    }

    private static void Link(SortedSet<int>[] sets, int a, int b)
    {
        if (a == b) return;
        sets[a].Add(b);
        sets[b].Add(a);
    }

    /// <summary>
    /// Shortest distances over the surface from seed nodes (each with a starting distance), out to
    /// <paramref name="maxDistance"/>; unreached nodes are +infinity. <paramref name="mayCross"/> says whether the
    /// path may step from one node to the next (a cut in the surface); <paramref name="isSink"/> nodes are reached
    /// but never passed through unless they are seeds.
    /// </summary>
    public double[] Distances(IReadOnlyList<(int Node, double Distance)> seeds, double maxDistance,
        Func<int, int, bool>? mayCross = null, Func<int, bool>? isSink = null)
    {
        var dist = new double[NodeCount];
        Array.Fill(dist, double.PositiveInfinity);
        var seedSet = new HashSet<int>();
        var queue = new PriorityQueue<int, (double, int)>();
        foreach (var (node, d) in seeds)
        {
            seedSet.Add(node);
            if (d < dist[node])
            {
                dist[node] = d;
                queue.Enqueue(node, (d, node));
            }
        }
        while (queue.TryDequeue(out int u, out var key))
        {
            if (key.Item1 > dist[u]) continue;
            if (isSink != null && !seedSet.Contains(u) && isSink(u)) continue;
            var nb = _neighbours[u];
            var len = _lengths[u];
            for (int k = 0; k < nb.Length; k++)
            {
                int v = nb[k];
                double d = dist[u] + len[k];
                if (d >= dist[v] || d > maxDistance) continue;
                if (mayCross != null && !mayCross(u, v)) continue;
                dist[v] = d;
                queue.Enqueue(v, (d, v));
            }
        }
        return dist;
    }
}
