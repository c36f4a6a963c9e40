/*
 * Checks how bone poses, meshes and roles are turned into JSON records and applied back to a
 * skeleton. The constructor builds a small tree in which BoneList.Of finds four bones, and that
 * order ties the record lists to the bones: entry 0 is Reference, 1 Hips, 2 Spine and 3 Leg.
 * DeformJson relies on position in the list, whereas MeshJson finds its bones by name. The tests
 * overwrite a bone's pose, load a record and see whether the pose came back or stayed.
 */
using System.Numerics;
using Vexel.Engine.Json;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Model;
using Vexel.Model.Records;

namespace Vexel.Tests.Model;

public class BoneRecordTests : EngineTest
{
    private readonly Transform _reference;

    public BoneRecordTests()
    {
        // Reference -> Hips -> (Spine -> collider, Leg), plus an inactive branch.
        _reference = new SceneObject("Reference").Transform;
        var hips = Bone("Hips", _reference, new Vector3(0, 100, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 50, 0));
        // Tagged as a collider, so it must not take up an entry in the bone lists.
        Bone("collider", spine, Vector3.Zero).SceneObject.Tag = BoneList.ColliderTag;
        Bone("Leg", hips, new Vector3(20, -10, 0));
        var hidden = Bone("Hidden", _reference, Vector3.Zero);
        Bone("UnderHidden", hidden, Vector3.Zero);
        // UnderHidden stays active itself but sits below an inactive parent, so the whole branch
        // is expected to be left out.
        hidden.SceneObject.SetActive(false);
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = local;
        return t;
    }

    [Fact]
    public void BoneListIsParentFirstDepthFirstWithoutCollidersOrInactive()
    {
        Assert.Equal(new[] { "Reference", "Hips", "Spine", "Leg" }, BoneList.Of(_reference).Select(t => t.SceneObject.Name));
        Assert.Empty(BoneList.Of(null));
    }

    [Fact]
    public void DeformRoundTripAndMismatchedCountsApplyNothing()
    {
        _reference.Find("Hips/Spine")!.LocalRotation = Quat.Euler(10, 20, 30);
        var text = DeformJson.Save(_reference);
        var saved = JsonRecord.FromJson<DeformJson>(text);
        Assert.Equal(4, saved.bonelocalpositions.Count);
        Assert.Equal(Vector3.Zero, saved.bonelocalpositions[0]); // the reference bone is entry 0
        Assert.StartsWith("{\"bonelocalpositions\":", text);

        var leg = _reference.Find("Hips/Leg")!;
        // An obviously wrong position, so that a load which applies the record is told apart from
        // one which does nothing.
        leg.LocalPosition = new Vector3(99, 99, 99);
        DeformJson.Load(saved, _reference);
        Assert.Equal(new Vector3(20, -10, 0), leg.LocalPosition);

        leg.LocalPosition = new Vector3(99, 99, 99);
        var shorter = JsonRecord.FromJson<DeformJson>(text);
        // Three positions now face four bones. Since entries are matched by index, the load must
        // leave the skeleton alone.
        shorter.bonelocalpositions.RemoveAt(3);
        DeformJson.Load(shorter, _reference);
        Assert.Equal(new Vector3(99, 99, 99), leg.LocalPosition);

        // Absent fields become empty lists rather than null, and Load hands back the record it was
        // given even when it applies nothing.
        var empty = JsonRecord.FromJson<DeformJson>("{}");
        Assert.Empty(empty.bonelocalrotation);
        Assert.Same(empty, DeformJson.Load(empty, _reference));
        Assert.Equal(new Vector3(99, 99, 99), leg.LocalPosition);

        // Lists of unequal length are treated as a mismatch rather than read past their end.
        var ragged = JsonRecord.FromJson<DeformJson>(text);
        ragged.bonelocalscale.RemoveAt(0);
        DeformJson.Load(ragged, _reference);
        Assert.Equal(new Vector3(99, 99, 99), leg.LocalPosition);
    }

    [Fact]
    public void MeshJsonFillsTheMeshAndPosesNamedBonesFromTheLastEntry()
    {
        // Leg is named twice, at entries 0 and 2, with different poses; Hips and Reference are not
        // named at all.
        var record = new MeshJson
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            uvs = [new(0, 0), new(1, 0), new(0, 1)],
            uvs2 = [new(0, 0), new(1, 0), new(0, 1)],
            normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)],
            triangles = [0, 1, 2],
            bonenames = ["Leg", "Spine", "Leg"],
            bonepositions = [new(1, 1, 1), new(0, 300, 0), new(5, 6, 7)],
            bonerotation = [Quaternion.Identity, Quaternion.Identity, Quat.Euler(0, 90, 0)],
            bonelocalsale = [Vector3.One, Vector3.One, new(2, 2, 2)],
        };
        var mesh = new Mesh();
        record.JsonToMesh(_reference, mesh);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);

        var leg = _reference.Find("Hips/Leg")!;
        // Entry 2 wins over entry 0, and the position is a world position: taken as local under
        // Hips at (0, 100, 0), it would have ended at (5, 106, 7).
        Assert.True(Vector3.Distance(new Vector3(5, 6, 7), leg.Position) < 1e-3f);
        Assert.Equal(90f, leg.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(2, 2, 2), leg.LocalScale);
        // A bone of the skeleton without an entry is reported in the log and does not stop the
        // others from being posed.
        Assert.True(LogCapture.Contains("NoBone Exist In boneIndexMap: Hips"));
        Assert.True(LogCapture.Contains("NoBone Exist In boneIndexMap: Reference"));

        // With no skeleton the mesh is still filled and the bone entries are passed over.
        var unposed = new Mesh();
        record.JsonToMesh(null, unposed);
        Assert.Equal(3, unposed.VertexCount);
    }

    [Fact]
    public void RoleWithoutParentBoneHasEmptyBoneListsAndAnEmptyResultObject()
    {
        var mesh = new Mesh { Vertices = [Vector3.One], Uv = [Vector2.One] };
        var text = RoleJson.Save(mesh, null, 0, 160, 50, "m", "v1", null);
        var role = RoleJson.Load(text);
        Assert.Empty(role.bonelocalpositions);
        Assert.Equal(Vector3.One, Assert.Single(role.vertices));
        // The call supplies no result, yet the text holds a complete result object with ret 0 and
        // empty strings, so readers can follow its nested members without null checks.
        Assert.Contains("\"retJsonData\":{\"ret\":0,\"retMsg\":\"\",\"info\":{\"meshFile\":\"\",", text);
        Assert.NotNull(role.retJsonData.info.calcRet.data.rgb_offset);

        var withBones = RoleJson.Load(RoleJson.Save(mesh, _reference, 1, 0, 0, "", "", null));
        Assert.Equal(4, withBones.bonelocalscale.Count);
        // Malformed text surfaces as JsonRecordException, not as an empty role.
        Assert.Throws<JsonRecordException>(() => RoleJson.Load("{not json"));
    }
}
