using System.Numerics;
using Vexel.Content.Rig;
using Vexel.Rig;

namespace Vexel.Content.Tables;

/// <summary>
/// The setup table "FaceLeaderBoneSetup": one leader row per region bone (and its mirror), then follow-only rows
/// for the bones that two leaders drive, then the common-bone gains.
/// </summary>
/// <remarks>
/// A common bone adds up the displacements of every leader it is linked to, edited or not, so a bone driven both
/// by a leader and by a second leader that follows the first would move by the sum (an eyelid bone driven by the
/// eye and by the upper lid would run ahead of the eye). A leader only follows leaders that are being edited, so such
/// a bone gets a row of its own: it follows the one leader that moves and never adds the second.
/// </remarks>
public static class FaceLeaderSetup
{
    /// <summary>Limits of a follow-only row: no control moves it, so no offset, and a scale base of 1.</summary>
    public static readonly Vector4 NoControl = new(0, 0, 0, 1);

    /// <summary>Gains of common bones that should follow their leaders less than fully.</summary>
    public static IReadOnlyList<(string Bone, float Gain)> CommonGains { get; } = Sided(
    [
        // The ramus goes along with the jaw angle but keeps the root of the ear calm.
        ("face_jaw_Lf_joint2", 0.7f),
        // The back of the skull follows the crown less, so the top of the head reshapes rather than moves.
        ("face_calvaria_joint2", 0.8f),
    ]);

    /// <summary>The leaders of the regions, in region order: the left (or midline) bone, then its mirror.</summary>
    public static IReadOnlyList<string> RegionLeaders { get; } = FaceRegions.All
        .SelectMany(r => r.Mirrored ? new[] { r.Leader, FaceBoneNames.Mirror(r.Leader) } : new[] { r.Leader }).ToList();

    /// <summary>Bones that more than one leader drives and that no region leads: they get follow-only rows.</summary>
    public static IReadOnlyList<string> FollowOnlyLeaders { get; } = FindFollowOnly();

    public static IReadOnlyList<string> AllLeaders { get; } = [.. RegionLeaders, .. FollowOnlyLeaders];

    public static DeformLeaderBoneManagerSetup Build()
    {
        var setup = new DeformLeaderBoneManagerSetup();
        foreach (var r in FaceRegions.All)
        {
            setup.leaderBones.Add(Row(r.Leader, r, r.Follow));
            if (r.Mirrored) setup.leaderBones.Add(Row(FaceBoneNames.Mirror(r.Leader), r, r.Follow.Select(FaceBoneNames.Mirror)));
        }
        foreach (var name in FollowOnlyLeaders)
            setup.leaderBones.Add(new LeaderBoneData { boneName = name, range = 10, offsetScale = NoControl, curveIndex = CurveLibrary.Smooth });
        foreach (var (bone, gain) in CommonGains)
            setup.commonBones.Add(new CommonBoneData { boneName = bone, globalScale = gain });
        return setup;
    }

    /// <summary>Every (leader, driven bone) pair of the region rows, both sides.</summary>
    public static IEnumerable<(string Leader, string Bone, FaceRegion Region)> Links()
    {
        foreach (var r in FaceRegions.All)
        {
            foreach (var f in r.Follow) yield return (r.Leader, f, r);
            if (r.Mirrored)
                foreach (var f in r.Follow) yield return (FaceBoneNames.Mirror(r.Leader), FaceBoneNames.Mirror(f), r);
        }
    }

    private static LeaderBoneData Row(string bone, FaceRegion r, IEnumerable<string> follow) => new()
    {
        boneName = bone,
        range = r.Range,
        offsetScale = r.Limits,
        globalScale = 1,
        curveIndex = r.Curve,
        includeBoneNames = follow.ToList(),
    };

    private static List<string> FindFollowOnly()
    {
        var leaders = new HashSet<string>(RegionLeaders, StringComparer.Ordinal);
        var drivers = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (leader, bone, _) in Links())
        {
            if (!drivers.TryGetValue(bone, out var set))
            {
                drivers[bone] = set = new HashSet<string>(StringComparer.Ordinal);
                order.Add(bone);
            }
            set.Add(leader);
        }
        return order.Where(b => drivers[b].Count > 1 && !leaders.Contains(b)).ToList();
    }

    private static List<(string, float)> Sided(IEnumerable<(string Bone, float Gain)> rows)
    {
        var list = new List<(string, float)>();
        foreach (var (bone, gain) in rows)
        {
            list.Add((bone, gain));
            if (!FaceBoneNames.IsMidline(bone)) list.Add((FaceBoneNames.Mirror(bone), gain));
        }
        return list;
    }
}
