using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Physics;

/// <summary>An axis-aligned box of the object's local space, by <see cref="Center"/> and <see cref="Size"/>; it follows every rotation and scale of the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set => _center = value; }

    public Vector3 Size { get => _size; set => _size = Vector3.Abs(value); }

    public override Bounds Bounds => LocalBoxToWorld(_center - _size * 0.5f, _center + _size * 0.5f);

    private protected override bool RaycastCore(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ToLocal(ray, out var o, out var d)) return false;
        var min = _center - _size * 0.5f;
        var max = _center + _size * 0.5f;
        if (!IntersectBox(o, Inverse(d), min, max, out float tNear, out _)) return false;
        if (tNear <= 0f || tNear > maxDistance) return false; // starts inside, or too far
        var p = o + d * tNear;
        // The entry face is the one the entry point lies on most exactly, relative to the box's size.
        var rel = (p - _center) / Vector3.Max(_size * 0.5f, new Vector3(1e-20f));
        var a = Vector3.Abs(rel);
        Vector3 n = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(rel.X), 0, 0)
            : a.Y >= a.Z ? new Vector3(0, MathF.Sign(rel.Y), 0)
            : new Vector3(0, 0, MathF.Sign(rel.Z));
        hit = new RaycastHit
        {
            Point = ray.GetPoint(tNear),
            Normal = NormalToWorld(n),
            Distance = tNear,
            TriangleIndex = -1,
            Collider = this,
        };
        return true;
    }
}
