using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;

namespace Vexel.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn: the shared mesh of the filter on this object, if any.</summary>
    public Mesh? DrawnMesh => SceneObject.GetComponent<MeshFilter>()?.SharedMesh;

    internal override Mesh? DrawnMeshForBackend => DrawnMesh;

    public override Bounds LocalBounds => DrawnMesh?.Bounds ?? default;
}
