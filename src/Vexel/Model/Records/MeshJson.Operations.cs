using Vexel.Engine.Logging;
using Vexel.Engine.Meshes;
using Vexel.Engine.Scene;

namespace Vexel.Model.Records;

public partial class MeshJson
{
    /// <summary>
    /// Fills <paramref name="mesh"/> from the record and poses the bones below <paramref name="boneRoot"/> (which may
    /// be null) from the record's world poses, matched by name.
    /// </summary>
    public void JsonToMesh(Transform? boneRoot, Mesh mesh)
    {
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Uv2 = uvs2.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Triangles = triangles.ToArray();

        var boneIndexMap = BoneIndexMap();
        if (boneRoot == null) return;
        foreach (var bone in BoneList.Of(boneRoot))
        {
            if (boneIndexMap.TryGetValue(bone.SceneObject.Name, out int k) && HasPose(k))
            {
                bone.Position = bonepositions[k];
                bone.Rotation = bonerotation[k];
                bone.LocalScale = bonelocalsale[k];
            }
            else Log.Info(string.Format("NoBone Exist In boneIndexMap: {0}", bone.SceneObject.Name));
        }
    }

    /// <summary>Bone name to entry index; a repeated name maps to its last entry.</summary>
    public Dictionary<string, int> BoneIndexMap()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bonenames.Count; i++) map[bonenames[i]] = i;
        return map;
    }

    /// <summary>True when entry <paramref name="k"/> has a position, a rotation and a scale.</summary>
    public bool HasPose(int k) => k < bonepositions.Count && k < bonerotation.Count && k < bonelocalsale.Count;
}
