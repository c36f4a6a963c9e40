using Vexel.Content.Geometry;
using Vexel.Content.Maths;
using Vexel.Engine.Meshes;
using static Vexel.Content.Body.BodySkeleton;

namespace Vexel.Content.Body;

/// <summary>
/// Smooth skin weights from bone segments: each bone covers the segment from its joint toward the next one,
/// a vertex weighs every candidate bone by the inverse fourth power of its softened distance to that segment,
/// and keeps the four heaviest, normalised. Mirrored vertices get exactly mirrored weights, because mirrored
/// distances are computed with the same operations on negated coordinates.
/// </summary>
public static class SkinWeighting
{
    /// <summary>
    /// A bone's reach: the segment whose nearby vertices it moves; beyond <paramref name="Reach"/> mm from the
    /// segment its pull fades to nothing (a sleeve's bone must not move the back beside it).
    /// </summary>
    public readonly record struct Segment(string Bone, Vec3 A, Vec3 B, double Reach = double.PositiveInfinity);

    private const double Softening = 12, MinWeight = 0.01, SleeveReach = 75;
    private static readonly Vec3 Heel = new(78, -1440, -72);

    public static IReadOnlyList<Segment> BodySegments { get; } = BuildBody();
    public static IReadOnlyList<Segment> ArmSegments { get; } = BuildArm();

    public static SkinnedMeshData Body(MeshData mesh) => Weigh(mesh, BodySegments, Hips);

    public static SkinnedMeshData Arm(MeshData mesh) => Weigh(mesh, ArmSegments, BodySkeleton.Arm + Right);

