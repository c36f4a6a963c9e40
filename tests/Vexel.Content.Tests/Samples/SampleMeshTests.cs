/*
 * Compares the checked-in sample meshes with the template head, vertex by vertex. The first test
 * proves that both have the same vertex count and triangles; the others rest on this, because they
 * use one index for the same point in both meshes to read displacements, landmark distances,
 * triangle turns and mirror pairs. Lengths are in millimetres. Both meshes come from the shared
 * fixture and are only read here.
 */
using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Samples;

namespace Vexel.Content.Tests.Samples;

[Collection(SamplesCollection.Name)]
public sealed class SampleMeshTests(SamplesFixture samples)
{
    [Theory]
    [MemberData(nameof(SamplesCollection.Folders), MemberType = typeof(SamplesCollection))]
    public void MeshHasTheTemplateHeadsTopologyAndLayout(string folder)
    {
        var mesh = samples.Mesh(folder);
        var template = samples.Template.Mesh;
        Assert.Equal(template.VertexCount, mesh.vertices.Count);
        Assert.Equal(template.Triangles, mesh.triangles);
        Assert.Equal(template.Uvs, mesh.uvs);
        Assert.Equal(template.Uvs, mesh.uvs2);
        Assert.Equal(template.VertexCount, mesh.normals.Count);
        Assert.All(mesh.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.Equal(SampleMesh.Version, mesh.version);
        Assert.Equal(samples.Customer(folder).Meta, mesh.meta);
    }

    [Theory]
    [InlineData("Model", 3.0)]
    [InlineData("Samples/Male01", 10.0)]
    [InlineData("Samples/Female02", 3.0)]
    public void FaceDiffersByMillimetresWhileRimEyesAndEarsStayExactly(string folder, double atLeastMm)
    {
        var mesh = samples.Mesh(folder);
        var template = samples.Template.Mesh;
        double faceMax = 0;
        for (int i = 0; i < template.VertexCount; i++)
        {
            var p = template.Positions[i];
            // Only vertices in this box at the front of the face count, so a large move elsewhere
            // on the head cannot satisfy the minimum.
            if (p.Z > 40 && p.Y > -90 && p.Y < 60) faceMax = Math.Max(faceMax, (mesh.vertices[i] - p).Length());
        }
        Assert.True(faceMax >= atLeastMm, $"the face moves at most {faceMax:F2} mm");

        foreach (int i in template.VertexGroups[LandmarkNames.NeckRimGroup])
            Assert.Equal(template.Positions[i], mesh.vertices[i]);
        foreach (var part in new[] { "Eye_R", "Eye_L", "Ear_R", "Ear_L" })
        {
            // A part name missing from the template makes Value throw, which fails the test
            // instead of skipping the part.
            var p = template.FindPart(part)!.Value;
            // A part is a run of whole triangles with three index entries each: FirstTriangle 10
            // and TriangleCount 2 cover entries 30 to 35.
            for (int k = 3 * p.FirstTriangle; k < 3 * (p.FirstTriangle + p.TriangleCount); k++)
                Assert.Equal(template.Positions[template.Triangles[k]], mesh.vertices[template.Triangles[k]]);
        }
    }

    [Fact]
    public void MaleLandmarksMoveTowardTheMaleNorms()
    {
        var mesh = samples.Mesh("Samples/Male01");
        var template = samples.Template.Mesh;
        Vector3 At(string name) => mesh.vertices[template.Landmarks[name]];
        // Measures are picked by exact name, so these strings must stay in step with FaceNorms.
        foreach (var measure in FaceNorms.Measures.Where(m => m.Name is "nasal height" or "lower face height" or "upper lip height" or "lower lip height" or "bigonial width" or "mouth width" or "nasal width" or "bizygomatic width"))
        {
            double before = Vector3.Distance(template.Landmark(measure.From), template.Landmark(measure.To));
            double after = Vector3.Distance(At(measure.From), At(measure.To));
            // The growth expected from female to male. For 8 mm the tolerance below is 2 mm; for
            // anything under 4 mm the fixed 1 mm applies.
            double wanted = measure.MaleMm - measure.FemaleMm;
            // Straight distances between moved landmarks: within a millimetre and a quarter of the norms' difference.
            Assert.True(Math.Abs(after - before - wanted) < Math.Max(1.0, 0.25 * wanted),
                $"{measure.Name}: {before:F1} -> {after:F1} mm, the male mean is {wanted:F1} mm more than the female");
        }
    }

    [Theory]
    [MemberData(nameof(SamplesCollection.Folders), MemberType = typeof(SamplesCollection))]
    public void SurfaceStaysSoundAndSymmetric(string folder)
    {
        var mesh = samples.Mesh(folder);
        var template = samples.Template.Mesh;
        var t = template.Triangles;
        for (int k = 0; k < t.Count; k += 3)
        {
            // The cross product points along the triangle's normal and is twice its area long.
            // Both use the same corner order, so their dot product gives the turn and their length
            // ratio the change in area.
            var n0 = Vector3.Cross(template.Positions[t[k + 1]] - template.Positions[t[k]], template.Positions[t[k + 2]] - template.Positions[t[k]]);
            var n1 = Vector3.Cross(mesh.vertices[t[k + 1]] - mesh.vertices[t[k]], mesh.vertices[t[k + 2]] - mesh.vertices[t[k]]);
            // A triangle with almost no area in the template has no usable normal, and dividing by
            // its length would give meaningless ratios.
            if (n0.Length() < 1e-4f) continue;
            float turn = Vector3.Dot(n0, n1) / (n0.Length() * n1.Length()), stretch = n1.Length() / n0.Length();
            // A cosine of 0.7 is a turn of about 45 degrees; the area may at most halve or double.
            Assert.True(turn > 0.7f && stretch > 0.5f && stretch < 2f, $"triangle {k / 3} turns to cos {turn:F2}, area x{stretch:F2}");
        }

        // The template is mirror-symmetric; so is every sample.
        var byPosition = new Dictionary<Vector3, int>();
        // Several vertices can share one position; TryAdd keeps the lowest index instead of
        // throwing on the duplicate.
        for (int i = 0; i < template.VertexCount; i++) byPosition.TryAdd(template.Positions[i], i);
        int pairs = 0;
        for (int i = 0; i < template.VertexCount; i++)
        {
            var p = template.Positions[i];
            // Starting from positive X tests a pair once and leaves out the midline. The lookup
            // needs an exactly mirrored position; a vertex without one is skipped.
            if (p.X <= 0 || !byPosition.TryGetValue(new Vector3(-p.X, p.Y, p.Z), out int j)) continue;
            var a = mesh.vertices[i];
            var b = mesh.vertices[j];
            Assert.True(Vector3.Distance(a, new Vector3(-b.X, b.Y, b.Z)) < 1e-3f, $"vertex {i} at {a} and its mirror {j} at {b}");
            pairs++;
        }
        // Without this the loop could pass by finding hardly any pairs.
        Assert.True(pairs > template.VertexCount / 3);
    }
}
