/*
 * Follows a face through ModelDataManager: a fitted mesh is computed into a role text, the role is
 * loaded onto the head, deformations are saved, applied and cleared on top of it, and a comparison
 * copy is made. FittedMesh() reads the live template and offsets it by known amounts, so the
 * expected poses can be worked out by hand, mostly from the nose bone's local position. That bone
 * starts at (0, -4, 100) and a fitted role puts it at (0, 1, 100). Two tests destroy the template
 * to see which calls refuse and which wait for a new one.
 */
using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.Engine.Json;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Scene;
using Vexel.Scene.Prefabs;

namespace Vexel.Tests.Model;

public class RoleTests : EngineTest
{
    private readonly ModelDataManager _manager;

    public RoleTests()
    {
        SceneLayers.Register();
        BuiltinPrefabs.Register();
        new SceneObject("Stage");
        var holder = new SceneObject("ModelDataManager");
        // The template must be in place when the manager wakes, so the holder is activated only
        // after the assignment.
        holder.SetActive(false);
        _manager = holder.AddComponent<ModelDataManager>();
        _manager.mModelTemplate = TemplateFixture.Build();
        holder.SetActive(true);
        Player.Step(2);
    }

    /// <summary>
    /// Searched anew on each use, because a test may destroy the template and have it rebuilt; a
    /// stored Transform would then point at the destroyed skeleton.
    /// </summary>
    private Transform Nose => _manager.mReferenceTransform!.Find("Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale/face_nose_joint1")!;

