using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;

namespace Vexel.Content.Head;

/// <summary>
/// How the high-detail head relates to the low one for carrying a deformed high face over to the low head:
/// the face region of the low head (the skin from the hairline to just under the jaw line, forward of the
/// cheekbones' widest point, plus both eyeballs), each face vertex's high partner, and the index chains that
/// fade the face's displacement out into the rest of the head.
/// </summary>
/// <remarks>
/// Every low vertex has a high vertex at exactly its position (the high grid refines the low one), so the
/// partner is the nearest high vertex; among coincident high vertices (texture seams) the one with the same
/// texture coordinate is taken, so a carried-over vertex keeps its own side of a seam.
/// A chain is walked outward from the face over the skin: its elements are the unmapped vertices one to
/// <see cref="ChainSteps"/> - 1 edges away from the face, the last element (the anchor, which stays) is
/// <see cref="ChainSteps"/> edges away. The displacement a chain element gets is the key's displacement
/// times its distance to the anchor over the key's, so it falls off to 0 at the anchor. A key has one chain, and
/// several chains fan out from a corner of the face: those start from a vertex an earlier chain moved, or from a
/// free face vertex nearby.
/// </remarks>
public sealed class MeanFace
{
    /// <summary>Elements per chain (key excluded), the last one being the anchor.</summary>
    public const int ChainSteps = 5;

    /// <summary>How far below the jaw line the face region reaches, in rows of the skin parameter.</summary>
    private const double BelowJaw = 0.01;

    public required MeshData Low { get; init; }
    public required MeshData High { get; init; }

    /// <summary>Low vertices of the face region, ascending.</summary>
    public required int[] Face { get; init; }

    /// <summary>High partner of each low vertex of the face region, -1 for every other low vertex.</summary>
    public required int[] Partner { get; init; }

    /// <summary>The index chains: key vertex (a face vertex) and its elements, the anchor last, in the order built.</summary>
    public required IReadOnlyList<(int Key, int[] Chain)> Chains { get; init; }

    public static MeanFace Build(MeshData low, MeshData high)
    {
        var skin = PartVertices(low, "Skin");
        var eyes = PartVertices(low, "Eye_R").Concat(PartVertices(low, "Eye_L")).ToHashSet();
        var inFace = FaceRegion(low, skin);
        foreach (var v in eyes) inFace[v] = true;
        var partner = Partners(low, high, inFace);
        var chains = BuildChains(low, skin, inFace);
        return new MeanFace
        {
            Low = low, High = high, Partner = partner, Chains = chains,
            Face = Enumerable.Range(0, low.VertexCount).Where(v => inFace[v]).ToArray(),
        };
    }

    public static HashSet<int> PartVertices(MeshData mesh, string part)
    {
        var p = mesh.FindPart(part) ?? throw new InvalidOperationException("The head has no part " + part);
        var set = new HashSet<int>();
        for (int t = p.FirstTriangle; t < p.FirstTriangle + p.TriangleCount; t++)
            for (int k = 0; k < 3; k++) set.Add(mesh.Triangles[t * 3 + k]);
        return set;
    }

    /// <summary>Azimuth (0 at the front, towards either side) and row parameter of a skin vertex, read from its texture coordinate.</summary>
    public static (double Theta, double S) SkinDomain(Vector2 uv)
    {
        double u = uv.X <= 0.5f ? uv.X : 1 - uv.X;
        return (UvAtlas.ThetaOfSkinU(u), UvAtlas.SOfSkinV(uv.Y));
    }

    private static bool[] FaceRegion(MeshData low, HashSet<int> skin)
    {
        var top = SkinDomain(low.Uvs[low.Landmarks[LandmarkNames.Trichion]]);
        var chin = SkinDomain(low.Uvs[low.Landmarks[LandmarkNames.Menton]]);
        var jaw = SkinDomain(low.Uvs[low.Landmarks[LandmarkNames.GonionR]]);
        var side = SkinDomain(low.Uvs[low.Landmarks[LandmarkNames.ZygionR]]);
        // Small margins keep rows and columns that lie on a limit clear of rounding in the mirrored coordinates.
        const double eps = 1e-5;
        var inFace = new bool[low.VertexCount];
        foreach (var v in skin)
        {
            var (theta, s) = SkinDomain(low.Uvs[v]);
            if (theta > side.Theta + eps || s < top.S - eps) continue;
            double bottom = chin.S + (jaw.S - chin.S) * Math.Min(theta / jaw.Theta, 1) + BelowJaw;
            inFace[v] = s <= bottom;
        }
        return inFace;
    }

    private static int[] Partners(MeshData low, MeshData high, bool[] inFace)
    {
        var byPlace = new Dictionary<(Vector3, Vector2), int>();
        for (int h = 0; h < high.VertexCount; h++) byPlace.TryAdd((high.Positions[h], high.Uvs[h]), h);
        var partner = new int[low.VertexCount];
        for (int v = 0; v < low.VertexCount; v++)
        {
            if (!inFace[v]) { partner[v] = -1; continue; }
            partner[v] = byPlace.TryGetValue((low.Positions[v], low.Uvs[v]), out var h) ? h
                : throw new InvalidOperationException($"Low vertex {v} has no high vertex at its place.");
        }
        return partner;
    }

