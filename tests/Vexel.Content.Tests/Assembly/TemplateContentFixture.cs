using Vexel.Content.Assembly;
using Vexel.Content.Head;

namespace Vexel.Content.Tests.Assembly;

/// <summary>The whole template assembly, made once for the tests that read its files.</summary>
public sealed class TemplateContentFixture
{
    private readonly Lazy<TemplateContent> _content = new(() => TemplateAssembly.Build(FaceDesign.Female()));

    public TemplateContent Content => _content.Value;

    public byte[] File(string path) => Content.Files.Single(f => f.Path == path).Bytes;
}

[CollectionDefinition(Name)]
public sealed class TemplateContentCollection : ICollectionFixture<TemplateContentFixture>
{
    public const string Name = "template content";
}

/// <summary>
/// Tests that build scenes share the engine's one world, so they run alone: after every parallel collection, and
/// one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWorldCollection
{
    public const string Name = "engine world";
}
