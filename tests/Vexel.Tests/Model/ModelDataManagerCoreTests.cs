/*
 * Checks how the model manager sets up, replaces, poses and resets the head template. The
 * constructor creates the stage, gives the manager a small template while its holder is inactive,
 * then activates it and steps two frames, after which the instance hangs under the stage. The mean
 * data taken at setup stays fixed, while vertex queries follow the bones; most pose tests move the
 * nose bone and compare the two. In the template's 3x3 head, vertex 0 follows the nose bone and
 * vertex 8 the jaw.
 */
using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Model;
using Vexel.Scene;

namespace Vexel.Tests.Model;

public class ModelDataManagerCoreTests : EngineTest
{
    private readonly SceneObject _stage;
    private readonly ModelDataManager _manager;

    public ModelDataManagerCoreTests()
    {
        SceneLayers.Register();
        // Created before the manager becomes active, because the template instance is placed under
        // it.
        _stage = new SceneObject("Stage");
        var holder = new SceneObject("ModelDataManager");
        holder.SetActive(false);
        _manager = holder.AddComponent<ModelDataManager>();
        _manager.mModelTemplate = TemplateFixture.Build();
        holder.SetActive(true);
        Player.Step(2);
    }

    [Fact]
    public void TemplateIsCreatedHiddenUnderTheStageWithItsMeanData()
    {
        Assert.Same(_manager, ModelDataManager.Instance);
        var t = _manager.mLowGeometryTemplate!;
        Assert.Same(_stage.Transform, t.Transform.Parent);
        Assert.Null(t.Transform.Find("BaselFaceModel2017"));
        // The head is hidden by disabling its renderer, while the body, arm and nails are hidden
        // by deactivating their objects.
        Assert.False(_manager.mHeadSkinnedMeshRenderer!.Enabled);
        Assert.False(_manager.GetBody()!.ActiveSelf);
        Assert.False(_manager.GetArm()!.ActiveSelf);
        Assert.False(_manager.GetNail(1)!.ActiveSelf);
        Assert.False(_manager.GetNail(0)!.ActiveSelf);
        Assert.Equal("women_nail", _manager.GetNail(2)!.Name);
        Assert.Equal(SceneLayers.PostProcessing, t.Layer);
        Assert.All(t.Transform.Children, c => Assert.Equal(SceneLayers.PostProcessing, c.SceneObject.Layer));
        Assert.NotNull(_manager.mAnimator);
        Assert.Equal(9, _manager.mMeanInitData.Vertices.Count);
        Assert.True(_manager.mMeanInitData.Bones.ContainsKey("face_nose_joint1"));
        // Colliders are not part of the mean pose, so a reset has no entry for them.
        Assert.False(_manager.mMeanInitData.Bones.ContainsKey("nose_collider"));
        // The template's materials stay untouched: the instance has its own copies.
        Assert.NotSame(_manager.mModelTemplate!.Transform.Find("head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial,
            _manager.mHeadSkinnedMeshRenderer.SharedMaterial);
    }

    [Fact]
    public void CreatingTheTemplateTwiceLeavesOneUnderTheStage()
    {
        _manager.InitModelTemplete();
        // Gives the replaced instance a frame to go away before the children are counted.
        Player.Step();
        Assert.Single(_stage.Transform.Children, c => c.SceneObject.Name == "Template(Clone)");
    }

    [Fact]
    public void ATemplateFromTheCatalogueReplacesTheOneThereAndAFailedLoadKeepsIt()
    {
        var first = _manager.mLowGeometryTemplate!;
        AssetCatalogue.RegisterPrefab("TemplateMesh", () =>
        {
            var t = TemplateFixture.Build();
            // Another name than the fixture's, so that the assertions can tell the new instance
            // from the one made at setup.
            t.Name = "CatalogueTemplate";
            return t;
        });
        AssetCatalogue.LoadAssetAsync<SceneObject>("TemplateMesh").Completed += _manager.OnLoadTemplateMeshDone;
        // The catalogue prepares on a worker; frames deliver its completion.
        for (int i = 0; i < 1000 && _manager.mLowGeometryTemplate == first; i++)
        {
            Player.Step();
            Thread.Sleep(1);
        }

        var loaded = _manager.mLowGeometryTemplate!;
        Assert.Equal("CatalogueTemplate(Clone)", loaded.Name);
        Assert.Single(_stage.Transform.Children, c => c.SceneObject.ActiveSelf);
        Assert.Same(_stage.Transform, loaded.Transform.Parent);
        // The cached bone root has to belong to the new instance; a reference kept from the old
        // one would pose a skeleton no longer in use.
        Assert.Same(loaded.Transform.Find("Reference"), _manager.mReferenceTransform);
        Assert.False(_manager.mHeadSkinnedMeshRenderer!.Enabled);
        Assert.Null(loaded.Transform.Find("BaselFaceModel2017"));
        Assert.Equal(9, _manager.mMeanInitData.Vertices.Count);

        var failed = AssetCatalogue.LoadAssetAsync<SceneObject>("NoSuchTemplate");
        failed.Completed += _manager.OnLoadTemplateMeshDone;
        for (int i = 0; i < 1000 && !failed.IsDone; i++) Player.Step();
        // One more frame after the operation is done, so that its completion handler has run
        // before the result is checked.
        Player.Step();
        Assert.Same(loaded, _manager.mLowGeometryTemplate);
        Assert.Contains(LogCapture.Lines, l => l.Message.StartsWith("ModelDataManager template load failed: NoSuchTemplate", StringComparison.Ordinal));
    }

    [Fact]
    public void SetGenderKeepsNailsUnlessNoGender()
    {
        // Nails and body start hidden, so both are switched on first to make hiding them visible.
        // Genders 1 and 0 leave the nail alone; only -1 hides it.
        _manager.GetNail(1)!.SetActive(true);
        _manager.GetBody()!.SetActive(true);
        _manager.SetGender(1);
        Assert.True(_manager.GetNail(1)!.ActiveSelf);
        Assert.False(_manager.GetBody()!.ActiveSelf);
        _manager.SetGender(0);
        Assert.True(_manager.GetNail(1)!.ActiveSelf);
        _manager.SetGender(-1);
        Assert.False(_manager.GetNail(1)!.ActiveSelf);
    }

    [Fact]
    public void CloneBoneHierarchyCopiesWorldPosesAndLeavesCollidersOut()
    {
        var smr = _manager.mHeadSkinnedMeshRenderer!;
        var reference = _manager.mReferenceTransform!;
        var collider = reference.Find("Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale/face_nose_joint1/nose_collider")!;
        // The collider is added as a fourth bone that has no counterpart in the clone.
        _manager.CloneBoneHierarchy(reference, smr.RootBone, [.. smr.Bones, collider], out var newBones, out var newParent, out var newRoot);
        Assert.Equal("Reference", newParent!.SceneObject.Name);
        Assert.Null(newParent.Parent);
        Assert.Same(newParent, newRoot);
        Assert.Equal(4, newBones.Count);
        // The missing bone leaves a null in its place instead of shortening the list, so the
        // indices of the other bones still match the source array.
        Assert.Null(newBones[3]);
        Assert.True(LogCapture.Contains("Bone Not Exist In DstDoneDict : nose_collider"));
        // The clone has no parent, so equal world positions mean that the pose was copied in world
        // space and not just as local values.
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(smr.Bones[i]!.Position, newBones[i]!.Position) < 1e-3f);
        Assert.Equal(BoneList.Of(reference).Select(b => b.SceneObject.Name), BoneList.Of(newParent).Select(b => b.SceneObject.Name));
    }

