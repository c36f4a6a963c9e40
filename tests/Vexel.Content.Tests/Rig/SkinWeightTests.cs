/*
 * Checks how the rig binds mesh vertices to bones: the limits on each vertex's four slots, which
 * bones may take weight, how fast weights change along the surface, and that lips, lids, eyeballs
 * and neck rim stay with their own bones. Slots unpacks a vertex's weights, Influences merges them
 * into a map from skin-bone slot to weight, and WeightOf reads one named bone from that map. The
 * bone indices count into f.Rig.SkinBones, so names and indices are translated through that list.
 * Vertices come from the same fixture's head, and nothing is modified.
 */
using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Rig;
using Vexel.Engine.Meshes;

namespace Vexel.Content.Tests.Rig;

[Collection(RigCollection.Name)]
public sealed class SkinWeightTests(RigFixture f)
{
    /// <summary>
    /// Returns the four slots as stored, unused ones included, so the slot test can see zero
    /// weights and repeated bones.
    /// </summary>
    private static IEnumerable<(int Bone, float Weight)> Slots(BoneWeight w) =>
        [(w.boneIndex0, w.weight0), (w.boneIndex1, w.weight1), (w.boneIndex2, w.weight2), (w.boneIndex3, w.weight3)];

    private static Dictionary<int, float> Influences(BoneWeight w)
    {
        // Drops empty slots and sums repeats: (3, 0.5), (3, 0.25), (0, 0), (7, 0.25) becomes 3
        // with 0.75 and 7 with 0.25.
        var d = new Dictionary<int, float>();
        foreach (var (b, x) in Slots(w))
            if (x > 0) d[b] = d.GetValueOrDefault(b) + x;
        return d;
    }

    private float WeightOf(int vertex, string bone)
    {
        // A name that is not a skin bone gives slot -1, which no vertex uses, so the result is 0
        // and not an exception.
        int slot = f.Rig.SkinBones.ToList().IndexOf(bone);
        return Influences(f.Rig.Weights[vertex]).GetValueOrDefault(slot);
    }

    [Fact]
    public void EveryVertexHasAtMostFourBonesThatAddUpToOne()
    {
        Assert.Equal(f.Head.Mesh.VertexCount, f.Rig.Weights.Length);
        foreach (var w in f.Rig.Weights)
        {
            float sum = 0;
            var used = new HashSet<int>();
            foreach (var (b, x) in Slots(w))
            {
                Assert.InRange(b, 0, f.Rig.SkinBones.Count - 1);
                Assert.InRange(x, 0f, 1f);
                // Only slots with weight count as used, since several empty slots may hold the
                // same index.
                if (x > 0) Assert.True(used.Add(b), "a bone fills two slots");
                sum += x;
            }
            Assert.Equal(1f, sum, 1e-5f);
        }
    }

    [Fact]
    public void OnlySkinningBonesTakeWeight()
    {
        // The sequences are compared in order: head root first, then the skinning bones as the rig
        // lists them. A reordering alone fails, because it would shift the meaning of each weight
        // index.
        var skinning = f.Rig.Bones.Where(b => !b.IsCollider && b.Role != FaceBoneRole.Group).Select(b => b.Name).Prepend(FaceBoneNames.HeadRoot);
        Assert.Equal(skinning, f.Rig.SkinBones);
        Assert.DoesNotContain(FaceBoneNames.Jaw, f.Rig.SkinBones);
    }

