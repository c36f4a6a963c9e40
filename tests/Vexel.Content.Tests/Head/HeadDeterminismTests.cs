/*
 * Generates the head a second time and compares its serialized mesh byte for byte with the
 * fixture's cached one, so run-to-run variation in the generator fails here.
 */
using Vexel.Content.Geometry;
using Vexel.Content.Head;

namespace Vexel.Content.Tests.Head;

[Collection(HeadCollection.Name)]
public sealed class HeadDeterminismTests(HeadFixture heads)
{
    [Theory]
    [InlineData(HeadGenerator.LowDetail)]
    [InlineData(HeadGenerator.HighDetail)]
    public void RegeneratingGivesTheSameBytes(int detail)
    {
        var again = HeadGenerator.Generate(FaceDesign.Female(), detail);
        Assert.Equal(MeshSerializer.ToBytes(heads.Get(detail).Mesh), MeshSerializer.ToBytes(again.Mesh));
    }
}
