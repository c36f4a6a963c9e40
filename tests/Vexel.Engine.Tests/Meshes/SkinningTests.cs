/*
 * Checks how a skinned mesh follows its bones, from the renderer down to the arithmetic. A mesh
 * carries weights and one bind pose per bone, and the renderer lists the bones in the same order;
 * a vertex goes through the bind pose into bone space, through the bone's current transform into
 * the world, and then into the renderer's local space. The scene tests read the result from
 * BakeMesh and use SkinVersion to see whether work was repeated. The last test leaves the scene
 * out and calls Pack and PrepareWeights before running both kernels on the same data.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Meshes;

public class SkinningTests : EngineTest
{
    private static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    /// <summary>
    /// The other three slots keep index 0 and weight 0, so they add nothing even though they name a
    /// bone.
    /// </summary>
    private static BoneWeight One(int bone) => new() { boneIndex0 = bone, weight0 = 1 };

    /// <summary>A renderer object and a bone at (0, 10, 0) whose bind pose is its inverse; the mesh has one triangle.</summary>
    private static (SkinnedMeshRenderer Smr, Transform Bone) OneBoneRig(Vector3[] vertices, Vector3[] normals)
    {
        var bone = new SceneObject("bone").Transform;
        bone.Position = new Vector3(0, 10, 0);
        var mesh = new Mesh { Vertices = vertices, Normals = normals, Triangles = [0, 1, 2] };
        mesh.BoneWeights = vertices.Select(_ => One(0)).ToArray();
        // Undoes the bone's starting position, so the rig leaves the mesh unchanged until the bone
        // moves. With the bone at y = 30, a vertex at y = 10 goes to 0 and then to 30.
        mesh.Bindposes = [Matrix4.Translate(new Vector3(0, -10, 0))];
        var smr = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [bone];
        return (smr, bone);
    }

    [Fact]
    public void OneBoneRotationMovesVerticesAndNormals()
    {
        var (smr, bone) = OneBoneRig(
            [new Vector3(1, 10, 0), new Vector3(0, 12, 0), new Vector3(0, 10, 3)],
            [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ]);
        bone.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        bone.Position = new Vector3(5, 10, 0);

        var baked = new Mesh();
        smr.BakeMesh(baked);

        // Relative to the bone, (1,0,0) turns to (0,1,0) about z, (0,2,0) to (-2,0,0), (0,0,3) stays; then the bone sits at (5,10,0).
        var v = baked.VertexSpan;
        Near(new Vector3(5, 11, 0), v[0]);
        Near(new Vector3(3, 10, 0), v[1]);
        Near(new Vector3(5, 10, 3), v[2]);
        var n = baked.NormalSpan;
        // Normals take the turn but not the move, otherwise the 5 and the 10 of the bone's
        // position would appear here.
        Near(new Vector3(0, 1, 0), n[0]);
        Near(new Vector3(-1, 0, 0), n[1]);
        Near(new Vector3(0, 0, 1), n[2]);
        Assert.Equal([0, 1, 2], baked.Triangles);
        // The bounds must enclose the skinned positions; those of the source mesh would run from
        // (0,10,0) to (1,12,3).
        Near(new Vector3(3, 10, 0), baked.Bounds.Min);
        Near(new Vector3(5, 11, 3), baked.Bounds.Max);
    }

    [Fact]
    public void FourWeightedBonesBlendLinearly()
    {
        // The four bones each bring a different change: two moves, a turn and a scale, so an error
        // in one kind shows up in the blend.
        Transform Bone(string name) => new SceneObject(name).Transform;
        var b0 = Bone("b0"); b0.Position = new Vector3(10, 0, 0);
        var b1 = Bone("b1"); b1.Position = new Vector3(0, 20, 0);
        var b2 = Bone("b2"); b2.Rotation = Quat.Euler(0, 90, 0);
        var b3 = Bone("b3"); b3.LocalScale = new Vector3(2, 2, 2);
        var w = new BoneWeight { boneIndex0 = 0, boneIndex1 = 1, boneIndex2 = 2, boneIndex3 = 3, weight0 = 0.1f, weight1 = 0.2f, weight2 = 0.3f, weight3 = 0.4f };
        var mesh = new Mesh
        {
            Vertices = [new Vector3(1, 2, 3), Vector3.Zero, Vector3.One],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2],
        };
        // Vertex 1 carries weights that sum to 2 and must be renormalised; vertex 2 refers to a bone past the list.
        mesh.BoneWeights = [w, new BoneWeight { boneIndex0 = 0, weight0 = 1, boneIndex1 = 1, weight1 = 1 }, new BoneWeight { boneIndex0 = 9, weight0 = 1 }];
        // Identity bind poses hand the mesh positions to the bones unchanged, which keeps the sums
        // below simple.
        mesh.Bindposes = [Matrix4.Identity, Matrix4.Identity, Matrix4.Identity, Matrix4.Identity];
        var smr = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [b0, b1, b2, b3];

        var baked = new Mesh();
        smr.BakeMesh(baked);

        // (1,2,3) through each bone: (11,2,3), (1,22,3), turned 90 about y (3,2,-1), doubled (2,4,6); weighted 0.1..0.4.
        Near(new Vector3(3.0f, 6.8f, 3.0f), baked.VertexSpan[0]);
        // Normal (0,0,1): (0,0,1), (0,0,1), (1,0,0), (0,0,2) blend to (0.3, 0, 1.1), normalised.
        Near(new Vector3(0.3f, 0, 1.1f) / MathF.Sqrt(1.3f), baked.NormalSpan[0]);
        // The origin goes to (10,0,0) and (0,20,0), and weights of 1 and 1 become a half each.
        // Without renormalising, the result would be (10,20,0).
        Near(new Vector3(5, 10, 0), baked.VertexSpan[1]);
        Near(Vector3.One, baked.VertexSpan[2]); // no usable influence: stays where the mesh has it
    }

    [Fact]
    public void BakesInTheRenderersLocalSpace()
    {
        var (smr, _) = OneBoneRig([new Vector3(1, 10, 0), new Vector3(0, 10, 0), new Vector3(0, 11, 0)], [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);
        // Only the renderer moves, not the bone, so the world position of the skin must stay the
        // same while its local coordinates change.
        smr.Transform.Position = new Vector3(100, 0, 0);
        smr.Transform.Rotation = Quat.Euler(0, 90, 0);

        var baked = new Mesh();
        smr.BakeMesh(baked);

        // The bone is in its bind pose, so vertex 0 is at world (1,10,0): minus (100,0,0), turned back -90 about y.
        Near(new Vector3(0, 10, -99), baked.VertexSpan[0]);
        // Taking the baked vertex back through the renderer's transform must give the world
        // position again.
        Near(new Vector3(1, 10, 0), smr.Transform.TransformPoint(baked.VertexSpan[0]));
        Near(new Vector3(0, 0, 1), baked.NormalSpan[0]); // world +x seen from a renderer turned +90 about y
    }

    [Fact]
    public void SkinsAgainOnlyWhenSomethingItDependsOnChanged()
    {
        var parent = new SceneObject("hips").Transform;
        // The bone hangs below another object, so that it can be moved later through its parent
        // without being touched itself.
        var bone = new SceneObject("bone", parent).Transform;
        bone.Position = new Vector3(0, 10, 0);
        // This mesh has no normals, so skinning has to work with positions alone.
        var mesh = new Mesh { Vertices = [new Vector3(1, 10, 0), new Vector3(0, 10, 0), new Vector3(0, 11, 0)], Triangles = [0, 1, 2] };
        mesh.BoneWeights = [One(0), One(0), One(0)];
        mesh.Bindposes = [Matrix4.Translate(new Vector3(0, -10, 0))];
        var smr = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [bone];
        var baked = new Mesh();

        smr.BakeMesh(baked);
        // The version after the first bake is the base for the checks below; each real change must
        // add exactly one to it.
        int v = smr.SkinVersion;
        smr.BakeMesh(baked);
        // A second bake, an engine step and the frame's skinning pass must all find nothing to do.
        Player.Step();
        RenderPipeline.SkinActiveRenderers();
        Assert.Equal(v, smr.SkinVersion);
        // False reports that the existing result was still valid.
        Assert.False(smr.EnsureSkinned());

        parent.Position = new Vector3(0, 0, 5); // an ancestor of the bone moves
        RenderPipeline.SkinActiveRenderers();
        Assert.Equal(v + 1, smr.SkinVersion);
        // The renderer is still at the origin, so the parent's move of 5 along z appears in full.
        Near(new Vector3(1, 10, 5), smr.SkinnedVertices[0]);

        // The result is stored in the renderer's space, so moving the renderer makes it stale even
        // though no bone moved: z goes from 5 back to 0.
        smr.Transform.Position = new Vector3(0, 0, 5); // the renderer follows: local positions return to the mesh's
        smr.BakeMesh(baked);
        Assert.Equal(v + 2, smr.SkinVersion);
        Near(new Vector3(1, 10, 0), baked.VertexSpan[0]);

        var edited = mesh.Vertices;
        edited[0] = new Vector3(2, 10, 0);
        // The changed vertex reaches the mesh through SetVertices, and the renderer has to notice
        // a mesh edit just as it notices a moved bone.
        mesh.SetVertices(edited);
        smr.BakeMesh(baked);
        Assert.Equal(v + 3, smr.SkinVersion);
        Near(new Vector3(2, 10, 0), baked.VertexSpan[0]);

        smr.Enabled = false; // disabled renderers are not skinned by the frame, but a bake still works
        bone.Position = new Vector3(0, 20, 0);
        RenderPipeline.SkinActiveRenderers();
        // The bone has moved, but the frame pass skipped the disabled renderer, so the version
        // stands still until the next bake.
        Assert.Equal(v + 3, smr.SkinVersion);
        smr.BakeMesh(baked);
        Near(new Vector3(2, 20, -5), baked.VertexSpan[0]); // bone at world y 20, renderer at z 5
    }

    [Fact]
    public void DestroyedBoneFallsBackToTheMeshPose()
    {
        var (smr, bone) = OneBoneRig([new Vector3(1, 10, 0), new Vector3(0, 10, 0), new Vector3(0, 11, 0)], [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);
        // Moving the bone first makes the fallback visible: the vertex goes to y = 30 and must
        // return to 10 once the bone is gone.
        bone.Position = new Vector3(0, 30, 0);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Near(new Vector3(1, 30, 0), baked.VertexSpan[0]);
        // The bone list on the renderer is not changed, so baking has to cope with an entry that
        // refers to a destroyed object.
        EngineObject.DestroyImmediate(bone.SceneObject);
        smr.BakeMesh(baked);
        Near(new Vector3(1, 10, 0), baked.VertexSpan[0]);
    }

    [Fact]
    public void InstantiateRemapsBonesIntoTheCopy()
    {
        var template = SceneObject.CreateTemplate("body");
        var hips = new SceneObject("hips", template.Transform).Transform;
        var head = new SceneObject("head", hips).Transform;
        head.LocalPosition = new Vector3(0, 10, 0);
        var skin = new SceneObject("skin", template.Transform);
        var smr = skin.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Vertices = [new Vector3(0, 11, 0), new Vector3(0, 10, 0), new Vector3(1, 10, 0)], Triangles = [0, 1, 2] };
        // Index 1 is head and 0 is hips, following the order of smr.Bones; the bind poses on the
        // next line use the same order.
        mesh.BoneWeights = [One(1), One(1), One(0)];
        mesh.Bindposes = [Matrix4.Identity, Matrix4.Translate(new Vector3(0, -10, 0))];
        smr.SharedMesh = mesh;
        smr.Bones = [hips, head];
        smr.RootBone = hips;
        var mat = new Material(Shader.Find(BuiltinShaders.Skin)!);
        smr.SharedMaterial = mat;
        // Switched off so that the copy can be seen to take over the flag. Both bakes at the end
        // work regardless.
        smr.Enabled = false;

        var copy = EngineObject.Instantiate(template);
        var copySmr = copy.Transform.Find("skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var copyHead = copy.Transform.Find("hips/head")!;
        // Bones and root lie inside the template's tree, so the copy must point to its own
        // counterparts, or posing it would follow the template. Mesh and material are assets
        // outside the tree and remain shared.
        Assert.Same(copy.Transform.Find("hips"), copySmr.RootBone);
        Assert.Equal([copy.Transform.Find("hips"), copyHead], copySmr.Bones);
        Assert.Same(mesh, copySmr.SharedMesh);
        Assert.Same(mat, copySmr.SharedMaterial);
        Assert.False(copySmr.Enabled);

        // For vertex 0 the bind pose gives (0,1,0), the turn (-1,0,0) and the head's position
        // (-1,10,0). The template is baked afterwards to show that its own head did not turn.
        copyHead.LocalRotation = Quat.Euler(0, 0, 90);
        var a = new Mesh();
        var b = new Mesh();
        copySmr.BakeMesh(a);
        smr.BakeMesh(b);
        Near(new Vector3(-1, 10, 0), a.VertexSpan[0]); // head turned 90 about z in the copy only
        Near(new Vector3(0, 11, 0), b.VertexSpan[0]);
    }

    [Fact]
    public void BothKernelsMatchAPlainMatrixBlend()
    {
        // Random weights and matrices: the vectorised kernel must give what plain Matrix4 arithmetic gives.
        var rng = new Random(7);
        // 257 is one more than a multiple of 4, 8 and 16, so a loop over whole vector widths has a
        // vertex left over to handle.
        const int bones = 20, n = 257;
        // There is one slot more than there are bones; it holds the identity matrix. The same
        // matrices are kept in two forms, one for the kernels and one for the reference
        // calculation.
        var mats = new Matrix4x4[bones + 1];
        var m4 = new Matrix4[bones + 1];
        for (int j = 0; j < bones; j++)
        {
            // Only x is scaled, by a factor from 1 up to 2, so the matrices are more than plain
            // turns and moves.
            m4[j] = Matrix4.TRS(new Vector3(rng.Next(-50, 50), rng.Next(-50, 50), rng.Next(-50, 50)),
                Quat.Euler(rng.Next(360), rng.Next(360), rng.Next(360)), new Vector3(1f + (float)rng.NextDouble(), 1, 1));
            mats[j] = m4[j].Numerics;
        }
        m4[bones] = Matrix4.Identity;
        mats[bones] = Matrix4x4.Identity;
        var pos = new Vector3[n];
        var nor = new Vector3[n];
        var bw = new BoneWeight[n];
        for (int i = 0; i < n; i++)
        {
            pos[i] = new Vector3(rng.Next(-100, 100), rng.Next(-100, 100), rng.Next(-100, 100));
            // x is at least 1, so the vector is never zero and can be normalised.
            nor[i] = Vector3.Normalize(new Vector3(rng.Next(1, 9), rng.Next(-9, 9), rng.Next(-9, 9)));
            float a = (float)rng.NextDouble(), b = (float)rng.NextDouble(), c = (float)rng.NextDouble(), d = (float)rng.NextDouble(), s = a + b + c + d;
            // Dividing by the sum makes the weights add up to 1, so the reference blend below
            // needs no correction of its own. The same bone may be drawn twice for a vertex, which
            // is valid.
            bw[i] = new BoneWeight { boneIndex0 = rng.Next(bones), boneIndex1 = rng.Next(bones), boneIndex2 = rng.Next(bones), boneIndex3 = rng.Next(bones), weight0 = a / s, weight1 = b / s, weight2 = c / s, weight3 = d / s };
        }
        // Each vertex takes two entries, one for its position and one for its normal.
        var packed = new Vector4[2 * n];
        Skinning.Pack(pos, nor, packed);
        var w = new SkinWeights[n];
        Skinning.PrepareWeights(bw, bones, bones, w);
        var outP = new Vector3[n];
        var outN = new Vector3[n];
        Skinning.Skin(packed, w, mats, outP, outN);
        var portP = new Vector3[n];
        var portN = new Vector3[n];
        // Both kernels get the same packed input and prepared weights, so a difference between
        // them can only come from the kernels.
        Skinning.SkinPortable(packed, w, mats, portP, portN);
        for (int i = 0; i < n; i++)
        {
            var k = bw[i];
            // The reference moves the point by each bone separately and then blends the four
            // results by weight.
            Vector3 p = m4[k.boneIndex0].MultiplyPoint3x4(pos[i]) * k.weight0 + m4[k.boneIndex1].MultiplyPoint3x4(pos[i]) * k.weight1
                      + m4[k.boneIndex2].MultiplyPoint3x4(pos[i]) * k.weight2 + m4[k.boneIndex3].MultiplyPoint3x4(pos[i]) * k.weight3;
            // Normals go through the same matrices without translation, not through an inverse
            // transpose, and are normalised only after blending. The kernels must follow this rule
            // even with the uneven scale.
            Vector3 q = m4[k.boneIndex0].MultiplyVector(nor[i]) * k.weight0 + m4[k.boneIndex1].MultiplyVector(nor[i]) * k.weight1
                      + m4[k.boneIndex2].MultiplyVector(nor[i]) * k.weight2 + m4[k.boneIndex3].MultiplyVector(nor[i]) * k.weight3;
            // Positions reach into the hundreds, where float rounding is coarser, so they get a
            // wider tolerance than the unit normals.
            Near(p, outP[i], 2e-3f);
            Near(Vector3.Normalize(q), outN[i], 1e-4f);
            Near(p, portP[i], 2e-3f);
            Near(Vector3.Normalize(q), portN[i], 1e-4f);
        }
    }
}
