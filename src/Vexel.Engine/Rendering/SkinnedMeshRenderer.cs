using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones with linear-blend skinning, in this renderer's local space:
/// skin matrix j = worldToLocal(renderer) x localToWorld(bone j) x bindpose j. The skinned vertices are kept
/// and recomputed only when a bone, the renderer's transform, the mesh or the bone list changed.
/// Main thread only; the pre-render stage skins active renderers whose bones moved.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Transform?[] _bones = [];
    private Transform? _rootBone;

    // Per-vertex data prepared from the mesh: (p, 1, n, 0) pairs and sanitised weights.
    private Vector4[] _packed = [];
    private SkinWeights[] _weights = [];
    private int _preparedMeshVersion = -1, _preparedBones = -1;
    private Mesh? _preparedMesh;
    private bool _hasNormals;

    // Skin state: one matrix per bone plus a trailing identity slot, and the stamps they were built from.
    private Matrix4x4[] _skin = [Matrix4x4.Identity];
    private int[] _stamps = [];
    private int _selfStamp;
    private bool _valid;

    private Vector3[] _skinnedPositions = [];
    private Vector3[] _skinnedNormals = [];
    private Bounds _skinnedBounds;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _valid = false; }
    }

    internal override Mesh? DrawnMeshForBackend => _mesh;

    /// <summary>A copy of the bone list; bone j deforms with bind pose j of the mesh.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set { _bones = (Transform?[])(value ?? []).Clone(); _valid = false; }
    }

    /// <summary>The bone the skeleton hangs from (informational; skinning uses the bone list).</summary>
    public Transform? RootBone
    {
        get => _rootBone;
        set => _rootBone = value;
    }

    /// <summary>Bumped each time the skinned vertices were recomputed.</summary>
    public int SkinVersion { get; private set; }

    /// <summary>Skinned positions in this renderer's local space, valid after <see cref="EnsureSkinned"/>.</summary>
    internal ReadOnlySpan<Vector3> SkinnedVertices => _skinnedPositions;

    /// <summary>Skinned unit normals, or empty when the mesh has none.</summary>
    internal ReadOnlySpan<Vector3> SkinnedNormals => _hasNormals ? _skinnedNormals : [];

    /// <summary>Bounds of the skinned vertices once skinned, else of the mesh; local space.</summary>
    public override Bounds LocalBounds => _valid ? _skinnedBounds : _mesh?.Bounds ?? default;

    /// <summary>
    /// Bakes the current pose into <paramref name="target"/>: positions and normals in this renderer's local
    /// space. The first bake (or one into a mesh of another shape) copies triangles, uvs and colours as well;
    /// later bakes only overwrite positions and normals and allocate nothing.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_mesh == null) { target.Clear(); return; }
        EnsureSkinned();
        int n = _mesh.VertexCount;
        if (!SameShape(target, _mesh))
        {
            target.Clear();
            target.Vertices = _skinnedPositions;
            if (_hasNormals) target.Normals = _skinnedNormals;
            if (_mesh.UvSpan.Length == n) target.Uv = _mesh.UvSpan.ToArray();
            if (_mesh.Uv2Span.Length == n) target.Uv2 = _mesh.Uv2Span.ToArray();
            if (_mesh.ColorSpan.Length == n) target.Colors = _mesh.ColorSpan.ToArray();
            target.SubMeshCount = _mesh.SubMeshCount;
            for (int s = 0; s < _mesh.SubMeshCount; s++) target.SetTriangles(_mesh.SubMeshSpan(s).ToArray(), s);
        }
        else
        {
            target.SetVertices(_skinnedPositions);
            if (_hasNormals) target.SetNormals(_skinnedNormals);
        }
        target.Bounds = _skinnedBounds;
    }

    private static bool SameShape(Mesh target, Mesh source)
    {
        if (target.VertexCount != source.VertexCount || target.SubMeshCount != source.SubMeshCount) return false;
        if (target.UvSpan.Length != source.UvSpan.Length || target.NormalSpan.Length != source.NormalSpan.Length) return false;
        for (int s = 0; s < source.SubMeshCount; s++)
            if (target.SubMeshSpan(s).Length != source.SubMeshSpan(s).Length) return false;
        return true;
    }

    /// <summary>Recomputes the skinned vertices when anything they depend on changed; true when it did.</summary>
    public bool EnsureSkinned()
    {
        var mesh = _mesh;
        if (mesh == null || !mesh) return false;
        int boneCount = Math.Min(_bones.Length, mesh.BindposeSpan.Length);
        if (mesh.BoneWeightSpan.Length == 0) boneCount = 0;
        if (_preparedMesh != mesh || _preparedMeshVersion != mesh.Version || _preparedBones != boneCount)
        {
            Prepare(mesh, boneCount);
            _valid = false;
        }

        int selfStamp = Transform.ChangeStamp;
        if (_valid && selfStamp == _selfStamp && !BonesMoved(boneCount)) return false;

        var worldToLocal = Transform.WorldToLocalMatrix;
        var binds = mesh.BindposeSpan;
        for (int j = 0; j < boneCount; j++)
        {
            var bone = _bones[j];
            if (bone is null || bone.IsDestroyed)
            {
                _skin[j] = Matrix4x4.Identity;
                _stamps[j] = -1;
                continue;
            }
            _skin[j] = (worldToLocal * bone.LocalToWorldMatrix * binds[j]).Numerics;
            _stamps[j] = bone.ChangeStamp;
        }
        _skin[boneCount] = Matrix4x4.Identity;
        _selfStamp = selfStamp;

        _skinnedBounds = Skinning.Skin(_packed, _weights, _skin.AsSpan(0, boneCount + 1), _skinnedPositions,
            _hasNormals ? _skinnedNormals : Span<Vector3>.Empty);
        _valid = true;
        SkinVersion++;
        return true;
    }

    private bool BonesMoved(int boneCount)
    {
        var bones = _bones;
        var stamps = _stamps;
        for (int j = 0; j < boneCount; j++)
        {
            var b = bones[j];
            int s = b is null || b.IsDestroyed ? -1 : b.ChangeStamp;
            if (s != stamps[j]) return true;
        }
        return false;
    }

    private void Prepare(Mesh mesh, int boneCount)
    {
        int n = mesh.VertexCount;
        _hasNormals = mesh.NormalSpan.Length == n && n > 0;
        if (_packed.Length != 2 * n) _packed = new Vector4[2 * n];
        Skinning.Pack(mesh.VertexSpan, mesh.NormalSpan, _packed);
        if (_weights.Length != n) _weights = new SkinWeights[n];
        Skinning.PrepareWeights(mesh.BoneWeightSpan, boneCount, boneCount, _weights);
        if (_skin.Length != boneCount + 1) _skin = new Matrix4x4[boneCount + 1];
        if (_stamps.Length != boneCount) _stamps = new int[boneCount];
        if (_skinnedPositions.Length != n) _skinnedPositions = new Vector3[n];
        if (_hasNormals && _skinnedNormals.Length != n) _skinnedNormals = new Vector3[n];
        _preparedMesh = mesh;
        _preparedMeshVersion = mesh.Version;
        _preparedBones = boneCount;
    }

    /// <summary>The copy shares the mesh, takes the original's bones mapped into the copied tree, and skins afresh.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var src = (SkinnedMeshRenderer)source;
        _mesh = map.Map(src._mesh);
        _bones = src._bones.Select(b => map.Map(b)).ToArray();
        _rootBone = map.Map(src._rootBone);
        _valid = false;
    }
}
