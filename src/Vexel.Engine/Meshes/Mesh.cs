/*
 * Holds a mesh's vertex attributes, sub-mesh index lists, skin weights and bind poses, and keeps
 * them consistent with the vertex count. Vertices come first: the per-vertex setters pass through
 * CheckLength and the index setters through CheckIndices, and both compare against the vertices
 * present at that moment. A change of count runs DropMisfits, which discards what no longer fits.
 * Edits to the arrays go through Touch, whose rising Version tells users of the data that what
 * they built from it is out of date.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Meshes;

/// <summary>
/// Vertex data with triangles in sub-meshes, skin weights and bind poses. Getters return copies (as arrays) so
/// callers can edit and set them back; the Span accessors read without copying. Main thread only.
/// </summary>
public sealed class Mesh : EngineObject, ICloneableAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    /// <summary>
    /// Holds at least one sub-mesh, possibly empty; SubMeshCount rejects lower values and Clear
    /// puts an empty one back.
    /// </summary>
    private List<int[]> _subMeshes = [[]];
    private BoneWeight[] _boneWeights = [];
    private Matrix4[] _bindposes = [];

    public Mesh() => Name = "Mesh";

    /// <summary>Bumped on every change so renderers and colliders know to refresh.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Backend buffers (GL ids on the desktop); opaque to everything else.</summary>
    internal object? GpuHandle { get; set; }

    internal override void DestroyNow()
    {
        // Keeps the backend from being asked again to release a mesh that is already destroyed.
        if (IsDestroyed) return;
        Rendering.RenderBackend.Current.ReleaseMesh(this);
        base.DestroyNow();
    }

    /// <summary>
    /// Assigning Vertices overwrites a value set by hand, and setting this property leaves Version
    /// as it is.
    /// </summary>
    public Bounds Bounds { get; set; }

    /// <summary>
    /// A new vertex count drops the per-vertex lists and sub-meshes that no longer fit, so the mesh never
    /// holds indices past its vertices; set vertices first, then the rest.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            bool resized = value.Length != _vertices.Length;
            _vertices = (Vector3[])value.Clone();
            // With an unchanged count the other lists and indices still fit, so they are kept.
            if (resized) DropMisfits();
            RecalculateBounds();
            Touch();
        }
    }

    private void DropMisfits()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) _normals = [];
        if (_colors.Length != n) _colors = [];
        if (_uv.Length != n) _uv = [];
        if (_uv2.Length != n) _uv2 = [];
        if (_boneWeights.Length != n) _boneWeights = [];
        // A misfit sub-mesh is emptied, not removed, so the numbers of the others stay valid.
        // Going from 8 vertices to 4 empties one that uses index 5 and keeps one that uses only 0
        // to 3. Bind poses are left alone because they are not per vertex.
        for (int s = 0; s < _subMeshes.Count; s++)
            if (_subMeshes[s].Any(i => i >= n)) _subMeshes[s] = [];
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = CheckLength(value, nameof(Normals)); Touch(); }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = CheckLength(value, nameof(Colors)); Touch(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = CheckLength(value, nameof(Uv)); Touch(); }
    }

    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = CheckLength(value, nameof(Uv2)); Touch(); }
    }

    /// <summary>All sub-meshes' indices, in sub-mesh order. Setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        // The joined list carries no sub-mesh borders, so reading it and assigning it back merges
        // several sub-meshes into one.
        get => _subMeshes.Count == 1 ? (int[])_subMeshes[0].Clone() : _subMeshes.SelectMany(s => s).ToArray();
        // CheckIndices raises Version, so no separate Touch is needed.
        set => _subMeshes = [CheckIndices(value)];
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            // Shrinking discards the last sub-meshes together with their indices.
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        // Writing past the end grows the list and leaves empty sub-meshes in the gap: with one
        // present, writing number 3 makes four, of which 1 and 2 are empty.
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = CheckIndices(triangles);
        Touch();
    }

    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = CheckLength(value, nameof(BoneWeights)); Touch(); }
    }

    public Matrix4[] Bindposes
    {
        get => (Matrix4[])_bindposes.Clone();
        set { _bindposes = (Matrix4[])value.Clone(); Touch(); }
    }

    /// <summary>
    /// The spans look straight into the current arrays. A same-count SetVertices or SetNormals
    /// shows through a span already taken, while a property setter swaps the array and leaves that
    /// span on the old data.
    /// </summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;
    public ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    public ReadOnlySpan<Matrix4> BindposeSpan => _bindposes;
    public ReadOnlySpan<int> SubMeshSpan(int subMesh) => _subMeshes[subMesh];

    /// <summary>Writes vertices into the mesh's own storage without a copy (same count); for per-frame updates.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        // A different count takes the full setter, which drops misfits and recalculates the
        // bounds. The in-place path below leaves Bounds as it was, so a caller whose vertices move
        // outside it must call RecalculateBounds.
        if (vertices.Length != _vertices.Length) { Vertices = vertices.ToArray(); return; }
        vertices.CopyTo(_vertices);
        Touch();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        // The first call on a mesh without normals goes through the setter, which checks the count
        // against the vertices; later calls of equal length reuse that array.
        if (normals.Length != _normals.Length) { Normals = normals.ToArray(); return; }
        normals.CopyTo(_normals);
        Touch();
    }

    /// <summary>Removes all vertex data and triangles.</summary>
    public void Clear()
    {
        _vertices = []; _normals = []; _colors = []; _uv = []; _uv2 = [];
        _subMeshes = [[]]; _boneWeights = []; _bindposes = [];
        Bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        // Without vertices there is no first element to start the search from, so the box falls
        // back to zero size at the origin.
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: area-weighted face normals summed per vertex (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // These lookups stay in range because CheckIndices validated the indices and
                // DropMisfits empties lists that a smaller vertex count would break.
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
                // The face normals are summed at full length, which is twice the triangle's area,
                // so larger faces pull harder: legs of 2 and 2 add length 4, legs of 1 and 1 add
                // length 1.
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        // Vertices that no triangle uses, or whose face normals cancel out, get a zero normal
        // instead of NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].NormalizedOrZero();
        _normals = n;
        Touch();
    }

    /// <summary>Outward normal (times twice the area) of a triangle whose front is clockwise seen from outside.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>
    /// Clones each array so that edits to one mesh do not reach the other. The fields are set
    /// directly, without the setters, so the copy's Version starts at 0, and GpuHandle stays null
    /// so that the two never share backend buffers.
    /// </summary>
    public Mesh Copy()
    {
        var m = new Mesh
        {
            Name = Name,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToList(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bindposes = (Matrix4[])_bindposes.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    EngineObject ICloneableAsset.CloneAsset() => Copy();

    private void Touch() => Version++;

    private T[] CheckLength<T>(T[] value, string what)
    {
        // An empty array is accepted for any vertex count and means that the mesh lacks this
        // attribute.
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {what} has {value.Length} entries for {_vertices.Length} vertices.");
        return (T[])value.Clone();
    }

    private int[] CheckIndices(int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': triangle index count {indices.Length} is not a multiple of 3.");
        // The cast to uint turns a negative index into a huge one, -1 into 4294967295, so a single
        // comparison rejects both ends of the range.
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': triangle index {i} is out of range for {_vertices.Length} vertices.");
        // SetTriangles calls Touch again, so one edit can raise Version by more than one; compare
        // versions for inequality and do not count edits by them.
        Touch();
        return (int[])indices.Clone();
    }
}
