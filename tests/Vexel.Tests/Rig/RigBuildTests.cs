/*
 * Builds a face rig on a small skeleton through DeformLeaderBoneManager and checks the leader
 * bones, the common bones and the links between them. The build runs while CreateManager activates
 * the manager's object, so host probes, placed components and resource folders must be ready
 * before that call, and results can be read straight after it. Settings come from JSON text, from
 * a resource file or from leader components already on the skeleton. The failed set-ups tried here
 * surface as logged errors and an empty rig, not as exceptions reaching the test.
 */
using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Rig;

namespace Vexel.Tests.Rig;

public class RigBuildTests : EngineTest
{
    // Built after the base constructor has reset the world.
    private readonly RigFixture _rig;

    /// <summary>
    /// Assigned in the constructor body because C# runs field initializers before the base
    /// constructor, so an initializer would create the skeleton ahead of the reset.
    /// </summary>
    public RigBuildTests() => _rig = new RigFixture();

    /// <summary>
    /// Keeps the sequence order, so comparisons against a name list check the order of the bones as
    /// well as their presence.
    /// </summary>
    private static string[] Names(IEnumerable<Component> bones) => bones.Select(b => b.SceneObject.Name).ToArray();

    [Fact]
    public void TableBuildsLeadersCommonsAndLinksAndTellsTheHost()
    {
        using var host = new HostProbe();
        var m = _rig.CreateManager();

        Assert.Same(m, DeformLeaderBoneManager.Instance);
        Assert.Equal(["face_nose", "face_chin", "face_brow"], Names(m.mLeaderBones));
        // Body and Spine join because a table build walks from the body root. The three leaders
        // are left out, and so is the head root, which is still in the name map.
        Assert.Equal(["Body", "Spine", "face_nose_child", "face_noseTip", "face_cheek_L", "face_lip", "face_lip_corner", "jaw", "marker"],
            Names(m.mCommonBones));
        Assert.Null(_rig.Head.SceneObject.GetComponent<DeformBaseBone>());
        Assert.Same(_rig.Head, m.mBoneNameMap["Head"]);
        Assert.Same(_rig.Body, m.mBoneNameMap["Body"]);
        // The inactive "marker" under Spine is not part of the rig.
        Assert.Same(_rig.Bone("marker"), m.mBoneNameMap["marker"]);

        var nose = m.mLeaderBoneDic["face_nose"];
        var chin = m.mLeaderBoneDic["face_chin"];
        var brow = m.mLeaderBoneDic["face_brow"];
        Assert.Equal(40f, nose.mRange);
        Assert.Equal(new Vector4(5, 4, 3, 1.5f), nose.mOffsetScale);
        // The curve is the library's own instance picked by curveIndex, not a copy, hence the
        // reference comparison.
        Assert.Same(m.mCurveLibrary![1], chin.mCurve);
        Assert.Equal(3f, chin.mGlobalScale);
        Assert.Equal(["face_brow"], nose.mExcludeBones);
        Assert.True(nose.mAffectedByLeader && chin.mAffectedByLeader && brow.mAffectedByLeader);

        // A link needs both an include entry and enough closeness. Nose and chin list each other
        // and lie about 60.8 apart: that is beyond the nose's range of 40 but within the chin's
        // 80, so only the chin drives the nose.
        Assert.Equal(["face_chin"], Names(nose.mPositionFromLeaderBones));
        Assert.Empty(nose.mInRangeLeaderBones);
        // The order follows the common bone list, not the include list, which names face_lip
        // before face_nose_child. The farthest bone here is face_cheek_L, about 37.4 away.
        Assert.Equal(["face_nose_child", "face_noseTip", "face_cheek_L", "face_lip", "face_lip_corner"], Names(nose.mInRangeCommonBones));
        Assert.Equal(["face_nose"], Names(chin.mInRangeLeaderBones));
        Assert.Empty(chin.mPositionFromLeaderBones);
        Assert.Equal(["face_lip", "face_lip_corner", "jaw"], Names(chin.mInRangeCommonBones));
        // No include list: linked to nothing either way.
        Assert.Empty(brow.mInRangeCommonBones);
        Assert.Empty(brow.mInRangeLeaderBones);
        Assert.Empty(brow.mPositionFromLeaderBones);

        DeformCommonBone Common(string name) => _rig.Bone(name).SceneObject.GetComponent<DeformCommonBone>()!;
        Assert.Equal(["face_nose", "face_chin"], Names(Common("face_lip").mPositionFromLeaderBones));
        // Last common row wins; no row gives gain 1.
        Assert.Equal(0.5f, Common("face_lip").mGlobalScale);
        Assert.Equal(0f, Common("face_cheek_L").mGlobalScale);
        Assert.Equal(1f, Common("face_lip_corner").mGlobalScale);

        // The build logs the setup text it used, unchanged, at Info level.
        Assert.True(LogCapture.Contains(RigFixture.SetupJson, LogLevel.Info));
        Assert.Equal(["InitComplete"], host.ReplayedEvents());
    }

