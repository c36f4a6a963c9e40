using Vexel.Content.Geometry;

namespace Vexel.Content.Head;

/// <summary>A generated head: its mesh and the design it was modelled to.</summary>
public sealed class HeadModel
{
    public required MeshData Mesh { get; init; }
    public required FaceDesign Design { get; init; }
    public required int Detail { get; init; }
}
