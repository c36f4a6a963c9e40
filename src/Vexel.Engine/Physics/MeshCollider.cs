using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Physics;

/// <summary>
/// A collider of a mesh's triangles in the object's local space. The mesh is shared, not copied: its triangles are
/// read into a bounding volume hierarchy once per <see cref="Mesh.Version"/> and rebuilt when the mesh changes.
/// Triangles are hit on their front face only (clockwise seen from the ray's side, i.e. from outside), so a ray
/// from inside a closed mesh hits nothing; <see cref="Physics.QueriesHitBackfaces"/> makes both sides count.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;

    /// <summary>The mesh whose triangles are hit; null hits nothing.</summary>
    public Mesh? SharedMesh { get => _sharedMesh; set => _sharedMesh = value; }

    public override Bounds Bounds
    {
        get
        {
            var bvh = Shape();
            if (bvh == null || bvh.TriangleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            return LocalBoxToWorld(bvh.Min, bvh.Max);
        }
    }

    private TriangleBvh? Shape() => _sharedMesh is { IsAlive: true } mesh ? TriangleBvh.For(mesh) : null;

    private protected override bool RaycastCore(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var bvh = Shape();
        if (bvh == null || bvh.TriangleCount == 0 || !ToLocal(ray, out var o, out var d)) return false;
        // Front faces are judged in local space, so a mirrored object keeps its outward side as the front.
        if (!bvh.Raycast(o, d, maxDistance, Physics.QueriesHitBackfaces, out float t, out int slot, out float u, out float v)) return false;

        int triangle = bvh.TriangleAt(slot);
        var bary = new Vector3(1f - u - v, u, v);
        var n = NormalToWorld(bvh.FaceNormalAt(slot));
        if (Vector3.Dot(n, ray.Direction) > 0f) n = -n; // a back face seen from behind faces the ray
        hit = new RaycastHit
        {
            Point = ray.GetPoint(t),
            Normal = n,
            Distance = t,
            TriangleIndex = triangle,
            BarycentricCoordinate = bary,
            TextureCoord = bvh.Uv(triangle, bary),
            Collider = this,
        };
        return true;
    }
}
