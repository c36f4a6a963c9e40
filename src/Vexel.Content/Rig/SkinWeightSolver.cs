using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Engine.Meshes;

namespace Vexel.Content.Rig;

/// <summary>A bone that takes skin weight: its slot in the skin bone list and what it weights.</summary>
internal sealed record WeightBone(int Slot, string Name, Vec3 Position, FaceBoneRole Role, FaceSide Mouth, FaceSide Lid);

/// <summary>
/// Skin weights from distances over the surface. Each bone's influence is a smooth bump of the geodesic distance from
/// the skin nearest to it, its radius set by how far its neighbouring bones are; the mouth slit, closed in the mesh,
/// is cut for the walk, and the eye openings are holes already, so no path runs from one lip or lid to the other
/// except round the corners. The normalised bumps are then spread over the surface a little (never across the slit),
/// so that bones moving together hand over to their still neighbours across a band several edges wide; over the
/// middle of the mouth and of each eye one lip (lid) keeps nothing of the other's bones. Face bones fade out down the
/// neck, which leaves the rim to the head root, as is the back of the skull far from every face bone. The four
/// strongest weights win, each less the fifth, which keeps them continuous where the fourth and fifth change places.
/// Eyeballs go rigidly with their bone.
/// </summary>
internal static class SkinWeightSolver
{
    /// <summary>Kernel radius = this times the distance to the third nearest weighting bone.</summary>
    public const double RadiusFactor = 1.6;
    public const double MinRadius = 10;
    public const double MaxRadius = 60;

    /// <summary>The head root's constant bump: far from every face bone it has the vertex to itself.</summary>
    public const double RootKernel = 0.02;

    /// <summary>Heights above the neck rim (mm) between which the face bones fade in.</summary>
    public static readonly (double From, double To) NeckFade = (15, 45);

    /// <summary>The least share of a vertex a bone keeps; smaller ones go to the others.</summary>
    public const double MinShare = 1e-4;

    /// <summary>Skin nodes this much farther than the nearest one still seed a bone's walk.</summary>
    private const double SeedSlack = 2;

    /// <summary>
    /// Over this middle share of the mouth's and each eye's width, measured from the middle, one lip (lid) keeps
    /// no weight of the other's bones; toward the corners it may, rising smoothly to all of it.
    /// </summary>
    public const double SplitMiddle = 0.75;

    /// <summary>How far off the lip closure line a node still counts as on it (the stomion row).</summary>
    public const double SeamBand = 1.2;

    /// <summary>Passes of weight spreading, and the share of its neighbours' mean a node takes in each.</summary>
    public const int SmoothingPasses = 12;
    public const double SmoothingRate = 0.5;

    private enum MouthClass : byte { None, Upper, Lower, Seam }

    private static bool CutBetween(MouthClass a, MouthClass b) =>
        a == MouthClass.Upper && b == MouthClass.Lower || a == MouthClass.Lower && b == MouthClass.Upper;

    /// <summary>
    /// Scales each bone's weight by the share of it the node may keep (none of the other lip or lid in their middle),
    /// drops the bones left without weight, and scales the rest to add up to one.
    /// </summary>
    private static void Normalise(Dictionary<int, double> w, int node, Func<int, int, double> keep)
    {
        foreach (var slot in w.Keys.ToList())
        {
            double k = keep(node, slot);
            if (k <= 0) w.Remove(slot);
            else if (k < 1) w[slot] *= k;
        }
        double sum = w.Values.Sum();
        if (sum <= 0) return;
        foreach (var slot in w.Keys.ToList()) w[slot] /= sum;
    }

