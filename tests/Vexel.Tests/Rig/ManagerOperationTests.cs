/*
 * Exercises the manager's operations by bone name: offsets, scales, snapshots, editing flags and
 * conversions between frames. The constructor builds the rig, creates the manager, loads the role
 * data, which fills the name registries, and steps one frame. Face and body bones live in separate
 * registries, and an operation for one kind refuses or answers neutrally for the other. The follow
 * rule can overwrite positions on the next frame, so tests that need raw results switch the
 * components off with SetWorking(false).
 */
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Rig;
using static Vexel.Tests.Rig.RigFixture;

namespace Vexel.Tests.Rig;

public class ManagerOperationTests : EngineTest
{
    // Built after the base constructor has reset the world.
    private readonly RigFixture _rig;
    private readonly DeformLeaderBoneManager _m;

    public ManagerOperationTests()
    {
        _rig = new RigFixture();
        _m = _rig.CreateManager();
        _m.RoleJsonInitData();
        Player.Step();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void BoneTypeComesFromTheRegistriesFaceFirst()
    {
        Assert.Equal(EBoneType.EBT_FACE, _m.GetBoneType("Head"));
        Assert.Equal(EBoneType.EBT_FACE, _m.GetBoneType("face_lip_corner"));
        // "marker" also hangs (inactive) under Spine.
        Assert.Equal(EBoneType.EBT_FACE, _m.GetBoneType("marker"));
        Assert.Equal(EBoneType.EBT_BODY, _m.GetBoneType("Spine"));
        Assert.Equal(EBoneType.EBT_BODY, _m.GetBoneType("Body"));
        Assert.Equal(EBoneType.EBT_NONE, _m.GetBoneType("nowhere"));
        // Two objects are called "marker". The one under the head wins, and the name is then kept
        // out of the body registry, so a lookup by name cannot reach the one under Spine.
        Assert.Same(_rig.Head.Find("marker"), _m.mRoleJsonFaceBoneMap["marker"]);
        Assert.False(_m.mRoleJsonBodyBoneMap.ContainsKey("marker"));
    }

    [Theory]
    [InlineData("face_nose")]
    [InlineData("face_lip_corner")]
    [InlineData("Spine")]
    public void OffsetsReadBackAsSetAndReplaceEachOther(string bone)
    {
        // Uses the same order as the manager, face and then body. Spine is absent from the first
        // map and found in the second.
        var t = _m.mRoleJsonFaceBoneMap.GetValueOrDefault(bone) ?? _m.mRoleJsonBodyBoneMap[bone];
        var initial = _m.mRoleJsonFaceBoneInitPositionMap.GetValueOrDefault(bone, _m.mRoleJsonBodyBoneInitPositionMap.GetValueOrDefault(bone));

        _m.SetLeaderBonePosition(bone, new Vector3(7, -3, 2));
        Near(new Vector3(7, -3, 2), _m.GetLeaderBonePositonOffset(bone));
        // Offsets count from the initial position and do not add up: after (7,-3,2), setting
        // (0,1,0) reads back as (0,1,0), not (7,-2,2).
        _m.SetLeaderBonePosition(bone, new Vector3(0, 1, 0));
        Near(new Vector3(0, 1, 0), _m.GetLeaderBonePositonOffset(bone));
        // The offset is along the body root's axes: its world displacement is the body root's vector transform.
        var world = t.Position;
        // Going from offset (0,1,0) to (0,2,0) is a step of (0,1,0) along the body root's axes,
        // which is what the next line expects in world space.
        _m.SetLeaderBonePosition(bone, new Vector3(0, 2, 0));
        Near(_rig.Body.TransformVector(new Vector3(0, 1, 0)), t.Position - world);

        _m.SetLeaderBonePosition(bone, Vector3.Zero);
        // Compared exactly: a zero offset must give back the stored initial position without
        // leftover rounding.
        Assert.Equal(initial, t.LocalPosition);
    }

    [Fact]
    public void UnknownNamesLogAndReturnNeutralValues()
    {
        // Local positions of the whole hierarchy, to show that a call with an unknown name moves
        // nothing.
        var positions = _rig.Body.DepthFirst().Select(t => t.LocalPosition).ToArray();
        _m.SetLeaderBonePosition("ghost", Vector3.One);
        Assert.Equal(positions, _rig.Body.DepthFirst().Select(t => t.LocalPosition).ToArray());
        Assert.True(LogCapture.Contains("WorldToBoneTransformVector Bone not Exist:ghost", LogLevel.Error));
        Assert.True(LogCapture.Contains("DeformLeaderBoneManager Face or Body not contains key:ghost", LogLevel.Error));

        // Setting an offset logs two errors for an unknown name, while reading one logs a single
        // line. The log is cleared so that the exact list can be checked.
        LogCapture.Clear();
        Assert.Equal(Vector3.Zero, _m.GetLeaderBonePositonOffset("ghost"));
        Assert.Equal(["DeformLeaderBoneManager Face or Body not contains key:ghost"], LogCapture.Lines.Select(l => l.Message));

        // Neutral answers depend on the meaning of the value: zero for offsets and directions, one
        // for scales, so a caller can apply them without effect.
        Assert.Equal(Vector3.Zero, _m.BoneToWorldTransformVector("ghost", Vector3.One));
        Assert.True(LogCapture.Contains("BoneToWorldTransformVector Bone not Exist:ghost", LogLevel.Error));
        Assert.Equal(Vector4.One, _m.GetBoneOffsetScale("ghost"));
        Assert.True(LogCapture.Contains("FaceLeaderBoneSetup表里未找到key=ghost"));
        Assert.Equal(Vector4.One, _m.GetLeaderBoneOffsetScale("face_lip"));
        Assert.True(LogCapture.Contains("GetOffsetScale mLeaderBoneDic not contains:face_lip", LogLevel.Error));
        // From here the bones exist but are of the wrong kind: Spine is a body bone and face_nose
        // a face bone. The getters answer 1, and the setters log an error and leave the scale
        // alone, as the last two lines check.
        Assert.Equal(1f, _m.GetFaceLeaderBoneScaleOffset("Spine"));
        Assert.True(LogCapture.Contains("DeformLeaderBoneManager  GetFaceLeaderBoneScaleOffset Face not contains key:Spine", LogLevel.Error));
        Assert.Equal(Vector3.One, _m.GetBodyLeaderBoneScaleOffset("face_nose"));
        Assert.True(LogCapture.Contains("DeformLeaderBoneManager GetBodyLeaderBoneScaleOffset Body not contains key:face_nose", LogLevel.Warning));
        _m.SetFaceLeaderBoneScale("Spine", 2);
        Assert.True(LogCapture.Contains("DeformLeardBoneManager SetFaceLeaderBoneScale Spine is not a Face Bone", LogLevel.Error));
        _m.SetBodyActBoneScale("face_nose", Vector3.One * 2);
        Assert.True(LogCapture.Contains("DeformLeardBoneManager SetFaceLeaderBoneScale face_nose is not a Body Bone", LogLevel.Error));
        Assert.Equal(Vector3.One, _rig.Spine.LocalScale);
        Assert.Equal(Vector3.One, _rig.Bone("face_nose").LocalScale);
    }

    [Fact]
    public void OffsetScalesComeFromTheTableAndTheLeaders()
    {
        Assert.Equal(new Vector4(2, 6, 1, 1.2f), _m.GetBoneOffsetScale("face_chin"));
        // Zero is a real answer for this bone and differs from Vector4.One, which an unknown name
        // gets.
        Assert.Equal(Vector4.Zero, _m.GetBoneOffsetScale("face_brow"));
        _m.mLeaderBoneDic["face_chin"].mOffsetScale = new Vector4(9);
        // The value comes from the leader component's current field, so a change made there at run
        // time is seen at once.
        Assert.Equal(new Vector4(9), _m.GetLeaderBoneOffsetScale("face_chin"));
    }

    [Fact]
    public void ScalingALeaderSpreadsItsBonesAndScalingBackRestoresThem()
    {
        // World coordinates near 1500 mm carry about 1e-4 mm of rounding per operation.
        _m.SetWorking(false);
        var before = _rig.Body.DepthFirst().ToDictionary(t => t, t => t.Position);

        // Setting the scale it already has must move nothing, hence the exact comparison.
        _m.SetFaceLeaderBoneScale("face_nose", 1);
        foreach (var (t, p) in before) Assert.Equal(p, t.Position);

        // Doubles the distance of the driven bones from the nose. The child that rests 10 in front
        // of it ends up 20 in front, while the chin stays.
        _m.SetFaceLeaderBoneScale("face_nose", 2);
        Assert.Equal(2f, _m.GetFaceLeaderBoneScaleOffset("face_nose"));
        Near(NoseRest + 2 * (TipRest - NoseRest), _rig.HeadLocal("face_noseTip"), 5e-3f);
        // Under another driven bone, and a child of the leader carried by the hierarchy only.
        Near(NoseRest + 2 * (CornerRest - NoseRest), _rig.HeadLocal("face_lip_corner"), 5e-3f);
        Near(NoseRest + 2 * new Vector3(0, 0, 10), _rig.HeadLocal("face_nose_child"), 5e-3f);
        Near(ChinRest, _rig.HeadLocal("face_chin"));

        // Going from 2 to 1 has to halve the distances again, so the change depends on the old
        // scale as well as the new one.
        _m.SetFaceLeaderBoneScale("face_nose", 1);
        foreach (var (t, p) in before) Near(p, t.Position, 5e-3f);
    }

    [Fact]
    public void ScaleChangeIsUndoneByTheFollowRuleWhileTheComponentsWork()
    {
        _m.SetFaceLeaderBoneScale("face_nose", 2);
        Player.Step();
        Near(TipRest, _rig.HeadLocal("face_noseTip"));
        // The frame brings the driven tip back to its rest, but the leader keeps its scale of 2;
        // the two are not undone together.
        Assert.Equal(2f, _m.GetFaceLeaderBoneScaleOffset("face_nose"));
    }

    [Fact]
    public void ScalingFromZeroLeavesTheDrivenBones()
    {
        _m.SetWorking(false);
        // From zero there is no finite ratio of new to old scale, so the driven bones must stay
        // where they are. The check for a finite value guards against NaN or infinity reaching a
        // position.
        _rig.Bone("face_nose").LocalScale = Vector3.Zero;
        var tip = _rig.Bone("face_noseTip").Position;
        _m.SetFaceLeaderBoneScale("face_nose", 1.5f);
        Assert.Equal(tip, _rig.Bone("face_noseTip").Position);
        Assert.True(float.IsFinite(_rig.HeadLocal("face_noseTip").X));
    }

    [Fact]
    public void BodyScaleKeepsListedChildrenAtTheirWorldSize()
    {
        // Taken by index because the name "marker" is registered for the object under the head.
        var hidden = _rig.Spine.GetChild(1);
        var hiddenLocal = hidden.LocalPosition;

        _m.SetBodyActBoneScale("Spine", new Vector3(2, 1, 0.5f));
        Assert.Equal(new Vector3(2, 1, 0.5f), _m.GetBodyLeaderBoneScaleOffset("Spine"));
        // No list was passed, so the child simply inherits the bone's scale.
        Near(new Vector3(2, 1, 0.5f), hidden.LossyScale, 1e-5f);

        // The listed child must keep its world size of (2,1,0.5) while its parent becomes
        // (1.5,3,1). Its local scale therefore turns into about (1.333,0.333,0.5).
        _m.SetBodyActBoneScale("Spine", new Vector3(1.5f, 3, 1), ["marker"]);
        Assert.Equal(new Vector3(1.5f, 3, 1), _rig.Spine.LocalScale);
        Near(new Vector3(2, 1, 0.5f), hidden.LossyScale, 1e-5f);
        // Only the scale is compensated; the local position stays as it was.
        Assert.Equal(hiddenLocal, hidden.LocalPosition);
        // Children not in the list scale with the bone.
        Assert.Equal(Vector3.One, _rig.Head.LocalScale);

        // With a parent scale of 0 on x, no local scale can keep the world size. The result must
        // still be finite, or the transform would be unusable afterwards.
        _m.SetBodyActBoneScale("Spine", new Vector3(0, 1, 1), ["marker"]);
        Assert.True(float.IsFinite(hidden.LocalScale.X));
    }

    [Fact]
    public void SnapshotRestoresPosesRestsAndEditingFlags()
    {
        _m.StartEdit("face_chin");
        _rig.SetHeadLocal("face_chin", ChinRest + new Vector3(0, -4, 0));
        Player.Step();
        // Taken in the middle of an edit, with the chin displaced and flagged, so the snapshot has
        // to hold the flag as well as the pose.
        var snapshot = _m.TakeSnapshot("part", "toggle");
        var bones = _m.mLeaderBones.Cast<DeformBaseBone>().Concat(_m.mCommonBones).ToArray();
        // The rest position is included because later frames compute from it. A restore of the
        // poses alone would drift on the next step.
        var state = bones.Select(b => (b.Transform.LocalPosition, b.Transform.LocalScale, b.mDefaultPositionToHead)).ToArray();
        Assert.Equal(("part", "toggle"), (snapshot.partName, snapshot.toggleName));
        Assert.True(snapshot.map["face_chin"].editing);
        Assert.False(snapshot.map["face_lip"].editing);

        // From here to the restore, everything the snapshot covers is changed: the flags swap, the
        // nose moves and takes a new rest, and its scale becomes 1.7.
        _m.StopEdit("face_chin");
        _m.StartEdit("face_nose");
        _m.SetLeaderBonePosition("face_nose", new Vector3(3, 3, 3));
        Player.Step();
        _m.StopEdit("face_nose");
        _m.SetWorking(false);
        _m.SetFaceLeaderBoneScale("face_nose", 1.7f);
        _m.SetWorking(true);

        _m.RestoreSnapshot(snapshot);
        // Exact equality: stored values are written back, not recomputed from offsets.
        Assert.Equal(state, bones.Select(b => (b.Transform.LocalPosition, b.Transform.LocalScale, b.mDefaultPositionToHead)).ToArray());
        // The flags are back as they were when the snapshot was taken, with the chin in editing
        // again although it was stopped since.
        Assert.True(_m.mLeaderBoneDic["face_chin"].bEditing);
        Assert.False(_m.mLeaderBoneDic["face_nose"].bEditing);
    }

    [Fact]
    public void RestoringASnapshotWithoutABoneLeavesThatBone()
    {
        var snapshot = _m.TakeSnapshot("", "");
        // Imitates a snapshot that lacks one bone. The restore warns by name and goes on, and the
        // bone keeps its current position, not its rest.
        snapshot.map.Remove("face_lip");
        var lip = _rig.Bone("face_lip");
        lip.LocalPosition += Vector3.One;
        var moved = lip.LocalPosition;

        _m.RestoreSnapshot(snapshot);

        Assert.Equal(moved, lip.LocalPosition);
        Assert.True(LogCapture.Contains("RestoreSnapshot bone not in snapshot:face_lip", LogLevel.Warning));
    }

    /// <summary>
    /// An empty name, a null and the text "null" must pass without an exception. face_lip is a real
    /// bone, but a driven one and not a leader.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData(null)]
    [InlineData("face_lip")]
    public void StartEditOfANonLeaderDoesNothing(string? name)
    {
        _m.StartEdit(name);
        _m.StopEdit(name);
        Assert.All(_m.mLeaderBones, l => Assert.False(l.bEditing));
    }

    [Fact]
    public void EndEditClearsTheFlagAndTakesNewRests()
    {
        var nose = _m.mLeaderBoneDic["face_nose"];
        _m.StartEdit(nose);
        Assert.True(nose.bEditing);
        _rig.SetHeadLocal("face_nose", NoseRest + new Vector3(0, 2, 0));
        // Takes the component instead of a name. Besides clearing the flag, it stores the current
        // head-local position as the new rest, here 2 higher than before.
        _m.EndEdit(nose);
        Assert.False(nose.bEditing);
        Near(NoseRest + new Vector3(0, 2, 0), nose.mDefaultPositionToHead);
    }

    [Fact]
    public void FrameConversionsUseTheirFrames()
    {
        var v = new Vector3(1, 2, 3);
        // The head conversions treat the value as a point, so the head's position counts; the body
        // root ones below treat it as a direction.
        Near(_rig.Head.InverseTransformPoint(v), _m.WorldToHeadRootTransformPoint(v));
        Near(v, _m.HeadRootToWorldTransformPoint(_m.WorldToHeadRootTransformPoint(v)));
        // The body root is turned by 30 degrees about Y, so a direction is rotated and keeps its
        // length.
        Near(Vector3.Transform(v, Quat.Euler(0, 30, 0)), _m.BodyRootToWorldTransformVector(v), 1e-4f);
        Near(v, _m.WorldToBodyRootTransformVector(_m.BodyRootToWorldTransformVector(v)), 1e-4f);
        // The head root's grandparent is the body root: directions only, no translation.
        Near(_m.BodyRootToWorldTransformVector(v), _m.RootLocalToWorld(v), 1e-4f);
        Near(v, _m.WorldToRootLocal(_m.RootLocalToWorld(v)), 1e-4f);
        // For face_nose the conversion agrees with the head's frame, and the next line checks that
        // the opposite call undoes it.
        Near(_rig.Head.TransformVector(v), _m.BoneToWorldTransformVector("face_nose", v), 1e-4f);
        Near(v, _m.WorldToBoneTransformVector("face_nose", _rig.Head.TransformVector(v)), 1e-4f);
    }
}