    [Fact]
    public void VertexQueriesSeeTheDeformedHeadWhileTheMeanStaysAndResetPutsItBack()
    {
        var nose = _manager.mReferenceTransform!.Find("Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale/face_nose_joint1")!;
        var before = _manager.GetMeshVertexPosition([0, 8]);
        // Only the nose moves, by 7 along Z: vertex 0 must shift by the same amount and vertex 8
        // must stay.
        nose.LocalPosition += new Vector3(0, 0, 7);
        var after = _manager.GetMeshVertexPosition([0, 8]);
        Assert.Equal(before[0] + new Vector3(0, 0, 7), after[0], new Vector3Comparer());
        Assert.Equal(before[1], after[1], new Vector3Comparer());
        // GetMeshPoint reads the mean data, so it still gives the undeformed position while the
        // nose is displaced.
        Assert.Equal(new Vector3(-10, 500, 100), _manager.GetMeshPoint(0));

        _manager.ResetBoneInitData();
        Assert.Equal(new Vector3(0, -4, 100), nose.LocalPosition);
        Assert.Equal(before[0], _manager.GetMeshVertexPosition([0])[0], new Vector3Comparer());
    }

    [Fact]
    public void RebindMakesTheCurrentPoseTheUndeformedOneOnACopyOfTheMesh()
    {
        var nose = _manager.mReferenceTransform!.Find("Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale/face_nose_joint1")!;
        var smr = _manager.mHeadSkinnedMeshRenderer!;
        var mesh = smr.SharedMesh!;
        var before = _manager.GetMeshVertexPosition([0]);
        nose.LocalPosition += new Vector3(0, 0, 7);

        _manager.RebindBone();
        Assert.NotSame(mesh, smr.SharedMesh);
        Assert.Equal(mesh.Vertices, smr.SharedMesh!.Vertices);
        // The nose is still 7 further along Z, but that pose now counts as rest, so vertex 0 is
        // back where it was before the move.
        Assert.Equal(before[0], _manager.GetMeshVertexPosition([0])[0], new Vector3Comparer()); // the moved bone no longer deforms
        // Returning the bone to its old place is now a deformation of -7 from the new rest pose.
        nose.LocalPosition -= new Vector3(0, 0, 7);
        Assert.Equal(before[0] - new Vector3(0, 0, 7), _manager.GetMeshVertexPosition([0])[0], new Vector3Comparer());
    }

    [Fact]
    public void ResetRolePositionAndRenderersList()
    {
        _manager.mLowGeometryTemplate!.Transform.SetLocalPositionAndRotation(new Vector3(5, 5, 5), Quat.Euler(0, 45, 0));
        _manager.ResetRolePosition();
        Assert.Equal(Vector3.Zero, _manager.mLowGeometryTemplate.Transform.LocalPosition);
        var all = _manager.GetAllSkinnedMeshRenderer();
        // Body and arm are listed although their objects are inactive.
        Assert.Equal(new[] { "head", "body", "arm" }, all.Select(r => r.Name));
    }

    /// <summary>
    /// Compares within 0.001, since skinning leaves small rounding errors. The hash is constant
    /// because vectors that count as equal must share one, and nearly equal values would hash
    /// differently.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