    [Fact]
    public void RestPositionsAreHeadLocalPositionsAtCreation()
    {
        var m = _rig.CreateManager();
        var tip = _rig.Bone("face_noseTip").SceneObject.GetComponent<DeformCommonBone>()!;
        // Compared with a tolerance because the position passes through turned parents some 1500
        // units up, which costs float precision.
        Assert.True(Vector3.Distance(RigFixture.TipRest, tip.mDefaultPositionToHead) < 1e-3f);
        var corner = _rig.Bone("face_lip_corner").SceneObject.GetComponent<DeformCommonBone>()!;
        // The corner sits at (-10, 0, 0) under face_lip, yet (-10, -35, 45) is expected: rest
        // positions are measured from the head root, not from the parent bone.
        Assert.True(Vector3.Distance(RigFixture.CornerRest, corner.mDefaultPositionToHead) < 1e-3f);
        var nose = m.mLeaderBoneDic["face_nose"];
        Assert.True(Vector3.Distance(RigFixture.NoseRest, nose.mDefaultPositionToHead) < 1e-3f);
    }

    [Fact]
    public void TableWithoutCommonRowsGivesGainOneAndWithoutRowsOnlyCommonBones()
    {
        var m = _rig.CreateManager("""{ "leaderBones": [ { "boneName": "face_nose", "includeBoneNames": ["face_noseTip"] } ] }""");
        Assert.All(m.mCommonBones, c => Assert.Equal(1f, c.mGlobalScale));
        // Default range 10 leaves the tip (11.2 away) unlinked.
        Assert.Empty(m.mLeaderBones[0].mInRangeCommonBones);
        // Twelve bones lie under the body root, itself included and without the head root or the
        // inactive marker; one became a leader, leaving 11.
        Assert.Equal(11, m.mCommonBones.Count);

        // A second skeleton with the same bone names now exists beside the first. The count stays
        // at 12, so bones are gathered from the manager's own roots and not by name across the
        // world.
        var again = new RigFixture().CreateManager("{}");
        Assert.Empty(again.mLeaderBones);
        Assert.Equal(12, again.mCommonBones.Count);
    }

    /// <summary>
    /// The fixture's library holds two curves, so 0 and 1 are the valid indices, and 2 and -1 fall
    /// just outside on either side.
    /// </summary>
    [Theory]
    [InlineData("""{ "leaderBones": [ { "boneName": "face_nose" }, { "boneName": "face_nose" } ] }""",
        "FaceLeaderBoneSetup repeated leader boneName:face_nose")]
    [InlineData("""{ "leaderBones": [ { "boneName": "face_chin", "curveIndex": 2 } ] }""",
        "FaceLeaderBoneSetup curveIndex out of range:2 boneName:face_chin")]
    [InlineData("""{ "leaderBones": [ { "boneName": "face_chin", "curveIndex": -1 } ] }""",
        "FaceLeaderBoneSetup curveIndex out of range:-1 boneName:face_chin")]
    public void ConfigurationErrorStopsInitialisationWithoutInitComplete(string setup, string error)
    {
        using var host = new HostProbe();
        var m = _rig.CreateManager(setup);

        Assert.True(LogCapture.Contains(error, LogLevel.Error));
        Assert.Empty(m.mLeaderBones);
        Assert.Empty(m.mCommonBones);
        // Looks at the skeleton itself, since empty lists alone would not reveal bone components
        // left behind by the aborted build.
        Assert.Empty(_rig.Body.SceneObject.GetComponentsInChildren<DeformBaseBone>());
        Assert.Empty(host.ReplayedEvents());
    }

    [Fact]
    public void BadCurveIndexOnARowThatNamesNoBoneIsHarmless()
    {
        // Index 9 would be an error on a row whose bone exists. Here the build still completes
        // with all 12 bones as common ones, and asking for the unknown name yields a zero vector
        // instead of failing.
        var m = _rig.CreateManager("""{ "leaderBones": [ { "boneName": "not_in_skeleton", "curveIndex": 9 } ] }""");
        Assert.Equal(12, m.mCommonBones.Count);
        Assert.Equal(Vector4.Zero, m.GetBoneOffsetScale("not_in_skeleton"));
    }

