using Vexel.Content.Geometry;
using Vexel.Engine.Meshes;

namespace Vexel.Content.Body;

/// <summary>A mesh with up to four bone weights per vertex; bone indices refer to <see cref="Bones"/> (bone names).</summary>
public sealed class SkinnedMeshData
{
    public required MeshData Mesh { get; init; }
    public required IReadOnlyList<string> Bones { get; init; }
    public required BoneWeight[] Weights { get; init; }

    /// <summary>The bone the skeleton hangs from for this renderer.</summary>
    public string RootBone { get; init; } = BodySkeleton.Hips;
}
