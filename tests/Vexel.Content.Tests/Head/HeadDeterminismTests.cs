using Vexel.Content.Geometry;
using Vexel.Content.Head;

namespace Vexel.Content.Tests.Head;

[Collection(HeadCollection.Name)]
public sealed class HeadDeterminismTests(HeadFixture heads)
{
    [Fact]
    public void RegeneratingGivesTheSameBytes()
    {
        var again = HeadGenerator.Generate(FaceDesign.Female(), HeadGenerator.LowDetail);
        Assert.Equal(MeshSerializer.ToBytes(heads.Low.Mesh), MeshSerializer.ToBytes(again.Mesh));
    }
}