    public static BoneWeight[] Solve(HeadModel head, SurfaceGraph graph, IReadOnlyList<WeightBone> bones, int rootSlot)
    {
        var mesh = head.Mesh;
        int nodes = graph.NodeCount;
        var (mouth, mouthKeep) = ClassifyMouth(head, graph);
        var (lids, lidKeep) = ClassifyLids(head, graph);

        var weighting = bones.Where(b => b.Role is FaceBoneRole.Skin or FaceBoneRole.Ear).ToList();
        var radius = weighting.ToDictionary(b => b.Slot, b => Radius(b, weighting));

        // Distances of every weighting bone, independent of each other.
        var distances = new double[weighting.Count][];
        Parallel.For(0, weighting.Count, i =>
        {
            var b = weighting[i];
            var seeds = Seeds(graph, b, b.Role == FaceBoneRole.Ear ? EarPart(b) : null);
            distances[i] = graph.Distances(seeds, radius[b.Slot],
                (u, v) => !CutBetween(mouth[u], mouth[v]),
                u => mouth[u] == MouthClass.Seam);
        });

        // Every bump, normalised (the root's included), before any is dropped.
        var full = new Dictionary<int, double>[nodes];
        var rigid = new BoneWeight?[nodes];
        for (int node = 0; node < nodes; node++)
        {
            var part = graph.Part[node];
            if (part.StartsWith("Eye", StringComparison.Ordinal))
            {
                var eye = bones.Single(b => b.Role == FaceBoneRole.Eyeball && Math.Sign(b.Position.X) == Math.Sign(graph.Position[node].X));
                rigid[node] = new BoneWeight { boneIndex0 = eye.Slot, weight0 = 1 };
                continue;
            }
            var w = new Dictionary<int, double> { [rootSlot] = RootKernel };
            for (int i = 0; i < weighting.Count; i++)
            {
                double d = distances[i][node];
                if (double.IsPositiveInfinity(d)) continue;
                var b = weighting[i];
                if (part.StartsWith("Ear", StringComparison.Ordinal) && b.Role != FaceBoneRole.Ear) continue;
                double t = d / radius[b.Slot];
                if (t >= 1) continue;
                double k = 1 - t * t;
                w[b.Slot] = k * k * k;
            }
            full[node] = w;
        }
        var allowed = weighting.ToDictionary(b => b.Slot);
        // Face bones fade out down the neck, so the rim where the head meets the body stays with the head root.
        double rimY = mesh.VertexGroups[LandmarkNames.NeckRimGroup].Average(v => (double)mesh.Positions[v].Y);
        var neckKeep = graph.Position.Select(p => Kernels.SmoothStep(rimY + NeckFade.From, rimY + NeckFade.To, p.Y)).ToArray();
        double Keep(int node, int slot)
        {
            if (slot == rootSlot) return 1;
            double keep = neckKeep[node];
            if (!allowed.TryGetValue(slot, out var b)) return keep;
            if (mouth[node] == MouthClass.Upper && b.Mouth == FaceSide.Lower) return keep * mouthKeep[node];
            if (mouth[node] == MouthClass.Lower && b.Mouth == FaceSide.Upper) return keep * mouthKeep[node];
            if (lids[node] != FaceSide.None && b.Lid != FaceSide.None && b.Lid != lids[node]) return keep * lidKeep[node];
            return keep;
        }
        for (int node = 0; node < nodes; node++)
            if (full[node] != null) Normalise(full[node], node, Keep);

        // Spread every weight a little over the surface, never across the mouth slit, so that a group of bones that
        // moves together hands over to its still neighbours across a band several edges wide.
        for (int pass = 0; pass < SmoothingPasses; pass++)
        {
            var next = new Dictionary<int, double>[nodes];
            for (int node = 0; node < nodes; node++)
            {
                var own = full[node];
                if (own == null) continue;
                var sum = new Dictionary<int, double>();
                int count = 0;
                foreach (int nb in graph.Neighbours(node))
                {
                    if (full[nb] == null || CutBetween(mouth[node], mouth[nb])) continue;
                    foreach (var (slot, x) in full[nb]) sum[slot] = sum.GetValueOrDefault(slot) + x;
                    count++;
                }
                var mixed = new Dictionary<int, double>();
                foreach (var (slot, x) in own) mixed[slot] = (1 - SmoothingRate) * x;
                if (count > 0)
                    foreach (var (slot, x) in sum) mixed[slot] = mixed.GetValueOrDefault(slot) + SmoothingRate * x / count;
                else
                    foreach (var (slot, x) in own) mixed[slot] = x;
                Normalise(mixed, node, Keep);
                next[node] = mixed;
            }
            full = next;
        }

        var nodeWeights = new BoneWeight[nodes];
        var candidates = new List<(double K, int Slot)>();
        for (int node = 0; node < nodes; node++)
        {
            if (rigid[node] is { } r)
            {
                nodeWeights[node] = r;
                continue;
            }
            candidates.Clear();
            foreach (var (slot, x) in full[node]) candidates.Add((x, slot));
            nodeWeights[node] = Blend(candidates, rootSlot);
        }

        var result = new BoneWeight[mesh.VertexCount];
        for (int v = 0; v < result.Length; v++) result[v] = nodeWeights[graph.NodeOf[v]];
        return result;
    }

    /// <summary>The four strongest bumps less the fifth, normalised; slots in falling order of weight.</summary>
    private static BoneWeight Blend(List<(double K, int Slot)> c, int rootSlot)
    {
        c.Sort((a, b) => a.K != b.K ? b.K.CompareTo(a.K) : a.Slot.CompareTo(b.Slot));
        double fifth = c.Count > 4 ? c[4].K : 0;
        int n = Math.Min(4, c.Count);
        Span<double> w = stackalloc double[4];
        double sum = 0;
        for (int k = 0; k < n; k++)
        {
            w[k] = c[k].K - fifth;
            sum += w[k];
        }
        if (!(sum > 1e-12)) return new BoneWeight { boneIndex0 = rootSlot, weight0 = 1 };
        // Shares too small to matter are dropped, so that rounding never decides whether a bone is listed.
        for (int k = 0; k < n; k++)
            if (w[k] / sum < MinShare) w[k] = 0;
        sum = 0;
        for (int k = 0; k < n; k++) sum += w[k];
        var r = new BoneWeight();
        Span<float> f = stackalloc float[4];
        Span<int> s = stackalloc int[4];
        for (int k = 0; k < 4; k++)
        {
            f[k] = k < n ? (float)(w[k] / sum) : 0f;
            s[k] = k < n && f[k] > 0 ? c[k].Slot : rootSlot;
            if (f[k] == 0) s[k] = rootSlot;
        }
        // The largest weight takes the rounding so that the four add up to one in single precision.
        f[0] = 1f - (f[1] + f[2] + f[3]);
        r.boneIndex0 = s[0]; r.weight0 = f[0];
        r.boneIndex1 = s[1]; r.weight1 = f[1];
        r.boneIndex2 = s[2]; r.weight2 = f[2];
        r.boneIndex3 = s[3]; r.weight3 = f[3];
        return r;
    }

