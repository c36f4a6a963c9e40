/*
 * Builds each head on first access and keeps it, while the collection definition makes xUnit share
 * one fixture among the test classes that join by name. Those tests share the models, so they must
 * only read them.
 */
using Vexel.Content.Head;

namespace Vexel.Content.Tests.Head;

/// <summary>Generates the low and high detail template heads once for the head tests.</summary>
public sealed class HeadFixture
{
    private readonly Lazy<HeadModel> _low = new(() => HeadGenerator.Generate(FaceDesign.Female(), HeadGenerator.LowDetail));
    private readonly Lazy<HeadModel> _high = new(() => HeadGenerator.Generate(FaceDesign.Female(), HeadGenerator.HighDetail));

    public HeadModel Low => _low.Value;
    public HeadModel High => _high.Value;

    /// <summary>
    /// Any value other than LowDetail selects the high model.
    /// </summary>
    public HeadModel Get(int detail) => detail == HeadGenerator.LowDetail ? Low : High;
}

[CollectionDefinition(Name)]
public sealed class HeadCollection : ICollectionFixture<HeadFixture>
{
    public const string Name = "generated heads";
}