    private static List<(int, int[])> BuildChains(MeshData low, HashSet<int> skin, bool[] inFace)
    {
        var next = Neighbours(low, "Skin");
        var p = low.Positions;

        // Edges away from the face over the skin, up to the anchors' ring.
        var depth = new int[low.VertexCount];
        Array.Fill(depth, -1);
        var queue = new Queue<int>();
        foreach (var v in skin.Order())
            if (inFace[v]) { depth[v] = 0; queue.Enqueue(v); }
        while (queue.Count > 0)
        {
            int v = queue.Dequeue();
            if (depth[v] == ChainSteps) continue;
            foreach (var n in next[v])
                if (depth[n] < 0) { depth[n] = depth[v] + 1; queue.Enqueue(n); }
        }

        // One step back toward the face: the nearest neighbour one ring in.
        int Back(int x)
        {
            int best = -1;
            float bestD = float.MaxValue;
            foreach (var n in next[x])
                if (depth[n] == depth[x] - 1 && Vector3.Distance(p[n], p[x]) < bestD) { bestD = Vector3.Distance(p[n], p[x]); best = n; }
            return best;
        }

        // One step on outward: the neighbour one ring out that goes on most nearly straight.
        int On(int x, int from)
        {
            int best = -1;
            float bestCos = float.MinValue;
            var dir = Vector3.Normalize(p[x] - p[from]);
            foreach (var n in next[x])
            {
                if (depth[n] != depth[x] + 1) continue;
                float c = Vector3.Dot(Vector3.Normalize(p[n] - p[x]), dir);
                if (c > bestCos) { bestCos = c; best = n; }
            }
            return best;
        }

        // A chain through every vertex that moves (rings 1 to ChainSteps - 1): the outermost first, then any left out.
        var keys = new HashSet<int>();
        var covered = new bool[low.VertexCount];
        var chains = new List<(int, int[])>();
        var ringOrder = Enumerable.Range(0, low.VertexCount).Where(v => depth[v] >= 1 && depth[v] < ChainSteps)
            .OrderByDescending(v => depth[v]).ThenBy(v => v).ToList();
        foreach (var x in ringOrder)
        {
            if (covered[x]) continue;
            var path = new List<int> { x };
            while (depth[path[^1]] > 1) path.Add(Back(path[^1]));
            int root = Back(path[^1]);
            path.Reverse();
            while (path.Count < ChainSteps)
            {
                int on = On(path[^1], path.Count >= 2 ? path[^2] : root);
                if (on < 0) throw new InvalidOperationException($"No way on from vertex {path[^1]}.");
                path.Add(on);
            }
            // The chain's own face vertex is its key. When that is taken (a fan of chains around a corner of the
            // face), the chain starts from its first vertex that an earlier chain has moved already: the smoothing
            // reads that vertex as moved, so the fall-off goes on where the earlier chain left it.
            int start = 0, key = root;
            if (keys.Contains(root))
            {
                start = -1;
                for (int i = 0; i < depth[x] - 1 && start < 0; i++)
                    if (covered[path[i]] && !keys.Contains(path[i])) start = i + 1;
                if (start < 0) start = 0;
                key = start > 0 ? path[start - 1] : FreeKey(root, path[^1], keys, next, inFace, p);
            }
            keys.Add(key);
            for (int i = start; i + 1 < path.Count; i++) covered[path[i]] = true;
            chains.Add((key, path.Skip(start).ToArray()));
        }
        return chains;
    }

    /// <summary>
    /// A face vertex that is nobody's key (a key has one chain) for a chain whose own key is taken: of the free face
    /// vertices a few edges from it, the one about as far from the anchor, so the fall-off starts as it would have,
    /// and near it, so its displacement is much the same.
    /// </summary>
    private static int FreeKey(int root, int anchor, HashSet<int> keys, int[][] next, bool[] inFace, List<Vector3> p)
    {
        float reach = Vector3.Distance(p[root], p[anchor]);
        int best = -1;
        float bestScore = float.MaxValue;
        var ring = new Dictionary<int, int> { [root] = 0 };
        var queue = new Queue<int>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            int v = queue.Dequeue();
            if (!keys.Contains(v))
            {
                float score = Math.Abs(Vector3.Distance(p[v], p[anchor]) - reach) + 0.25f * Vector3.Distance(p[v], p[root]);
                if (score < bestScore) { bestScore = score; best = v; }
            }
            if (ring[v] == FreeKeyReach) continue;
            foreach (var n in next[v])
                if (inFace[n] && ring.TryAdd(n, ring[v] + 1)) queue.Enqueue(n);
        }
        return best >= 0 ? best : throw new InvalidOperationException($"No face vertex near {root} is free for a chain's key.");
    }

    /// <summary>How many edges from its own a chain's key may be.</summary>
    private const int FreeKeyReach = 4;

    /// <summary>Neighbours over the edges of a part's triangles, ascending.</summary>
    public static int[][] Neighbours(MeshData mesh, string part)
    {
        var sets = new SortedSet<int>[mesh.VertexCount];
        var pt = mesh.FindPart(part)!.Value;
        for (int t = pt.FirstTriangle; t < pt.FirstTriangle + pt.TriangleCount; t++)
            for (int k = 0; k < 3; k++)
            {
                int a = mesh.Triangles[t * 3 + k], b = mesh.Triangles[t * 3 + (k + 1) % 3];
                (sets[a] ??= []).Add(b);
                (sets[b] ??= []).Add(a);
            }
        return sets.Select(s => s?.ToArray() ?? []).ToArray();
    }
}
