using Vexel.Content.Head;
using Vexel.Content.Rig;

namespace Vexel.Content.Tests.Rig;

/// <summary>The template head, its rig and its tables, built once for the rig and table tests.</summary>
public sealed class RigFixture
{
    private readonly Lazy<HeadModel> _head = new(() => HeadGenerator.Generate(FaceDesign.Female()));
    private readonly Lazy<FaceRigData> _rig;
    private readonly Lazy<IReadOnlyDictionary<string, string>> _tables;

    public RigFixture()
    {
        _rig = new(() => FaceRig.Build(Head));
        _tables = new(() => FaceRigExport.Tables(Head));
    }

    public HeadModel Head => _head.Value;
    public FaceRigData Rig => _rig.Value;
    public IReadOnlyDictionary<string, string> Tables => _tables.Value;
}

/// <summary>
/// The rig tests share one head, and the sweep owns the engine's single world while it runs, so they take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RigCollection : ICollectionFixture<RigFixture>
{
    public const string Name = "face rig";
}
