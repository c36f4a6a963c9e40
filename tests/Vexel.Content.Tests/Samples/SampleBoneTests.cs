/*
 * Checks the skeleton stored in the checked-in sample meshes against the template's bones. Both
 * theories take the mesh and the template from the shared fixture and pair bones by index, so
 * template bone k belongs to entry k of bonenames, bonepositions and bonerotation. The first
 * theory proves that pairing by comparing the name lists in order; the second relies on it to
 * measure how far a bone was shifted.
 */
using System.Numerics;
using Vexel.Content.Rig;
using Vexel.Content.Samples;

namespace Vexel.Content.Tests.Samples;

[Collection(SamplesCollection.Name)]
public sealed class SampleBoneTests(SamplesFixture samples)
{
    [Theory]
    [MemberData(nameof(SamplesCollection.Folders), MemberType = typeof(SamplesCollection))]
    public void EveryBoneOfTheSkeletonIsNamedOnceWithAPose(string folder)
    {
        var mesh = samples.Mesh(folder);
        var skeleton = samples.Template.Bones.Select(b => b.Name).ToList();
        Assert.Equal(skeleton, mesh.bonenames);
        Assert.Equal(mesh.bonenames.Count, mesh.bonenames.Distinct().Count());
        Assert.Equal(mesh.bonenames.Count, mesh.bonepositions.Count);
        Assert.Equal(mesh.bonenames.Count, mesh.bonerotation.Count);
        Assert.All(mesh.bonelocalsale, s => Assert.Equal(Vector3.One, s));
        Assert.Contains(FaceBoneNames.HeadRoot, mesh.bonenames);
        Assert.DoesNotContain(mesh.bonenames, n => n.StartsWith(FaceBoneNames.ColliderPrefix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Model", 2.0)]
    [InlineData("Samples/Male01", 8.0)]
    [InlineData("Samples/Female02", 2.0)]
    public void FaceBonesFollowTheSkinNearestToThemAndTheRestKeepTheirPose(string folder, double atLeastMm)
    {
        var mesh = samples.Mesh(folder);
        var template = samples.Template;
        double most = 0;
        int moved = 0;
        for (int k = 0; k < template.Bones.Count; k++)
        {
            var bone = template.Bones[k];
            Assert.Equal(bone.Rotation, mesh.bonerotation[k]);
            var shift = mesh.bonepositions[k] - bone.Position;
            if (!bone.Face)
            {
                // Exact, without tolerance: a bone not flagged as Face keeps the template's
                // position, and it counts toward neither most nor moved.
                Assert.Equal(Vector3.Zero, shift);
                continue;
            }
            // The skin point nearest to the bone moved by the same amount in the sample's mesh.
            int nearest = Enumerable.Range(0, template.Mesh.VertexCount).MinBy(i => Vector3.DistanceSquared(template.Mesh.Positions[i], bone.Position));
            // Sample and template share vertex numbering, so the index found on the template picks
            // the same skin point in the sample.
            var skin = mesh.vertices[nearest] - template.Mesh.Positions[nearest];
            Assert.True(Vector3.Distance(skin, shift) < 1e-3f, $"{bone.Name} moved {shift}, its skin {skin}");
            most = Math.Max(most, shift.Length());
            if (shift.Length() > 0.5f) moved++;
        }
        // The minimum depends on the sample: 8 mm for Male01, 2 mm for the other two.
        Assert.True(most >= atLeastMm, $"face bones move at most {most:F2} mm");
        Assert.True(moved >= 10, $"only {moved} face bones move more than half a millimetre");
    }
}