    [Fact]
    public void InvalidSetupTextIsAnErrorAndBuildingAgainReplacesTheComponents()
    {
        var m = _rig.CreateManager("not json");
        // The parse failure is logged while the object is being activated, so CreateManager still
        // returns a manager that can be given new text.
        Assert.Contains(LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Awake of DeformLeaderBoneManager"));
        Assert.Empty(m.mLeaderBones);

        m.mSetupJson = RigFixture.SetupJson;
        m.InitFromResource();
        // The second call runs over a finished rig; without replacement, bones would carry two
        // components and the single-component checks below would fail.
        m.InitFromResource();
        Assert.Equal(3, m.mLeaderBones.Count);
        Assert.Single(_rig.Bone("face_nose").SceneObject.GetComponents<DeformBaseBone>());
        Assert.Single(_rig.Bone("face_lip").SceneObject.GetComponents<DeformBaseBone>());
    }

    [Fact]
    public void InitUsesTheLeadersOnTheSkeletonAndDoesNotTellTheHost()
    {
        using var host = new HostProbe();
        // Must be on the skeleton before the manager is activated, because that is when existing
        // leaders are collected.
        var placed = _rig.Bone("face_nose").SceneObject.AddComponent<DeformLeaderBone>();
        placed.mRange = 40;
        placed.mCurve = RigFixture.Linear();
        placed.mIncludeBones = ["face_noseTip"];
        placed.mAffectedByLeader = false;

        var m = _rig.CreateManager(fromFile: false);

        Assert.Equal([placed], m.mLeaderBones);
        Assert.Same(placed, m.mLeaderBoneDic["face_nose"]);
        // Only bones under the head root, the head root itself excepted, join the rig.
        Assert.Equal(["face_nose_child", "face_chin", "face_brow", "face_noseTip", "face_cheek_L", "face_lip", "face_lip_corner", "jaw", "marker"],
            Names(m.mCommonBones));
        Assert.Equal(["face_noseTip"], Names(placed.mInRangeCommonBones));
        // A table build sets this flag to true on its leaders; here the value set by hand has to
        // survive.
        Assert.False(placed.mAffectedByLeader);
        Assert.Empty(host.ReplayedEvents());
    }

    [Fact]
    public void SetupTextComesFromTheBuiltInResourceWhenNotHandedOver()
    {
        // The resource root is static and shared with other tests, so it is saved here and put
        // back in the finally block.
        var root = Resources.Root;
        var folder = Directory.CreateTempSubdirectory("vexel-rig-");
        try
        {
            Resources.Root = folder.FullName;
            // The missing case runs first, while the folder is still empty; the load after the
            // file is written then also shows that the earlier miss does not stick.
            var missing = _rig.CreateManager(setup: null);
            Assert.True(LogCapture.Contains("DeformLeaderBoneManager InitFromResource: resource not found: FaceLeaderBoneSetup", LogLevel.Error));
            Assert.Empty(missing.mCommonBones);

            File.WriteAllText(Path.Combine(folder.FullName, "FaceLeaderBoneSetup.json"), RigFixture.SetupJson);
            var m = new RigFixture().CreateManager(setup: null);
            Assert.Equal(3, m.mLeaderBones.Count);
        }
        finally
        {
            // The loaded text stays cached by path; later tests must not see it.
            if (Resources.Load<TextAsset>("FaceLeaderBoneSetup") is { } cached) Resources.UnloadAsset(cached);
            Resources.Root = root;
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void LinkingNeedsADistanceStrictlyBelowTheRange()
    {
        // Uses its own unturned skeleton so that the distance of 40 comes out exact; rounding in
        // the fixture's turned one could tip it to either side of the limit. With range 40, the
        // bone at 40 is rejected and the one at 39.5 is linked.
        var body = new SceneObject("Body2").Transform;
        var head = new SceneObject("Head2", body).Transform;
        foreach (var (name, z) in new[] { ("face_a", 0f), ("face_at_range", 40f), ("face_inside", 39.5f) })
            new SceneObject(name, head).Transform.LocalPosition = new Vector3(0, 0, z);
        var obj = new SceneObject("DeformLeaderBoneManager");
        // Kept inactive until the fields are filled, as activation starts the build.
        obj.SetActive(false);
        var m = obj.AddComponent<DeformLeaderBoneManager>();
        (m.mHeadRootBone, m.mBodyRootBone, m.mInitFromFile) = (head, body, true);
        m.mCurveLibrary = RigFixture.Curves();
        m.mSetupJson = """{ "leaderBones": [ { "boneName": "face_a", "range": 40, "includeBoneNames": ["face_at_range", "face_inside"] } ] }""";
        obj.SetActive(true);

        Assert.Equal(["face_inside"], Names(m.mLeaderBones[0].mInRangeCommonBones));
    }

    [Fact]
    public void HeadRootDefaultsToTheManagersTransform()
    {
        // The new object has no children and a head root is not a common bone itself, so falling
        // back to its own transform gives an empty list.
        var obj = new SceneObject("DeformLeaderBoneManager", _rig.Spine);
        obj.SetActive(false);
        var m = obj.AddComponent<DeformLeaderBoneManager>();
        obj.SetActive(true);
        Assert.Same(obj.Transform, m.mHeadRootBone);
        Assert.Empty(m.mCommonBones);
    }
}