    /// <summary>Half the summed weight change along an edge, per millimetre: 1 would hand a vertex over to another bone within 1 mm.</summary>
    [Fact]
    public void WeightsChangeGentlyAlongTheSurface()
    {
        var graph = new SurfaceGraph(f.Head.Mesh);
        double worst = 0;
        string where = "";
        for (int u = 0; u < graph.NodeCount; u++)
        {
            // The graph numbers its own nodes; VertexOf leads from a node to a mesh vertex whose
            // weights can be read.
            var wu = Influences(f.Rig.Weights[graph.VertexOf[u]]);
            var nb = graph.Neighbours(u);
            var len = graph.Lengths(u);
            for (int k = 0; k < nb.Length; k++)
            {
                var wv = Influences(f.Rig.Weights[graph.VertexOf[nb[k]]]);
                // The union also covers bones that weight only one end. Weight lost by one bone is
                // gained by another, so the sum is halved: going from A 1 to A 0.4 and B 0.6 is a
                // change of 0.6, or 0.2 per mm on a 3 mm edge.
                double change = wu.Keys.Union(wv.Keys).Sum(b => Math.Abs(wu.GetValueOrDefault(b) - wv.GetValueOrDefault(b))) / 2;
                if (change / len[k] > worst)
                {
                    worst = change / len[k];
                    where = graph.Position[u].ToString();
                }
            }
        }
        Assert.True(worst < 0.3, $"weights change by {worst:0.00} per mm at {where}");
    }

