/*
 * Compares the renderer's BakeMesh with a plain per-vertex bake of the same mesh and skeleton.
 * Setup builds both from a seeded generator, records the bind matrices in the rest pose and bakes
 * each target once. BakeMesh and NaiveBake both go through Pose, which advances the shared _angle,
 * while BakeMeshUnchanged bakes without touching the skeleton. Each benchmark returns its target's
 * Version, giving BenchmarkDotNet a result to consume.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Bench;

/// <summary>
/// Baking a 6,000-vertex mesh skinned to 150 bones with 4 influences per vertex. Every call turns the
/// skeleton's root a little, so all bone matrices change and the whole mesh is skinned again.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private const int VertexCount = 6000, BoneCount = 150;
    private SkinnedMeshRenderer _smr = null!;
    private Transform _root = null!;
    private Transform[] _bones = null!;
    /// <summary>
    /// Separate targets keep one method's output from replacing the other's.
    /// </summary>
    private Mesh _target = null!, _naiveTarget = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        Player.ResetWorld();
        _ = new Player(new ManualClock());
        var rng = new Random(1);
        _root = new SceneObject("Hips").Transform;
        _bones = new Transform[BoneCount];
        // Ten chains of fifteen bones, each a little offset and turned from its parent.
        for (int j = 0; j < BoneCount; j++)
        {
            // Bones 0, 15, 30 and so on hang from the root and the others from the bone before
            // them, so bone 16 sits under bone 15. A parent therefore exists before its child is
            // made.
            var parent = j % 15 == 0 ? _root : _bones[j - 1];
            var t = new SceneObject("bone" + j, parent).Transform;
            t.LocalPosition = new Vector3(rng.Next(-20, 20), rng.Next(5, 30), rng.Next(-20, 20));
            t.LocalRotation = Quat.Euler(rng.Next(-20, 20), rng.Next(-20, 20), rng.Next(-20, 20));
            _bones[j] = t;
        }
        var vertices = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var weights = new BoneWeight[VertexCount];
        for (int i = 0; i < VertexCount; i++)
        {
            vertices[i] = new Vector3(rng.Next(-200, 200), rng.Next(0, 400), rng.Next(-200, 200));
            // The upper bound of Next is exclusive and x is at least 1, so no normal has zero
            // length before normalizing.
            normals[i] = Vector3.Normalize(new Vector3(rng.Next(1, 9), rng.Next(-9, 9), rng.Next(-9, 9)));
            // Dividing by the sum makes the four weights total 1 apart from rounding: 10, 20, 30,
            // 40 become 0.1, 0.2, 0.3, 0.4.
            float a = rng.Next(1, 100), b = rng.Next(1, 100), c = rng.Next(1, 100), d = rng.Next(1, 100), s = a + b + c + d;
            weights[i] = new BoneWeight
            {
                boneIndex0 = rng.Next(BoneCount), boneIndex1 = rng.Next(BoneCount), boneIndex2 = rng.Next(BoneCount), boneIndex3 = rng.Next(BoneCount),
                weight0 = a / s, weight1 = b / s, weight2 = c / s, weight3 = d / s,
            };
        }
        // Consecutive vertices form a strip, (0,1,2), (1,2,3) and so on, giving 5,998 triangles or
        // 17,994 indices.
        var triangles = new int[(VertexCount - 2) * 3];
        for (int i = 0; i < VertexCount - 2; i++) { triangles[3 * i] = i; triangles[3 * i + 1] = i + 1; triangles[3 * i + 2] = i + 2; }
        var mesh = new Mesh { Vertices = vertices, Normals = normals, Triangles = triangles, BoneWeights = weights };
        // Must run before the first Pose, since these matrices define the pose the vertices were
        // made for. Their order has to match _bones, because a bone index in the weights selects
        // from both.
        mesh.Bindposes = _bones.Select(b => b.WorldToLocalMatrix).ToArray();

        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0, 0, 10);
        _smr = body.AddComponent<SkinnedMeshRenderer>();
        _smr.SharedMesh = mesh;
        _smr.Bones = _bones;
        _target = new Mesh();
        _naiveTarget = new Mesh();
        _smr.BakeMesh(_target);
        NaiveBake();
    }

    /// <summary>
    /// Turning the root is enough to move all 150 bones, as each chain descends from it.
    /// </summary>
    private void Pose() => _root.LocalRotation = Quat.Euler(0, _angle += 0.01f, 0);

    [Benchmark(Description = "BakeMesh")]
    public int BakeMesh()
    {
        Pose();
        _smr.BakeMesh(_target);
        return _target.Version;
    }

    [Benchmark(Description = "BakeMesh, nothing moved")]
    public int BakeMeshUnchanged()
    {
        _smr.BakeMesh(_target);
        return _target.Version;
    }

    /// <summary>The straightforward version: a blended Matrix4 per vertex from matrix operators, fresh arrays per bake.</summary>
    [Benchmark(Baseline = true, Description = "Naive per-vertex Matrix4 blend")]
    public int NaiveBake()
    {
        Pose();
        var mesh = _smr.SharedMesh!;
        var worldToLocal = _smr.Transform.WorldToLocalMatrix;
        var binds = mesh.Bindposes;
        var skin = new Matrix4[BoneCount];
        // Applied right to left: mesh space to bone space at bind time, then to the world by the
        // bone's present pose, then into the renderer's local space. In the rest pose the last two
        // factors cancel, leaving only the body's offset of -10 in z.
        for (int j = 0; j < BoneCount; j++) skin[j] = worldToLocal * _bones[j].LocalToWorldMatrix * binds[j];
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var w = mesh.BoneWeights;
        // These two arrays hold 12 bytes per vector, so they account for about 144,000 bytes of
        // each call's allocation.
        var outV = new Vector3[v.Length];
        var outN = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var bw = w[i];
            // Because the weights total 1, the blend of affine matrices stays affine, which the
            // 3x4 point multiplication relies on.
            var m = new Matrix4(skin[bw.boneIndex0].Numerics * bw.weight0 + skin[bw.boneIndex1].Numerics * bw.weight1
                              + skin[bw.boneIndex2].Numerics * bw.weight2 + skin[bw.boneIndex3].Numerics * bw.weight3);
            outV[i] = m.MultiplyPoint3x4(v[i]);
            // A blend of differing rotations can shorten a vector, hence the normalizing.
            outN[i] = Vector3.Normalize(m.MultiplyVector(n[i]));
        }
        _naiveTarget.Vertices = outV;
        _naiveTarget.Normals = outN;
        return _naiveTarget.Version;
    }
}
