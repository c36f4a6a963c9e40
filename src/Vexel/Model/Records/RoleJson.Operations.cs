using Vexel.Engine.Json;
using Vexel.Engine.Meshes;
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

    /// <summary>Parses a role text; invalid JSON raises <see cref="JsonRecordException"/>.</summary>
    public static RoleJson Load(string json) => JsonRecord.FromJson<RoleJson>(json);
}