    private static double Radius(WeightBone b, List<WeightBone> all)
    {
        var d = all.Where(o => o.Slot != b.Slot).Select(o => (o.Position - b.Position).Length).OrderBy(x => x).ToList();
        double third = d.Count >= 3 ? d[2] : d.Count > 0 ? d[^1] : MaxRadius;
        return Math.Clamp(RadiusFactor * third, MinRadius, MaxRadius);
    }

    private static string EarPart(WeightBone b) => b.Position.X > 0 ? "Ear" + MeshMirror.RightSuffix : "Ear" + MeshMirror.LeftSuffix;

    /// <summary>The skin nodes nearest the bone (and, for an ear bone, those of its ear shell), with straight distances.</summary>
    private static List<(int, double)> Seeds(SurfaceGraph graph, WeightBone b, string? shell)
    {
        var seeds = new List<(int, double)>();
        foreach (var part in shell == null ? new[] { "Skin" } : new[] { "Skin", shell })
        {
            double nearest = double.PositiveInfinity;
            for (int k = 0; k < graph.NodeCount; k++)
                if (graph.Part[k] == part) nearest = Math.Min(nearest, (graph.Position[k] - b.Position).Length);
            for (int k = 0; k < graph.NodeCount; k++)
            {
                if (graph.Part[k] != part) continue;
                double d = (graph.Position[k] - b.Position).Length;
                if (d <= nearest + SeedSlack) seeds.Add((k, d));
            }
        }
        return seeds;
    }

    /// <summary>
    /// Front skin between the mouth corners: above, below or on the lip closure line, and the share of the other
    /// lip's weight a node may keep: none over the middle of the mouth, rising to all of it at the corners, where
    /// the lips meet.
    /// </summary>
    private static (MouthClass[], double[]) ClassifyMouth(HeadModel head, SurfaceGraph graph)
    {
        var m = head.Design.Mouth;
        double half = head.Design.Cheilion.X;
        var result = new MouthClass[graph.NodeCount];
        var keep = new double[graph.NodeCount];
        for (int k = 0; k < graph.NodeCount; k++)
        {
            if (graph.Part[k] != "Skin") continue;
            var p = graph.Position[k];
            if (p.Z < 50 || Math.Abs(p.X) > half + 1e-3) continue;
            double dy = p.Y - m.SeamY(p.X);
            if (Math.Abs(dy) > 20) continue;
            result[k] = dy > SeamBand ? MouthClass.Upper : dy < -SeamBand ? MouthClass.Lower : MouthClass.Seam;
            keep[k] = Kernels.SmoothStep(SplitMiddle, 1, Math.Abs(p.X) / half);
        }
        return (result, keep);
    }

    /// <summary>
    /// Skin of the lid zones between the canthi: above (upper lid) or below (lower lid) the canthal line, and the
    /// share of the other lid's weight a node may keep: none over the middle of the eye, all of it at the canthi.
    /// </summary>
    private static (FaceSide[], double[]) ClassifyLids(HeadModel head, SurfaceGraph graph)
    {
        var e = head.Design.Eye;
        var result = new FaceSide[graph.NodeCount];
        var keep = new double[graph.NodeCount];
        for (int k = 0; k < graph.NodeCount; k++)
        {
            if (graph.Part[k] != "Skin") continue;
            var p = graph.Position[k];
            double x = Math.Abs(p.X), y = p.Y;
            if (p.Z < 40 || x <= e.Endocanthion.X || x >= e.Exocanthion.X) continue;
            double dx = x - e.ZoneCentre.X, dy = y - e.ZoneCentre.Y;
            if (Math.Sqrt(dx * dx + dy * dy) > e.RemovalScale * e.ZoneRadius(Math.Atan2(dy, dx))) continue;
            double t = (x - e.Endocanthion.X) / (e.Exocanthion.X - e.Endocanthion.X);
            double line = Kernels.Lerp(e.Endocanthion.Y, e.Exocanthion.Y, t);
            result[k] = y > line ? FaceSide.Upper : FaceSide.Lower;
            // t from the nearer canthus, scaled so that the middle of the eye is 1.
            keep[k] = 1 - Kernels.SmoothStep(0, 1 - SplitMiddle, 2 * Math.Min(t, 1 - t));
        }
        return (result, keep);
    }
}