    [Fact]
    public void UpperLipBonesLeaveTheLowerLipAndLowerLipBonesTheUpperLip()
    {
        var d = f.Head.Design;
        var mouth = d.Mouth;
        var mesh = f.Head.Mesh;
        var upperBones = f.Rig.SkinBones.Where(n => n.StartsWith("face_mouthLip_up") || n.StartsWith("face_philtrum") || n.StartsWith("face_nose")).ToList();
        var lowerBones = f.Rig.SkinBones.Where(n => n.StartsWith("face_mouthLip_dn") || n.StartsWith("face_chin")).ToList();
        int upperVerts = 0, lowerVerts = 0;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            // Keeps to the front of the face and the middle 70 percent of the mouth, leaving out
            // the corners where the lips meet.
            if (p.Z < 60 || Math.Abs(p.X) > 0.7 * mouth.HalfWidth) continue;
            // Height above the lip seam at this x. Vertices within 1.5 of the seam belong to
            // neither side, and each side reaches 2 past its lip: with a lower extent of 8, dy
            // runs from -1.5 to -10.
            double dy = p.Y - mouth.SeamY(p.X);
            if (dy < -1.5 && dy > -mouth.LowerExtent(p.X) - 2)
            {
                lowerVerts++;
                foreach (var b in upperBones) Assert.True(WeightOf(v, b) == 0, $"{b} weights the lower lip at {p}");
            }
            else if (dy > 1.5 && dy < mouth.UpperExtent(p.X) + 2)
            {
                upperVerts++;
                foreach (var b in lowerBones) Assert.True(WeightOf(v, b) == 0, $"{b} weights the upper lip at {p}");
            }
        }
        // Without these counts the test would pass if the filters matched no vertex at all.
        Assert.True(upperVerts > 20 && lowerVerts > 20, $"{upperVerts} upper and {lowerVerts} lower lip vertices");
        // The lips are not simply far apart: each lip bone does weight its own lip's vertices.
        Assert.True(WeightOf(mesh.Landmarks[LandmarkNames.LabraleSuperius], "face_mouthLip_up_joint0") > 0.2f);
        Assert.True(WeightOf(mesh.Landmarks[LandmarkNames.LabraleInferius], "face_mouthLip_dn_joint0") > 0.2f);
    }

    [Fact]
    public void UpperLidBonesLeaveTheLowerLidAndLowerLidBonesTheUpperLid()
    {
        var e = f.Head.Design.Eye;
        var mesh = f.Head.Mesh;
        var skin = mesh.FindPart("Skin")!.Value;
        // Restricted to the skin part, because eyeball vertices lie in the same area and hang on
        // the eye bone. The set visits shared vertices once.
        var skinVerts = Enumerable.Range(skin.FirstTriangle * 3, skin.TriangleCount * 3).Select(k => mesh.Triangles[k]).ToHashSet();
        var upperBones = f.Rig.SkinBones.Where(n => n.StartsWith("face_eyelid_up") || n.StartsWith("face_eyeshadow")).ToList();
        var lowerBones = f.Rig.SkinBones.Where(n => n.StartsWith("face_eyelid_dn")).ToList();
        int upperVerts = 0, lowerVerts = 0;
        foreach (int v in skinVerts)
        {
            var p = mesh.Positions[v];
            double x = Math.Abs(p.X);
            // Runs from 0 at the inner eye corner to 1 at the outer one: with corners at 15 and
            // 45, x = 30 gives 0.5. Taking |x| puts both eyes through the same check.
            double t = (x - e.Endocanthion.X) / (e.Exocanthion.X - e.Endocanthion.X);
            if (p.Z < 40 || t < 0.2 || t > 0.8) continue;
            // The straight line between the eye corners divides upper from lower lid; a vertex
            // exactly on it is not tested.
            double line = e.Endocanthion.Y + t * (e.Exocanthion.Y - e.Endocanthion.Y);
            double upperMargin = line + e.UpperLid(t), lowerMargin = line - e.LowerLid(t);
            if (p.Y < line && p.Y > lowerMargin - 5)
            {
                lowerVerts++;
                foreach (var b in upperBones) Assert.True(WeightOf(v, b) == 0, $"{b} weights the lower lid at {p}");
            }
            else if (p.Y > line && p.Y < upperMargin + 5)
            {
                upperVerts++;
                foreach (var b in lowerBones) Assert.True(WeightOf(v, b) == 0, $"{b} weights the upper lid at {p}");
            }
        }
        Assert.True(upperVerts > 20 && lowerVerts > 20, $"{upperVerts} upper and {lowerVerts} lower lid vertices");
    }

    [Fact]
    public void EyeballsGoWithTheirEyeBoneAndTheNeckRimWithTheHeadRoot()
    {
        var mesh = f.Head.Mesh;
        foreach (var (part, bone) in new[] { ("Eye_L", "face_eye_Lf_joint0"), ("Eye_R", "face_eye_Rt_joint0") })
        {
            var p = mesh.FindPart(part)!.Value;
            // FirstTriangle and TriangleCount are in triangles, so both are multiplied by 3 to
            // walk the index list. The weight must be exactly 1: any share for another bone would
            // make the eyeball lag behind its own.
            for (int k = p.FirstTriangle * 3; k < (p.FirstTriangle + p.TriangleCount) * 3; k++)
                Assert.Equal(1f, WeightOf(mesh.Triangles[k], bone));
        }
        foreach (int v in mesh.VertexGroups[LandmarkNames.NeckRimGroup])
            Assert.Equal(1f, WeightOf(v, FaceBoneNames.HeadRoot));
    }

    [Fact]
    public void SkinWeightsAreMirrorSymmetric()
    {
        var mesh = f.Head.Mesh;
        // Keeps the first vertex at each place, so vertices that share a place are all compared
        // with the same partner. A vertex without an exact mirror place makes the lookup below
        // throw.
        var at = new Dictionary<Vector3, int>();
        for (int i = 0; i < mesh.VertexCount; i++) at.TryAdd(mesh.Positions[i], i);
        var names = f.Rig.SkinBones.ToList();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            int j = at[p with { X = -p.X }];
            // Bones are renamed to the other side before comparing: 0.6 on face_ear_Lf_joint1 here
            // must meet 0.6 on face_ear_Rt_joint1 at the mirrored vertex.
            var a = Influences(f.Rig.Weights[i]).ToDictionary(kv => FaceBoneNames.Mirror(names[kv.Key]), kv => kv.Value);
            var b = Influences(f.Rig.Weights[j]).ToDictionary(kv => names[kv.Key], kv => kv.Value);
            // The key sets are compared first, so the lookup in the loop below always finds its
            // bone.
            Assert.Equal(a.Keys.Order(), b.Keys.Order());
            foreach (var (bone, x) in a) Assert.Equal(x, b[bone], 1e-5f);
        }
    }
}
