using System.Numerics;
using Vexel.Content.Anthropometry;
using Vexel.Content.Geometry;
using Vexel.Content.Head;

namespace Vexel.Content.Tests.Head;

[Collection(HeadCollection.Name)]
public sealed class HeadLandmarkTests(HeadFixture heads)
{
    public static TheoryData<string> Measures => new(FaceNorms.Measures.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Measures))]
    public void EachMeasureIsWithinFivePercentOfItsNorm(string name)
    {
        var measure = FaceNorms.Measures.Single(m => m.Name == name);
        var model = heads.Low;
        double norm = measure.Norm(model.Design.Sex);
        double value = Vector3.Distance(model.Mesh.Landmark(measure.From), model.Mesh.Landmark(measure.To));
        Assert.InRange(value, norm * 0.95, norm * 1.05);
    }

    [Fact]
    public void HeadIsAboutAHundredAndFiftyBroadAndTwoHundredAndTwentyFiveHigh()
    {
        var (breadth, height) = MeasureReport.HeadSize(heads.Low.Mesh);
        Assert.InRange(breadth, 150, 155);
        Assert.InRange(height, 220, 230);
        // The crown is the top of the head.
        Assert.Equal(heads.Low.Mesh.Positions.Max(p => p.Y), heads.Low.Mesh.Landmark(LandmarkNames.Vertex).Y);
    }

    [Fact]
    public void HighDetailMeshKeepsEveryLandmarkWithItsPositionAndTextureCoordinate()
    {
        var low = heads.Low.Mesh;
        var high = heads.High.Mesh;
        Assert.Equal(low.Landmarks.Keys, high.Landmarks.Keys);
        foreach (var (name, index) in low.Landmarks)
        {
            Assert.Equal(low.Positions[index], high.Positions[high.Landmarks[name]]);
            Assert.Equal(low.Uvs[index], high.Uvs[high.Landmarks[name]]);
        }
    }

    [Fact]
    public void LandmarksSitWhereTheirAnatomicalDefinitionsPutThem()
    {
        var mesh = heads.Low.Mesh;
        var skin = mesh.FindPart("Skin")!.Value;
        var skinVertices = MeshInspection.Triangles(mesh, skin).SelectMany(t => new[] { t.a, t.b, t.c }).Distinct().ToList();
        Vector3 L(string n) => mesh.Landmark(n);

        // Pronasale: the most anterior point of the head.
        Assert.Equal(skinVertices.Max(i => mesh.Positions[i].Z), L(LandmarkNames.Pronasale).Z);
        // Menton lies where the chin's contour has turned to face down; the pogonion still faces forward.
        Assert.True(mesh.Normals[mesh.Landmarks[LandmarkNames.Menton]].Y < -0.5f);
        Assert.True(mesh.Normals[mesh.Landmarks[LandmarkNames.Pogonion]].Z > 0.85f);
        Assert.True(L(LandmarkNames.Menton).Y < L(LandmarkNames.Pogonion).Y - 8);
        // Nasion: the deepest point of the midline between the glabella and the nose tip.
        var midline = skinVertices.Where(i => mesh.Positions[i].X == 0 && mesh.Positions[i].Z > 40).ToList();
        var root = midline.Where(i => mesh.Positions[i].Y < L(LandmarkNames.Glabella).Y && mesh.Positions[i].Y > L(LandmarkNames.Pronasale).Y + 15).ToList();
        Assert.Equal(root.Min(i => mesh.Positions[i].Z), L(LandmarkNames.Nasion).Z, 1f);
        // Subnasale sits behind both the nose tip and the upper lip; stomion behind both lips.
        Assert.True(L(LandmarkNames.Subnasale).Z < L(LandmarkNames.Pronasale).Z - 8, "Subnasale is not behind Pronasale");
        Assert.True(L(LandmarkNames.Subnasale).Z < L(LandmarkNames.LabraleSuperius).Z, "Subnasale is not behind LabraleSuperius");
        Assert.True(L(LandmarkNames.Stomion).Z < L(LandmarkNames.LabraleSuperius).Z, "Stomion is not behind LabraleSuperius");
        Assert.True(L(LandmarkNames.Stomion).Z < L(LandmarkNames.LabraleInferius).Z, "Stomion is not behind LabraleInferius");
        Assert.True(L(LandmarkNames.Sublabiale).Z < L(LandmarkNames.LabraleInferius).Z, "Sublabiale is not behind LabraleInferius");
        Assert.True(L(LandmarkNames.Sublabiale).Z < L(LandmarkNames.Pogonion).Z, "Sublabiale is not behind Pogonion");
        // Canthi: the corners of the eye opening; the lateral one lies behind the medial one.
        Assert.True(L(LandmarkNames.ExocanthionR).Z < L(LandmarkNames.EndocanthionR).Z - 5, "ExocanthionR is not behind EndocanthionR");
        // Zygion and gonion are caliper points: no skin vertex near their height in front of the ear reaches further out.
        foreach (var (name, depth) in new[] { (LandmarkNames.ZygionR, 10f), (LandmarkNames.GonionR, -15f) })
        {
            var p = L(name);
            var band = skinVertices.Where(i => MathF.Abs(mesh.Positions[i].Y - p.Y) < 0.6f && mesh.Positions[i].Z > depth && mesh.Positions[i].Z < 60).ToList();
            Assert.True(band.Count > 5, $"{name}: too few vertices to compare with");
            Assert.True(band.Max(i => mesh.Positions[i].X) <= p.X + 0.2f, name);
        }
    }
}
