using Vexel.Engine.Json;
using Vexel.Engine.Scene;

namespace Vexel.Model.Records;

public partial class DeformJson
{
    /// <summary>The text of the given bones' local transforms, in the given order.</summary>
    public static string Save(IReadOnlyList<Transform> bones)
    {
        var data = new DeformJson();
        foreach (var b in bones)
        {
            data.bonelocalpositions.Add(b.LocalPosition);
            data.bonelocalrotation.Add(b.LocalRotation);
            data.bonelocalscale.Add(b.LocalScale);
        }
        return JsonRecord.ToJson(data);
    }

    /// <summary>The text of the bone list of <paramref name="parentBone"/>.</summary>
    public static string Save(Transform parentBone) => Save(BoneList.Of(parentBone));

    /// <summary>
    /// Applies a record to the bone list of <paramref name="parentBone"/> when its counts match that list (and it is
    /// not empty); otherwise applies nothing. Returns <paramref name="data"/>.
    /// </summary>
    public static DeformJson Load(DeformJson data, Transform parentBone)
    {
        var bones = BoneList.Of(parentBone);
        int n = data.bonelocalpositions.Count;
        if (n == 0 || bones.Count != n || data.bonelocalrotation.Count != n || data.bonelocalscale.Count != n) return data;
        for (int i = 0; i < n; i++)
        {
            bones[i].LocalPosition = data.bonelocalpositions[i];
            bones[i].LocalRotation = data.bonelocalrotation[i];
            bones[i].LocalScale = data.bonelocalscale[i];
        }
        return data;
    }
}
