using Vexel.Content.Tables;

namespace Vexel.Content.Rig;

/// <summary>
/// Where each facial region moves the head: per head vertex, the share of a leader's displacement it follows when
/// the region's leader (and its mirror) moves, by the rig's follow rule and the skin weights. 1 moves with the
/// leader, 0 stays. The region's area picture ("FaceAreaPNG/&lt;key&gt;") is meant to show this.
/// </summary>
public static class FaceRigAreas
{
    /// <summary>The mask of every region, by its area picture's resource path.</summary>
    public static IReadOnlyDictionary<string, float[]> All(FaceRigData rig) =>
        FaceRegions.All.ToDictionary(FaceControlTables.AreaTextureOf, r => Mask(rig, r), StringComparer.Ordinal);

    public static float[] Mask(FaceRigData rig, FaceRegion region)
    {
        var setup = FaceLeaderSetup.Build();
        var rows = setup.leaderBones.ToDictionary(r => r.boneName, StringComparer.Ordinal);
        var gains = setup.commonBones.GroupBy(c => c.boneName).ToDictionary(g => g.Key, g => g.Last().globalScale, StringComparer.Ordinal);
        var edited = region.Mirrored ? new[] { region.Leader, FaceBoneNames.Mirror(region.Leader) } : [region.Leader];

        float Curve(string leader, string bone)
        {
            var row = rows[leader];
            float d = System.Numerics.Vector3.Distance(rig.Bone(leader).HeadPosition, rig.Bone(bone).HeadPosition);
            return d < row.range ? CurveLibrary.Curves[row.curveIndex].Evaluate(d / row.range) : 0f;
        }

        // Leaders follow only the edited ones; common bones add up every leader they follow, each as far as it moved.
        var share = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var e in edited) share[e] = 1f;
        foreach (var e in edited)
            foreach (var bone in rows[e].includeBoneNames)
                if (rows.ContainsKey(bone) && !edited.Contains(bone))
                    share[bone] = share.GetValueOrDefault(bone) + Curve(e, bone);
        var common = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (leader, moved) in share.ToList())
            foreach (var bone in rows[leader].includeBoneNames)
                if (!rows.ContainsKey(bone))
                    common[bone] = common.GetValueOrDefault(bone) + moved * Curve(leader, bone) * gains.GetValueOrDefault(bone, 1f);
        foreach (var (bone, x) in common) share[bone] = x;

        var slotShare = rig.SkinBones.Select(n => share.GetValueOrDefault(n)).ToArray();
        var mask = new float[rig.Weights.Length];
        for (int v = 0; v < mask.Length; v++)
        {
            var w = rig.Weights[v];
            float m = w.weight0 * slotShare[w.boneIndex0] + w.weight1 * slotShare[w.boneIndex1]
                    + w.weight2 * slotShare[w.boneIndex2] + w.weight3 * slotShare[w.boneIndex3];
            mask[v] = Math.Clamp(m, 0f, 1f);
        }
        return mask;
    }
}
