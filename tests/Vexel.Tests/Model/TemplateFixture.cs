/*
 * Builds a synthetic model template with round coordinates, so that tests can work out bone
 * distances and poses by hand. Build() lays out the skeleton first, then the skinned parts that
 * refer to its bones, and finally HeadMesh() computes the head's bindposes from that finished
 * layout. Each call returns a new, independent template.
 */
using System.Numerics;
using Vexel.Engine.Animation;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Model;

namespace Vexel.Tests.Model;

/// <summary>
/// A small template with the structure the model manager relies on: an animator on the root; "head" (skinned on two
/// face bones), "body", "arm", both nail sets, "BaselFaceModel2017" and the skeleton "Reference/Hips/Spine/chestmid/
/// UPChest/Neck/Head/head_M_scale" with face bones, a "BoneCollider" leaf and the guide bones.
/// </summary>
internal static class TemplateFixture
{
    /// <summary>
    /// Must match the chain Build() creates below. RoleTests spells out the same path for the nose,
    /// starting under "Reference".
    /// </summary>
    public const string HeadScalePath = "Reference/Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale";

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Template");
        root.AddComponent<Animator>();
        var reference = Child(root.Transform, "Reference", Vector3.Zero);
        var t = reference;
        // Each y is an offset from the bone before, so the head ends up 100 * 4 + 60 = 460 above
        // "Reference".
        foreach (var (name, y) in new[] { ("Hips", 0f), ("Spine", 100f), ("chestmid", 100f), ("UPChest", 100f), ("Neck", 100f), ("Head", 60f), ("head_M_scale", 0f) })
            t = Child(t, name, new Vector3(0, y, 0));
        var scale = t;
        var nose = Child(scale, "face_nose_joint1", new Vector3(0, -4, 100));
        var jaw = Child(scale, "Jaw_M", new Vector3(0, -40, 20));
        // Sits under the jaw, so its height relative to the head is -40 - 35 = -75. With the
        // forehead at 70 that makes the face 145 high, the figure the face guide test relies on.
        Child(jaw, "face_chin_joint1", new Vector3(0, -35, 60));
        Child(scale, "face_forehead_joint4", new Vector3(0, 70, 80));
        // The eyeshadow joints coincide with their eye bones at x = 32 and -32, which puts them 64
        // apart.
        Child(Child(scale, "face_eye_Rt_joint0", new Vector3(32, 30, 70)), "face_eyeshadow_RT_joint1", Vector3.Zero);
        Child(Child(scale, "face_eye_Lf_joint0", new Vector3(-32, 30, 70)), "face_eyeshadow_Lf_joint1", Vector3.Zero);
        Child(nose, "nose_collider", Vector3.Zero).SceneObject.Tag = BoneList.ColliderTag;

        var head = Child(root.Transform, "head", Vector3.Zero).SceneObject;
        var smr = head.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMaterial = new Material(Shader.Find(BuiltinShaders.FaceMakeup)!) { Name = "head" };
        // The order fixes the indices used by the weights in HeadMesh(): 0 is the head, 1 the
        // nose, 2 the jaw. Set it before calling HeadMesh(), which reads the bones back from the
        // renderer.
        smr.Bones = [scale, nose, jaw];
        smr.RootBone = reference;
        smr.SharedMesh = HeadMesh(smr);
        foreach (var part in new[] { "body", "arm" })
        {
            var o = Child(root.Transform, part, Vector3.Zero).SceneObject;
            var r = o.AddComponent<SkinnedMeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Skin)!) { Name = part };
            r.Bones = [reference];
            // One bone carries all three vertices. The identity bindpose is right because both the
            // part and "Reference" sit at the template's origin.
            r.SharedMesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2], BoneWeights = [One(0), One(0), One(0)], Bindposes = [Matrix4.Identity] };
        }
        Child(root.Transform, "man_nail", Vector3.Zero);
        Child(root.Transform, "women_nail", Vector3.Zero);
        Child(root.Transform, "BaselFaceModel2017", Vector3.Zero);
        return root;
    }

    /// <summary>A 3x3 vertex patch in front of the nose: the top row follows the nose bone, the bottom row the jaw.</summary>
    private static Mesh HeadMesh(SkinnedMeshRenderer smr)
    {
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                // Columns lie at x = -10, 0 and 10, rows at y = 500, 480 and 460. The middle row
                // follows the head bone.
                vertices.Add(new Vector3(col * 10 - 10, 500 + 0 - row * 20, 100));
                weights.Add(row == 0 ? One(1) : row == 2 ? One(2) : One(0));
            }
        var tris = new List<int>();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 2; col++)
            {
                int a = row * 3 + col;
                // Splits a cell into two triangles; the first cell gives 0, 1, 3 and 1, 4, 3. Four
                // cells make 24 indices.
                tris.AddRange([a, a + 1, a + 3, a + 1, a + 4, a + 3]);
            }
        // The UVs spread the patch over the full texture: x from -10 to 10 and y from 460 to 500
        // both map to 0 to 1.
        var mesh = new Mesh
        {
            Name = "head",
            Vertices = vertices.ToArray(),
            Uv = vertices.Select(v => new Vector2(v.X / 20 + 0.5f, (v.Y - 460) / 40)).ToArray(),
            Triangles = tris.ToArray(),
            BoneWeights = weights.ToArray(),
        };
        mesh.RecalculateNormals();
        // One matrix per bone, in bone order, taken at rest. With unmoved bones skinning then
        // returns the vertices unchanged, so a bone's later movement is the only thing that shifts
        // them.
        mesh.Bindposes = smr.Bones.Select(b => b!.WorldToLocalMatrix * smr.Transform.LocalToWorldMatrix).ToArray();
        return mesh;
    }

    /// <summary>
    /// Ties a vertex wholly to one bone; the remaining weights keep their default of 0.
    /// </summary>
    private static BoneWeight One(int bone) => new() { boneIndex0 = bone, weight0 = 1 };

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var c = new SceneObject(name, parent).Transform;
        c.LocalPosition = local;
        return c;
    }
}
