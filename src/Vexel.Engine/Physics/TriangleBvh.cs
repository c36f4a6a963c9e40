using System.Numerics;
using System.Runtime.CompilerServices;
using Vexel.Engine.Meshes;

namespace Vexel.Engine.Physics;

/// <summary>
/// A mesh's triangles in its local space, held in a bounding volume hierarchy for ray casts. Built once per mesh
/// version by <see cref="For"/>; immutable afterwards. Main thread.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Start;  // leaf: first triangle slot; inner: index of the left child (the right one follows it)
        public int Count;  // triangles of a leaf; 0 for an inner node
    }

    private static readonly ConditionalWeakTable<Mesh, TriangleBvh> Cache = new();

    private readonly Node[] _nodes;
    private readonly Vector3[] _a, _e1, _e2; // per slot: corner a and the edges b - a, c - a
    private readonly int[] _triangle;        // per slot: the mesh's triangle index
    private readonly int[] _indices;         // the mesh's triangle list, all sub-meshes in order
    private readonly Vector2[] _uv;

    public int Version { get; }

    public int TriangleCount => _triangle.Length;

    public Vector3 Min => _nodes.Length > 0 ? _nodes[0].Min : Vector3.Zero;

    public Vector3 Max => _nodes.Length > 0 ? _nodes[0].Max : Vector3.Zero;

    /// <summary>The hierarchy of the mesh as it is now, rebuilt when the mesh's version has moved on.</summary>
    public static TriangleBvh For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var bvh) && bvh.Version == mesh.Version) return bvh;
        bvh = new TriangleBvh(mesh);
        Cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    private TriangleBvh(Mesh mesh)
    {
        Version = mesh.Version;
        var vertices = mesh.VertexSpan;
        var all = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++) all.AddRange(mesh.SubMeshSpan(s).ToArray());
        _indices = all.ToArray();
        _uv = mesh.UvSpan.Length == vertices.Length ? mesh.UvSpan.ToArray() : [];

        int count = _indices.Length / 3;
        var centroid = new Vector3[count];
        var tmin = new Vector3[count];
        var tmax = new Vector3[count];
        for (int t = 0; t < count; t++)
        {
            Vector3 a = vertices[_indices[3 * t]], b = vertices[_indices[3 * t + 1]], c = vertices[_indices[3 * t + 2]];
            tmin[t] = Vector3.Min(a, Vector3.Min(b, c));
            tmax[t] = Vector3.Max(a, Vector3.Max(b, c));
            centroid[t] = (a + b + c) / 3f;
        }

        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        var nodes = new List<Node>(Math.Max(1, 2 * count / LeafSize));
        if (count > 0)
        {
            nodes.Add(default);
            var keys = new float[count];
            Build(0, 0, count, order, centroid, tmin, tmax, keys, nodes);
        }
        _nodes = nodes.ToArray();

        _a = new Vector3[count];
        _e1 = new Vector3[count];
        _e2 = new Vector3[count];
        _triangle = order;
        for (int slot = 0; slot < count; slot++)
        {
            int t = order[slot];
            Vector3 a = vertices[_indices[3 * t]], b = vertices[_indices[3 * t + 1]], c = vertices[_indices[3 * t + 2]];
            _a[slot] = a;
            _e1[slot] = b - a;
            _e2[slot] = c - a;
        }
    }

    private static void Build(int nodeIndex, int start, int count, int[] order, Vector3[] centroid, Vector3[] tmin, Vector3[] tmax,
        float[] keys, List<Node> nodes)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue), clo = lo, chi = hi;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            lo = Vector3.Min(lo, tmin[t]);
            hi = Vector3.Max(hi, tmax[t]);
            clo = Vector3.Min(clo, centroid[t]);
            chi = Vector3.Max(chi, centroid[t]);
        }
        var ext = chi - clo;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        if (count <= LeafSize || ext[axis] <= 0f)
        {
            nodes[nodeIndex] = new Node { Min = lo, Max = hi, Start = start, Count = count };
            return;
        }

        // Median split on the widest axis of the centroids.
        for (int i = start; i < start + count; i++) keys[i] = centroid[order[i]][axis];
        Array.Sort(keys, order, start, count);
        int half = count / 2;

        int left = nodes.Count;
        nodes.Add(default);
        nodes.Add(default);
        nodes[nodeIndex] = new Node { Min = lo, Max = hi, Start = left, Count = 0 };
        Build(left, start, half, order, centroid, tmin, tmax, keys, nodes);
        Build(left + 1, start + half, count - half, order, centroid, tmin, tmax, keys, nodes);
    }

    /// <summary>
    /// Nearest triangle hit along a local ray (direction not normalised; t is in units of it). Front faces only unless
    /// <paramref name="bothSides"/>: a front face is clockwise seen from the side the ray comes from.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, bool bothSides, out float bestT, out int bestSlot, out float bestU, out float bestV)
    {
        bestT = maxT;
        bestSlot = -1;
        int bestTriangle = -1;
        bestU = bestV = 0f;
        if (_nodes.Length == 0) return false;

        var inv = Collider.Inverse(direction);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            if (!Collider.IntersectBox(origin, inv, node.Min, node.Max, out float tn, out _) || tn > bestT) continue;
            if (node.Count > 0)
            {
                for (int s = node.Start; s < node.Start + node.Count; s++)
                    TestTriangle(s, origin, direction, bothSides, ref bestT, ref bestTriangle, ref bestSlot, ref bestU, ref bestV);
                continue;
            }
            // Visit the nearer child first so that the farther one is often culled by the best hit.
            int l = node.Start, r = node.Start + 1;
            bool lHit = Collider.IntersectBox(origin, inv, _nodes[l].Min, _nodes[l].Max, out float tl, out _);
            bool rHit = Collider.IntersectBox(origin, inv, _nodes[r].Min, _nodes[r].Max, out float tr, out _);
            if (lHit && rHit && sp + 2 <= stack.Length)
            {
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (lHit && sp < stack.Length) stack[sp++] = l;
            else if (rHit && sp < stack.Length) stack[sp++] = r;
        }
        return bestSlot >= 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestTriangle(int slot, Vector3 o, Vector3 d, bool bothSides, ref float bestT, ref int bestTri, ref int bestSlot, ref float bestU, ref float bestV)
    {
        // Moller-Trumbore. det = -dot(d, cross(e1, e2)): positive when the ray meets the front (clockwise) side.
        var e1 = _e1[slot];
        var e2 = _e2[slot];
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (bothSides ? det == 0f : det <= 0f) return;
        float invDet = 1f / det;
        var s = o - _a[slot];
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return;
        float t = Vector3.Dot(e2, q) * invDet;
        if (t < 0f || t > bestT) return;
        int tri = _triangle[slot];
        // Equal distances (a shared edge) go to the lower triangle index, whatever the traversal order.
        if (t == bestT && bestTri >= 0 && tri > bestTri) return;
        bestT = t;
        bestTri = tri;
        bestSlot = slot;
        bestU = u;
        bestV = v;
    }

    public (int A, int B, int C) Corners(int triangle) => (_indices[3 * triangle], _indices[3 * triangle + 1], _indices[3 * triangle + 2]);

    public int TriangleAt(int slot) => _triangle[slot];

    /// <summary>Face normal (not normalised) of the triangle in a slot, outward for clockwise front faces.</summary>
    public Vector3 FaceNormalAt(int slot) => Vector3.Cross(_e1[slot], _e2[slot]);

    public Vector2 Uv(int triangle, Vector3 barycentric)
    {
        if (_uv.Length == 0) return Vector2.Zero;
        var (a, b, c) = Corners(triangle);
        return _uv[a] * barycentric.X + _uv[b] * barycentric.Y + _uv[c] * barycentric.Z;
    }
}
