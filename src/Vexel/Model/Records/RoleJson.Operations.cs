using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Model.Records;

public partial class RoleJson
{
    /// <summary>
    /// The role text of a fitted mesh: its vertices and texture coordinates, and the local transforms of the bone list
    /// of <paramref name="parnetBone"/> (empty lists without a parent bone).
    /// </summary>
    public static string Save(Mesh mesh, Transform? parnetBone, int gender, float height, float weight, string meta, string version,
        CalculateResultDataJson? retJsonData)
    {
        var role = new RoleJson
        {
            gender = gender,
            height = height,
            weight = weight,
            retJsonData = retJsonData ?? new CalculateResultDataJson(),
            vertices = [.. mesh.VertexSpan],
            uv = [.. mesh.UvSpan],
            uv2Type = [.. mesh.Uv2Span],
            meta = meta ?? "",
            version = version ?? "",
        };
        if (parnetBone != null)
        {
            foreach (var bone in BoneList.Of(parnetBone))
            {
                role.bonelocalpositions.Add(bone.LocalPosition);
                role.bonelocalrotation.Add(bone.LocalRotation);
                role.bonelocalscale.Add(bone.LocalScale);
            }
        }
        return JsonRecord.ToJson(role);
    }

    /// <summary>The same from a mesh filter's shared mesh, without bones.</summary>
    public static string Save(MeshFilter meshFilter, int gender, float height, float weight, string meta, string version,
        CalculateResultDataJson? retJsonData) =>
        Save(meshFilter.SharedMesh ?? new Mesh(), null, gender, height, weight, meta, version, retJsonData);

    /// <summary>
    /// Shows this role on the head renderer: a new mesh with the role's vertices and uvs and the current mesh's
    /// triangles, normals, colours and weights; bones from the role when its lists match the bone list of
    /// <paramref name="parentBone"/>; bind poses recomputed from the resulting pose.
    /// </summary>
    public void Load(Transform parentBone, SkinnedMeshRenderer skinnedMesh, MeshFilter? meshFilter)
    {
        var current = skinnedMesh.SharedMesh ?? throw new InvalidOperationException("The head renderer has no mesh.");
        if (vertices.Count != current.VertexCount)
            throw new InvalidOperationException($"The role has {vertices.Count} vertices; the head mesh has {current.VertexCount}.");
        var mesh = new Mesh { Name = current.Name };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = current.Normals;
        mesh.Colors = current.Colors;
        mesh.SubMeshCount = current.SubMeshCount;
        for (int s = 0; s < current.SubMeshCount; s++) mesh.SetTriangles(current.GetTriangles(s), s);
        mesh.Uv = uv.Count == vertices.Count ? uv.ToArray() : current.Uv;
        mesh.Uv2 = uv2Type.Count == vertices.Count ? uv2Type.ToArray() : current.Uv2;

        var bones = BoneList.Of(parentBone);
        int n = bonelocalpositions.Count;
        if (bones.Count != n || bonelocalrotation.Count != n || bonelocalscale.Count != n)
        {
            Log.Error("Load RoleJson Bone Length Not Same To Model");
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                bones[i].LocalPosition = bonelocalpositions[i];
                bones[i].LocalRotation = bonelocalrotation[i];
                bones[i].LocalScale = bonelocalscale[i];
            }
        }

        mesh.Bindposes = BindPoses(skinnedMesh);
        mesh.BoneWeights = current.BoneWeights;
        skinnedMesh.SharedMesh = mesh;
        if (meshFilter) meshFilter!.SharedMesh = mesh;
    }

    /// <summary>Bind pose j = bone j's world-to-local x the renderer's local-to-world, for the renderer's own bones.</summary>
    public static Matrix4[] BindPoses(SkinnedMeshRenderer renderer)
    {
        var bones = renderer.Bones;
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        var poses = new Matrix4[bones.Length];
        for (int j = 0; j < bones.Length; j++)
            poses[j] = bones[j] is { } b ? b.WorldToLocalMatrix * toWorld : Matrix4.Identity;
        return poses;
    }

    /// <summary>Parses a role text; invalid JSON raises <see cref="JsonRecordException"/>.</summary>
    public static RoleJson Load(string json) => JsonRecord.FromJson<RoleJson>(json);
}
