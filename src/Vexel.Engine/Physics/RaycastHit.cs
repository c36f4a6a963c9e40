using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Physics;

/// <summary>Where a ray met a collider. All positions and directions are in world space.</summary>
public struct RaycastHit
{
    /// <summary>The point on the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal facing the ray's side; for a mesh, the hit triangle's face normal (outward for front faces).</summary>
    public Vector3 Normal;

    /// <summary>World distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    /// <summary>Index of the hit triangle in the mesh's <c>Triangles</c> (all sub-meshes in order) divided by 3; -1 for non-mesh colliders.</summary>
    public int TriangleIndex;

    /// <summary>Weights of the hit triangle's three corners (in index order) that give <see cref="Point"/>; zero for non-mesh colliders.</summary>
    public Vector3 BarycentricCoordinate;

    /// <summary>The mesh's first UV interpolated at the hit; zero when the mesh has none or for non-mesh colliders.</summary>
    public Vector2 TextureCoord;

    /// <summary>The collider that was hit.</summary>
    public Collider? Collider;

    /// <summary>The transform of the hit collider's object.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString() =>
        $"Hit {Collider?.Name} at {Point} (distance {Distance}, normal {Normal}, triangle {TriangleIndex})";
}
