/*
 * Checks the bone list, skin-bone slots and bind poses of the face rig that the shared fixture
 * builds from the template head. The tests read f.Rig without changing it; one builds a second rig
 * with a displaced head root and compares the two bone by bone. Positions are checked in head
 * space and again relative to the parent, so a bone that is right in one and wrong in the other is
 * caught. The remaining tests cover naming, left-right pairing, collider leaves and how deep the
 * bones sit under the skin.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vexel.Content.Rig;
using Vexel.Content.Tables;

namespace Vexel.Content.Tests.Rig;

[Collection(RigCollection.Name)]
public sealed partial class FaceRigBoneTests(RigFixture f)
{
    private const string Root = FaceBoneNames.HeadRootPath + "/";

    /// <summary>Bones other parts of the system look up by path below the template root.</summary>
    public static TheoryData<string> NamedPaths() =>
    [
        // The face guide is fitted to these.
        Root + "face_forehead_joint4",
        Root + "Jaw_M/face_chin_joint1",
        Root + "face_eye_Rt_joint0/face_eyeshadow_RT_joint1",
        Root + "face_eye_Lf_joint0/face_eyeshadow_Lf_joint1",
        // The report frames its pictures on these.
        Root + "face_nose_joint0",
        Root + "face_forehead_joint2",
        Root + "face_nose_joint0/face_nose_joint2",
        Root + "face_bridge_joint1",
        Root + "face_mouthLip_joint0/face_mouthLip_dn_joint0",
    ];

    /// <summary>Bones looked up by name: those that follow the fitted surface, and those the share export sends.</summary>
    public static TheoryData<string> NamedBones() =>
    [
        "face_temple_Rt_joint1", "face_chin_Rt_joint08", "face_chin_Rt_joint07", "face_chin_Rt_joint06", "face_forehead_Rt_joint4",
        "face_forehead_Rt_joint5", "face_forehead_joint2", "face_forehead_Lf_joint5", "face_forehead_joint1", "face_forehead_Rt_joint2",
        "face_forehead_Rt_joint1", "face_temple_Rt_joint3", "face_temple_Rt_joint004", "face_calvaria_joint1", "face_temple_Lf_joint004",
        "face_temple_Lf_joint3", "face_forehead_Lf_joint1", "face_forehead_Lf_joint2", "face_temple_Lf_joint1", "face_chin_Lf_joint08",
        "face_chin_Lf_joint07", "face_chin_Lf_joint06", "face_forehead_Lf_joint4",
        "face_bridge_Rt_joint1", "face_bridge_Lf_joint1", "face_ear_Lf_joint1", "face_ear_Rt_joint1",
    ];

    [Theory]
    [MemberData(nameof(NamedPaths))]
    public void BonesNamedByPathHangThere(string path)
    {
        // Single fails on no match as well as on two, so a bone that is missing, moved to another
        // parent or listed twice breaks this test.
        var bone = Assert.Single(f.Rig.Bones, b => b.TemplatePath == path);
        Assert.False(bone.IsCollider);
    }

    [Theory]
    [MemberData(nameof(NamedBones))]
    public void BonesNamedByNameExistOnce(string name) =>
        Assert.False(Assert.Single(f.Rig.Bones, b => b.Name == name).IsCollider);

    [Fact]
    public void NamesFollowTheSideConventionAndTheSidesTheirPlaces()
    {
        // Colliders are left out because their names must not contain "face", which the pattern
        // below demands.
        var bones = f.Rig.Bones.Where(b => !b.IsCollider).ToList();
        Assert.InRange(bones.Count, 80, 150);
        Assert.Equal(bones.Count, bones.Select(b => b.Name).Distinct().Count());
        foreach (var b in bones)
        {
            // The jaw skips the name pattern and only has to lie on the midline.
            if (b.Name == FaceBoneNames.Jaw)
            {
                Assert.Equal(0f, b.HeadPosition.X);
                continue;
            }
            Assert.Matches(BoneName(), b.Name);
            // A sided bone must clear the midline by more than 1, so one at x = -0.5 fails even
            // with a left name. Bones without a side tag must sit at exactly 0.
            if (FaceBoneNames.IsLeft(b.Name)) Assert.True(b.HeadPosition.X < -1, b.Name + " lies on the character's left (-x)");
            else if (FaceBoneNames.IsRight(b.Name)) Assert.True(b.HeadPosition.X > 1, b.Name + " lies on the character's right (+x)");
            else Assert.Equal(0f, b.HeadPosition.X);
        }
    }

    [Fact]
    public void EveryBoneHasItsMirrorAtTheMirroredPlace()
    {
        // ToDictionary throws on a repeated key, so names must be unique here with colliders
        // included.
        var byName = f.Rig.Bones.ToDictionary(b => b.Name);
        foreach (var b in f.Rig.Bones)
        {
            // A midline bone is its own mirror, so the distance below becomes twice its |x|: the
            // 0.01 tolerance then allows an x of at most 0.005.
            var m = byName[FaceBoneNames.Mirror(b.Name)];
            Assert.Equal(FaceBoneNames.MirrorPath(b.Path), m.Path);
            var expected = b.HeadPosition with { X = -b.HeadPosition.X };
            Assert.True((m.HeadPosition - expected).Length() <= 0.01f, $"{b.Name} {b.HeadPosition} / {m.Name} {m.HeadPosition}");
            Assert.True((m.LocalPosition - (b.LocalPosition with { X = -b.LocalPosition.X })).Length() <= 0.01f, b.Name);
        }
    }

    [Fact]
    public void LocalPositionsAddUpToThePlacesInTheHeadAndTransformsAreOnlyMoved()
    {
        var byName = f.Rig.Bones.ToDictionary(b => b.Name);
        foreach (var b in f.Rig.Bones)
        {
            // The head root's place is held apart from the bone list, so its direct children take
            // it from HeadRootPosition. Plain addition is enough for one step up the chain because
            // the rotation is identity and the scale one, as asserted below.
            var parent = b.Parent == FaceBoneNames.HeadRoot ? f.Rig.HeadRootPosition : byName[b.Parent].HeadPosition;
            Assert.True((parent + b.LocalPosition - b.HeadPosition).Length() < 1e-4f, b.Name);
            Assert.Equal(Quaternion.Identity, b.LocalRotation);
            Assert.Equal(Vector3.One, b.LocalScale);
        }
        // Parents come before their children.
        var seen = new HashSet<string> { FaceBoneNames.HeadRoot };
        // RigSweep creates its transforms in this order and looks each parent up as it goes, so a
        // child listed first would throw there. The name is added after the check, so a bone that
        // is its own parent fails too.
        foreach (var b in f.Rig.Bones)
        {
            Assert.Contains(b.Parent, seen);
            seen.Add(b.Name);
        }
    }

    [Fact]
    public void AHeadRootElsewhereInTheHeadOnlyShiftsItsChildren()
    {
        // With this root, a direct child at (0, 50, 10) in the head gets the local position (0,
        // 45, 16), while deeper bones keep theirs. The comparison below also relies on the
        // fixture's own head root lying at the origin.
        var root = new Vector3(0, 5, -6);
        var moved = FaceRig.Build(f.Head, root);
        Assert.Equal(root, moved.HeadRootPosition);
        // Slot 0 belongs to the head root, so its bind pose must carry the displaced root back to
        // the origin.
        Assert.True(moved.BindPoses[0].MultiplyPoint3x4(root).Length() < 1e-5f);
        for (int i = 0; i < moved.Bones.Count; i++)
        {
            // Bones are paired by index, so both builds have to list them in the same order.
            var (a, b) = (f.Rig.Bones[i], moved.Bones[i]);
            Assert.Equal(a.HeadPosition, b.HeadPosition);
            var shift = b.Parent == FaceBoneNames.HeadRoot ? root : Vector3.Zero;
            Assert.True((a.LocalPosition - shift - b.LocalPosition).Length() < 1e-4f, b.Name);
        }
        // Weights follow from places in the head, which have not changed, so they must match
        // exactly.
        Assert.Equal(f.Rig.Weights, moved.Weights);
    }

    [Fact]
    public void EveryRegionLeaderCarriesOneColliderLeafThatTheFollowRuleLeavesAlone()
    {
        var leaders = FaceLeaderSetup.RegionLeaders.ToHashSet();
        var colliders = f.Rig.Bones.Where(b => b.IsCollider).ToList();
        Assert.Equal(leaders.Count, colliders.Count);
        foreach (var c in colliders)
        {
            Assert.Contains(c.Parent, leaders);
            // No bone may name a collider as its parent, which keeps it a leaf.
            Assert.DoesNotContain(f.Rig.Bones, b => b.Parent == c.Name);
            // Bone components of objects named with "face" run the follow rule; a collider must just ride on its bone.
            Assert.DoesNotContain("face", c.Name);
            Assert.InRange(c.ColliderRadius, 2f, 6f);
            // It sits on the skin above its leader, which lies a few millimetres inside.
            Assert.InRange(c.LocalPosition.Length(), 0f, 12f);
        }
        Assert.All(leaders, l => Assert.Single(colliders, c => c.Parent == l));
        // Vertex weights index into SkinBones, so a collider kept out of that list cannot pull on
        // the skin.
        Assert.DoesNotContain(f.Rig.SkinBones, n => colliders.Any(c => c.Name == n));
    }

    [Fact]
    public void SkinBonesLieJustInsideTheSkin()
    {
        var mesh = f.Head.Mesh;
        var skin = mesh.FindPart("Skin")!.Value;
        // Each triangle owns three consecutive indices. Neighbouring triangles share vertices,
        // hence Distinct.
        var verts = Enumerable.Range(skin.FirstTriangle * 3, skin.TriangleCount * 3).Select(k => mesh.Triangles[k]).Distinct().ToArray();
        foreach (var b in f.Rig.Bones.Where(b => b.Role == FaceBoneRole.Skin))
        {
            int v = verts.MinBy(i => (mesh.Positions[i] - b.HeadPosition).LengthSquared());
            // The vector from bone to nearest vertex is projected on that vertex's normal. With a
            // unit normal, a bone 3 mm straight below the skin gives 3 and one 3 mm above it gives
            // -3, so the sign tells inside from outside.
            float depth = Vector3.Dot(mesh.Positions[v] - b.HeadPosition, mesh.Normals[v]);
            Assert.True(depth > 0.5f, $"{b.Name} is {depth} mm inside the skin");
            Assert.True((mesh.Positions[v] - b.HeadPosition).Length() < 10f, $"{b.Name} is far from the skin");
        }
    }

    [Fact]
    public void BindPosesUndoTheBonePlacesInMeshSpace()
    {
        Assert.Equal(f.Rig.SkinBones.Count, f.Rig.BindPoses.Length);
        Assert.Equal(FaceBoneNames.HeadRoot, f.Rig.SkinBones[0]);
        // Starts at 1 because slot 0 is the head root, which was just checked by name.
        for (int i = 1; i < f.Rig.SkinBones.Count; i++)
        {
            var b = f.Rig.Bone(f.Rig.SkinBones[i]);
            Assert.Equal(b.TemplatePath, f.Rig.SkinBonePaths[i]);
            // A bind pose takes mesh space to the bone's own space, so the bone's place has to
            // land on the origin.
            Assert.True(f.Rig.BindPoses[i].MultiplyPoint3x4(b.HeadPosition).Length() < 1e-4f, b.Name);
        }
    }

    [Fact]
    public void MirrorNamesPairTheSidesAndKeepTheCapitalisedEyeshadow()
    {
        // The right eyeshadow bone is spelt RT where other right bones use Rt. A plain swap of Lf
        // and Rt would yield a name that no bone has.
        Assert.Equal("face_eyeshadow_Lf_joint1", FaceBoneNames.Mirror("face_eyeshadow_RT_joint1"));
        Assert.Equal("face_eyeshadow_RT_joint1", FaceBoneNames.Mirror("face_eyeshadow_Lf_joint1"));
        Assert.Equal("face_ear_Rt_joint1", FaceBoneNames.Mirror("face_ear_Lf_joint1"));
        Assert.Equal("face_nose_joint0", FaceBoneNames.Mirror("face_nose_joint0"));
        Assert.Equal("face_eye_Rt_joint0/face_eyeshadow_RT_joint1", FaceBoneNames.MirrorPath("face_eye_Lf_joint0/face_eyeshadow_Lf_joint1"));
    }

    /// <summary>
    /// The direction tag comes before the side tag and both are optional: face_mouthLip_dn_joint0
    /// and face_eyeshadow_RT_joint1 match, while face_chin_Lf_up_joint1 does not.
    /// </summary>
    [GeneratedRegex(@"^face_[a-zA-Z]+(_(up|dn|in|out))?(_(Lf|Rt|RT))?_joint\d+$")]
    private static partial Regex BoneName();
}