    /// <summary>Every vertex on one bone.</summary>
    public static SkinnedMeshData Rigid(MeshData mesh, Func<int, string> boneOf)
    {
        var bones = new List<string>();
        var weights = new BoneWeight[mesh.VertexCount];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            string bone = boneOf(v);
            int index = bones.IndexOf(bone);
            if (index < 0) { index = bones.Count; bones.Add(bone); }
            weights[v] = new BoneWeight { boneIndex0 = index, weight0 = 1 };
        }
        return new SkinnedMeshData { Mesh = mesh, Bones = bones, Weights = weights, RootBone = bones[0] };
    }

    public static SkinnedMeshData Weigh(MeshData mesh, IReadOnlyList<Segment> segments, string rootBone)
    {
        var bones = segments.Select(s => s.Bone).Distinct().ToList();
        var weights = new BoneWeight[mesh.VertexCount];
        Parallel.For(0, mesh.VertexCount, v =>
        {
            var p = mesh.Positions[v];
            weights[v] = WeightAt(new Vec3(p.X, p.Y, p.Z), segments, bones);
        });
        return new SkinnedMeshData { Mesh = mesh, Bones = bones, Weights = weights, RootBone = rootBone };
    }

    private static BoneWeight WeightAt(Vec3 p, IReadOnlyList<Segment> segments, List<string> bones)
    {
        Span<double> w = stackalloc double[bones.Count];
        foreach (var s in segments)
        {
            double raw = DistanceSquared(p, s.A, s.B);
            double d2 = raw + Softening * Softening;
            double fade = double.IsPositiveInfinity(s.Reach) ? 1 : 1 - Kernels.SmoothStep(0.6 * s.Reach, s.Reach, Math.Sqrt(raw));
            int b = bones.IndexOf(s.Bone);
            w[b] = Math.Max(w[b], fade / (d2 * d2));
        }
        // The four heaviest bones (the first index wins a tie), negligible shares dropped, normalised.
        Span<int> best = stackalloc int[4];
        Span<double> share = stackalloc double[4];
        int count = 0;
        double total = 0;
        for (int k = 0; k < 4; k++)
        {
            int pick = -1;
            for (int b = 0; b < bones.Count; b++)
            {
                bool taken = false;
                for (int q = 0; q < count; q++) taken |= best[q] == b;
                if (!taken && (pick < 0 || w[b] > w[pick])) pick = b;
            }
            best[count] = pick;
            share[count] = w[pick];
            total += w[pick];
            count++;
        }
        // A vertex on the middle plane weighs mirror bones equally; when such a pair straddles the cut, both go,
        // so the weights stay symmetric.
        double fifth = 0;
        for (int b = 0; b < bones.Count; b++)
        {
            bool taken = false;
            for (int q = 0; q < 4; q++) taken |= best[q] == b;
            if (!taken) fifth = Math.Max(fifth, w[b]);
        }
        int limit = fifth > 0 && fifth == share[3] ? 3 : 4;
        int used = 0;
        double kept = 0;
        for (int k = 0; k < limit; k++)
            if (share[k] / total >= MinWeight) { kept += share[k]; used++; }
        Span<float> f = stackalloc float[4];
        float sum = 0;
        for (int k = 1; k < used; k++) sum += f[k] = (float)(share[k] / kept);
        f[0] = 1 - sum;
        return new BoneWeight
        {
            boneIndex0 = best[0], weight0 = f[0],
            boneIndex1 = used > 1 ? best[1] : 0, weight1 = f[1],
            boneIndex2 = used > 2 ? best[2] : 0, weight2 = f[2],
            boneIndex3 = used > 3 ? best[3] : 0, weight3 = f[3],
        };
    }

    private static double DistanceSquared(Vec3 p, Vec3 a, Vec3 b)
    {
        Vec3 pa = p - a, ba = b - a;
        double h = Math.Clamp(Vec3.Dot(pa, ba) / ba.LengthSquared, 0, 1);
        return (pa - ba * h).LengthSquared;
    }

    private static Vec3 Mirror(Vec3 v, double sign) => new(v.X * sign, v.Y, v.Z);

    private static List<Segment> BuildBody()
    {
        var list = new List<Segment>
        {
            new(Hips, new Vec3(0, -730, -4), new Vec3(0, -600, -8)),
            new(Spine, new Vec3(0, -600, -8), new Vec3(0, -480, -16)),
            new(ChestMid, new Vec3(0, -480, -16), new Vec3(0, -360, -18)),
            new(UpperChest, new Vec3(0, -360, -18), new Vec3(0, -215, -8)),
            new(Neck, new Vec3(0, -200, 0), new Vec3(0, -140, 6)),
        };
        foreach (var (side, sign) in new[] { (Right, 1.0), (Left, -1.0) })
        {
            list.Add(new(Shoulder + side, Mirror(ClavicleRoot, sign), Mirror(ShoulderJoint, sign)));
            // On the body the arm's bone carries the sleeve only.
            list.Add(new(BodySkeleton.Arm + side, Mirror(ShoulderJoint, sign), Mirror(Elbow, sign), SleeveReach));
            list.Add(new(Leg + side, Mirror(HipJoint, sign), Mirror(KneeJoint, sign)));
            list.Add(new(KneeBone + side, Mirror(KneeJoint, sign), Mirror(Ankle, sign)));
            // The foot's segment runs from the heel to the toes, so the heel goes with the foot.
            list.Add(new(Foot + side, Mirror(Heel, sign), Mirror(FootEnd, sign)));
        }
        return list;
    }

    private static List<Segment> BuildArm()
    {
        var list = new List<Segment>();
        foreach (var (side, sign) in new[] { (Right, 1.0), (Left, -1.0) })
        {
            list.Add(new(Shoulder + side, Mirror(ClavicleRoot, sign), Mirror(ShoulderJoint, sign)));
            list.Add(new(BodySkeleton.Arm + side, Mirror(ShoulderJoint, sign), Mirror(Elbow, sign)));
            list.Add(new(ForeArm + side, Mirror(Elbow, sign), Mirror(Wrist, sign)));
            list.Add(new(Hand + side, Mirror(Wrist, sign), Mirror(HandEnd, sign)));
        }
        return list;
    }
}
