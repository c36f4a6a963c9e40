using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Physics;

/// <summary>
/// A sphere around <see cref="Center"/> (local space). It stays a sphere under scaling: its world radius is
/// <see cref="Radius"/> times the largest axis of the object's world scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set => _center = value; }

    public float Radius { get => _radius; set => _radius = MathF.Max(0f, value); }

    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(2f * WorldRadius));

    private protected override bool RaycastCore(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0f) return false; // starts inside
        float b = Vector3.Dot(oc, ray.Direction);
        if (b >= 0f) return false; // moving away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit
        {
            Point = p,
            Normal = (p - c).NormalizedOrZero(),
            Distance = t,
            TriangleIndex = -1,
            Collider = this,
        };
        return true;
    }
}