    /// <summary>A fitted mesh on the template's topology: every vertex 3 mm forward, the nose bone 5 mm up.</summary>
    private MeshJson FittedMesh()
    {
        // Needs a living head and skeleton, so call it before destroying the template. It also
        // captures the bones as they stand, so an earlier edit on screen would end up in the
        // record.
        var smr = _manager.mHeadSkinnedMeshRenderer!;
        var mesh = smr.SharedMesh!;
        var record = new MeshJson
        {
            vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 3)).ToList(),
            uvs = [.. mesh.Uv],
            uvs2 = [.. mesh.Uv],
            normals = [.. mesh.Normals],
            triangles = [.. mesh.Triangles],
            meta = "fit", version = "v2",
        };
        // The four bone lists run in parallel in BoneList order. Positions and rotations are world
        // values while scale is local. The nose's parents are unrotated and unscaled, so 5 mm up
        // in the world turns its local y from -4 into 1.
        foreach (var bone in BoneList.Of(_manager.mReferenceTransform))
        {
            record.bonenames.Add(bone.SceneObject.Name);
            record.bonepositions.Add(bone == Nose ? bone.Position + new Vector3(0, 5, 0) : bone.Position);
            record.bonerotation.Add(bone.Rotation);
            record.bonelocalsale.Add(bone.LocalScale);
        }
        return record;
    }

    [Fact]
    public void ComputingTwiceFromTheSameMeshGivesTheSameTextWhateverIsOnScreen()
    {
        var text = JsonRecord.ToJson(FittedMesh());
        var first = _manager.CalculateLowPolyFaceJson(text, 1, 170, 60, "")!;
        // Displaces the visible nose between the two runs; if the calculation started from the
        // screen pose, the second text would differ.
        Nose.LocalPosition += new Vector3(9, 9, 9); // an edit on screen
        var second = _manager.CalculateLowPolyFaceJson(text, 1, 170, 60, "")!;
        Assert.Equal(first, second);

        var role = RoleJson.Load(first);
        Assert.Equal(1, role.gender);
        Assert.Equal("fit", role.meta);
        Assert.Equal(BoneList.Of(_manager.mReferenceTransform).Count, role.bonelocalpositions.Count);
        int noseIndex = BoneList.Of(_manager.mReferenceTransform).IndexOf(Nose);
        // Bone positions in the role are local to the parent: -4 from the template plus the fitted
        // 5 gives 1.
        Assert.Equal(new Vector3(0, 1, 100), role.bonelocalpositions[noseIndex], new NearComparer());
        // The screen keeps the mean head.
        Assert.Equal(new Vector3(0, -4, 100), Nose.LocalPosition, new NearComparer());
        Assert.Equal(1, _manager.roleGender);
        // No clone of the skeleton is left behind.
        Assert.DoesNotContain(SceneManager.ActiveScene.RootObjects, o => o.Name == "Reference");
    }

    [Fact]
    public void UnfitMeshesAreRefusedBeforeAnythingChanges()
    {
        var record = FittedMesh();
        // Leaves 8 vertices against the template's 9, the count the error message must name.
        record.vertices.RemoveAt(0);
        var trianglesBefore = _manager.mHeadSkinnedMeshRenderer!.SharedMesh!.Triangles;
        Nose.LocalPosition += new Vector3(1, 0, 0);
        var e = Assert.Throws<InvalidDataException>(() => _manager.CalculateLowPolyFaceJson(JsonRecord.ToJson(record), 0, 0, 0, ""));
        Assert.Contains("8 vertices", e.Message);
        // The edited x of 1 survives. A calculation that went through would have reset the nose to
        // x = 0, so this shows the check comes before the reset.
        Assert.Equal(new Vector3(1, -4, 100), Nose.LocalPosition, new NearComparer());
        Assert.Equal(trianglesBefore, _manager.mHeadSkinnedMeshRenderer.SharedMesh!.Triangles);
        Assert.Throws<JsonRecordException>(() => _manager.CalculateLowPolyFaceJson("{not json", 0, 0, 0, ""));
    }

    [Fact]
    public void LoadingARoleShowsItsPoseAndTexturesAndBecomesTheRestPose()
    {
        // The last argument is a result text whose "info" is itself JSON held in a string, hence
        // the double escaping. Its red offset of 51 reaches the body material as 51 / 255 = 0.2.
        var role = _manager.CalculateLowPolyFaceJson(JsonRecord.ToJson(FittedMesh()), 0, 160, 50,
            "{\"ret\":0,\"info\":\"{\\\"calcRet\\\":{\\\"data\\\":{\\\"rgb_offset\\\":{\\\"r\\\":51,\\\"g\\\":0,\\\"b\\\":0}}}}\"}")!;
        var tex = new Texture2D(4, 4) { Name = "face" };
        Assert.True(_manager.LoadLowPolyFace(role, tex, null));
        var head = _manager.mHeadSkinnedMeshRenderer!;
        Assert.True(head.Enabled);
        Assert.Same(tex, head.Material!.GetTexture("_MainTex"));
        Assert.Same(tex, head.Material.GetTexture("_MainTex_org"));
        Assert.Equal(new Vector3(0, 1, 100), Nose.LocalPosition, new NearComparer());
        // Vertex 0 of the fixture patch is (-10, 500, 100); the fitted 3 mm forward make it (-10,
        // 500, 103).
        Assert.Equal(new Vector3(0, 0, 3) + new Vector3(-10, 500, 100), head.SharedMesh!.VertexSpan[0], new NearComparer());
        Assert.Equal(0.2f, _manager.GetBody()!.GetComponent<SkinnedMeshRenderer>()!.Material!.GetFloat("_R"), 4);
        Assert.NotNull(Toast_box.Toast_Message);

        // A second load without a texture keeps the first one.
        Assert.True(_manager.LoadLowPolyFace(role, null, null));
        Assert.Same(tex, _manager.mCurrentHeadTexture);

        // Saving the deformation then loading a short one applies no bone.
        Nose.LocalPosition = new Vector3(0, 30, 100);
        // SaveDeform returns the bare DeformJson, while LoadDeform reads a DeformItem, so the
        // saved record is wrapped before it goes back in.
        var saved = JsonRecord.FromJson<DeformJson>(_manager.SaveDeform());
        Assert.Equal(BoneList.Of(_manager.mReferenceTransform).Count, saved.bonelocalpositions.Count);
        var item = new DeformItem { deform = saved };
        // One position is missing, so the lists no longer match the skeleton. LoadDeform still
        // returns true but moves no bone: the nose stays at 40 and does not return to the saved
        // 30.
        item.deform.bonelocalpositions.RemoveAt(1);
        Nose.LocalPosition = new Vector3(0, 40, 100);
        Assert.True(_manager.LoadDeform(JsonRecord.ToJson(item)));
        Assert.Equal(new Vector3(0, 40, 100), Nose.LocalPosition, new NearComparer());
        Assert.False(_manager.LoadDeform(""));

        _manager.ClearDeform();
        // Clearing goes back to the loaded role's pose, y = 1, not to the template's -4.
        Assert.Equal(new Vector3(0, 1, 100), Nose.LocalPosition, new NearComparer());
    }

    [Fact]
    public void TheComparisonCopyShowsTheRoleWithoutTheEditOnItsOwnBonesAndMaterials()
    {
        _manager.CloneUserOriginalModel();
        Assert.Null(_manager.mUserOriginalModel); // no head texture yet

        var role = _manager.CalculateLowPolyFaceJson(JsonRecord.ToJson(FittedMesh()), 0, 160, 50, "")!;
        var tex = new Texture2D(4, 4) { Name = "face" };
        _manager.LoadLowPolyFace(role, tex, null);
        var template = _manager.mLowGeometryTemplate!.Transform;
        // Stands in the template as a worn makeup object would; the list of children below shows
        // that it is left out of the copy.
        new SceneObject("MakeupObj_Eyebrow(Clone)", template);
        var liveBone = Nose.SceneObject.AddComponent<Vexel.Rig.DeformCommonBone>();
        var liveHead = _manager.mHeadSkinnedMeshRenderer!;
        // Set on the live head only, to show further down that the copy takes over current
        // material values and not just the texture.
        liveHead.Material!.SetFloat("_R", 0.3f);
        Nose.LocalPosition = new Vector3(0, 30, 100); // the user's edit
        _manager.GetBody()!.SetActive(true); // only shown parts are rebound in the copy

        _manager.CloneUserOriginalModel();
        var copy = _manager.mUserOriginalModel!;
        Assert.Equal("CloneModel", copy.Name);
        // Parts keep the template's order. Besides the makeup object, "BaselFaceModel2017" is
        // missing too.
        Assert.Equal(["Reference", "head(Clone)", "body(Clone)", "arm(Clone)", "man_nail(Clone)", "women_nail(Clone)"],
            copy.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.All(copy.Transform.DepthFirst(), t => Assert.Equal(SceneLayers.OriginalModel, t.SceneObject.Layer));

        var copyRef = copy.Transform.Find("Reference")!;
        var copyNose = copyRef.Find("Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale/face_nose_joint1")!;
        Assert.Equal(new Vector3(0, 1, 100), copyNose.LocalPosition, new NearComparer()); // the role, not the edit
        // Deform components are copied but switched off, so they cannot move the comparison
        // skeleton; the live one keeps running.
        Assert.False(copyNose.SceneObject.GetComponent<Vexel.Rig.DeformCommonBone>()!.Enabled);
        Assert.True(liveBone.Enabled);

        var copyHead = _manager.mOriHeadSkinnedMeshRender!;
        Assert.Same(copy.Transform.Find("head(Clone)")!.SceneObject, copyHead.SceneObject);
        // Bones must belong to the copied skeleton. Renderers still bound to the live bones would
        // follow the user's edits.
        Assert.All(copyHead.Bones, b => Assert.True(b!.IsChildOf(copyRef)));
        Assert.Equal(BuiltinShaders.FaceMakeup, copyHead.SharedMaterial!.Shader.Name);
        Assert.Same(tex, copyHead.SharedMaterial.GetTexture("_MainTex"));
        Assert.Equal(0.3f, copyHead.SharedMaterial.GetFloat("_R"));
        var copyBody = copy.Transform.Find("body(Clone)")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.NotSame(_manager.GetBody()!.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial, copyBody.SharedMaterial);
        // In the fixture the body hangs on "Reference" alone, so after rebinding its first bone is
        // the copied root.
        Assert.Same(copyRef, copyBody.Bones[0]);
        Assert.True(copy.GetComponent<Vexel.Engine.Animation.Animator>()!.Enabled);

        _manager.CloneUserOriginalModel();
        Assert.Same(copy, _manager.mUserOriginalModel); // one copy at a time
        _manager.DestroyUserOriginalModel();
        Assert.Null(_manager.mUserOriginalModel);
        Assert.Null(_manager.mOriHeadSkinnedMeshRender);
    }

    [Fact]
    public void NoTemplateMeansNoRoleAndSafeLoadWaitsForIt()
    {
        // Text and role are both made while the template exists, since the mesh and the
        // calculation need it.
        var text = JsonRecord.ToJson(FittedMesh());
        var role = RoleJson.Load(_manager.CalculateLowPolyFaceJson(text, 0, 0, 0, "")!);
        EngineObject.DestroyImmediate(_manager.mLowGeometryTemplate);
        Assert.Null(_manager.CalculateLowPolyFaceJson(text, 0, 0, 0, ""));
        _manager.SafeLoadLowPolyFace(role, null, null);
        Player.Step(3);
        // Three frames without a head leave the request pending: it is neither applied nor
        // dropped.
        Assert.Null(_manager.mCurrentRoleJson);
        _manager.InitModelTemplete();
        Player.Step(2);
        // The waiting request finishes by itself after the rebuild and adopts the very RoleJson
        // instance that was passed in.
        Assert.Same(role, _manager.mCurrentRoleJson);
    }

    [Fact]
    public void SafeLoadDeformWaitsForTheHeadAndAppliesTheDeformationOnItsFirstFrame()
    {
        // Holds the present pose with only the nose changed, to y = 20. All three lists cover the
        // whole skeleton, because a short one would not be applied.
        var moved = new DeformJson();
        foreach (var b in BoneList.Of(_manager.mReferenceTransform))
        {
            moved.bonelocalpositions.Add(b == Nose ? new Vector3(0, 20, 100) : b.LocalPosition);
            moved.bonelocalrotation.Add(b.LocalRotation);
            moved.bonelocalscale.Add(b.LocalScale);
        }
        EngineObject.DestroyImmediate(_manager.mLowGeometryTemplate);
        Assert.False(_manager.LoadDeform(JsonRecord.ToJson(new DeformItem { deform = moved }))); // no head
        // Unlike LoadDeform, this call takes the bare DeformJson text without the DeformItem
        // around it, and it waits where LoadDeform returns false.
        _manager.SafeLoadDeform(JsonRecord.ToJson(moved));
        Player.Step(3);

        _manager.InitModelTemplete();
        // Rebuilding alone does not apply the request; the new head shows the template pose until
        // the next frame runs.
        Assert.Equal(new Vector3(0, -4, 100), Nose.LocalPosition);
        Player.Step();
        Assert.Equal(new Vector3(0, 20, 100), Nose.LocalPosition);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyResultTextGivesNoResult(string? text) => Assert.Null(ModelDataManager.GetResultDataJson(text));

    /// <summary>
    /// World to local conversion through a skeleton some 460 units high leaves small float errors,
    /// so vectors closer than 0.01 count as equal. The constant hash keeps Equals and GetHashCode
    /// consistent, as near vectors would otherwise hash differently.
    /// </summary>
    private sealed class NearComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-2f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
