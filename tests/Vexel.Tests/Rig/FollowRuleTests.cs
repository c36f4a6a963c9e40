/*
 * Checks the per-frame rule by which face bones follow the leader bones being edited. The
 * constructor builds a rig, loads the role data and steps one frame, so each test starts from a
 * settled rest pose. Tests then mark leaders as edited through the manager, move bones by hand,
 * step the player and compare head-local positions with a falloff computed here. StartEdit has to
 * come before the frame is stepped, because a moved leader that is not being edited is put back to
 * its rest.
 */
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Rig;
using static Vexel.Tests.Rig.RigFixture;

namespace Vexel.Tests.Rig;

public class FollowRuleTests : EngineTest
{
    // Built after the base constructor has reset the world.
    private readonly RigFixture _rig;
    private readonly DeformLeaderBoneManager _manager;

    public FollowRuleTests()
    {
        _rig = new RigFixture();
        _manager = _rig.CreateManager();
        _manager.RoleJsonInitData();
        Player.Step();
    }

    /// <summary>
    /// Weight by rest distance: 1 at the leader, 0 at the full range. At distance 10 with range 40
    /// it is 0.75. There is no clamp, so it holds only for bones within the range.
    /// </summary>
    private static float Linear(Vector3 leaderRest, Vector3 boneRest, float range) => 1f - Vector3.Distance(leaderRest, boneRest) / range;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Names can repeat in the rig, as "marker" does, so the hash code is added to keep the
    /// dictionary keys apart.
    /// </summary>
    private Dictionary<string, Vector3> WorldPositions() =>
        _rig.Body.DepthFirst().ToDictionary(t => t.SceneObject.Name + "#" + t.GetHashCode(), t => t.Position);

    [Fact]
    public void AfterARestResetFramesLeaveEveryBoneWhereItWas()
    {
        _rig.SetHeadLocal("face_nose", NoseRest + new Vector3(3, -2, 8));
        _manager.StartEdit("face_nose");
        Player.Step();
        // Ending the edit makes the new pose the rest pose. Without that, the frames below would
        // pull the nose back to where it began.
        _manager.StopEdit("face_nose");
        var before = WorldPositions();

        Player.Step(3);

        foreach (var (name, position) in WorldPositions()) Near(before[name], position);
    }

    [Fact]
    public void EditedLeaderCarriesItsBonesByFalloffAndGain()
    {
        var d = new Vector3(0, 0, 10);
        _manager.StartEdit("face_nose");
        _rig.SetHeadLocal("face_nose", NoseRest + d);
        Player.Step();

        // The edited leader stays where the control put it.
        Near(NoseRest + d, _rig.HeadLocal("face_nose"));
        Near(TipRest + d * Linear(NoseRest, TipRest, 40), _rig.HeadLocal("face_noseTip"));
        // The lip has gain 0.5, so it moves half as far as its falloff alone would give.
        Near(LipRest + d * (Linear(NoseRest, LipRest, 40) * 0.5f), _rig.HeadLocal("face_lip"));
        // Gain 1 (no common row) for the corner, gain 0 for the cheek.
        Near(CornerRest + d * Linear(NoseRest, CornerRest, 40), _rig.HeadLocal("face_lip_corner"));
        Near(new Vector3(-30, -20, 40), _rig.HeadLocal("face_cheek_L"));
        // The chin follows no leader, the brow is linked to nothing.
        Near(ChinRest, _rig.HeadLocal("face_chin"));
        Near(new Vector3(0, 40, 45), _rig.HeadLocal("face_brow"));
    }

    [Fact]
    public void CommonBoneSumsAllItsLeadersWhetherEditedOrNot()
    {
        // The two offsets lie on different axes, so a leader that is left out of the sum shows in
        // its own components.
        var dn = new Vector3(0, 0, 10);
        var dc = new Vector3(4, -6, 0);
        _manager.StartEdit("face_nose");
        _manager.StartEdit("face_chin");
        _rig.SetHeadLocal("face_nose", NoseRest + dn);
        _rig.SetHeadLocal("face_chin", ChinRest + dc);
        Player.Step();

        // The chin's curve is 1 everywhere; the lip's gain is 0.5.
        var expected = LipRest + (dn * Linear(NoseRest, LipRest, 40) + dc) * 0.5f;
        Near(expected, _rig.HeadLocal("face_lip"));
    }

