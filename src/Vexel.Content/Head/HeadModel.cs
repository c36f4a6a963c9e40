using Vexel.Content.Geometry;

namespace Vexel.Content.Head;

/// <summary>A generated head: its mesh, the design it was modelled to and the skin surface it samples.</summary>
public sealed class HeadModel
{
    public required MeshData Mesh { get; init; }
    public required FaceDesign Design { get; init; }
    public required int Detail { get; init; }

    /// <summary>The sculpted skin as a function of the texture domain, for painting textures that line up.</summary>
    public required SkinSurface Surface { get; init; }
}
