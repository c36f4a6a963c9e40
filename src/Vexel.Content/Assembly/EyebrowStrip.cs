using System.Numerics;
using Vexel.Content.Body;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Rig;
using Vexel.Engine.Meshes;

namespace Vexel.Content.Assembly;

/// <summary>
/// The eyebrow object's mesh: the head's own skin triangles over each brow, copied a millimetre out along
/// their normals, with the head's texture coordinates and skin weights. The eyebrow picture is painted
/// in the head's texture space, so it lands on the brows; and the strip moves with the same face bones as the
/// skin under it, so it stays on the face while regions are reshaped.
/// </summary>
public static class EyebrowStrip
{
    /// <summary>
    /// How far the strip stands off the template's skin, mm. A customer's face is not exactly the template posed by
    /// the customer's bones, and where it bulges out further it would cut into a strip that lay closer.
    /// </summary>
    public const float Lift = 1.0f;

    /// <summary>How far around the brow's outline the strip reaches, so the picture's soft edge stays on it.</summary>
    public const double Margin = 5;

    public static SkinnedMeshData Build(HeadModel head, FaceRigData rig)
    {
        var mesh = head.Mesh;
        var (centre, half, x0, x1) = MakeupPictures.BrowShape(rig);
        bool Inside(Vector3 p)
        {
            double x = Math.Abs(p.X);
            if (p.Z < 30 || x < x0 - Margin || x > x1 + Margin) return false;
            double xc = Math.Clamp(x, x0, x1);
            return Math.Abs(p.Y - centre.Evaluate(xc)) <= half.Evaluate(xc) + Margin;
        }
        var skin = mesh.FindPart("Skin") ?? throw new InvalidOperationException("The head has no skin part.");
        var map = new Dictionary<int, int>();
        var strip = new MeshData();
        var usedBones = new SortedSet<int>();
        var sourceOf = new List<int>();
        for (int t = skin.FirstTriangle; t < skin.FirstTriangle + skin.TriangleCount; t++)
        {
            int a = mesh.Triangles[3 * t], b = mesh.Triangles[3 * t + 1], c = mesh.Triangles[3 * t + 2];
            if (!Inside(mesh.Positions[a]) || !Inside(mesh.Positions[b]) || !Inside(mesh.Positions[c])) continue;
            int Copy(int v)
            {
                if (map.TryGetValue(v, out int m)) return m;
                m = strip.AddVertex(mesh.Positions[v] + mesh.Normals[v] * Lift, mesh.Uvs[v]);
                strip.Normals[m] = mesh.Normals[v];
                map[v] = m;
                sourceOf.Add(v);
                return m;
            }
            strip.AddTriangle(Copy(a), Copy(b), Copy(c));
        }
        foreach (int v in sourceOf)
        {
            var w = rig.Weights[v];
            if (w.weight0 > 0) usedBones.Add(w.boneIndex0);
            if (w.weight1 > 0) usedBones.Add(w.boneIndex1);
            if (w.weight2 > 0) usedBones.Add(w.boneIndex2);
            if (w.weight3 > 0) usedBones.Add(w.boneIndex3);
        }
        var bones = usedBones.ToList();
        int Slot(int rigIndex, float weight) => weight > 0 ? bones.IndexOf(rigIndex) : 0;
        var weights = sourceOf.Select(v =>
        {
            var w = rig.Weights[v];
            return new BoneWeight
            {
                boneIndex0 = Slot(w.boneIndex0, w.weight0), weight0 = w.weight0,
                boneIndex1 = Slot(w.boneIndex1, w.weight1), weight1 = w.weight1,
                boneIndex2 = Slot(w.boneIndex2, w.weight2), weight2 = w.weight2,
                boneIndex3 = Slot(w.boneIndex3, w.weight3), weight3 = w.weight3,
            };
        }).ToArray();
        return new SkinnedMeshData
        {
            Mesh = strip,
            Bones = bones.Select(i => rig.SkinBones[i]).ToList(),
            Weights = weights,
            RootBone = FaceBoneNames.HeadRoot,
        };
    }
}