    [Fact]
    public void LeaderFollowsOnlyEditedLeadersAndNeverWhileEditedOrUnaffected()
    {
        var dc = new Vector3(4, -6, 2);
        _rig.SetHeadLocal("face_chin", ChinRest + dc);
        Player.Step();
        // Moved without editing: the chin goes back to its rest and the nose does not follow it.
        Near(ChinRest, _rig.HeadLocal("face_chin"));
        Near(NoseRest, _rig.HeadLocal("face_nose"));

        _manager.StartEdit("face_chin");
        _rig.SetHeadLocal("face_chin", ChinRest + dc);
        Player.Step();
        // The nose takes the chin's full offset, with weight 1, once the chin is being edited.
        Near(NoseRest + dc, _rig.HeadLocal("face_nose"));

        _manager.StartEdit("face_nose");
        // The chin is still displaced, so an unedited nose would move by dc; being edited, it
        // holds the position set here.
        _rig.SetHeadLocal("face_nose", NoseRest);
        Player.Step();
        Near(NoseRest, _rig.HeadLocal("face_nose"));

        _manager.StartEdit("face_nose");
        // Ends the edit on the leader component itself. With leaders no longer affecting leaders,
        // the unedited nose is neither moved by the chin nor returned to its rest.
        _manager.mLeaderBoneDic["face_nose"].StopEdit();
        _manager.SetLeaderAffectByLeader(false);
        _rig.SetHeadLocal("face_nose", NoseRest + new Vector3(1, 1, 1));
        Player.Step();
        Near(NoseRest + new Vector3(1, 1, 1), _rig.HeadLocal("face_nose"));
    }

    [Fact]
    public void BonesWithoutFaceInTheirNameNeverMove()
    {
        var jaw = _rig.Bone("jaw");
        // Proves that the jaw is linked to the chin, so its standing still below comes from its
        // name and not from a missing link.
        Assert.Contains(_manager.mLeaderBoneDic["face_chin"], jaw.SceneObject.GetComponent<DeformCommonBone>()!.mPositionFromLeaderBones);
        var jawBefore = jaw.Position;
        _manager.StartEdit("face_chin");
        _rig.SetHeadLocal("face_chin", ChinRest + new Vector3(0, -10, 0));
        Player.Step();
        // Exact equality, since a bone that the rule skips should not pick up even a rounding
        // error.
        Assert.Equal(jawBefore, jaw.Position);

        // Moved by hand it also stays where it was put.
        jaw.LocalPosition += new Vector3(1, 2, 3);
        var moved = jaw.Position;
        Player.Step();
        Assert.Equal(moved, jaw.Position);
    }

    [Fact]
    public void DisabledComponentsDoNothingUntilEnabledAgain()
    {
        // While switched off, the components leave the hand-moved tip alone; the first frame after
        // switching on returns it to rest.
        _manager.SetWorking(false);
        _rig.SetHeadLocal("face_noseTip", TipRest + new Vector3(0, 5, 0));
        Player.Step();
        Near(TipRest + new Vector3(0, 5, 0), _rig.HeadLocal("face_noseTip"));

        _manager.SetWorking(true);
        Player.Step();
        Near(TipRest, _rig.HeadLocal("face_noseTip"));
    }

    [Fact]
    public void StillRigDoesNotMarkItsTransformsChanged()
    {
        // An unchanged stamp after two frames means that the follow pass registered no transform
        // change. Code that watches transforms for changes would otherwise see work on every idle
        // frame.
        var stamp = Transform.LatestStamp;
        Player.Step(2);
        Assert.Equal(stamp, Transform.LatestStamp);
    }

    [Fact]
    public void FollowRuleAllocatesNothing()
    {
        // Gathered into an array beforehand, because Cast and Concat allocate and would spoil the
        // count.
        var bones = _manager.mLeaderBones.Cast<DeformBaseBone>().Concat(_manager.mCommonBones).ToArray();
        var nose = _rig.Bone("face_nose");
        _manager.StartEdit("face_nose");
        void Frame(int i)
        {
            // Alternates between offsets 0 and 1, so every pass has real movement to compute.
            nose.LocalPosition = NoseRest + new Vector3(0, 0, i % 2);
            foreach (var b in bones) b.Calculate();
        }
        // Warm-up: compilation and first-use allocations happen here, before the counter is read.
        for (int i = 0; i < 200; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WithoutManagerPlacementFailsWithTheBoneName()
    {
        var bone = _rig.Bone("face_noseTip");
        var component = bone.SceneObject.GetComponent<DeformCommonBone>()!;
        // The component is fetched first, and Calculate is then called directly with the manager
        // gone. The failure must end in a log line with the bone's name and an unchanged position,
        // not in an exception.
        DestroyImmediate(_manager.SceneObject);
        bone.LocalPosition += Vector3.One;
        var kept = bone.LocalPosition;

        component.Calculate();

        Assert.True(LogCapture.Contains("CalculatePosition error:face_noseTip", LogLevel.Error));
        Assert.Equal(kept, bone.LocalPosition);
    }

    private static void DestroyImmediate(EngineObject o) => EngineObject.DestroyImmediate(o);
}
