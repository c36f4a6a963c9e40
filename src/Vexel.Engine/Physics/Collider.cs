using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit. Only colliders on active objects of a running scene, while enabled, take part:
/// a collider joins the world in OnEnable and leaves it in OnDisable (main thread). A ray that starts inside a
/// sphere or box does not hit it; mesh colliders are hit on their front faces only (see <see cref="MeshCollider"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    private protected Collider() { }

    internal int WorldSlot = -1;

    /// <summary>The collider's world-space axis-aligned bounding box.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Casts a ray against this collider alone, whatever its layer; false when it is not active and enabled.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled || ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        return RaycastCore(ray, maxDistance, out hit);
    }

    /// <summary>Shape test in world terms; <paramref name="hit"/> must be filled completely on success.</summary>
    private protected abstract bool RaycastCore(in Ray ray, float maxDistance, out RaycastHit hit);

    protected internal sealed override void OnEnable() => PhysicsWorld.Add(this);

    protected internal sealed override void OnDisable() => PhysicsWorld.Remove(this);

    /// <summary>The ray in this object's local space; the direction keeps the world length, so local t is world distance.</summary>
    private protected bool ToLocal(in Ray ray, out Vector3 origin, out Vector3 direction)
    {
        var w2l = Transform.WorldToLocalMatrix;
        origin = w2l.MultiplyPoint3x4(ray.Origin);
        direction = w2l.MultiplyVector(ray.Direction);
        return direction.LengthSquared() > 1e-30f && float.IsFinite(direction.X + direction.Y + direction.Z);
    }

    /// <summary>A local surface normal to world: by the inverse transpose of local-to-world, normalised.</summary>
    private protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        var n = Transform.WorldToLocalMatrix.Numerics;
        // (M^-1)^T x n with M^-1 held transposed: rows of the stored matrix dotted with n.
        var w = new Vector3(
            n.M11 * localNormal.X + n.M12 * localNormal.Y + n.M13 * localNormal.Z,
            n.M21 * localNormal.X + n.M22 * localNormal.Y + n.M23 * localNormal.Z,
            n.M31 * localNormal.X + n.M32 * localNormal.Y + n.M33 * localNormal.Z);
        return w.NormalizedOrZero();
    }

    /// <summary>World box around a local box: the eight corners carried to world space.</summary>
    private protected Bounds LocalBoxToWorld(Vector3 min, Vector3 max)
    {
        var m = Transform.LocalToWorldMatrix;
        var first = m.MultiplyPoint3x4(min);
        Vector3 lo = first, hi = first;
        for (int i = 1; i < 8; i++)
        {
            var p = m.MultiplyPoint3x4(new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z));
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Slab test of a ray against an axis-aligned box: entry and exit parameters, false when it misses.</summary>
    internal static bool IntersectBox(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, out float tNear, out float tFar)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        tNear = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z);
        tFar = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        return tNear <= tFar && tFar >= 0f;
    }

    /// <summary>Per-axis reciprocal; a zero component becomes a huge finite value so the slab test never sees 0 x infinity.</summary>
    internal static Vector3 Inverse(Vector3 d) => new(Recip(d.X), Recip(d.Y), Recip(d.Z));

    private static float Recip(float v) => v == 0f ? 1e30f : 1f / v;
}
