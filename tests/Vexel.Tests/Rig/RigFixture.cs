using System.Numerics;
using Vexel.Engine.Animation;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Rig;

namespace Vexel.Tests.Rig;

/// <summary>
/// A small skeleton: Body (body root, turned and moved) / Spine / Head (head root, turned), with face bones
/// directly under the head so that their local positions are their head-local positions:
///
///   face_nose (leader, range 40, linear falloff)  at (0, 0, 50), child face_nose_child at (0, 0, 10)
///   face_chin (leader, range 80, constant 1)       at (0, -60, 40)
///   face_brow (leader, no include list)            at (0, 40, 45)
///   face_noseTip (common)                          at (0, -5, 60)
///   face_cheek_L (common, gain 0)                  at (-30, -20, 40)
///   face_lip (common, gain 0.5)                    at (0, -35, 45), child face_lip_corner at (-10, 0, 0)
///   jaw (common without "face" in its name)        at (0, -50, 30)
///   marker                                         at (0, 90, 0); an inactive "marker" also hangs under Spine
///
/// Links: nose drives noseTip, cheek_L, lip, lip_corner, nose_child; chin drives lip, lip_corner, jaw and nose.
/// </summary>
internal sealed class RigFixture
{
    public const string SetupJson = """
        {
          "leaderBones": [
            { "boneName": "face_nose", "range": 40, "offsetScale": { "x": 5, "y": 4, "z": 3, "w": 1.5 }, "curveIndex": 0,
              "excludeBoneNames": ["face_brow"],
              "includeBoneNames": ["face_noseTip", "face_lip", "face_lip_corner", "face_nose_child", "face_chin", "face_cheek_L"] },
            { "boneName": "face_chin", "range": 80, "offsetScale": { "x": 2, "y": 6, "z": 1, "w": 1.2 }, "globalScale": 3, "curveIndex": 1,
              "includeBoneNames": ["face_lip", "face_lip_corner", "face_nose", "jaw"] },
            { "boneName": "face_brow", "range": 30, "curveIndex": 0 }
          ],
          "commonBones": [
            { "boneName": "face_cheek_L", "globalScale": 0 },
            { "boneName": "face_lip", "globalScale": 7 },
            { "boneName": "face_lip", "globalScale": 0.5 }
          ]
        }
        """;

    public static readonly Vector3 NoseRest = new(0, 0, 50);
    public static readonly Vector3 ChinRest = new(0, -60, 40);
    public static readonly Vector3 TipRest = new(0, -5, 60);
    public static readonly Vector3 LipRest = new(0, -35, 45);
    public static readonly Vector3 CornerRest = new(-10, -35, 45);

    public readonly Transform Body, Spine, Head;
    public DeformLeaderBoneManager Manager = null!;

    public RigFixture()
    {
        Body = new SceneObject("Body").Transform;
        Body.LocalPosition = new Vector3(5, 0, -3);
        Body.LocalRotation = Quat.Euler(0, 30, 0);
        Spine = Add("Spine", Body, new Vector3(0, 1000, 0));
        Head = Add("Head", Spine, new Vector3(0, 500, 0));
        Head.LocalRotation = Quat.Euler(10, 20, 0);
        var hidden = Add("marker", Spine, new Vector3(0, 20, 0));
        hidden.SceneObject.SetActive(false);

        var nose = Add("face_nose", Head, NoseRest);
        Add("face_nose_child", nose, new Vector3(0, 0, 10));
        Add("face_chin", Head, ChinRest);
        Add("face_brow", Head, new Vector3(0, 40, 45));
        Add("face_noseTip", Head, TipRest);
        Add("face_cheek_L", Head, new Vector3(-30, -20, 40));
        var lip = Add("face_lip", Head, LipRest);
        Add("face_lip_corner", lip, CornerRest - LipRest);
        Add("jaw", Head, new Vector3(0, -50, 30));
        Add("marker", Head, new Vector3(0, 90, 0));
    }

    /// <summary>Linear falloff from 1 at distance 0 to 0 at the range.</summary>
    public static AnimationCurve Linear() => new(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1));

    /// <summary>Full influence everywhere in range.</summary>
    public static AnimationCurve Constant() => new(new Keyframe(0, 1, 0, 0), new Keyframe(1, 1, 0, 0));

    public static List<AnimationCurve> Curves() => [Linear(), Constant()];

    /// <summary>Creates the manager on its own object, configured while inactive, then activates it (which builds the rig).</summary>
    public DeformLeaderBoneManager CreateManager(string? setup = SetupJson, List<AnimationCurve>? curves = null, bool fromFile = true) =>
        Manager = CreateManager(Head, Body, setup, curves ?? Curves(), fromFile);

    /// <summary>As the instance method, for a head and body built elsewhere.</summary>
    public static DeformLeaderBoneManager CreateManager(Transform head, Transform body, string? setup, List<AnimationCurve> curves, bool fromFile = true)
    {
        var obj = new SceneObject("DeformLeaderBoneManager");
        obj.SetActive(false);
        var manager = obj.AddComponent<DeformLeaderBoneManager>();
        manager.mHeadRootBone = head;
        manager.mBodyRootBone = body;
        manager.mInitFromFile = fromFile;
        manager.mSetupJson = setup;
        manager.mCurveLibrary = curves;
        obj.SetActive(true);
        return manager;
    }

    public Transform Bone(string name) => Head.Find(name) ?? Head.FindDeep(name) ?? throw new ArgumentException(name);

    /// <summary>A bone's world position in the head root's frame.</summary>
    public Vector3 HeadLocal(string name) => Head.InverseTransformPoint(Bone(name).Position);

    public void SetHeadLocal(string name, Vector3 p) => Bone(name).Position = Head.TransformPoint(p);

    private static Transform Add(string name, Transform parent, Vector3 local)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = local;
        return t;
    }
}
