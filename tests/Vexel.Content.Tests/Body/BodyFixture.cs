/*
 * Builds the head and its body on first use and keeps them for the whole test collection, so the
 * costly generation runs once. Reading Body pulls in Head first, because the body is generated
 * from it.
 */
using Vexel.Content.Body;
using Vexel.Content.Geometry;
using Vexel.Content.Head;

namespace Vexel.Content.Tests.Body;

/// <summary>The template head and the body fitted to it, generated once for the body tests.</summary>
public sealed class BodyFixture
{
    private readonly Lazy<HeadModel> _head = new(() => HeadGenerator.Generate(FaceDesign.Female()));
    private readonly Lazy<BodyModel> _body;

    /// <summary>
    /// Assigned here because a field initializer cannot refer to the instance property Head.
    /// </summary>
    public BodyFixture() => _body = new(() => BodyGenerator.Generate(Head));

    public HeadModel Head => _head.Value;
    public BodyModel Body => _body.Value;

    public SkinnedMeshData Part(string name) => name switch
    {
        "body" => Body.Body,
        "arm" => Body.Arm,
        "man_nail" => Body.ManNail,
        "women_nail" => Body.WomenNail,
        _ => throw new ArgumentException(name),
    };

    public MeshData Mesh(string name) => Part(name).Mesh;
}

[CollectionDefinition(Name)]
public sealed class BodyCollection : ICollectionFixture<BodyFixture>
{
    public const string Name = "generated body";
}
